using System.Diagnostics;
using Pebblewick.Platform;
using Wuzu.Inventory;
using Wuzu.Room;
using Wuzu.Save;

namespace Pebblewick.Tests.HouseAndEditMode;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// The committed edit-mode demo played by the real executable, headless, twice over one data folder: the first run
/// furnishes the top room, the second starts the game again. The saved layout and bag are read back here.
/// </summary>
public sealed class EditModeDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    private static readonly string[] SCRIPTS = { "edit-mode.txt", "edit-mode-restart.txt" };

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_edit_mode_demo_furnishes_the_room_and_a_restart_finds_it_as_left()
    {
        play(SCRIPTS[0]);
        var afterFirst = readSaves();
        // The map table, the vase on its top, the flipped armchair on the right; the cushion went back to the bag.
        Assert.Equal(new[] { (11010, 5.5f, 0.5f, false), (11081, 5f, 2.5f, false), (11004, 17f, 1f, true) }, afterFirst.layout);
        Assert.Equal(new[] { 11012 }, afterFirst.bag);

        // The second run checks the loaded pieces itself (expect-object) and must leave the record alone.
        play(SCRIPTS[1]);
        Assert.Equal(afterFirst.layout, readSaves().layout);
        Assert.Equal(18, shots("edit-mode"));
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_back_key_demo_closes_screens_newest_first_and_leaves_edit_mode_with_the_room_saved()
    {
        play("back-key.txt");
        // Esc left edit mode as the close button does: the armchair stands in the saved room, the bag is empty.
        var saves = readSaves();
        Assert.Equal(new[] { 11004 }, saves.layout.Select(p => p.Item1));
        Assert.Empty(saves.bag);
        Assert.Equal(8, shots("back-key"));
    }

    private ((int, float, float, bool)[] layout, int[] bag) readSaves()
    {
        openSaves();
        Assert.True(SaveSystem.load<SavedFurnitureWrapper>("TopRoom", out var room), "no layout record for the top room");
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        return (room.saveData.Select(d => (d.ID, d.coordX, d.coordY, d.isFlipped)).ToArray(),
            bag.itemData.Where(s => s.ID > 0).Select(s => s.ID).ToArray());
    }
}
