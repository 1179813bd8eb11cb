/*
 * Checks the sweet potato farm at two levels: the rules as plain calculations, then whole plots in
 * a restarted game with a bag, a purse and a clock the tests move. FarmPlotTests starts the game
 * in its constructor, so a farm can be built straight away with makeFarm. Time reaches a plot
 * through onElapsed, through passing seconds, or through a spell out of focus followed by a
 * restart. Results are read from the live plot and from its saved record, which is what a
 * restarted farm grows from.
 */
using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Tests.Exploration;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Farm;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.Save;
using Xunit;

namespace Pebblewick.Tests.Farm;

using Farm = Wuzu.Farm.Farm;

public class SweetPotatoRulesTests
{
    /// <summary>
    /// The index is that of the last plot bought, -1 when there is none, and the price is for the
    /// next one. It rises by 300 a plot: index 0 gives 600 for the second, index 3 gives 1500 for
    /// the fifth, and there it stops.
    /// </summary>
    [Theory]
    [InlineData(-1, 300)]
    [InlineData(0, 600)]
    [InlineData(3, 1500)]
    [InlineData(4, 1500)] // the sixth plot costs what the fifth did
    [InlineData(40, 1500)]
    public void plot_prices_rise_to_1500(int activeIndex, int price) => Assert.Equal(price, SweetPotatoRules.unlockCost(activeIndex));

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(1, 0.0126)]
    [InlineData(10, 0.1129)]
    [InlineData(100, 0.56)]
    public void golden_chance_grows_with_plain_potatoes(int a, double chance) =>
        Assert.Equal(chance, SweetPotatoRules.goldenChance(a), 4);

    [Fact]
    public void after_a_golden_potato_the_next_is_never_golden()
    {
        // The count returned with the golden result goes into the next roll. That roll ends on 1,
        // so a golden potato must have set the count back to 0, where the chance is 0 and even a
        // roll of 0.0 misses.
        var (state, plain) = SweetPotatoRules.rollGolden(50, 0.0, inTutorial: false);
        Assert.Equal(GoldenState.IS_GOLDEN, state);
        // The lowest roll there is still fails right after a golden one.
        Assert.Equal((GoldenState.NOT_GOLDEN, 1), SweetPotatoRules.rollGolden(plain, 0.0, inTutorial: false));
        // In the tutorial a roll that was golden a moment ago fails, yet the potato still counts
        // as a plain one: 50 becomes 51.
        Assert.Equal((GoldenState.NOT_GOLDEN, 51), SweetPotatoRules.rollGolden(50, 0.0, inTutorial: true));
    }

    /// <summary>
    /// The saved time is held within 0 to 300 and the seconds away come off it, never going below
    /// 0: 100 less 180 gives 0, and 300 less 60 gives 240.
    /// </summary>
    [Theory]
    [InlineData(100, 180, 0)]
    [InlineData(300, 60, 240)]
    [InlineData(99999, 0, 300)]   // a file that says more than a whole growth
    [InlineData(-500, 0, 0)]
    [InlineData(200, -3600, 200)] // a clock set back adds nothing
    public void a_loaded_growth_time_stays_within_a_whole_growth(int saved, long off, int left) =>
        Assert.Equal(left, SweetPotatoRules.loadedTimeLeft(saved, off));

    /// <summary>
    /// The effect shortens 300 seconds by its share, up to a fifth: 0.1 gives 270, while 0.35 gives
    /// the same 240 as 0.2 rather than 195.
    /// </summary>
    [Theory]
    [InlineData(0f, 300)]
    [InlineData(0.1f, 270)]
    [InlineData(0.2f, 240)]
    [InlineData(0.35f, 240)]
    public void the_faster_growth_effect_is_capped(float effect, int growth) => Assert.Equal(growth, SweetPotatoRules.nextGrowth(effect));

    /// <summary>
    /// The picture changes at half of the 300 seconds, and 150 itself already belongs to the second
    /// one. The label pads both minutes and seconds to two digits.
    /// </summary>
    [Theory]
    [InlineData(300, 0, "05:00")]
    [InlineData(151, 0, "02:31")]
    [InlineData(150, 1, "02:30")]
    [InlineData(245, 0, "04:05")]
    public void frame_and_label(int left, int frame, string text)
    {
        Assert.Equal(frame, SweetPotatoRules.frameOf(left));
        Assert.Equal(text, SweetPotatoRules.label(left));
    }
}

/// <summary>A farm of plots on a fresh game with the day cycle, the bag, the purse and Wuzu.</summary>
public sealed class FarmPlotTests : TripFixture
{
    /// <summary>
    /// The constructor and restartFarm share this list, so a restarted game has the same managers
    /// as the first one.
    /// </summary>
    private static readonly Type[] FARM_MANAGERS =
        { typeof(DayManager), typeof(InventoryManager), typeof(WuzuData), typeof(CurrencyManager) };

    public FarmPlotTests() : base(new DateTime(2026, 5, 1, 12, 0, 0)) => WuzuGame.restart(FARM_MANAGERS, world: true);

    private Farm makeFarm()
    {
        var o = new SceneObject("Farm");
        var farm = o.AddComponent<Farm>();
        farm.roomSize = FurnitureRooms.ROOM_SIZE;
        farm.cellSize = Wuzu.CONSTANTS.CELL_SIZE;
        farm.floor0Height = farm.floor1Height = HouseBuilder.FARM_FLOOR_HEIGHT;
        farm.initialize(true);
        return farm;
    }

    /// <summary>
    /// Plots held from before the restart belong to the old farm, so callers must take both farm
    /// and plot again from the result.
    /// </summary>
    private Farm restartFarm()
    {
        WuzuGame.restart(FARM_MANAGERS, world: true);
        return makeFarm();
    }

    /// <summary>
    /// Focus is lost while the clock still shows the moment of leaving. Only then does the clock
    /// move, with no frame stepped, so the plots can't count this time as play.
    /// </summary>
    private void closedFor(int seconds)
    {
        Engine.SetFocus(false);
        clock.AdvanceSeconds(seconds);
    }

    /// <summary>
    /// Reads the stored record, not the live plot. It gives null for a plot without a record, so
    /// callers ask only for plots already bought.
    /// </summary>
    private static SweetPotatoData saved(int i) => SaveSystem.load<SweetPotatoData>(Farm.plotName(i), out var d) ? d : null!;

    [Fact]
    public void a_plot_with_100_s_left_closed_for_3_minutes_is_ripe_at_start_and_rolled()
    {
        var farm = makeFarm();
        farm.unlockNext();
        farm._sweetPotatoes[0].onElapsed(200);
        Assert.Equal(100, farm._sweetPotatoes[0].data!.timeLeft);
        // 180 seconds away is more than the 100 left, so the growth ends while the game is closed.
        closedFor(180);

        farm = restartFarm();
        var plot = farm._sweetPotatoes[0];
        Assert.True(plot.isReady);
        // Either outcome of the roll will do; what matters is that it was made at start and
        // written to the save.
        Assert.NotEqual(GoldenState.NOT_READY, saved(0).goldenState);
        Assert.True(Farm.HasGrownSweetPotato.Value);
    }

    [Fact]
    public void fertiliser_doubles_the_growth_and_survives_a_restart()
    {
        var farm = makeFarm();
        farm.unlockNext();
        var plot = farm._sweetPotatoes[0];
        // 60 seconds are left. At double speed 15 seconds take off 30, and the next 15 finish it.
        plot.onElapsed(240);
        plot.speedUpGrowth();
        Assert.True(saved(0).isSpedUp);

        farm = restartFarm();
        plot = farm._sweetPotatoes[0];
        Assert.True(plot.isSpedUp);
        passSeconds(15);
        Assert.Equal(30, plot.data!.timeLeft);
        passSeconds(15);
        Assert.True(plot.isReady);
        // Fertiliser lasts for one growth: ripening clears it.
        Assert.False(plot.isSpedUp);
    }

    [Fact]
    public void harvest_pays_50_or_150_and_starts_again()
    {
        var farm = makeFarm();
        farm.unlockNext();
        var plot = farm._sweetPotatoes[0];
        plot.onElapsed(300);
        // Overrides whatever the roll gave, so that the payment is a certain 150.
        plot.data!.goldenState = GoldenState.IS_GOLDEN;
        int before = CurrencyManager.instance.coins;
        Assert.True(plot.harvestIt());
        Assert.Equal(before + 150, CurrencyManager.instance.coins);
        Assert.Equal(300, saved(0).timeLeft);
        Assert.Equal(GoldenState.NOT_READY, saved(0).goldenState);
        // The first harvest has already started a new growth, so a second one finds nothing ripe
        // and pays nothing.
        Assert.False(plot.harvestIt());
        Assert.Equal(before + 150, CurrencyManager.instance.coins);
    }

    [Fact]
    public void plots_are_bought_in_order_and_not_past_the_last()
    {
        var farm = makeFarm();
        for (int i = 0; i < Farm.PLOT_COUNT; i++) Assert.True(farm.unlockNext());
        Assert.False(farm.unlockNext());
        // The index counts from zero, so the refused purchase must leave it on the last plot.
        Assert.Equal(Farm.PLOT_COUNT - 1, farm.activeIndex);
        Assert.Contains(analytics.errors, e => e.message.Contains(Wuzu.Analytics.ErrorEvents.ALL_SLOTS_UNLOCKED));
    }

    [Fact]
    public void fast_taps_on_buy_and_fertilise_pay_once()
    {
        var farm = makeFarm();
        var bank = CurrencyManager.instance;
        // Brings the purse to exactly 2000 whatever a fresh game starts with.
        bank.modifyCoinBy(2000 - bank.coins);
        var popups = FarmPopupCanvas.build();
        popups.openUnlockPopup();
        Assert.Equal(300, popups._cost);
        // Two taps on one opened popup, with no frame between them. A second purchase would take
        // 600 more and move the index to 1.
        popups.unlockNext();
        popups.unlockNext();
        Assert.Equal(1700, bank.coins);
        Assert.Equal(0, farm.activeIndex);

        var bag = InventoryManager.instance;
        // With two in the bag a second tap could take another, so the one left over proves that
        // only one was used.
        Assert.True(bag.tryAddItem(ItemCatalogue.getItem(SweetPotatoRules.FERTILIZER_ID)!, 2).added);
        popups.openWaterPopup(farm._sweetPotatoes[0]);
        popups.checkFertilizerAndWater();
        popups.checkFertilizerAndWater();
        Assert.Equal(1, bag.getItemCount(SweetPotatoRules.FERTILIZER_ID));
        Assert.True(saved(0).isSpedUp);
        // Opened again for a plot already fertilised: the button stays off and nothing more is taken.
        popups.openWaterPopup(farm._sweetPotatoes[0]);
        Assert.False(popups._fertilizerButton.interactable);
        popups.checkFertilizerAndWater();
        Assert.Equal(1, bag.getItemCount(SweetPotatoRules.FERTILIZER_ID));
    }

    [Fact]
    public void wuzu_plays_only_at_bought_plots()
    {
        var farm = makeFarm();
        // A farm with no bought plot offers Wuzu no place to play.
        Assert.Empty(farm.animatables);
        farm.unlockNext();
        var spot = Assert.Single(farm.animatables);
        Assert.Same(farm._sweetPotatoes[0].transform, spot.animatableTransform);
        Assert.NotNull(spot.animatableFurnitureReference.getRandomStrategy());
        // A restart finds the bought plot again.
        Assert.Single(restartFarm().animatables);
    }

    [Fact]
    public void the_countdown_follows_its_bubble_through_the_camera_and_its_zoom()
    {
        var farm = makeFarm();
        farm.unlockNext();
        var camObject = new SceneObject("Main Camera");
        camObject.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.orthographicSize = 5;
        var canvas = Ui.Canvas("Hud", 0);
        var timers = FarmTimerLabels.build(canvas.transform);
        // Off the farm (no house here) the labels are off.
        timers.refresh();
        Assert.False(timers._root.activeSelf);

        // The refresh has just switched the labels off, so the root is switched on by hand and
        // follow is called directly.
        timers._root.SetActive(true);
        timers.follow();
        var label = timers._labels[0];
        Assert.True(label.sceneObject.activeSelf);
        Assert.Equal("05:00", label.text);
        Assert.All(timers._labels.Skip(1), l => Assert.False(l.sceneObject.activeSelf));
        var bubble = farm._sweetPotatoes[0]._bubbleTransform.position;
        var screen = cam.WorldToScreenPoint(new Vector3(bubble.X, bubble.Y + FarmTimerLabels.TEXT_OFFSET.Y, bubble.Z));
        // Screen pixels divided by the canvas scale give the canvas units in which the label is
        // placed.
        Assert.Equal(screen.X / canvas.scaleFactor, label.rectTransform.anchoredPosition.X, 2);
        Assert.Equal(screen.Y / canvas.scaleFactor, label.rectTransform.anchoredPosition.Y, 2);
        float far = label.rectTransform.localScale.X;

        passSeconds(5);
        // Half the orthographic size shows everything twice as large, so the label's scale must
        // double as well.
        cam.orthographicSize = 2.5f;
        timers.follow();
        Assert.Equal("04:55", label.text);
        Assert.Equal(2 * far, label.rectTransform.localScale.X, 4);

        // Ripe, the bubble's picture says it: no text.
        farm.growActiveSweetPotato();
        timers.follow();
        Assert.False(label.sceneObject.activeSelf);
    }

    [Fact]
    public void the_ripe_indicator_turns_a_round_every_4_75_s_and_keeps_turning()
    {
        var canvas = Ui.Canvas("Hud", 0);
        var buttons = FarmButtons.build(canvas.transform);
        Engine.Step(0.01f);
        try
        {
            Farm.HasGrownSweetPotato.Value = true;
            var t = buttons._readyShower.transform;
            // 420 small steps add up to one and a half rounds, 540 degrees, which leaves the
            // picture at about 180. Each step turns it by about 1.3 degrees, well inside the
            // allowed 5.
            for (int i = 0; i < 60 * 7; i++) Engine.Step(FarmButtons.READY_TURN_SECONDS * 1.5f / 420f);
            // One and a half rounds backwards: half way round, beyond the first loop.
            Assert.InRange(Mathf.Repeat360(t.localEulerAngles.Z), 175f, 185f);
            Assert.True(buttons._readyShower.activeSelf);
        }
        finally { Farm.HasGrownSweetPotato.Value = false; }
    }
}
