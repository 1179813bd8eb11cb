/*
 * Checks the purse and its on-screen counters against a real save folder. The purse tests start
 * the manager from a prepared or fresh save, change amounts, then compare memory, disk and the
 * static change events. The HUD tests put counters on a canvas, step the engine by hand and watch
 * labels, particles and recorded sounds. The fixture's restart must come before the HUD is built
 * or handlers are added, because it sets up the manager they use.
 */
using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu;
using Wuzu.Currencies;
using Wuzu.Save;

namespace Pebblewick.Tests.Currencies;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

public class CurrencyTests : ManagerFixture
{
    private static CurrencyManager bank => CurrencyManager.instance;

    /// <summary>
    /// Writes the record first and restarts afterwards, so the manager gets its amounts by loading,
    /// the way a returning player would.
    /// </summary>
    private void startBankWith(int coins, int gems)
    {
        Assert.True(SaveSystem.saveImmediate(FILENAMES.CURRENCY_SAVE, new Currency { coins = coins, gems = gems }));
        restart(bag: false, recipes: false, bank: true);
    }

    /// <summary>
    /// Loads the record anew rather than asking the manager, so a change held only in memory makes
    /// the comparison fail.
    /// </summary>
    private static Currency onDisk()
    {
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var c));
        return c;
    }

    [Theory]
    [InlineData(100, -100, true, 0)] // spending exactly what is held
    [InlineData(100, -101, false, 100)]
    [InlineData(100, 0, true, 100)] // a change of 0 still saves and is announced
    [InlineData(0, 250, true, 250)]
    public void Amounts_never_go_below_zero_and_each_change_is_saved_and_announced(int start, int amount, bool ok, int total)
    {
        startBankWith(start, start);
        var coinEvents = new List<(int, int, Vector2?)>();
        var gemEvents = new List<(int, int, Vector2?)>();
        CurrencyManager.onCoinChanged += (a, t, p) => coinEvents.Add((a, t, p));
        CurrencyManager.onCrystalChanged += (a, t, p) => gemEvents.Add((a, t, p));

        Assert.Equal(ok, bank.modifyCoinBy(amount));
        Assert.Equal(ok, bank.modifyGemBy(amount, new Vector2(5, 6)));

        Assert.Equal((total, total), (bank.coins, bank.gems));
        Assert.Equal((total, total), (onDisk().coins, onDisk().gems));
        // A refused change must raise nothing. An accepted one raises a single event of amount,
        // new total and point; the coin call passes no point and expects null, the gem call
        // expects its (5, 6) back.
        Assert.Equal(ok ? new[] { (amount, total, (Vector2?)null) } : Array.Empty<(int, int, Vector2?)>(), coinEvents);
        Assert.Equal(ok ? new[] { (amount, total, (Vector2?)new Vector2(5, 6)) } : Array.Empty<(int, int, Vector2?)>(), gemEvents);
    }

    [Fact]
    public void The_new_amount_is_on_the_disk_before_anyone_hears_of_it()
    {
        startBankWith(10, 0);
        int seen = -1;
        // Reads the disk inside the handler, which is the moment being tested: 10 + 40 must
        // already be stored. The initial -1 would survive if the handler never ran.
        CurrencyManager.onCoinChanged += (_, _, _) => seen = onDisk().coins;
        bank.modifyCoinBy(40);
        Assert.Equal(50, seen);
    }

    [Fact]
    public void A_kill_right_after_a_purchase_loses_nothing_it_reported_as_done()
    {
        restart(bank: true);
        Assert.True(bank.modifyCoinBy(500) && bank.modifyGemBy(20));
        Assert.True(bank.modifyCoinBy(-120) && bag.tryAddItem(HAT, 1).added);
        Assert.True(bank.modifyGemBy(-5));

        // Restarts with no explicit save in between, so what comes back was written by the calls
        // themselves: 500 - 120 = 380 coins, 20 - 5 = 15 gems and one hat.
        restart(bank: true);

        Assert.Equal((380, 15), (bank.coins, bank.gems));
        Assert.Equal(1, bag.getItemCount(HAT));
    }

    [Fact]
    public void A_change_that_cannot_be_written_is_taken_back()
    {
        startBankWith(70, 3);
        // A file where the save folder should be: nothing can be written.
        Directory.Delete(SaveSystem.SAVE_PATH, recursive: true);
        // The folder has to go first, since a file cannot be created at a path that a directory
        // holds.
        File.WriteAllText(SaveSystem.SAVE_PATH, "in the way");
        int events = 0;
        CurrencyManager.onCoinChanged += (_, _, _) => events++;

        Assert.False(bank.modifyCoinBy(30));
        Assert.False(bank.modifyCoinBy(-10));
        // Both a gain and a spend are rolled back to 70 in memory, and no listener hears of an
        // amount that was not stored.
        Assert.Equal((70, 0), (bank.coins, events));
        Assert.NotEmpty(analytics.errors);
    }

    /// <summary>
    /// Expects the bank to be running already. The screen size and text engine are set before the
    /// canvas is made, and one frame is stepped so the HUD has been through an update when the
    /// caller reads it.
    /// </summary>
    private CurrencyHud buildHud()
    {
        Screen.SetSize(621, 1344);
        Graphics.text = new ApproximateTextEngine();
        var canvasObject = SceneObject.CreateUI("GeneralUI", null);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var hud = CurrencyHud.build(canvasObject.transform);
        Engine.Step(1f / 60f);
        return hud;
    }

    /// <summary>
    /// 30 coins give 30 / 3 = 10 particles. Small and large grants are held to bounds that differ
    /// by currency: 3 coins give 5 rather than 1 and 300 give 15 rather than 100, while gems give 6
    /// and 16 for the same amounts.
    /// </summary>
    [Theory]
    [InlineData(true, 30, 10)]
    [InlineData(true, 3, 5)]
    [InlineData(true, 300, 15)]
    [InlineData(false, 300, 16)]
    [InlineData(false, 3, 6)]
    public void A_grant_from_a_point_bursts_a_third_of_its_amount_in_particles(bool coin, int amount, int expected)
    {
        restart(bag: false, recipes: false, bank: true);
        var hud = buildHud();

        if (coin) bank.modifyCoinBy(amount, new Vector2(300, 600));
        else bank.modifyGemBy(amount, new Vector2(300, 600));
        Assert.Equal(expected, hud.particles.activeParticles);

        // Spends and changes without a point show none.
        Engine.Run(3f);
        // The three seconds before this let the first burst end, so the zero below speaks for
        // these two changes alone.
        bank.modifyCoinBy(-1, new Vector2(300, 600));
        bank.modifyGemBy(9);
        Assert.Equal(0, hud.particles.activeParticles);
    }

    [Fact]
    public void Particles_fly_to_the_counter_which_rolls_to_the_new_total_as_they_arrive()
    {
        startBankWith(1000, 0);
        var hud = buildHud();
        var coinLabel = hud.coinText.label!;
        Assert.Equal("1,000", coinLabel.text);
        var audio = (RecordingAudioService)Services.audio;

        bank.modifyCoinBy(30, new Vector2(300, 600));
        // At 0.9 s the particles are still on their way: the label keeps the old total although
        // the bank already holds 1030, and no sound has played.
        Engine.Run(0.9f);
        Assert.Equal("1,000", coinLabel.text);
        Assert.Empty(audio.playedSounds);

        Engine.Run(1.2f);
        Assert.Equal("1,030", coinLabel.text);
        Engine.Run(1f);
        Assert.Equal(0, hud.particles.activeParticles);
        // One sound per arriving particle: 30 coins make 10 particles, hence 10 sounds.
        Assert.Equal(Enumerable.Repeat(nameof(SoundKeys.CollectHarvested), 10), audio.playedSounds);

        // A spend rolls at once, with no particles.
        bank.modifyGemBy(1234567);
        Engine.Run(3f);
        // Drops the ten coin sounds once the gem counter has had time to settle, so the empty
        // check below judges the spend alone.
        audio.playedSounds.Clear();
        bank.modifyGemBy(-1234000);
        Engine.Run(1.1f);
        Assert.Equal("567", hud.gemText.label!.text);
        Assert.Empty(audio.playedSounds);
    }

    [Fact]
    public void Existing_counter_places_are_filled_and_particles_fly_to_their_icons()
    {
        startBankWith(12345, 7);
        Screen.SetSize(621, 1344);
        var canvasObject = SceneObject.CreateUI("GeneralUI", null);
        canvasObject.AddComponent<Canvas>();
        var coinPlace = SceneObject.CreateUI("CoinCounter", canvasObject.transform).rectTransform!;
        var coinIcon = SceneObject.CreateUI("Icon", coinPlace).rectTransform!;
        var coinAmount = SceneObject.CreateUI("Amount", coinPlace).AddComponent<Label>();
        var gemPlace = SceneObject.CreateUI("GemCounter", canvasObject.transform).rectTransform!;

        // The gem place has neither icon nor label. The HUD must then supply a label of its own
        // and aim the gem particles at the place itself, while the coin place keeps the objects it
        // was given.
        var hud = CurrencyHud.attach(canvasObject.transform, new CounterPlace(coinPlace, coinIcon, coinAmount), new CounterPlace(gemPlace, null, null));
        Engine.Step(1f / 60f);

        Assert.Same(coinAmount, hud.coinText.label);
        Assert.Equal("12,345", coinAmount.text);
        Assert.Equal("7", hud.gemText.label!.text);
        Assert.Same(coinIcon, hud.particles.coinTarget);
        Assert.Same(gemPlace, hud.particles.crystalTarget);
        // The HUD has to be the canvas's last child, after the counter places it fills.
        Assert.Same(canvasObject.transform.GetChild(canvasObject.transform.childCount - 1), hud.transform);
    }
}
