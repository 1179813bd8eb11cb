/*
 * Checks the dialogue answers that take coins or hand out items, coins and pictures, and the
 * otter's choice of lines at each camp step. Most tests load a strategy by name and call it
 * through answer, which skips the dialogue view; one presses the real choice buttons. Coins, saved
 * preferences, the bag and the friend records are shared state, so each test sets what it needs
 * before it places a character or answers.
 */
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Dialogue;
using Wuzu.Inventory;
using Wuzu.Save;
using Wuzu.Visitors;

namespace Pebblewick.Tests.Visitors;

/// <summary>The answers that pay or give: the otter's camp, the coffee, the coins for a kind word.</summary>
public sealed class CampAndAnswerTests : VisitorsFixture
{
    public CampAndAnswerTests() : base(new DateTime(2026, 3, 5, 16, 0, 0)) { }

    /// <summary>
    /// A missing asset comes back as null past the null check and shows up as a failure where the
    /// strategy is used.
    /// </summary>
    private static T strategy<T>(string name) where T : DialogueStrategyBase => DataAssets.Load<T>(name)!;

    /// <summary>
    /// The strategy receives the next line by reference and may replace it. Getting the same object
    /// back means the talk goes on as planned; another line means the strategy redirected it.
    /// </summary>
    private static DialogueText? answer(DialogueStrategyBase s, DialogueText? next = null)
    {
        s.onAnswer(ref next);
        return next;
    }

    [Fact]
    public void After_two_50_coin_donations_the_camp_costs_1400_and_the_otter_talks_camp_until_its_gift_is_taken()
    {
        meet(7, 4);
        var otter = place<Otter>("otter");
        otter.setCategory(Otter.CAMP_OFFER);
        setCoins(1500);
        var donate = strategy<BeggingForCampStrat>("vis_strat_camp_donate");
        var build = strategy<MakeCampStrategy>("vis_strat_camp_build");
        var thanks = new DialogueText { name = "thanks" };
        // The two donations take 50 each from 1500. They also count towards the camp's price of
        // 1500, so 1400 coins are left and 1400 is still owed.
        Assert.Same(thanks, answer(donate, thanks));
        Assert.Same(thanks, answer(donate, thanks));
        Assert.Equal(1400, bank.coins);

        // The offer's build answer shows what is left to pay.
        var offer = talk(otter)!;
        // Read from the opened talk, because the price on this choice depends on what has been
        // donated so far.
        Assert.Equal(1400, offer.choices.Single(c => c.answerStrategy == build).itemPrice);
        close();

        Assert.Same(thanks, answer(build, thanks));
        Assert.Equal(0, bank.coins);
        Assert.Equal((int)Otter.ConstructionStep.BUILT, SecurePrefs.GetInt(Otter.CONSTRUCTION_KEY));
        Assert.Equal(3, otter.campPicture);
        // Paid once: a second build answer takes nothing.
        setCoins(1500);
        answer(build, thanks);
        Assert.Equal(1500, bank.coins);

        // Names follow category, then line: 4 is the camp story. Two talks show that hearing it
        // once doesn't end it.
        for (int i = 0; i < 2; i++)
        {
            Assert.StartsWith("vis_otter_4_", talk(otter)!.name);
            close();
        }
        // A new run keeps the camp story.
        friends.setDialogueIdDirty();
        otter.initializeDialogue();
        Assert.Equal(Otter.CAMP, otter._currentCategoryID);

        var reward = strategy<CampRewardStrategy>("vis_strat_camp_reward");
        Assert.Same(thanks, answer(reward, thanks));
        Assert.Equal(1, InventoryManager.instance.getItemCount(CampRewardStrategy.REWARD_ID));
        answer(reward, thanks); // once only
        Assert.Equal(1, InventoryManager.instance.getItemCount(CampRewardStrategy.REWARD_ID));
        Assert.Equal((int)Otter.ConstructionStep.COMPLETED, SecurePrefs.GetInt(Otter.CONSTRUCTION_KEY));
        // With the step at COMPLETED, the otter is back to category 0, its idle lines.
        Assert.StartsWith("vis_otter_0_", talk(otter)!.name);
    }

    /// <summary>
    /// The first three rows are one coin short of the prices 50, 1500 and 30. The last has exactly
    /// 30, which is enough: it keeps its own next line and ends at 0.
    /// </summary>
    [Theory]
    // coins, the strategy, what the next line becomes, coins after
    [InlineData(49, "vis_strat_camp_donate", "vis_camp_short", 49)]
    [InlineData(1499, "vis_strat_camp_build", "vis_camp_short", 1499)]
    [InlineData(29, "vis_strat_coffee", "vis_coffee_short", 29)]
    [InlineData(30, "vis_strat_coffee", "next", 0)]
    public void Short_coins_swap_in_the_short_line_and_take_nothing(int coins, string name, string nextName, int after)
    {
        meet(7, 4);
        place<Otter>("otter");
        setCoins(coins);
        var next = answer(DataAssets.Load<DialogueStrategyBase>(name)!, new DialogueText { name = "next" });
        Assert.Equal(nextName, next?.name);
        Assert.Equal(after, bank.coins);
    }

    /// <summary>
    /// Leaves the bag with no room for either gift, and asserts that before the caller goes on.
    /// </summary>
    private static void fillBag()
    {
        var bag = InventoryManager.instance;
        // Adds stacks of 30 under rising ids and stops at the first id that doesn't fit, or after
        // 199. Fewer than 30 places can still be open then.
        for (int id = 1; bag.canAddItem(id, 30) && id < 200; id++) bag.tryAddItem(id, 30);
        // Whatever room is left goes to pebbles until nothing fits.
        while (bag.tryAddItem(1, 1).added) { }
        Assert.False(bag.canAddItem(CampRewardStrategy.REWARD_ID, 1));
        Assert.False(bag.canAddItem(HipsterGiftStrategy.GIFT_ID, 1));
    }

    [Fact]
    public void With_a_full_bag_the_camp_reward_and_the_gift_give_their_full_bag_lines_and_nothing_is_lost()
    {
        meet(7, 4);
        meet(6, 8);
        var otter = place<Otter>("otter");
        var hipster = place<Hipster>("hipster");
        // Gets the camp built without paying, so the reward can be asked for at once.
        otter.startConstruction();
        hipster.setCategory(Hipster.GIFT);
        fillBag();

        Assert.Equal("vis_camp_full_bag", answer(strategy<CampRewardStrategy>("vis_strat_camp_reward"))?.name);
        // Still BUILT, not COMPLETED, so the reward can be claimed later when there is room.
        Assert.Equal((int)Otter.ConstructionStep.BUILT, SecurePrefs.GetInt(Otter.CONSTRUCTION_KEY));
        Assert.Equal(Otter.CAMP, otter._currentCategoryID);

        Assert.Equal("vis_gift_full_bag", answer(strategy<HipsterGiftStrategy>("vis_strat_gift"))?.name);
        Assert.Equal(0, InventoryManager.instance.getItemCount(HipsterGiftStrategy.GIFT_ID));
        // The gift talk ends either way; the gift can be drawn again on another placement.
        Assert.Equal(Hipster.IDLE, hipster._currentCategoryID);
    }

    /// <summary>
    /// In step 1 the due time decides: five hours ahead keeps the step at 1, one hour past moves it
    /// to 2 and opens the camp lines.
    /// </summary>
    [Theory]
    // stored step, hours until "CAMPNOW", the category chosen, the step stored after
    [InlineData(1, 5, Otter.CAMP_BUILT, 1)]
    [InlineData(1, -1, Otter.CAMP, 2)]
    [InlineData(2, 0, Otter.CAMP, 2)]
    [InlineData(3, 0, Otter.IDLE, 3)]
    [InlineData(9, 0, Otter.IDLE, 9)] // unknown: none, and reported (r 2: no offer yet)
    public void The_otter_chooses_its_lines_by_the_camp_step(int step, int dueInHours, int category, int stepAfter)
    {
        meet(7, 2);
        // Both values are stored before the otter is placed, because placing it is what reads them
        // and picks the category.
        SecurePrefs.SetInt(Otter.CONSTRUCTION_KEY, step);
        SecurePrefs.SetLong(Otter.DUE_TIME_KEY, Time.now.AddHours(dueInHours).Ticks);
        var log = new List<string>();
        Log.AddSink(log.Add);
        var otter = place<Otter>("otter");
        // This log.Add is a new delegate, but it equals the one added above because target and
        // method are the same.
        Log.RemoveSink(log.Add);
        Assert.Equal(category, otter._currentCategoryID);
        Assert.Equal(stepAfter, SecurePrefs.GetInt(Otter.CONSTRUCTION_KEY));
        Assert.NotNull(otter.getCategoryDialogue());
        if (step == 9) Assert.Contains(log, m => m.Contains("camp step 9"));
    }

    [Fact]
    public void A_latte_is_paid_once_saves_the_day_of_the_coffee_and_unlocks_its_picture_after_the_fade()
    {
        setCoins(100);
        var coffee = strategy<CoffeeStrategy>("vis_strat_coffee");
        var requested = new List<int>();
        // Collects the requested ids, so the test can show that the picture comes later than the
        // payment.
        AlbumUnlocks.onRequested += (id, _) => requested.Add(id);
        answer(coffee);
        answer(coffee); // a second answer while the first is served
        Assert.Equal(70, bank.coins);
        // At 0.5 seconds the day is saved but the picture isn't requested; at 1.2 seconds in all
        // it is.
        run(0.5f);
        Assert.Equal(Time.now.DayOfYear, PlainPrefs.GetInt(KEYS.DAILY_COFFEE));
        Assert.DoesNotContain(CoffeeStrategy.LATTE_ALBUM, requested);
        run(0.7f);
        Assert.Contains(CoffeeStrategy.LATTE_ALBUM, requested);
    }

    [Fact]
    public void A_priced_answer_tapped_twice_in_the_dialogue_pays_once()
    {
        meet(10, 5);
        setCoins(100);
        var barista = place<SirBarista>("barista");
        barista.setCategory(SirBarista.IDLE);
        barista._coffeeCount = 0; // the next talk at home offers the coffee
        var line = talk(barista)!;
        Assert.Equal(2, line.choices.Length);
        run(3f); // the line types out and its answers appear
        var yes = box.choiceButtons[0];
        // Invoking onClick directly puts two clicks on yes and one on the other answer into the
        // same frame. Only the first may count: 100 - 30 = 70, and the thanks line follows.
        yes.GetComponent<Button>()!.onClick.Invoke();
        yes.GetComponent<Button>()!.onClick.Invoke();
        box.choiceButtons[1].GetComponent<Button>()!.onClick.Invoke();
        run(1f);
        Assert.Equal(70, bank.coins);
        Assert.Equal("vis_coffee_thanks", box._currentText?.name);
    }

    [Fact]
    public void A_kind_answer_grants_its_coins_each_time_with_the_sweet_potato_sound()
    {
        setCoins(0);
        var grant = strategy<GrantCoinForAnswerStrategy>("vis_strat_pika_coin");
        answer(grant);
        answer(grant);
        // Ten coins for each answer, with no once-only limit as the camp reward has.
        Assert.Equal(20, bank.coins);
        Assert.Equal(2, ((RecordingAudioService)Pebblewick.Platform.Services.audio).playedSounds.Count(s => s == nameof(Wuzu.SoundKeys.NPCSweetPotato)));
    }
}
