using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Save;

namespace Pebblewick.Tests.BagScreen;

/// <summary>The committed bag demo played by the real executable, headless, with "invSave", "equipSave" and the purse read back.</summary>
public sealed class BagDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Wearing_selling_and_expanding_are_on_the_disk()
    {
        play("bag.txt");
        Assert.Equal(11, shots("bag"));
        openSaves();
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag));
        // 36 slots and one expansion of 8.
        Assert.Equal(44, bag!.itemData.Count);
        int count(int id) => bag.itemData.Where(s => s.ID == id).Sum(s => s.count);
        Assert.Equal(7, count(12003));
        Assert.Equal(1, count(15011));
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var purse));
        // money 0 500, then five fabrics at 3 coins and the expansion for 100 gems.
        Assert.Equal((15, 400), (purse!.coins, purse.gems));
        Assert.True(SaveSystem.load<Wuzu.Character.EquippedItems>(FILENAMES.WUZU_EQUIP, out var worn));
        Assert.Equal(15011, worn!.hatID);
    }
}
