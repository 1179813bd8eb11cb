using Wuzu.Inventory;
using Wuzu.Room;
using Wuzu.Save;

namespace Pebblewick.Tests.FurnitureObjects;

/// <summary>
/// The furniture-sets demo played by the real executable, headless: four rooms of a new game furnished in edit mode
/// with one themed set each. The saved layouts are read back here, piece by piece.
/// </summary>
public sealed class FurnitureSetsDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    // Room, then each piece's item and placement coordinate, in the order the demo puts them down.
    private static readonly (string room, (int id, float x, float y)[] pieces)[] EXPECTED =
    {
        ("TopRoom", new[] { (11254, 3f, 1.5f), (11258, 2f, 4f), (11257, 4f, 4.5f), (11255, 8f, 1f), (11256, 15f, 6f), (11259, 19.5f, 5f) }),
        ("LowerRoom0", new[] { (11261, 5.5f, 0.5f), (11264, 4f, 2.5f), (11265, 6.5f, 2f), (11260, 11f, 1f), (11262, 16.5f, 0.5f), (11263, 6f, 6.5f) }),
        ("LowerRoom1", new[] { (11279, 3f, 1.5f), (11284, 7.5f, 0.5f), (11283, 7f, 2f), (11280, 12f, 0.5f), (11285, 19.5f, 0f), (11282, 7f, 6f), (11281, 7f, 8f) }),
        ("Farm", new[] { (11269, 4.5f, 14f), (11270, 4f, 15.5f), (11267, 14.5f, 15.5f), (11271, 20f, 15f) }),
    };

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_demo_furnishes_four_rooms_with_a_set_each_and_the_bag_keeps_nothing_of_them()
    {
        play("furniture-sets.txt");
        openSaves();
        foreach (var (room, pieces) in EXPECTED)
        {
            Assert.True(SaveSystem.load<SavedFurnitureWrapper>(room, out var saved), $"no layout record for {room}");
            Assert.False(saved.isUnderConstruction);
            // Pieces standing on others were placed after their supporter; the record keeps that order.
            Assert.Equal(pieces, saved.saveData.Select(d => (d.ID, d.coordX, d.coordY)).ToArray());
        }
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        var placed = EXPECTED.SelectMany(r => r.pieces.Select(p => p.id)).ToHashSet();
        Assert.DoesNotContain(bag.itemData, s => placed.Contains(s.ID) && s.count > 0);
        Assert.Equal(13, shots("furniture-sets"));
    }
}
