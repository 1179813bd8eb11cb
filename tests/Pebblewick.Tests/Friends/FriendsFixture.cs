using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Friends;
using Wuzu.Save;

namespace Pebblewick.Tests.Friends;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// A fresh game on a manual clock and a temporary data folder, with the currencies and the authored roster of
/// friends running; a restart reads back only what was saved.
/// </summary>
public abstract class FriendsFixture : IDisposable
{
    protected static readonly Type[] MANAGERS = { typeof(CurrencyManager), typeof(FriendsManager) };

    protected readonly ManualClock clock = new(new DateTime(2026, 1, 5, 12, 0, 0));
    protected readonly TemporaryDataFolder folder = new();
    protected readonly RecordingAnalytics analytics;

    protected FriendsFixture()
    {
        WuzuGame.boot(new GameOptions { clock = clock, dataFolder = folder, seed = 5, managers = MANAGERS });
        analytics = (RecordingAnalytics)Services.analytics;
        EventsManager.install();
        analytics.Clear();
    }

    public virtual void Dispose()
    {
        WuzuGame.reset();
        folder.Dispose();
    }

    protected static FriendsManager friends => FriendsManager.instance;

    protected void restart() => WuzuGame.restart(MANAGERS);

    /// <summary>The friends file as it is on disk, or null when there is none.</summary>
    protected static FriendDataWrapper? saved() =>
        SaveSystem.load<FriendDataWrapper>(FILENAMES.FRIEND_SAVE, out var w) ? w : null;

    protected static string? savePath => SaveSystem.pathOf(FILENAMES.FRIEND_SAVE);

    protected static FriendData meet(int id, int relationship = 0)
    {
        friends.greetFriend(id);
        if (relationship != 0) Assert.True(friends.setRelationship(id, relationship));
        return friends.getUnlockedFriend(id)!;
    }
}
