using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Recipes;

namespace Pebblewick.Tests.Crafting;

using Services = Pebblewick.Platform.Services;

/// <summary>A fresh game with the game's own catalogue, the bag, Wuzu, the bank, the recipe book and the album.</summary>
public abstract class CraftingFixture : Pebblewick.Tests.Core.GameFixture
{
    protected static readonly Type[] MANAGERS =
        {
            typeof(DayManager), typeof(CurrencyManager), typeof(InventoryManager), typeof(WuzuData), typeof(RecipeManager),
            typeof(Wuzu.Friends.FriendsManager), typeof(Wuzu.Explore.ExplorationManager), typeof(AlbumManager),
        };

    public const int CHAIR = 11001;      // 12009 x4, 12003 x2, 12005 x1
    public const int PEBBLE = 12009;
    public const int FABRIC = 12003;
    public const int NAIL = 12005;

    protected CraftingFixture() : base(new DateTime(2026, 5, 1, 12, 0, 0), MANAGERS) { }

    protected static InventoryManager bag => InventoryManager.instance;
    protected static RecipeManager book => RecipeManager.instance;
    protected static CraftableItemReference craftable(int id) => (CraftableItemReference)ItemCatalogue.getItem(id)!;

    protected static void give(int id, int count) => Assert.True(bag.tryAddItem(id, count).added);

    /// <summary>Fills every empty slot with single pieces of furniture, so nothing new fits.</summary>
    protected static void fillBag()
    {
        while (bag.emptySlotCount > 0) Assert.True(bag.tryAddItem(11095, 1).added);
    }

}
