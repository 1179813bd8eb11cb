/*
 * Plays the necklaces script in the real executable, then opens the saves it left and compares two
 * records: what Wuzu wears and what the bag holds.
 */
using Wuzu.Character;
using Wuzu.Inventory;
using Wuzu.Save;

namespace Pebblewick.Tests.WuzuBehaviour;

/// <summary>The committed necklaces demo played by the real executable, headless, and Wuzu's record read back.</summary>
public sealed class NecklacesDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Four_necklaces_tried_on_leave_the_last_worn_from_its_slot_and_the_others_in_the_bag()
    {
        play("necklaces.txt");
        Assert.Equal(9, shots("necklaces"));
        openSaves();

        Assert.True(SaveSystem.load<EquippedItems>(FILENAMES.WUZU_EQUIP, out var worn), "no record of what Wuzu wears");
        // An empty slot is stored as -1, so the neck alone is filled.
        Assert.Equal((-1, -1, 17001), (worn.hatID, worn.faceID, worn.neckID));
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        foreach (int id in new[] { 17003, 17005, 17010, 17001 }) Assert.Single(bag.itemData, s => s.ID == id && s.count == 1);
        // The worn necklace stays in the bag; the matching timestamp ties the worn record to that
        // very slot.
        Assert.Contains(bag.itemData, s => s.ID == 17001 && s.timestamp == worn.neckTimestamp);
    }
}
