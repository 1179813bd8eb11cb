/*
 * Plays the bag screen through the running engine: a test stocks the bag with give, opens the
 * screen with openBag, taps scene objects found by name, then compares the widgets with the bag,
 * the purse and the saved records. BagRules is also called directly for prices and refused sales.
 * Pop-ups and closing take simulated time, so Engine.Run has to come between a tap and a check of
 * isShown. Tests that begin with expansions already bought must write the count to SecurePrefs
 * first, then restart and load the scenes before openBag.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Missions;
using Wuzu.Save;
using Wuzu.UI;

namespace Pebblewick.Tests.BagScreen;

/// <summary>The bag screen on the main interface: the grid, tabs, sorting, selection and the actions.</summary>
public sealed class BagScreenTests : BagScreenFixture
{
    /// <summary>
    /// The expected values lean on the catalogue data of these IDs: FABRIC must sell at 3 a unit,
    /// and HAT and FACE must go to separate places so that both can be worn at once.
    /// </summary>
    private const int HAT = 15011, SHADE_HAT = 15005, FACE = 16001, FABRIC = 12003, WALLPAPER = 40, TABLE = 11010, CUSHION = 11012;

    /// <summary>
    /// Halving rounds down, so 7 gives 3; 1 would give 0 and is raised to 1, as is an item with no
    /// price.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(0, 1)]
    [InlineData(240, 120)]
    public void A_unit_sells_for_half_its_coin_price_and_never_below_one(int coinPrice, int expected) =>
        Assert.Equal(expected, BagRules.sellPrice(new ItemReference { coinPrice = coinPrice }));

    /// <summary>
    /// The price is 100 × (upgrades + 1), so 3 upgrades give 400. The last row still gets a price,
    /// 900, although nothing is offered: expansionPrice does not enforce the cap, only canExpand
    /// tells.
    /// </summary>
    [Theory]
    [InlineData(0, 100, true)]
    [InlineData(3, 400, true)]
    [InlineData(7, 800, true)]
    [InlineData(8, 900, false)]
    public void An_expansion_costs_a_hundred_more_each_time_up_to_the_cap(int upgrades, int price, bool offered)
    {
        Assert.Equal(price, BagRules.expansionPrice(upgrades));
        Assert.Equal(offered, BagRules.canExpand(upgrades));
    }

    [Fact]
    public void Five_items_in_36_slots_fill_the_first_five_cells_newest_first()
    {
        int[] ids = { HAT, FABRIC, WALLPAPER, TABLE, CUSHION };
        foreach (var id in ids)
        {
            // A second between the gifts gives each its own time; with equal times the
            // newest-first order below would not be determined.
            give(id, 1);
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        openBag();
        Assert.Equal(36, grid._slotItems.Count);
        Assert.Equal(ids.Reverse(), shownIds());
        // Empty slots keep their cells, with null itemData: 36 − 5 = 31.
        Assert.Equal(31, grid._slotItems.Count(c => c.itemData == null));
        // The first cell is the top-left one, and its name says so.
        Assert.Equal("InventoryItem0", grid.cellAt(0).sceneObject.name);
        // Compares places on the screen, because the order of the list alone does not prove that
        // the layout runs left to right.
        var first = grid.cellAt(0).rectTransform!;
        var second = grid.cellAt(1).rectTransform!;
        Assert.True(RectTransformUtility.ScreenCenter(first).X < RectTransformUtility.ScreenCenter(second).X);
    }

    [Fact]
    public void Cells_show_counts_for_stacks_the_sun_for_shade_and_the_worn_marker()
    {
        give(FABRIC, 12);
        give(SHADE_HAT, 1);
        give(HAT, 1);
        // Worn before the screen opens, so the marker has to come from filling the cells and not
        // from reacting to a change.
        Assert.True(wuzu.equip(bag.getItemDataOrNull(HAT)));
        openBag();
        var fabric = cellOf(FABRIC);
        Assert.True(fabric.isCountShown);
        Assert.Equal("12", fabric._itemCountLabel.text);
        Assert.True(cellOf(SHADE_HAT).isSunShown);
        Assert.False(cellOf(SHADE_HAT).isCountShown);
        Assert.True(cellOf(HAT).isWornMarkerShown);
        Assert.False(cellOf(SHADE_HAT).isWornMarkerShown);
    }

    [Fact]
    public void A_tab_filters_the_grid_a_tap_on_the_current_tab_changes_nothing_and_the_first_tab_returns_at_opening()
    {
        give(HAT, 1);
        give(FABRIC, 3);
        give(TABLE, 1);
        openBag();
        tap(find("FurnitureTab"));
        Assert.Equal(new[] { TABLE }, shownIds());
        // Keeps the tab object itself, so Assert.Same can show that the second tap did not replace
        // or deselect it.
        var current = screen._tabManager.current;
        tap(find("FurnitureTab"));
        Assert.Same(current, screen._tabManager.current);
        Assert.Equal(new[] { TABLE }, shownIds());
        // Something must be selected before the switch, or the null check after it would pass
        // without the tab clearing anything.
        select(TABLE);
        tap(find("WearableTab"));
        Assert.Equal(new[] { HAT }, shownIds());
        Assert.Null(selection.selectedItem);
        closeBag();
        openBag();
        // The bag was closed on the wearable tab, which lists one item; seeing all three shows
        // that opening went back to the first tab.
        Assert.Equal(3, shownIds().Count);
    }

    [Fact]
    public void Each_sort_entry_orders_the_grid_as_the_bag_and_a_new_slot_puts_the_sort_back_to_newest()
    {
        foreach (var id in new[] { CUSHION, FABRIC, HAT, TABLE })
        {
            give(id, 1);
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        openBag();
        var dropdown = screen._sortDropdown;
        foreach (var entry in dropdown._dropdownItems)
        {
            // Choosing an entry folds the list, so each round opens it again and gives it half a
            // second to unfold before the entry is tapped.
            tap(find("SortDropdownButton"));
            Engine.Run(0.5f, Dt);
            Assert.True(dropdown.isExpanded);
            tap(entry);
            Engine.Run(0.5f, Dt);
            Assert.False(dropdown.isExpanded);
            Assert.Equal(entry.sortType, dropdown.selectedSortType);
            Assert.Equal(entry._itemTextLabel.text, dropdown._currentDropdownLabel.text);
            // The expected order is read from the bag's own slots, so this proves that the grid
            // mirrors the bag, not that the order fits the sort type. Empty slots are left out by
            // ID > 0.
            var expected = bag.inventoryItems.Where(s => s.ID > 0).Select(s => s.ID).ToList();
            Assert.Equal(expected, shownIds());
        }
        // The loop leaves its last entry in force, so ByName must stay last in the dropdown; the
        // steps below need a sort other than ByTime to see the reset.
        Assert.Equal(InventorySortType.ByName, dropdown.selectedSortType);

        // More onto a stack keeps the order; an item in an empty slot resets it (also while the bag is closed).
        give(FABRIC, 2);
        Assert.Equal(InventorySortType.ByName, dropdown.selectedSortType);
        closeBag();
        give(FACE, 1);
        Assert.Equal(InventorySortType.ByTime, dropdown.selectedSortType);
        openBag();
        Assert.Equal(FACE, shownIds()[0]);
    }

    /// <summary>
    /// Each row is the item, whether it is worn, whether Wuzu is exploring, and the visible buttons
    /// joined by spaces. Exploring takes away both wearing buttons and leaves selling.
    /// </summary>
    public static TheoryData<int, bool, bool, string> Buttons => new()
    {
        { HAT, false, false, "EquipButton SellButton" },
        { HAT, true, false, "UnequipButton SellButton" },
        { HAT, false, true, "SellButton" },
        { HAT, true, true, "SellButton" },
        { WALLPAPER, false, false, "UseButton SellButton" },
        { TABLE, false, false, "PlaceItButton SellButton" },
        { FABRIC, false, false, "SellButton" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_selected_item_offers_the_actions_of_its_kind(int id, bool worn, bool exploring, string buttons)
    {
        give(id, 1);
        if (worn) Assert.True(wuzu.equip(bag.getItemDataOrNull(id)));
        // The hook is static and is replaced only after the equipping, so the rows that are both
        // worn and exploring put the hat on under the earlier answer.
        Wuzu.Character.WuzuWorld.isExploring = () => exploring;
        openBag();
        select(id);
        var names = new[] { "EquipButton", "UnequipButton", "UseButton", "PlaceItButton", "SellButton" };
        // Where keeps the order of names, so the expected strings must list their buttons in that
        // order too.
        var offered = names.Where(isShown);
        Assert.Equal(buttons, string.Join(" ", offered));
        Assert.True(selection._image.sceneObject.activeInHierarchy, "the frame shows on the selected cell");

        // The same cell again clears the selection and the details.
        tap(cellOf(id));
        Assert.Null(selection.selectedItem);
        Assert.DoesNotContain(names, isShown);
        Assert.Equal("", find("ItemName").GetComponent<Label>()!.text);
    }

    /// <summary>
    /// An object that is not found counts as not shown: comparing the null with true gives false
    /// instead of throwing.
    /// </summary>
    private static bool isShown(string name) => SceneObject.FindGlobalActive(name)?.activeInHierarchy == true;

    [Fact]
    public void The_details_show_name_description_and_the_effect_or_a_dash()
    {
        give(TABLE, 1);
        give(FABRIC, 1);
        openBag();
        select(TABLE);
        var item = ItemCatalogue.getItem(TABLE)!;
        Assert.Equal(Localization.Translate(item.itemName), find("ItemName").GetComponent<Label>()!.text);
        Assert.Equal(Localization.Translate(item.itemDescription), find("ItemDescription").GetComponent<Label>()!.text);
        // The effect is built from two translations, the amount being put into the placeholder of
        // the sentence.
        Assert.Equal(string.Format(Localization.Translate("FASTER_TRAVEL"), Localization.Translate("AMOUNT_5")), find("ItemEffect").GetComponent<Label>()!.text);
        Assert.DoesNotContain("{0}", find("ItemEffect").GetComponent<Label>()!.text);
        select(FABRIC);
        Assert.Equal("-", find("ItemEffect").GetComponent<Label>()!.text);
    }

    [Fact]
    public void Wearing_and_taking_off_change_what_Wuzu_wears_save_it_and_count_the_wearing()
    {
        give(HAT, 1);
        give(FACE, 1);
        openBag();
        select(HAT);
        tap(find("EquipButton"));
        // What is worn is the bag's own slot object, not a copy with the same ID.
        Assert.Same(bag.getItemDataOrNull(HAT), wuzu.hatItemData.Value);
        Assert.True(cellOf(HAT).isWornMarkerShown);
        // Wearing clears the selection, so each further action has to select a cell again.
        Assert.Null(selection.selectedItem);
        select(FACE);
        tap(find("EquipButton"));
        Assert.Equal(new[] { DailyMissionType.WEAR_N_TIMES, DailyMissionType.WEAR_N_TIMES }, missions);
        Assert.True(SaveSystem.load<Wuzu.Character.EquippedItems>(FILENAMES.WUZU_EQUIP, out var worn));
        Assert.Equal((HAT, FACE), (worn!.hatID, worn.faceID));

        select(HAT);
        tap(find("UnequipButton"));
        Assert.Null(wuzu.hatItemData.Value);
        Assert.False(cellOf(HAT).isWornMarkerShown);
        Assert.True(SaveSystem.load<Wuzu.Character.EquippedItems>(FILENAMES.WUZU_EQUIP, out worn));
        // An empty place is saved as -1, and taking off the hat leaves the face in the record.
        Assert.Equal((-1, FACE), (worn!.hatID, worn.faceID));
        // Still the two entries from putting things on: taking off does not count towards the
        // mission.
        Assert.Equal(2, missions.Count);
    }

    /// <summary>
    /// A stack of 12 gives a range of 1 to 12. A single unit gets 0 to 1 with the value at 1 and
    /// the slider locked, so the range keeps a width while one stays the only amount.
    /// </summary>
    [Theory]
    [InlineData(12, 1, 12, true)]
    [InlineData(1, 0, 1, false)]
    public void The_selling_slider_spans_the_stack_from_one(int stack, float min, float max, bool touchable)
    {
        give(FABRIC, stack);
        openBag();
        select(FABRIC);
        tap(find("SellButton"));
        Engine.Run(0.8f, Dt);
        Assert.True(selling.isShown);
        Assert.Equal((min, max, 1f, touchable), (selling._slider.minValue, selling._slider.maxValue, selling._slider.value, selling._slider.interactable));
        Assert.Equal("3", selling._itemPriceLabel.text);
    }

    [Fact]
    public void A_sale_pays_once_however_fast_the_taps_closes_and_cannot_sell_the_slot_again()
    {
        give(FABRIC, 12);
        setMoney(100, 0);
        openBag();
        select(FABRIC);
        tap(find("SellButton"));
        Engine.Run(0.8f, Dt);
        selling._slider.value = 5;
        Assert.Equal("15", selling._totalPriceLabel.text);
        // Three confirms in a row, two by call and one by tap, and only the first may count: 100 +
        // 5 × 3 = 115 coins and 12 − 5 = 7 left.
        selling.onSellButton();
        selling.onSellButton();
        tap(find("InventorySellButton"));
        Assert.Equal(115, bank.coins);
        Assert.Equal(7, bag.getItemCount(FABRIC));
        Assert.Equal(new[] { DailyMissionType.SELL_N_TIMES }, missions);
        Engine.Run(1f, Dt);
        Assert.False(selling.isShown);
        // The pop-up lets go of its slot once closed, so a later confirm has nothing to sell.
        Assert.Null(selling._currentItemData);

        // The record on the disk holds the sale: coins and bag together.
        Assert.True(SaveSystem.load<Wuzu.Currencies.Currency>(FILENAMES.CURRENCY_SAVE, out var purse));
        Assert.Equal(115, purse!.coins);
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var saved));
        Assert.Equal(7, saved!.itemData.Where(s => s.ID == FABRIC).Sum(s => s.count));
    }

    [Fact]
    public void A_sale_checks_the_slot_again_before_paying()
    {
        give(FABRIC, 3);
        setMoney(0, 0);
        var slot = bag.getItemDataOrNull(FABRIC)!;
        // Four asked of a stack of three is refused whole, not cut down to three.
        Assert.Equal(SellResult.SlotChanged, BagRules.sell(slot, FABRIC, 4));
        slot.count = 0;
        Assert.Equal(SellResult.SlotChanged, BagRules.sell(slot, FABRIC, 1));
        give(HAT, 1);
        // The emptied slot now holds the hat: an old sale of fabric pays nothing.
        Assert.Equal(SellResult.SlotChanged, BagRules.sell(bag.getItemDataOrNull(HAT)!, FABRIC, 1));
        // The refusals leave no trace: no coins and no mission progress.
        Assert.Equal(0, bank.coins);
        Assert.Empty(missions);
    }

    [Fact]
    public void Selling_a_worn_item_takes_it_off_first()
    {
        give(HAT, 1);
        Assert.True(wuzu.equip(bag.getItemDataOrNull(HAT)));
        missions.Clear();
        openBag();
        select(HAT);
        tap(find("SellButton"));
        Engine.Run(0.8f, Dt);
        tap(find("InventorySellButton"));
        Assert.Null(wuzu.hatItemData.Value);
        Assert.Equal(0, bag.getItemCount(HAT));
        // The purse is not set in this test, so the 20 is whatever a fresh game starts with plus
        // the price of the hat.
        Assert.Equal(20, bank.coins);
        Assert.True(SaveSystem.load<Wuzu.Character.EquippedItems>(FILENAMES.WUZU_EQUIP, out var worn));
        // The record must drop the hat as well, or the next start would load a worn item that the
        // bag no longer holds.
        Assert.Equal(-1, worn!.hatID);
    }

    [Fact]
    public void An_expansion_pays_once_adds_eight_cells_and_greys_while_the_purse_is_short()
    {
        // The size follows from the stored count: 36 + 3 × 8 = 60 slots. It is written before the
        // restart so that the bag is built with it.
        SecurePrefs.SetInt(KEYS.BAG_UPGRADE, 3);
        SecurePrefs.Save();
        restart();
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        Assert.Equal(60, bag.maxItemCount);
        // One gem short of the price, 100 × (3 + 1) = 400.
        setMoney(0, 399);
        openBag();
        tap(find("ExpandBagButton"));
        Engine.Run(0.8f, Dt);
        Assert.True(expansion.isShown);
        Assert.Equal("400", expansion._priceLabel.text);
        Assert.False(expansion.confirmAvailable);
        // The gems arrive while the pop-up is open, so the confirm has to become available without
        // reopening it.
        bank.modifyGemBy(101);
        Assert.True(expansion.confirmAvailable);

        // Three confirms again and one payment: 399 + 101 − 400 = 100 gems, and 60 + 8 = 68 slots.
        expansion.expandBag();
        expansion.expandBag();
        tap(find("ExpandBagConfirmButton"));
        Assert.Equal(100, bank.gems);
        Assert.Equal(68, bag.maxItemCount);
        Assert.Equal(4, SecurePrefs.GetInt(KEYS.BAG_UPGRADE));
        Assert.Equal(68, grid._slotItems.Count);
        Engine.Run(1f, Dt);
        Assert.False(expansion.isShown);

        // The gems, "Navibo" and the bag record were all written at once.
        restart();
        Assert.Equal((100, 68), (bank.gems, bag.maxItemCount));
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var saved));
        Assert.Equal(68, saved!.itemData.Count);
    }

    [Fact]
    public void At_the_cap_the_expansion_opens_nothing_and_a_late_confirm_takes_no_gems()
    {
        // Seven is the last count with an offer: 36 + 7 × 8 = 92 slots, and the next step costs
        // 800.
        SecurePrefs.SetInt(KEYS.BAG_UPGRADE, 7);
        SecurePrefs.Save();
        restart();
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        setMoney(0, 2000);
        openBag();
        tap(find("ExpandBagButton"));
        Engine.Run(0.8f, Dt);
        Assert.Equal("800", expansion._priceLabel.text);
        // The bag reached its largest meanwhile (another screen, an edited store): the confirm charges nothing.
        SecurePrefs.SetInt(KEYS.BAG_UPGRADE, 8);
        // The gems would cover the price, so only a fresh look at the stored count can refuse
        // this.
        expansion.expandBag();
        Assert.Equal(2000, bank.gems);
        Assert.Equal(92, bag.maxItemCount);
        Engine.Run(1f, Dt);

        tap(find("ExpandBagButton"));
        Engine.Run(0.8f, Dt);
        Assert.False(expansion.isShown);
    }

    [Fact]
    public void Using_a_wallpaper_closes_the_bag_first_and_uses_it_once_a_moment_later()
    {
        var used = new List<WallpaperReference>();
        give(WALLPAPER, 1);
        openBag();
        // The static hook is swapped for a recorder, so the list holds one entry for each use.
        WallpaperReference.useAction = used.Add;
        select(WALLPAPER);
        // Looked up once and kept, so the second tap needs no new search after the first has begun
        // to close the bag.
        var use = find("UseButton");
        tap(use);
        tap(use);
        // Still empty right after the taps: the use waits for the closing.
        Assert.Empty(used);
        Engine.Run(1f, Dt);
        Assert.False(screen.isShown);
        Assert.True(Wuzu.Touch.ActiveCamera.camera!.enabled);
        Assert.Single(used);
        Assert.Equal(WALLPAPER, used[0].ID);
    }

    [Fact]
    public void Placing_a_piece_closes_the_bag_and_starts_edit_mode_with_it()
    {
        give(CUSHION, 1);
        openBag();
        select(CUSHION);
        tap(find("PlaceItButton"));
        Engine.Run(1f, Dt);
        Assert.False(screen.isShown);
        // The one simulated second covers both the closing and the change to ROOM_PLACEMENT.
        Assert.Equal(GameState.ROOM_PLACEMENT, GameManager.instance.gameState.Value);
    }

    [Fact]
    public void Esc_closes_the_selling_pop_up_first_and_then_the_bag()
    {
        give(FABRIC, 2);
        openBag();
        select(FABRIC);
        tap(find("SellButton"));
        Engine.Run(0.8f, Dt);
        // One press may close one layer only: if it still counted during the Run below, the bag
        // would close too and the check that it is shown would fail.
        RawInput.backPressed = true;
        Engine.Step(Dt);
        Engine.Run(1f, Dt);
        Assert.False(selling.isShown);
        Assert.True(screen.isShown);
        Assert.Equal(2, bag.getItemCount(FABRIC));
        RawInput.backPressed = true;
        Engine.Step(Dt);
        Engine.Run(1f, Dt);
        Assert.False(screen.isShown);
    }

    [Fact]
    public void A_slot_the_catalogue_does_not_know_leaves_its_cell_empty_and_is_reported()
    {
        give(FABRIC, 1);
        // The unknown ID is written straight into an empty slot before opening, so the first
        // filling of the grid already meets it.
        var slot = bag.inventoryItems.First(s => s.isEmpty());
        slot.ID = 999999;
        slot.count = 1;
        openBag();
        Assert.Equal(new[] { FABRIC }, shownIds());
        Assert.Contains(analytics.errors, e => e.message.Contains("999999"));
        // Nothing is thrown away: the slot is still in the bag.
        Assert.Equal(1, bag.getItemCount(999999));
    }
}
