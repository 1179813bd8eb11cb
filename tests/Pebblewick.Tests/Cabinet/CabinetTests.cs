using Pebblewick.Platform;
using Wuzu.Cabinet;
using Wuzu.Items;
using Wuzu.Overlay;
using Wuzu.Recipes;
using Wuzu.Save;
using Wuzu.Scenes;
using Wuzu.Touch;
using Wuzu.UI;

namespace Pebblewick.Tests.Cabinet;

/// <summary>The cabinet over the house: what it lists, how it counts, and what it costs while closed.</summary>
public sealed class CabinetTests : CabinetFixture
{
    private const int LEAF_BED = 11001;
    private const int RED_HAT = 15011;
    private const int GIFT_ARMCHAIR = 11071; // given, never made

    private static int allRecipes => ItemCatalogue.instance.craftables.Count(c => ItemCatalogue.getItem(c.ID) != null);

    private static int[] shownIDs() => screen._lister.shownItems.Select(i => i.itemID).ToArray();

    [Fact]
    public void A_new_game_counts_its_five_recipes_once_also_after_a_restart_and_a_recipe_item_raises_the_count()
    {
        Assert.Equal($"5/{allRecipes}", book.collectedRecipesString());
        restart();
        restart();
        Assert.Equal($"5/{allRecipes}", book.collectedRecipesString());

        // A recipe the bundle hands to the bag, twice before the worktable has shown it: counted once.
        Assert.True(bag.tryAddItem(recipeItem(LEAF_BED), 1).added);
        Assert.True(bag.tryAddItem(recipeItem(LEAF_BED), 1).added);
        Assert.Equal(2, book.unlockedItems.Count(x => x == -LEAF_BED));
        openCabinet();
        Assert.Equal($"6/{allRecipes}", screen._countLabel.text);
        Assert.Single(shownIDs(), id => id == LEAF_BED);
    }

    // A recipe item is the recipe prefix and the ID of the item it teaches.
    private static int recipeItem(int id) => 99900000 + id;

    [Fact]
    public void A_saved_book_with_duplicates_and_an_unknown_item_counts_and_lists_each_known_recipe_once()
    {
        SaveSystem.save(FILENAMES.RECIPE_SAVE, new UnlockedItemsWrapper
        {
            unlockedItems = new[] { 11020, 11020, -LEAF_BED, LEAF_BED, 424242, -RED_HAT, -RED_HAT },
        });
        restart();
        Assert.Equal(new[] { 11020, LEAF_BED, 424242, RED_HAT, 11023, 11045, 11076, 11167 }
            .Where(id => id != 424242), book.distinctUnlockedItems());
        Assert.Equal($"7/{allRecipes}", book.collectedRecipesString());
        Assert.Contains(analytics.errors, e => e.message.Contains("424242"));

        openCabinet();
        var furniture = shownIDs();
        Assert.Equal(furniture.Distinct(), furniture);
        Assert.Equal(new[] { 11020, LEAF_BED, 11023, 11045, 11076, 11167 }, furniture[..6]);
    }

    [Fact]
    public void Each_tab_lists_its_kind_once_unlocked_in_colour_first_then_locked_darkened_with_the_hammer_on_made_items()
    {
        bag.tryAddItem(recipeItem(RED_HAT), 1);
        openCabinet();
        Assert.True(screen.isShown);
        Assert.Equal($"6/{allRecipes}", screen._countLabel.text);
        Assert.True(screen._lister._furnitureTab.isActive);

        var furniture = screen._lister.shownItems.ToList();
        Assert.Equal(DEFAULT_RECIPES, furniture.Take(5).Select(i => i.itemID));
        Assert.All(furniture.Take(5), i => Assert.Equal(Color.white, i._image.color));
        Assert.All(furniture.Skip(5), i => Assert.Equal(CabinetItem.LOCKED_COLOR, i._image.color));
        Assert.All(furniture, i => Assert.Equal(ItemType.FURNITURE, ItemCatalogue.getItem(i.itemID)!.itemType));
        Assert.All(furniture, i => Assert.Equal(CabinetRules.isCraftable(ItemCatalogue.getItem(i.itemID)!), i._craftableIcon.activeSelf));

        // The places are reused by the other tab: keep what this one showed.
        var furnitureIDs = furniture.Select(i => i.itemID).ToList();
        tap(screen._lister._wearableTab.sceneObject);
        Assert.True(screen._lister._wearableTab.isActive);
        Assert.False(screen._lister._furnitureTab.isActive);
        // The active tab draws over the other.
        Assert.True(screen._lister._wearableTab.transform.GetSiblingIndex() > screen._lister._furnitureTab.transform.GetSiblingIndex());
        var wearables = screen._lister.shownItems.ToList();
        Assert.Equal(RED_HAT, wearables[0].itemID);
        Assert.Equal(Color.white, wearables[0]._image.color);
        Assert.All(wearables.Skip(1), i => Assert.Equal(CabinetItem.LOCKED_COLOR, i._image.color));
        Assert.All(wearables, i => Assert.NotEqual(0, (int)(ItemCatalogue.getItem(i.itemID)!.itemType & ItemType.WEARABLE)));

        // Between them the tabs show every recipe, each once.
        var all = furnitureIDs.Concat(wearables.Select(i => i.itemID)).ToList();
        Assert.Equal(all.Distinct().Count(), all.Count);
        Assert.Equal(allRecipes, all.Count);
    }

    [Theory]
    [InlineData(9, 3, 1)]   // the third rack shows one item and hides three places; later racks are hidden
    [InlineData(12, 3, 4)]  // a full last rack gets another under it, hidden while empty
    [InlineData(20, 5, 4)]
    [InlineData(40, 10, 4)]
    [InlineData(0, 0, 0)]
    public void Shelves_fill_four_to_a_rack_and_hide_what_is_left(int items, int shownRacks, int lastRackItems)
    {
        openCabinet();
        var lister = screen._lister;
        // Coming from a long list scrolled down, then a short one, as switching tabs does.
        lister.fill(entries(40));
        lister._scrollRect.verticalNormalizedPosition = 0f;
        lister.fill(entries(5));
        lister.fill(entries(items));

        var racks = lister.racks.Where(r => r.sceneObject.activeSelf).ToList();
        Assert.Equal(shownRacks, racks.Count);
        Assert.Equal(items, lister.shownItems.Count());
        if (shownRacks > 0)
            Assert.Equal(lastRackItems, racks[^1]._cabinetItems.Count(i => i.sceneObject.activeSelf));
        Assert.True(lister.racks.Count >= items / CabinetRack.SLOTS + 1);
        Assert.Equal(0f, lister._content.anchoredPosition.Y, 1);
    }

    // More than the catalogue holds, by repeating it; the shelves do not care what they show.
    private static List<CabinetEntry> entries(int n) => Enumerable.Range(0, n)
        .Select(i => new CabinetEntry(ItemCatalogue.instance.craftables[i % ItemCatalogue.instance.craftables.Count], i % 2 == 0)).ToList();

    [Fact]
    public void A_given_item_that_is_not_made_at_the_worktable_has_no_hammer()
    {
        openCabinet();
        var gift = ItemCatalogue.getItem(GIFT_ARMCHAIR)!;
        var made = ItemCatalogue.getItem(LEAF_BED)!;
        screen._lister.fill(new[] { new CabinetEntry(gift, false), new CabinetEntry(made, false) });
        var shown = screen._lister.shownItems.ToList();
        Assert.False(shown[0]._craftableIcon.activeSelf);
        Assert.True(shown[1]._craftableIcon.activeSelf);
    }

    [Fact]
    public void Esc_backs_out_to_the_house_and_the_closed_cabinet_does_nothing_a_frame()
    {
        // Built but never opened: off.
        Assert.False(screen.isShown);
        Assert.False(screen.canvas!.enabled);
        Assert.False(screen._lister._scrollRect.sceneObject.activeSelf);

        openCabinet();
        Assert.True(screen._lister._scrollRect.sceneObject.activeSelf);
        Assert.False(ActiveCamera.camera!.enabled);

        ScreenStack.current!.back();
        Engine.Run(1f, Dt);
        Assert.False(screen.isShown);
        Assert.False(screen.canvas!.enabled);
        Assert.False(screen._lister._scrollRect.sceneObject.activeSelf);
        Assert.True(ActiveCamera.camera!.enabled);
        Assert.False(GlobalCanvas.instance.fadeInOut.isShowing);
    }

    [Fact]
    public void Taps_on_the_cabinet_button_while_the_fade_runs_open_it_once()
    {
        tap(find("MenuButton"));
        var button = find("CabinetButton");
        tap(button);
        tap(button);
        tap(button);
        Engine.Run(1f, Dt);
        Assert.True(screen.isShown);
        Assert.Equal(1, analytics.events.Count(e => e.name == "Enter_" + CabinetCanvas.NAME));
    }
}
