/*
 * Checks the worktable's rules without any screen: making, listing, buying, the slider's limit,
 * the album picture and the source text. A test stocks the bag through the fixture, calls
 * WorktableRules or the bag directly, and compares the result value with what the bag and bank
 * then hold. Where saving matters, the test restarts the game before counting, so the numbers come
 * from the saved records. Refusals are checked along with their side effects: materials and gems
 * must stay as they were.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Album;
using Wuzu.Character;
using Wuzu.Crafting;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Recipes;

namespace Pebblewick.Tests.Crafting;

public sealed class WorktableRulesTests : CraftingFixture
{
    [Fact]
    public void Taking_goes_stack_by_stack_and_never_touches_a_worn_slot()
    {
        // Taking 40 of 60 must leave a single slot of 20. Spreading the loss over several slots,
        // or leaving an emptied slot with its old ID, would fail the comparison.
        give(PEBBLE, 60);
        Assert.True(bag.tryTakeItems(PEBBLE, 40));
        var left = bag.slotsAsTheyAre.Where(s => s.ID == PEBBLE).Select(s => s.count).ToArray();
        Assert.Equal(new[] { 20 }, left);

        // Two hats, one worn: only the other can go, and asking for both takes nothing.
        give(15011, 1);
        give(15011, 1);
        // The first matching slot is the worn one, so a search that simply took the first hat
        // would empty it. The checks below hold on to this same slot object and its ID to show
        // that it was passed over.
        var worn = bag.slotsAsTheyAre.First(s => s.ID == 15011);
        WuzuData.instance.hatItemData.Value = worn;
        Assert.False(bag.tryTakeItems(15011, 2));
        Assert.Equal(2, bag.getItemCount(15011));
        Assert.True(bag.tryTakeItems(15011, 1));
        Assert.Same(worn, WuzuData.instance.hatItemData.Value);
        Assert.Equal(15011, worn.ID);
        Assert.Equal(1, bag.getItemCount(15011));
    }

    [Fact]
    public void Making_takes_each_material_and_gives_the_item_once_saved()
    {
        // The chair costs 4 pebbles, 2 fabric and 1 nail, so 30 pebbles end as 26 while fabric and
        // nail run out. The second make therefore fails although plenty of pebbles remain.
        give(PEBBLE, 30);
        give(FABRIC, 2);
        give(NAIL, 1);
        Assert.True(WorktableRules.canMake(craftable(CHAIR)));
        Assert.Equal(MakeResult.Made, WorktableRules.make(craftable(CHAIR)));
        // A second tap finds the materials gone.
        Assert.Equal(MakeResult.MissingMaterials, WorktableRules.make(craftable(CHAIR)));
        restart();
        Assert.Equal(1, bag.getItemCount(CHAIR));
        Assert.Equal(26, bag.getItemCount(PEBBLE));
        Assert.Equal(0, bag.getItemCount(FABRIC));
        Assert.Equal(0, bag.getItemCount(NAIL));
    }

    [Fact]
    public void A_full_bag_refuses_the_make_and_takes_nothing()
    {
        // These are exactly one chair's materials, so making it would use them all up. The answer
        // is still BagFull: room is judged while the materials are in the bag, not by the slots
        // they would free.
        give(PEBBLE, 4);
        give(FABRIC, 2);
        give(NAIL, 1);
        fillBag();
        Assert.Equal(MakeResult.BagFull, WorktableRules.make(craftable(CHAIR)));
        Assert.Equal(4, bag.getItemCount(PEBBLE));
        Assert.Equal(2, bag.getItemCount(FABRIC));
        Assert.Equal(1, bag.getItemCount(NAIL));
        Assert.Equal(0, bag.getItemCount(CHAIR));
    }

    [Fact]
    public void Sorting_cycles_and_new_recipes_come_first_then_in_their_place()
    {
        Assert.Equal(SORTING_TYPE.BY_AVILABILITY, WorktableRules.next(SORTING_TYPE.BY_NAME));
        Assert.Equal(SORTING_TYPE.BY_TIME, WorktableRules.next(SORTING_TYPE.BY_AVILABILITY));
        Assert.Equal(SORTING_TYPE.BY_NAME, WorktableRules.next(SORTING_TYPE.BY_TIME));

        // A fresh game knows these five recipes, and none of them counts as new.
        var first = WorktableRules.listCards(SORTING_TYPE.BY_TIME);
        Assert.Equal(new[] { 11020, 11023, 11045, 11076, 11167 }, first.Select(c => c.item.ID));
        Assert.All(first, c => Assert.False(c.isNew));

        give(CONSTANTS.RECIPE_PREFIX + CHAIR, 1);
        // Listing changes state: the first listing after a recipe is learned puts it in front and
        // marks it new, and the next one shows it as seen, last by time. An extra call between
        // these two would break the test.
        var withNew = WorktableRules.listCards(SORTING_TYPE.BY_TIME);
        Assert.Equal(CHAIR, withNew[0].item.ID);
        Assert.True(withNew[0].isNew);
        var later = WorktableRules.listCards(SORTING_TYPE.BY_TIME);
        Assert.Equal(CHAIR, later[^1].item.ID);
        Assert.False(later[^1].isNew);

        // By availability only the recipes the bag can make now are left.
        give(PEBBLE, 4); give(FABRIC, 2); give(NAIL, 1);
        Assert.Equal(new[] { CHAIR }, WorktableRules.listCards(SORTING_TYPE.BY_AVILABILITY).Select(c => c.item.ID));
        // Names are compared as translated and without regard to case, because the order follows
        // what the player reads and not the text keys.
        var byName = WorktableRules.listCards(SORTING_TYPE.BY_NAME).Select(c => Localization.Translate(c.item.itemName)).ToList();
        Assert.Equal(byName.OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase), byName);
    }

    [Fact]
    public void An_unknown_new_recipe_is_left_out_and_reported()
    {
        // A negative ID stands for a recipe not yet seen. Here it points at 12003, the fabric,
        // which is a material and has no place among the worktable's cards.
        var file = new UnlockedItemsWrapper { unlockedItems = new[] { 11020, -12003 } };
        Wuzu.Save.SaveSystem.save(Wuzu.Save.FILENAMES.RECIPE_SAVE, file);
        restart();
        // Clearing after the restart ties the reported error to the listing below, not to loading
        // the file.
        analytics.Clear();
        var cards = WorktableRules.listCards(SORTING_TYPE.BY_TIME);
        Assert.DoesNotContain(cards, c => c.item.ID == 12003);
        Assert.Contains(analytics.errors, e => e.message == Wuzu.Analytics.ErrorEvents.RECIPE_NOT_IN_WORKTABLE);
    }

    /// <summary>
    /// The missing amount is held between 1 and 30: with nothing missing the player can still buy
    /// one, and 95 missing is cut to 30.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(30, 30)]
    [InlineData(95, 30)]
    public void The_buy_slider_allows_one_to_thirty(int missing, int max) => Assert.Equal(max, WorktableRules.sliderMax(missing));

    [Fact]
    public void Buying_a_material_puts_it_in_the_bag_for_one_whole_price()
    {
        // Fabric costs 3 gems, so three cost 9 of the 10. The one gem left cannot pay for another,
        // and that refusal must leave both fabric and gems unchanged.
        CurrencyManager.instance.modifyGemBy(10);
        var fabric = ItemCatalogue.getItem(FABRIC)!;
        Assert.Equal(9, WorktableRules.totalPrice(fabric, 3));
        Assert.Equal(BuyResult.Bought, WorktableRules.buyForGems(fabric, 3));
        Assert.Equal(BuyResult.InsufficientCrystal, WorktableRules.buyForGems(fabric, 1));
        restart();
        Assert.Equal(3, bag.getItemCount(FABRIC));
        Assert.Equal(1, CurrencyManager.instance.gems);
    }

    [Fact]
    public void No_sale_without_a_gem_price_and_no_pay_into_a_full_bag()
    {
        CurrencyManager.instance.modifyGemBy(100);
        // This hand-made item shares the fabric's ID but has no gem price, so the refusal must
        // come from the item passed in and not from the catalogue's entry.
        var free = new MaterialReference { ID = FABRIC, gemPrice = 0 };
        Assert.False(WorktableRules.isSoldForGems(free));
        Assert.Equal(BuyResult.NotSold, WorktableRules.buyForGems(free, 1));
        // The bag holds no fabric at this point, so there is no stack to join and the purchase
        // would need a new slot.
        fillBag();
        Assert.Equal(BuyResult.InsufficientBag, WorktableRules.buyForGems(ItemCatalogue.getItem(FABRIC)!, 1));
        Assert.Equal(100, CurrencyManager.instance.gems);
    }

    [Fact]
    public void The_worktable_picture_is_revealed_once()
    {
        // Both ends of the range 11095 to 11099 count, and their outer neighbours do not. Once the
        // picture has been requested, even 11097 from the middle of the range gives false.
        Assert.True(WorktableRules.unlocksCraftPicture(11095));
        Assert.True(WorktableRules.unlocksCraftPicture(11099));
        Assert.False(WorktableRules.unlocksCraftPicture(11094));
        Assert.False(WorktableRules.unlocksCraftPicture(11100));
        AlbumUnlocks.request(WorktableRules.CRAFT_ALBUM_ID, false);
        Assert.False(WorktableRules.unlocksCraftPicture(11097));
    }

    [Fact]
    public void Source_text_lists_shop_worktable_trips_in_that_order()
    {
        // The flags are combined in another order than the expected lines, so the order has to
        // come from sourceText. Each source ends with a line break, which is why the split yields
        // an empty last entry.
        var mixed = new MaterialReference { itemSourceType = ItemSourceType.SRC_EXPO | ItemSourceType.SRC_CRAFT | ItemSourceType.SRC_SHOP };
        string text = WorktableRules.sourceText(mixed);
        var lines = text.Split('\n');
        Assert.Equal(new[] { Localization.Translate("source1"), Localization.Translate("source4"), Localization.Translate("source2"), "" }, lines);
    }
}
