/*
 * Plays the scripted demo, then reads the saves it left and compares the listing, wall, purse and
 * bag records with one another. The play call has to come first, since the later reads look at
 * what that run wrote. The id of the bought wallpaper is not fixed here: it is taken from the
 * listing record, and the wall, price and bag checks all follow from it.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Currencies;
using Wuzu.Expansion;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.Save;

namespace Pebblewick.Tests.Rooms;

/// <summary>The committed rooms demo played by the real executable, headless, with its records read back.</summary>
public sealed class RoomsDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void A_room_bought_at_night_opens_in_the_morning_furnished_and_papered()
    {
        var catalogue = ItemCatalogueLoader.loadFolder(ItemCatalogueLoader.defaultDataFolder).catalogue;
        catalogue.setupItemDictionary();

        play("rooms.txt");
        Assert.Equal(13, shots("rooms"));
        openSaves();
        var room = HouseBuilder.NAMES[2];

        var prefs = new SecurePreferenceStore(new DataFolder(data).securePrefsPath, new DataFolder(data).secureKeyPath);
        Assert.Equal(Wuzu.Room.RoomGrid.NO_CONSTRUCTION, prefs.GetLong(KEYS.ROOM_EXPANSION_COMPLETION_TIME, 0));

        Assert.True(SaveSystem.load<SavedFurnitureWrapper>(room, out var layout));
        Assert.False(layout!.isUnderConstruction);
        Assert.Equal(new[] { 11004 }, layout.saveData.Select(d => d.ID));

        // The second visit, after 08:00, drew the day's listing anew; its first wallpaper was bought and hung.
        Assert.True(SaveSystem.load<WallpaperListingWrapper>(FILENAMES.WALLPAPER_LISTING, out var listing));
        Assert.Equal(new DateTime(2026, 5, 5), new DateTime(listing!.assignedDate).Date);
        Assert.Equal(new[] { true, false, false }, listing.data.Select(d => d.hasPurchased));
        int bought = listing.data[0].id;
        Assert.True(SaveSystem.load<WallpaperWrapper>(FILENAMES.wallpaperOf(room), out var walls));
        Assert.Equal((bought, 38), (walls!.firstFloor, walls.secondFloor));

        // 600 for the room and the wallpaper's price, each paid once.
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var purse));
        // With a wallpaper price of 40 this expects 4360; a second charge for either the room or
        // the paper would leave less.
        Assert.Equal(5000 - 600 - catalogue.itemDict[bought].coinPrice, purse!.coins);
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var inventory));
        // Empty slots and zero counts are dropped before grouping, and stacks with the same ID are
        // summed, so an item spread over several slots shows its full total. An ID that is not
        // held is missing here and reads as 0 below.
        var held = inventory!.itemData.Where(d => d != null && d.count > 0).GroupBy(d => d.ID).ToDictionary(g => g.Key, g => g.Sum(d => d.count));
        // The paper that came off the first floor went back to the bag, while the second floor
        // still shows its own 38.
        Assert.Equal(1, held.GetValueOrDefault(38));
        Assert.Equal(0, held.GetValueOrDefault(bought));
        Assert.Equal(0, held.GetValueOrDefault(11004));
    }
}
