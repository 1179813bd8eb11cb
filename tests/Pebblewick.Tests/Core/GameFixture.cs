using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Boot;

namespace Pebblewick.Tests.Core;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// A fresh game on a manual clock and a temporary data folder with the given managers, recording analytics from a
/// clean log; a restart reads back only what was saved (the world's statics go too, for tests that build objects).
/// </summary>
public abstract class GameFixture : IDisposable
{
    /// <summary>The managers a fixture with the house and its main interface boots, in their order.</summary>
    public static readonly Type[] HOUSE_MANAGERS =
    {
        typeof(Wuzu.Day.DayManager), typeof(Wuzu.Currencies.CurrencyManager), typeof(Wuzu.Inventory.InventoryManager),
        typeof(Wuzu.Character.WuzuData), typeof(Wuzu.Recipes.RecipeManager), typeof(Wuzu.Friends.FriendsManager),
        typeof(Wuzu.Explore.ExplorationManager), typeof(Wuzu.Album.AlbumManager),
    };

    private readonly Type[] _managers;

    protected readonly ManualClock clock;
    protected readonly TemporaryDataFolder folder = new();
    protected readonly RecordingAnalytics analytics;

    protected GameFixture(DateTime start, Type[] managers, int seed = 7)
    {
        _managers = managers;
        clock = new ManualClock(start);
        WuzuGame.boot(new GameOptions { clock = clock, dataFolder = folder, seed = seed, managers = managers });
        analytics = (RecordingAnalytics)Services.analytics;
        EventsManager.install();
        analytics.Clear();
        // Past the walkthrough, as every demo's `tutorial done` leaves it; a test that wants the walkthrough stores its step.
        Wuzu.Save.SecurePrefs.SetInt(Wuzu.Intro.IntroScriptCommands.TUTORIAL_STEP, Wuzu.Intro.IntroScriptCommands.TUTORIAL_DONE);
    }

    public virtual void Dispose()
    {
        WuzuGame.reset();
        folder.Dispose();
    }

    /// <summary>As after the process was killed: the managers anew from the disk, the world statics too.</summary>
    protected virtual void restart() => WuzuGame.restart(_managers, world: true);
}
