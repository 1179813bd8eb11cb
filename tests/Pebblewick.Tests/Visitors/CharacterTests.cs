/*
 * Checks how the characters behave when placed and tapped: which line opens, when friendship and
 * hearts rise, what is kept in the record, and when the keepers are open. A test usually calls
 * meet to set a friend's id and relationship, places the character, then alternates talk and
 * close. The order matters, since placing a character reads its record and saved preferences to
 * choose a category. The dialogue view, friend records and clock come from the fixture and are
 * shared by these steps.
 */
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Dialogue;
using Wuzu.Save;
using Wuzu.Visitors;

namespace Pebblewick.Tests.Visitors;

/// <summary>The characters' talk on an ordinary afternoon.</summary>
public sealed class CharacterTests : VisitorsFixture
{
    public CharacterTests() : base(new DateTime(2026, 3, 5, 14, 0, 0)) { }

    [Fact]
    public void The_first_tap_of_the_day_at_4_shows_two_full_hearts_and_the_second_tap_none()
    {
        // Friend 0 starts at relationship 4, which is two full hearts; the first tap raises it to
        // 5.
        meet(0, 4);
        var rat = place<CreamRat>("cream_rat");

        Assert.NotNull(talk(rat));
        Assert.Equal(5, friends.getRelationship(0));
        Assert.True(box._heartGO.activeSelf);
        Assert.Equal(2, box._heartControl.fullHearts);
        Assert.True(rat.isTalking);
        close();
        Assert.False(rat.isTalking);

        Assert.NotNull(talk(rat));
        // The rise comes once a day, so the second tap leaves 5 and hides the heart.
        Assert.Equal(5, friends.getRelationship(0));
        Assert.False(box._heartGO.activeSelf);
        // Saved at once: a new run reads the rise back.
        restart();
        Assert.Equal(5, friends.getRelationship(0));
    }

    [Fact]
    public void A_placed_friend_not_met_yet_is_greeted_on_the_first_tap_and_gains_its_heart_on_the_next()
    {
        // No meet call comes first, so the friend is still waiting for its greeting.
        var pika = place<Pika>("pika");
        Assert.True(friends.isGreeting(8)); // placing reads the record without meeting

        var first = talk(pika);
        Assert.Equal("vis_pika_0_0", first?.name);
        Assert.False(box._heartGO.activeSelf);
        Assert.False(friends.isGreeting(8));
        // The greeting doesn't use up the day's rise: the relationship is still 0 here and becomes
        // 1 on the next tap.
        Assert.Equal(0, friends.getRelationship(8));
        close();

        Assert.NotNull(talk(pika));
        Assert.Equal(1, friends.getRelationship(8));
        Assert.True(box._heartGO.activeSelf);
        Assert.Equal(0, box._heartControl.fullHearts); // drawn at the relationship before the tap
    }

    [Fact]
    public void A_kept_line_past_a_shorter_list_wraps_and_a_category_without_lines_opens_nothing_and_is_reported()
    {
        var record = meet(7, 1);
        var otter = place<Otter>("otter");
        // A camp line index (7) kept into the idle list of four.
        otter._currentCategoryID = Otter.IDLE;
        otter._currentDialogueID = 7;
        // 7 wraps over four lines to 7 % 4 = 3, so the last idle line opens.
        Assert.Equal("vis_otter_0_3", talk(otter)?.name);
        close();

        otter._currentCategoryID = 1; // the otter has no category 1
        analytics.Clear();
        Assert.Null(talk(otter));
        Assert.Contains("No valid dialogue catalogue found in FriendOtter", errors);
        Assert.False(otter.isTalking);
        // The tap still marks the friend as spoken to, though no line could open.
        Assert.True(record.haveSpoken);
    }

    [Fact]
    public void A_damaged_record_naming_a_category_without_lines_gets_a_fresh_choice()
    {
        var record = meet(8, 2);
        record.currentDialogueBinary = 9u << 8 | 2; // pika has category 0 only
        // Without this, placing pika could choose fresh lines anyway, and the damaged value would
        // never be tried.
        friends.getFriend(8)!.needToSetDialogue = false;
        var pika = place<Pika>("pika");
        Assert.Equal(0, pika._currentCategoryID);
        // The repaired category is also written back to the record, not just used by the placed
        // character.
        Assert.Equal(0u, record.currentDialogueBinary >> 8);
    }

    /// <summary>
    /// The same press, four moves and release run in both rows; only the distance differs, so the
    /// result shows where a click ends and a drag begins.
    /// </summary>
    [Theory]
    [InlineData(0f, true)] // a click on the figure
    [InlineData(60f, false)] // a drag across it moves the camera instead
    public void A_click_on_the_figure_opens_the_talk_and_a_drag_does_not(float dragPixels, bool opens)
    {
        meet(3, 1);
        var cam = Wuzu.Touch.ActiveCamera.camera!;
        var pig = place<Guineapig>("guinea_pig");
        var p = cam.transform.position;
        // Puts the pig one unit below the camera's centre; the click then aims half a unit above
        // the pig's position, on its figure.
        pig.transform.position = new System.Numerics.Vector3(p.X, p.Y - 1f, 0);
        var at = cam.WorldToScreenPoint(new System.Numerics.Vector2(p.X, p.Y - 0.5f));
        RawInput.pointerPosition = at;
        RawInput.leftButton = true;
        run(Dt);
        for (int i = 1; i <= 4; i++)
        {
            // 60 pixels are covered in four moves of 15; with 0 the pointer stays on one point.
            RawInput.pointerPosition = at + new System.Numerics.Vector2(dragPixels * i / 4f, 0);
            run(Dt);
        }
        RawInput.leftButton = false;
        run(0.1f);
        Assert.Equal(opens, DialogueCanvas.instance!.isShown);
        Assert.Equal(opens, pig.isTalking);
    }

    [Fact]
    public void The_content_gives_every_character_its_lines_in_both_languages()
    {
        var tables = new JsonLocalization(ContentRoot.folder);
        // The callback reports whether a language's table holds a key, so a line missing from
        // either language becomes a problem in the list.
        var problems = VisitorBook.validate(Localization.languages, (l, k) => tables.TableOf(l).ContainsKey(k));
        Assert.Empty(problems);
        // Jack is left out because he has no conversation.
        foreach (var key in VisitorCast.ALL_KEYS.Where(k => k != "jack"))
        {
            var cast = VisitorBook.castOf(key)!;
            // Category numbers can have gaps, as with the otter's missing category 1, so null and
            // empty entries are skipped before counting.
            var used = cast.categories.Where(c => c != null && c.lines.Length > 0).ToArray();
            Assert.InRange(used.Length, key == "pika" ? 1 : 2, 5);
            Assert.All(used, c => Assert.InRange(c!.lines.Length, 3, 5));
        }
    }

    /// <summary>
    /// At home without coffee today, three plain talks come before the offer. With coffee already
    /// had, the offer alternates with plain talk from the first tap. While Wuzu is out there is no
    /// offer.
    /// </summary>
    [Theory]
    // taps at home, coffee had today, Wuzu out: the categories the four taps open
    [InlineData(false, false, new[] { 0, 0, 0, SirBarista.COFFEE })]
    [InlineData(false, true, new[] { SirBarista.COFFEE, 0, SirBarista.COFFEE, 0 })]
    [InlineData(true, false, new[] { 0, 0, 0, 0 })]
    public void The_barista_offers_coffee_on_the_fourth_tap_at_home(bool exploring, bool coffeeToday, int[] categories)
    {
        if (coffeeToday)
        {
            // A coffee counts as today's when the stored day of the year matches the clock's.
            PlainPrefs.SetInt(KEYS.DAILY_COFFEE, Time.now.DayOfYear);
            PlainPrefs.Save();
        }
        WuzuWorld.isExploring = () => exploring;
        meet(10, 5);
        var barista = place<SirBarista>("barista");
        var opened = new List<int>();
        // The array's length sets the number of taps; its values are compared after the loop.
        foreach (var _ in categories)
        {
            var line = talk(barista);
            Assert.NotNull(line);
            opened.Add(barista._currentCategoryID);
            Assert.StartsWith($"vis_barista_{barista._currentCategoryID}_", line!.name);
            close();
        }
        Assert.Equal(categories, opened);
    }

    [Fact]
    public void A_sleeping_hedgehog_wakes_on_the_third_tap_and_is_awake_again_on_the_fourth()
    {
        meet(5, 2);
        var hedgehog = place<Hedgehog>("hedgehog");
        hedgehog.setCategory(Hedgehog.SLEEP);
        Assert.True(hedgehog.isAsleep);
        var opened = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            opened.Add(talk(hedgehog)!.name);
            close();
        }
        // The third part of a name is its category: two taps open sleeping lines (1), the third
        // the waking line (2), the fourth an awake line (3).
        Assert.Equal(new[] { "1", "1", "2", "3" }, opened.Select(n => n.Split('_')[2]));
        Assert.False(hedgehog.isAsleep);
    }

    [Fact]
    public void The_hipster_gift_goes_into_the_bag_once_and_a_full_bag_keeps_it_for_another_day()
    {
        meet(6, 8);
        var hipster = place<Hipster>("hipster");
        hipster.setCategory(Hipster.GIFT);
        var gift = DataAssets.Load<HipsterGiftStrategy>("vis_strat_gift")!;
        var line = talk(hipster)!;
        Assert.Same(gift, line.choices[0].answerStrategy);

        // Held in a local variable, so the strategy replaces the line here and leaves the loaded
        // choice as it was.
        DialogueText? next = line.choices[0].nextSentence;
        gift.onAnswer(ref next);
        Assert.Equal("vis_gift_thanks", next?.name);
        Assert.Equal(1, Wuzu.Inventory.InventoryManager.instance.getItemCount(HipsterGiftStrategy.GIFT_ID));
        Assert.Equal(Hipster.IDLE, hipster._currentCategoryID);
        // The return to category 0 is stored in the record as well, so a later placement won't
        // reopen the gift talk from it.
        Assert.Equal(0u, friends.getUnlockedFriend(6)!.currentDialogueBinary >> 8);
        close();
    }

    [Fact]
    public void Jack_dozes_a_picture_every_24_frames_and_mines_one_every_13()
    {
        var jack = place<Jack>("jack");
        Assert.True(jack.isIdle);
        Assert.Equal(Jack.LAZY_FRAMES, Wuzu.Animation.SpriteAnimationBatcher.getJob(jack._figure!)?.animFps);
        jack.startMining();
        Assert.False(jack.isIdle);
        // Fetched again because startMining changes the animation that runs on the figure.
        var job = Wuzu.Animation.SpriteAnimationBatcher.getJob(jack._figure!)!;
        Assert.Equal(Jack.MINING_FRAMES, job.animFps);
        Assert.Equal(2, job.sprites.Length);
        meet(11, 2);
        // Calls tapped directly, since talk expects a line to open. The relationship goes from 2
        // to 3 all the same.
        jack.tapped(); // no conversation; its friendship still grows once a day
        run(0.1f);
        Assert.False(DialogueCanvas.instance!.isShown);
        Assert.Equal(3, friends.getRelationship(11));
        Assert.False(DialogueCanvas.isShowEffect, "the heart waits for no other friend's line");
    }

    /// <summary>
    /// The rows sit on both sides of each change: the beaver is closed at 9:30, open at 10:30 and
    /// 20:30, and closed at 21:30. The otter is closed at 10:30 and open from 15:30 to the last
    /// row.
    /// </summary>
    [Theory]
    // hour, beaver open, otter open (the otter and the barista look when Wuzu goes outside)
    [InlineData(9, false, false)]
    [InlineData(10, true, false)]
    [InlineData(15, true, true)]
    [InlineData(20, true, true)]
    [InlineData(21, false, true)]
    [InlineData(23, false, true)]
    public void The_fixed_characters_keep_their_hours(int hour, bool beaverOpen, bool otterOpen)
    {
        clock.Set(new DateTime(2026, 3, 5, hour, 30, 0));
        var beaver = place<Beaver>("beaver");
        var otter = place<Otter>("otter");
        GameManager.instance.gameState.Value = GameState.EXTERIOR;
        // Called after the hour and the game state are both set, so each keeper decides from the
        // new values.
        beaver.setLocalPosition();
        otter.setLocalPosition();
        Assert.Equal(beaverOpen, beaver.isShown);
        Assert.Equal(otterOpen, otter.isShown);
        // A closed keeper takes no taps.
        if (!beaverOpen) Assert.Null(talk(beaver));
    }
}
