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
public abstract class AlbumFixture : Pebblewick.Tests.Core.GameFixture
{
    protected static readonly Type[] MANAGERS = Pebblewick.Tests.Core.GameFixture.HOUSE_MANAGERS;

    protected AlbumFixture(DateTime? start = null) : base(start ?? new DateTime(2026, 5, 4, 19, 0, 0), MANAGERS) { }

    protected static AlbumManager album => AlbumManager.instance;
    protected static ExplorationManager trips => ExplorationManager.instance;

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
