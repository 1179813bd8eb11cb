using Pebblewick.Tests.RoomGrid;
using Wuzu.Album;
using Wuzu;
using Wuzu.Boot;

namespace Pebblewick.Tests.FurnitureObjects;

/// <summary>Album unlocks asked for before the album runs are kept on disk and handed over in order.</summary>
public class AlbumUnlockRequestTests : RoomFixture
{
    private sealed class FakeAlbum : IAlbumUnlocker
    {
        public readonly List<(int, bool)> unlocked = new();
        public void unlockAlbum(int id, bool withEffect) => unlocked.Add((id, withEffect));
        public bool isUnlocked(int id) => unlocked.Exists(u => u.Item1 == id);
    }

    [Fact]
    public void Requests_survive_a_restart_and_reach_the_album_once_in_order()
    {
        AlbumUnlocks.request(36, false);
        AlbumUnlocks.request(31, true);
        AlbumUnlocks.request(36, true); // asked twice: one unlock, with its effect
        Assert.True(AlbumUnlocks.isUnlocked(31));
        Assert.False(AlbumUnlocks.isUnlocked(37));

        WuzuGame.restart(Array.Empty<Type>());
        Assert.Equal(2, AlbumUnlocks.pendingCount);
        var album = new FakeAlbum();
        AlbumUnlocks.attach(album);
        Assert.Equal(new[] { (36, true), (31, true) }, album.unlocked);
        Assert.Equal(0, AlbumUnlocks.pendingCount);

        AlbumUnlocks.request(37, true);
        Assert.Equal((37, true), album.unlocked[^1]);
        WuzuGame.restart(Array.Empty<Type>());
        Assert.Equal(0, AlbumUnlocks.pendingCount); // nothing left waiting on disk
    }
}
