using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Recipes;
using Wuzu.Save;

namespace Pebblewick.Tests.Album;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// A fresh game on a manual clock and a temporary data folder with the album and what it reads (trips, friends,
/// the bag, Wuzu, gems); a restart reads back only what was saved.
/// </summary>
public abstract class AlbumFixture : IDisposable
{
    protected static readonly Type[] MANAGERS =
    {
        typeof(DayManager), typeof(CurrencyManager), typeof(InventoryManager), typeof(WuzuData), typeof(RecipeManager),
        typeof(FriendsManager), typeof(ExplorationManager), typeof(AlbumManager),
    };

    protected readonly ManualClock clock;
    protected readonly TemporaryDataFolder folder = new();
    protected readonly RecordingAnalytics analytics;

    protected AlbumFixture(DateTime? start = null)
    {
        clock = new ManualClock(start ?? new DateTime(2026, 5, 4, 19, 0, 0));
        WuzuGame.boot(new GameOptions { clock = clock, dataFolder = folder, seed = 7, managers = MANAGERS });
        analytics = (RecordingAnalytics)Services.analytics;
        EventsManager.install();
        analytics.Clear();
    }

    public virtual void Dispose()
    {
        WuzuGame.reset();
        folder.Dispose();
    }

    protected static AlbumManager album => AlbumManager.instance;
    protected static ExplorationManager trips => ExplorationManager.instance;

    protected void restart() => WuzuGame.restart(MANAGERS, world: true);

    protected static BotaryManager makeBundle() => new SceneObject("BotaryManager").AddComponent<BotaryManager>();

    protected static AlbumWrapper? savedAlbum() =>
        SaveSystem.load<AlbumWrapper>(FILENAMES.ALBUM_SAVE, out var w) ? w : null;

    /// <summary>A trip from now to its end, as the wall clock brings Wuzu back.</summary>
    protected void tripToTheEnd()
    {
        trips.startExplore();
        long left = trips.explorationData.completionTimestamp - clock.now.Ticks;
        clock.AdvanceSeconds((int)(left / TimeSpan.TicksPerSecond) + 2);
        for (int i = 0; i < 3; i++) Engine.Step(1f);
    }

    protected bool hasError(string part) => analytics.errors.Any(e => e.message.Contains(part));
}
