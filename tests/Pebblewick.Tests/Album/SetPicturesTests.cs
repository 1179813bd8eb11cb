using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.Save;

namespace Pebblewick.Tests.Album;

/// <summary>
/// The set pictures: a set whose every piece has been held unlocks its own picture once, with its reveal; a piece
/// sold or placed still counts; a game saved before the sets had pictures counts what stands in its rooms.
/// </summary>
public sealed class SetPicturesTests : AlbumFixture
{
    private static readonly int[] READING_NOOK = { 11254, 11255, 11256, 11257, 11258, 11259 };
    private const int READING_NOOK_PICTURE = 102;

    private static InventoryManager bag => InventoryManager.instance;

    private static void give(int id)
    {
        Assert.True(bag.tryAddItem(id, 1).added);
        Engine.Step(1f / 60);
    }

    private static int[] setPictures() =>
        album.savedAlbums.Select(s => s.ID).Where(id => album.getAlbum(id)!.furnitureSet != "").ToArray();

    [Fact]
    public void Holding_every_piece_across_a_restart_unlocks_exactly_the_sets_picture_once_with_its_reveal()
    {
        foreach (int id in READING_NOOK.Take(3)) give(id);
        // Sold again before the set is done: held once is enough.
        Assert.True(bag.tryTakeItems(READING_NOOK[0], 1));
        Engine.Step(1f / 60);
        restart();
        Assert.Empty(setPictures());

        foreach (int id in READING_NOOK.Skip(3).Take(2)) give(id);
        Assert.Empty(setPictures());
        give(READING_NOOK[5]);

        Assert.Equal(new[] { READING_NOOK_PICTURE }, setPictures());
        Assert.False(album.hasNewAlbum); // shown by its reveal
        Assert.Single(savedAlbum()!.albums, a => a.ID == READING_NOOK_PICTURE);

        // More copies, another restart: nothing more.
        foreach (int id in READING_NOOK) give(id);
        restart();
        Assert.Equal(new[] { READING_NOOK_PICTURE }, setPictures());
        Assert.Equal(1, album.unlockedCount);
    }

    [Fact]
    public void A_set_short_of_one_piece_and_pieces_of_other_sets_unlock_nothing()
    {
        foreach (int id in READING_NOOK.Take(5)) give(id);
        foreach (int id in new[] { 11260, 11261, 11266, 11279, 11286, 11095 }) give(id);
        Assert.True(bag.tryAddItem(12003, 5).added); // a material, not a set piece
        Engine.Step(1f / 60);
        restart();

        Assert.Empty(album.savedAlbums);
        Assert.True(SaveSystem.load<OwnedSetPiecesWrapper>(SetPictures.FILE, out var owned));
        Assert.Equal(11, owned.pieces.Length);
    }

    [Fact]
    public void An_older_save_counts_the_pieces_standing_in_its_rooms_and_the_bag_and_unlocks_as_new_at_the_start()
    {
        // A game from before the set pictures: four pieces placed in two rooms, two in the bag, no record of sets.
        SaveSystem.save("TopRoom", new SavedFurnitureWrapper
        {
            saveData = READING_NOOK.Take(3).Select(id => new SavedFurnitureData(id, 1, 1, 0, 1, 0, 1)).ToArray(),
        });
        SaveSystem.save("LowerRoom0", new SavedFurnitureWrapper { saveData = new[] { new SavedFurnitureData(READING_NOOK[3], 1, 1, 0, 1, 0, 1) } });
        foreach (int id in READING_NOOK.Skip(4)) Assert.True(bag.tryAddItem(id, 1).added);
        SaveSystem.deleteFile(SetPictures.FILE);

        restart();

        Assert.Equal(new[] { READING_NOOK_PICTURE }, setPictures());
        Assert.True(album.hasNewAlbum); // no overlay at the start: it waits in the album as new
        restart();
        Assert.Equal(1, album.unlockedCount);
    }

    private static AlbumData picture(int id, string set, bool travel = false) =>
        new() { albumID = id, name = "Album" + id, background = new SpriteRef("album/" + id), oneLineMessage = "c", isTravel = travel, furnitureSet = set };

    [Theory]
    [InlineData("unknown set", "which no set in FurnitureSets.json defines")]
    [InlineData("travel", "a trip must not unlock it")]
    [InlineData("no picture", "'SetB' has no album picture")]
    [InlineData("two pictures", "'SetA' has 2 album pictures")]
    [InlineData("not furniture", "names item 12003, which is no piece of furniture")]
    [InlineData("empty", "'SetA' has no pieces")]
    public void The_boot_check_reports_a_set_picture_that_can_never_unlock(string fault, string expected)
    {
        var sets = new Dictionary<string, FurnitureSet>
        {
            ["SetA"] = new() { name = "SetA", pieces = fault == "empty" ? Array.Empty<int>() : new[] { 11254, fault == "not furniture" ? 12003 : 11255 } },
        };
        var catalogue = new List<AlbumData?> { picture(101, fault == "unknown set" ? "SetNone" : "SetA", fault == "travel") };
        if (fault == "no picture") sets["SetB"] = new FurnitureSet { name = "SetB", pieces = new[] { 11256 } };
        if (fault == "two pictures") catalogue.Add(picture(102, "SetA"));

        var problems = AlbumContent.validate(catalogue, _ => true, _ => true, _ => true, _ => true, sets,
            id => ItemCatalogue.getItem(id) is FurnitureReference);

        Assert.Contains(problems, p => p.Contains(expected));
        // A sound set and its picture report nothing about sets (the fixed pictures this catalogue lacks aside).
        Assert.DoesNotContain(AlbumContent.validate(new List<AlbumData?> { picture(101, "SetA") }, _ => true, _ => true, _ => true, _ => true,
            new Dictionary<string, FurnitureSet> { ["SetA"] = new() { name = "SetA", pieces = new[] { 11254, 11255 } } },
            id => ItemCatalogue.getItem(id) is FurnitureReference), p => p.Contains("set") || p.Contains("trip"));
    }

    [Fact]
    public void Every_authored_set_has_its_own_picture_drawn_and_the_new_sets_are_all_there()
    {
        var sets = SetPictures.authoredSets();
        foreach (var (_, ids) in Pebblewick.Tests.FurnitureObjects.FurnitureSetsContentTests.SETS)
            Assert.Contains(sets.Values, s => s.pieces.Order().SequenceEqual(ids.Order()));
        var pictures = album.catalogue.Where(a => a.furnitureSet != "").ToList();
        Assert.Equal(sets.Count, pictures.Count);
        foreach (var a in pictures)
        {
            Assert.True(a.albumID > 100, $"set picture {a.albumID} outside its own range");
            Assert.True(File.Exists(Path.Combine(ContentRoot.folder, "pictures", a.background.key + ".svg")), $"{a.background.key} is not drawn");
        }
    }
}
