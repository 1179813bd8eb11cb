/*
 * Checks the cave twice over: first its rules as plain calls with times and counts passed in, then
 * the whole house scene on a manual clock. The scene tests share one path: openCave writes an
 * unlocked status to the disk, restarts and enters the cave, the test then acts on the live
 * singletons, and many read the saved file back to see that it agrees. Time moves by two separate
 * calls, clock.AdvanceSeconds for the wall clock and Engine.Run for frames, and a test often needs
 * both. A restart drops whatever was not saved, so openCave comes before a test sets up its bag or
 * its haul.
 */
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Cave;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Dialogue;
using Wuzu.Explore;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Recipes;
using Wuzu.Save;
using Xunit;

namespace Pebblewick.Tests.Cave;

/// <summary>
/// Needs no fixture: the moment, the draw and the counts are arguments, so nothing is booted and
/// each row can be worked out by hand.
/// </summary>
public class CaveRulesTests
{
    [Theory]
    [InlineData("2026-05-01T23:59:00", 1)]             // paid a minute before midnight: open one minute later
    [InlineData("2026-05-01T00:01:00", 24 * 60 - 1)]   // just after midnight: almost a day
    [InlineData("2026-12-31T12:00:00", 12 * 60)]       // over the year's end
    public void the_cave_opens_at_the_next_midnight(string paid, int minutesLater)
    {
        // The invariant culture makes the rows parse alike whatever the machine's regional
        // settings.
        var at = DateTime.Parse(paid, System.Globalization.CultureInfo.InvariantCulture);
        var save = new CaveSaveWrapper { status = CaveStatus.INPROGRESS, caveUnlockDate = CaveRules.unlockDateFor(at) };
        var opens = at.AddMinutes(minutesLater);
        // Both sides of the limit are checked: a second before midnight is still closed, and the
        // very tick of midnight is open, so the comparison has to include the unlock date itself.
        Assert.False(CaveRules.isCaveReady(save, opens.AddSeconds(-1).Ticks));
        Assert.True(CaveRules.isCaveReady(save, opens.Ticks));
    }

    /// <summary>
    /// The rows fit shares of 0.4, 0.3 and 0.3, each rounded on its own after brown has raised the
    /// amount. Brown 20 becomes 27, which gives 10.8, 8.1 and 8.1, so 11, 8 and 8. The parts need
    /// not add up to the amount: 15 gives 6 + 4 + 4 = 14.
    /// </summary>
    [Theory]
    [InlineData(ORE_TYPE.BLUE_0, 10, 4, 3, 3)]
    [InlineData(ORE_TYPE.BROWN_0, 10, 5, 4, 4)]    // 10 × 1.33 = 13
    [InlineData(ORE_TYPE.BLUE_1, 7, 3, 2, 2)]      // 2.8, 2.1, 2.1
    [InlineData(ORE_TYPE.BLUE_1, 15, 6, 4, 4)]     // 4.5 rounds to even
    [InlineData(ORE_TYPE.BROWN_0, 20, 11, 8, 8)]   // the most there is: 26.6 → 27
    public void a_harvest_splits_into_iron_jewels_and_gems(ORE_TYPE type, int a, int iron, int jewels, int gems) =>
        Assert.Equal((iron, jewels, gems), CaveRules.harvestOf(type, a));

    [Theory]
    [InlineData(ORE_TYPE.BLUE_0, 80, 80)]
    [InlineData(ORE_TYPE.BROWN_0, 80, 160)]
    public void jacks_timer_takes_the_draw_doubled_for_brown(ORE_TYPE type, int drawn, int minutes)
    {
        var d = new OreData { type = type };
        long now = new DateTime(2026, 5, 1, 10, 0, 0).Ticks;
        // The result says whether the timer was started, which is how the second call further down
        // can show that a running one is left alone.
        Assert.True(CaveRules.startMining(d, now, drawn));
        Assert.Equal(TimeSpan.FromMinutes(minutes).Ticks, d.completionTimestamp - d.startedTimestamp);
        // A running timer is never restarted.
        Assert.False(CaveRules.startMining(d, now + 1000, 60));
        // Ready includes the completion tick itself; one tick earlier is still too soon.
        Assert.False(d.isReadyAt(d.completionTimestamp - 1));
        Assert.True(d.isReadyAt(d.completionTimestamp));
    }

    /// <summary>
    /// Guards against a player's clock that jumps backwards: without the rebase a 60 minute timer
    /// would have three days and an hour to go.
    /// </summary>
    [Fact]
    public void a_clock_set_back_restarts_a_timer_from_now_with_its_own_length()
    {
        long start = new DateTime(2026, 5, 1, 10, 0, 0).Ticks;
        var d = new OreData { type = ORE_TYPE.BLUE_0 };
        CaveRules.startMining(d, start, 60);
        long back = start - TimeSpan.FromDays(3).Ticks;
        Assert.True(CaveRules.rebase(d, back));
        Assert.Equal(back, d.startedTimestamp);
        Assert.Equal(back + TimeSpan.FromMinutes(60).Ticks, d.completionTimestamp);
        // Five ticks after the new start the clock is no longer behind it, so a second call
        // changes nothing and says so.
        Assert.False(CaveRules.rebase(d, back + 5));
    }

    /// <summary>
    /// The capacity is shared by the three kinds. With 25 already in the bag there are 5 places: 2
    /// crystals go in, then 3 jewels, and the iron ore gets none.
    /// </summary>
    [Theory]
    [InlineData(28, 2, 3, 4, 2, 0, 0)]    // only the two crystals fit
    [InlineData(0, 4, 3, 2, 2, 3, 4)]     // crystals, jewels, iron ore in that order
    [InlineData(25, 4, 3, 2, 2, 3, 0)]
    [InlineData(30, 4, 3, 2, 0, 0, 0)]
    public void a_batch_fills_crystals_then_jewels_then_iron_up_to_30(int already, int iron, int jewels, int crystals, int addC, int addJ, int addI)
    {
        var p = new MiningProgress();
        // What is already there is put in as iron ore, though another kind would take up the
        // places just as well.
        p.addGathered(MINABLE.IRONORE, already);
        var added = CaveRules.addBatch(p, iron, jewels, crystals);
        // The result lists iron ore, jewels, crystals, like the arguments of addBatch, while the
        // rows give the expected numbers in filling order; hence the turned order here.
        Assert.Equal(new[] { addI, addJ, addC }, added);
        Assert.True(p.getTotalCount() <= MiningProgress.MAX_CAPACITY);
    }

    /// <summary>
    /// The effect is a fraction added to 1, so 0.15 makes 200 × 1.15 = 230 ms.
    /// </summary>
    [Theory]
    [InlineData(0f, 200)]
    [InlineData(0.15f, 230)]
    public void a_tap_adds_200_ms_of_mining_faster_with_the_effect(float faster, int ms) =>
        Assert.Equal(TimeSpan.FromMilliseconds(ms).Ticks, CaveRules.tapTicks(faster));

    /// <summary>
    /// Whole tens count and the rest is dropped: 9 units still show picture 0, 10 show picture 1,
    /// and a full bag of 30 shows picture 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(20, 2)]
    [InlineData(30, 3)]
    public void the_bag_picture_follows_a_third_of_its_30(int units, int index)
    {
        var p = new MiningProgress();
        p.addGathered(MINABLE.JEWEL, units);
        Assert.Equal(index, p.currentFillIndex);
    }
}

/// <summary>The house, its main interface and the cave on a fresh game, on a manual clock.</summary>
public sealed class CaveTests : Pebblewick.Tests.Core.GameFixture
{
    private static readonly Type[] MANAGERS = Pebblewick.Tests.Core.GameFixture.HOUSE_MANAGERS;

    /// <summary>
    /// The start at 23:50 leaves ten minutes to midnight, which the unlocking test relies on. The
    /// base constructor has to boot the managers before the scenes are loaded.
    /// </summary>
    public CaveTests() : base(new DateTime(2026, 5, 1, 23, 50, 0), MANAGERS) => load();

    private static void load() => Pebblewick.Tests.ScreenFrame.MainScenes.load();

    protected override void restart()
    {
        // The base restart clears the world statics, so the scenes must be loaded after it, not
        // before; otherwise the tests would have no cave or ore spots to look up.
        base.restart();
        load();
    }

    /// <summary>
    /// These are properties and not fields because a restart replaces the objects: a reference kept
    /// from before it would still show the old state.
    /// </summary>
    private static MiningCave cave => MiningCave.instance!;
    private static InventoryManager bag => InventoryManager.instance;
    private static CurrencyManager bank => CurrencyManager.instance;
    private static OreCollectedBag miningBag => OreCollectedBag.instance!;
    private static OreManager ores => OreManager.instance!;

    /// <summary>
    /// The state change is followed by half a second of frames, so that the cave has been through
    /// its first updates before a test looks at it.
    /// </summary>
    private static void enterCave()
    {
        GameManager.instance.gameState.Value = GameState.CAVE;
        Engine.Run(0.5f, 1f / 60f);
    }

    /// <summary>
    /// Calls the unlock strategy directly, without the dialogue canvas. The digging line is offered
    /// as the next one, and the strategy can swap it through the ref parameter, so the returned
    /// line tells whether the payment was accepted.
    /// </summary>
    private static DialogueText? answer()
    {
        var s = DataAssets.Load<CaveUnlockStrategy>("cave_unlock")!;
        DialogueText? next = DataAssets.Load<DialogueText>("cave_badger_digging");
        s.onAnswer(ref next);
        return next;
    }

    [Fact]
    public void the_cave_content_is_whole() => Assert.Equal(0, CaveBuilder.validate());

    [Fact]
    public void paying_the_badger_takes_1000_once_and_opens_the_cave_at_midnight()
    {
        // 2500 is enough to pay twice, so a second charge would show as 500 coins instead of 1500.
        bank.modifyCoinBy(2500);
        enterCave();
        var next = answer();
        Assert.Equal("cave_badger_digging", next?.name);
        // The same answer again (a second tap, an old conversation) takes nothing.
        answer();
        Assert.Equal(1500, bank.coins);
        Assert.Equal(CaveStatus.INPROGRESS, cave.status);
        Assert.True(cave.badger!.isDigging);
        Assert.Single(analytics.events, e => e.name == "Unlock_Cave");

        // The status and its date are on the disk at once.
        restart();
        Assert.Equal(CaveStatus.INPROGRESS, cave.status);
        Assert.Equal(new DateTime(2026, 5, 2).Ticks, cave.caveUnlockDate);
        Assert.False(cave.isCaveReady);
        // Ten minutes from 23:50 reach 00:00 on 2 May, the saved unlock date, so the cave turns
        // ready between the two checks.
        clock.AdvanceSeconds(10 * 60);
        Assert.True(cave.isCaveReady);
        enterCave();
        // Ready and UNLOCKED are separate states: the status is checked only after the badger was
        // tapped and 1.5 seconds of frames have run.
        cave.badger!.onTap();
        Engine.Run(1.5f, 1f / 60f);
        Assert.Equal(CaveStatus.UNLOCKED, cave.status);
        Assert.True(MiningCave.isUnlocked);
        Assert.Equal(1500, bank.coins);
    }

    [Fact]
    public void short_of_coins_the_badger_says_so_and_takes_nothing()
    {
        // One coin below the price of 1000, the closest case that must be refused.
        bank.modifyCoinBy(999);
        enterCave();
        Assert.Equal("cave_badger_short", answer()?.name);
        Assert.Equal(999, bank.coins);
        Assert.Equal(CaveStatus.LOCKED, cave.status);
        // A refusal must not write a record either: on a fresh game the load finds nothing and
        // returns false.
        Assert.False(SaveSystem.load<CaveSaveWrapper>(FILENAMES.CAVE_AND_MORE, out _));
    }

    /// <summary>
    /// Reaches the open cave through the save file instead of paying and waiting for midnight. The
    /// record must be written before the restart, since that is when it is read back.
    /// </summary>
    private void openCave()
    {
        SaveSystem.save(FILENAMES.CAVE_AND_MORE, new CaveSaveWrapper { status = CaveStatus.UNLOCKED });
        restart();
        enterCave();
    }

    /// <summary>
    /// Sets the haul to exact counts by emptying it first, and saves it so that the disk and the
    /// live bag agree before a claim. Callers stay under MAX_CAPACITY; the largest haul used is 10
    /// + 10 + 3 = 23.
    /// </summary>
    private static void gathered(int iron, int jewels, int crystals)
    {
        var p = miningBag.progress;
        p.emptyGathered();
        p.addGathered(MINABLE.IRONORE, iron);
        p.addGathered(MINABLE.JEWEL, jewels);
        p.addGathered(MINABLE.CRYSTAL, crystals);
        miningBag.save();
    }

    /// <summary>
    /// The script command takes its arguments as text. The null check stops a test at once if the
    /// command answers with anything, before it goes on with the wrong number of slots.
    /// </summary>
    private static void leaveFreeSlots(int n) => Assert.Null(CaveScriptCommands.freeSlots(new[] { n.ToString() }));

    /// <summary>
    /// Iron ore and jewels each need a slot of their own, so two free slots are the least that
    /// works, with or without the double. The refused rows matter as much as the others: nothing
    /// may be paid in part.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]   // one free slot cannot take two new kinds
    [InlineData(2, 1, true)]
    [InlineData(1, 2, false)]   // the double needs 20 iron ore and 20 jewels
    [InlineData(2, 2, true)]
    public void a_claim_takes_the_whole_haul_or_nothing(int freeSlots, int modifier, bool takes)
    {
        openCave();
        gathered(10, 10, 3);
        leaveFreeSlots(freeSlots);
        int gems = bank.gems;
        Assert.Equal(takes, miningBag.claimGathered(modifier));
        if (takes)
        {
            Assert.Equal(10 * modifier, bag.getItemCount(CaveRules.IRON_ORE_ID));
            Assert.Equal(10 * modifier, bag.getItemCount(CaveRules.JEWEL_ID));
            // Crystals are paid to the bank as gems, one for one times the modifier, and take no
            // slot; that is why two free slots are enough for three kinds.
            Assert.Equal(gems + 3 * modifier, bank.gems);
            Assert.Equal(0, miningBag.getTotalCount());
        }
        else
        {
            Assert.Equal(0, bag.getItemCount(CaveRules.IRON_ORE_ID) + bag.getItemCount(CaveRules.JEWEL_ID));
            Assert.Equal(gems, bank.gems);
            Assert.Equal(23, miningBag.getTotalCount());
        }
        // What the disk holds agrees.
        Assert.True(SaveSystem.load<MiningProgress>(FILENAMES.MINING, out var saved));
        Assert.Equal(takes ? 0 : 23, saved.getTotalCount());
    }

    [Fact]
    public void the_double_claim_pays_twice_the_haul_once_while_the_fade_covers()
    {
        openCave();
        gathered(4, 2, 1);
        var popup = CavePopupCanvas.instance!;
        popup.showCanvasWidhData();
        int gems = bank.gems;

        // Both calls come before any frame is played, so the second one meets a claim that is
        // already under way.
        popup.doubleClaim();
        popup.doubleClaim();   // a second tap while the fade runs does nothing more
        Engine.Run(2f, 1f / 60f);
        Assert.Equal(8, bag.getItemCount(CaveRules.IRON_ORE_ID));
        Assert.Equal(4, bag.getItemCount(CaveRules.JEWEL_ID));
        Assert.Equal(gems + 2, bank.gems);
        Assert.Equal(0, miningBag.getTotalCount());
    }

    /// <summary>
    /// The argument of progressMining is in seconds. The step that passes 15 minutes gathers
    /// nothing yet; the next step, however short, brings the batch.
    /// </summary>
    [Fact]
    public void mining_gathers_a_batch_each_15_minutes_and_stops_on_leaving_the_cave()
    {
        openCave();
        OreCollectedBag.raiseMining(true);
        Assert.True(miningBag.isMining);
        miningBag.progressMining(15 * 60 + 1);
        Assert.Equal(0, miningBag.getTotalCount());
        miningBag.progressMining(1);
        Assert.InRange(miningBag.getTotalCount(), 4, 9);
        // The load starts again from zero and does not carry the surplus over: 902 seconds went in
        // and none are left.
        Assert.Equal(0, miningBag.progress.loadElapsedTicks);
        miningBag.progressMining(60);

        // Leaving the cave stops the mining and saves the 60 seconds of the unfinished load.
        // Coming back does not start it again by itself.
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        Assert.False(miningBag.isMining);
        Assert.True(SaveSystem.load<MiningProgress>(FILENAMES.MINING, out var saved));
        Assert.Equal(TimeSpan.FromSeconds(60).Ticks, saved.loadElapsedTicks);
        enterCave();
        Assert.False(miningBag.isMining);
    }

    /// <summary>
    /// Holds the button for one frame and releases it in the next. Pressed and released without a
    /// step between them, the tap would never be seen by a frame.
    /// </summary>
    private static void tapAt(System.Numerics.Vector2 p)
    {
        RawInput.pointerPosition = p;
        RawInput.leftButton = true;
        Engine.Step(1f / 60f);
        RawInput.leftButton = false;
        Engine.Step(1f / 60f);
    }

    [Fact]
    public void a_tap_on_the_cave_while_mining_adds_200_ms_and_a_tap_on_a_button_adds_nothing()
    {
        openCave();
        OreCollectedBag.raiseMining(true);
        long before = miningBag.progress.loadElapsedTicks;
        // High on the cave wall: no object of the cave there.
        tapAt(new System.Numerics.Vector2(Screen.width / 2f, Screen.height * 0.75f));
        // The sum is exact: the two frames the tap takes add nothing of their own to the load.
        Assert.Equal(before + TimeSpan.FromMilliseconds(200).Ticks, miningBag.progress.loadElapsedTicks);

        before = miningBag.progress.loadElapsedTicks;
        // The button lies over the cave, so this checks that a tap meant for the interface does
        // not count as a mining tap too.
        var button = SceneObject.FindGlobalActive("SettingsButton")!;
        tapAt(RectTransformUtility.ScreenCenter(button.rectTransform!));
        Assert.Equal(before, miningBag.progress.loadElapsedTicks);
    }

    [Fact]
    public void spots_that_finished_while_the_game_was_closed_are_all_ready_on_entering()
    {
        openCave();
        // Entering started every covered spot's timer, and they are saved.
        Assert.True(SaveSystem.load<OreWrapper>(FILENAMES.OREDATA, out var saved));
        Assert.All(saved.data, d => Assert.True(d.startedTimestamp > 0));
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        Engine.SetFocus(false);
        // Four hours have to outlast the longest timer a spot can draw, or the check of all spots
        // would depend on the draw.
        clock.AdvanceSeconds(4 * 3600);
        restart();
        enterCave();
        Assert.All(ores._oreSpots, s => Assert.True(s.isReady));
    }

    [Fact]
    public void a_ready_ore_harvested_into_a_full_bag_loses_what_does_not_fit_and_still_pays_its_gems()
    {
        openCave();
        clock.AdvanceSeconds(4 * 3600);
        // Frames have to follow the clock's jump, so that the spots get to notice that their
        // timers ran out.
        Engine.Run(6f, 1f / 60f);
        var spot = ores._oreSpots[0];
        Assert.True(spot.isReady);
        leaveFreeSlots(0);
        int gems = bank.gems;
        spot.onTap();
        spot.onTap();   // tapped again while it cracks: pays once
        Assert.True(spot.data!.isEmpty);
        Assert.Equal(0, bag.getItemCount(CaveRules.IRON_ORE_ID) + bag.getItemCount(CaveRules.JEWEL_ID));
        Assert.True(bank.gems > gems);
        Assert.Single(analytics.events, e => e.name == "Harvested_Ore");
        // Saved empty at once, and the regrowth is saved as soon as it starts.
        Engine.Run(1f, 1f / 60f);
        Assert.True(SaveSystem.load<OreWrapper>(FILENAMES.OREDATA, out var saved));
        Assert.True(saved.data[0].isEmpty);
        // Empty with a start time set is how a spot that is growing back looks on the disk.
        Assert.True(saved.data[0].startedTimestamp > 0);
    }

    [Fact]
    public void from_the_fourth_talk_wuzu_goes_fishing_from_the_boat_and_stops_mining()
    {
        openCave();
        var boat = MiningCave.instance!._boatObject!;
        boat.SetActive(true);
        Engine.Run(0.1f, 1f / 60f);
        var otter = boat.GetComponentInChildren<SudalBoat>()!;
        var requested = new List<int>();
        AlbumUnlocks.onRequested += (id, _) => requested.Add(id);
        OreCollectedBag.raiseMining(true);
        for (int talk = 1; talk <= 4; talk++)
        {
            otter.onTap();
            Engine.Run(0.5f, 1f / 60f);
            Assert.True(DialogueCanvas.instance!.isShown, $"talk {talk} opened no line");
            // Each line must be closed and given time to go before the next tap, or the four taps
            // would not count as four talks.
            DialogueCanvas.closeDialogue();
            Engine.Run(1.5f, 1f / 60f);
            Assert.Equal(talk == 4, otter.isFishing);
        }
        Assert.Equal(SudalBoat.FISHING_POSITION, otter.transform.localPosition);
        Assert.False(miningBag.isMining);
        // The album picture is asked for once over all four talks, not once per talk.
        Assert.Equal(new[] { SudalBoat.FISHING_ALBUM_ID }, requested);
    }

    [Fact]
    public void damaged_records_give_a_locked_cave_and_three_spots()
    {
        // The cast makes a status that the enum does not define, as a damaged file could hold; it
        // has to be read as LOCKED.
        SaveSystem.save(FILENAMES.CAVE_AND_MORE, new CaveSaveWrapper { status = (CaveStatus)7 });
        restart();
        enterCave();
        Assert.Equal(CaveStatus.LOCKED, cave.status);

        // Three faults at once: an active index past the end, one spot instead of three, and an
        // undefined ore type. The record is saved before openCave because the restart in there is
        // what reads it.
        SaveSystem.save(FILENAMES.OREDATA, new OreWrapper { activeOreIndex = 9, data = new[] { new OreData { type = (ORE_TYPE)5 } } });
        openCave();
        Assert.Equal(3, ores._oreWrapper.data.Length);
        Assert.All(ores._oreWrapper.data, d => Assert.True(Enum.IsDefined(d.type)));
    }
}
