using Wuzu.Album;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Save;

namespace Pebblewick.Tests.Album;

/// <summary>The committed album demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class AlbumDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    // Picture 16 (sunglasses by the lake) comes with a piece of sea glass.
    private const int SEA_GLASS = 9;

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_reveal_the_trip_picture_the_sea_glass_and_the_set_reward_leave_their_records()
    {
        play("album.txt");

        Assert.Equal(8, shots("album"));
        openSaves();
        Assert.True(SaveSystem.load<AlbumWrapper>(FILENAMES.ALBUM_SAVE, out var album), "no album record");
        var ids = album.albums.Select(a => a.ID).ToArray();
        // The nightcap's picture first, then the trip's (it left at 21:00: an evening, spring or any-time picture), then the rest.
        Assert.Equal(10, ids.Length);
        Assert.Equal(63, ids[0]);
        Assert.True(new[] { 1, 3, 5, 6, 14, 22 }.Contains(ids[1]), "held: " + string.Join(" ", ids));
        Assert.Equal(new[] { 16, 31, 32, 34, 35, 36, 37, 38 }, ids[2..]);
        Assert.False(album.hasNewAlbum);
        Assert.All(album.albums, a => Assert.Equal(new DateTime(2026, 5, 4), new DateTime(a.timestamp).Date));

        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        Assert.Contains(bag.itemData, s => s.ID == SEA_GLASS && s.count == 1);
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var purse), "no purse record");
        Assert.Equal(AlbumManager.SET_GEMS, purse.gems);
    }
}
