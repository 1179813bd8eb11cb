/*
 * Checks the bag's rules for adding, merging, sorting, growing, saving and loading through the
 * manager that ManagerFixture sets up. Many tests write the bag as text, start from it with
 * startWith, act, and then compare the slots in memory (slotsOf) and the saved slots (savedSlots)
 * with an expected text. Both are compared because a change normally reaches the save at once,
 * except while a room is being edited. Calling restart partway through a test checks what survives
 * a reload.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Inventory;
using Wuzu.Recipes;
using Wuzu.Save;

namespace Pebblewick.Tests.Inventory;

/// <summary>
/// In the slot texts "12003:25" is an item id and its count, "_" is an empty slot, and "+" fills
/// the rest of the bag with single 11004 items so that no slot is free.
/// </summary>
public class InventoryTests : ManagerFixture
{
    /// <summary>
    /// The last two flags are the returned pair: whether the items were added, and whether an empty
    /// slot was taken for them. Stacks with room count together: 28 and 27 have room for 2 + 3, so
    /// 5 fit without a new slot. With one stack of 29 and one empty slot the limit is 1 + 30 = 31,
    /// and 32 is refused whole.
    /// </summary>
    [Theory]
    // A stack tops up to 30 and the rest starts a new stack in the first empty slot.
    [InlineData("12003:25,_,_", FABRIC, 10, true, true, "12003:30,12003:5,_")]
    [InlineData("12003:25", FABRIC, 5, true, false, "12003:30,_")]
    // Hats take a slot each.
    [InlineData("15011:1", HAT, 1, true, true, "15011:1,15011:1,_")]
    [InlineData("_", HAT, 2, true, true, "15011:1,15011:1,_")]
    // More than a stack is spread over empty slots within the limit.
    [InlineData("", FABRIC, 75, true, true, "12003:30,12003:30,12003:15,_")]
    // A full bag takes what its stacks have room for, or nothing at all.
    [InlineData("12003:20,+", FABRIC, 10, true, false, "12003:30,11004:1")]
    [InlineData("12003:25,+", FABRIC, 10, false, false, "12003:25,11004:1")]
    [InlineData("12003:28,12003:27,+", FABRIC, 5, true, false, "12003:30,12003:30,11004:1")]
    [InlineData("_,12003:29,+", FABRIC, 31, true, true, "12003:30,12003:30,11004:1")]
    [InlineData("_,12003:29,+", FABRIC, 32, false, false, "_,12003:29,11004:1")]
    [InlineData("15011:1,+", HAT, 1, false, false, "15011:1,11004:1")]
    public void Adding_stacks_up_to_the_limit_and_adds_all_or_nothing(string start, int id, int count, bool added, bool newSlot, string expected)
    {
        // Splitting an empty string gives one empty entry rather than none, so the empty bag is
        // passed as an empty array.
        startWith(start.Length == 0 ? Array.Empty<string>() : start.Split(','));
        int newItems = 0;
        InventoryManager.OnNewItem += () => newItems++;
        // Only as many slots as the expected text names are compared.
        int n = expected.Split(',').Length;
        string before = savedSlots(n);

        var result = bag.tryAddItem(id, count);

        Assert.Equal((added, newSlot), result);
        Assert.Equal(expected, slotsOf(n));
        // A refused add must leave the saved record as it was, not just the slots in memory.
        Assert.Equal(added ? expected : before, savedSlots(n));
        // The event is raised once per add, not per slot: 75 fabric fill three new slots and still
        // count as one.
        Assert.Equal(newSlot ? 1 : 0, newItems);
    }

    /// <summary>
    /// Item 99911001 fits even in a full bag because it unlocks a recipe instead of taking a slot,
    /// and 424242 is refused with a slot free because no such item exists.
    /// </summary>
    [Theory]
    [InlineData("12003:25,+", FABRIC, 10, false)]
    [InlineData("12003:20,+", FABRIC, 10, true)]
    [InlineData("12003:25,12003:25,+", FABRIC, 10, true)]
    [InlineData("_,12003:29,+", FABRIC, 31, true)]
    [InlineData("_,12003:30,+", FABRIC, 31, false)]
    [InlineData("_,+", FABRIC, 30, true)]
    [InlineData("_,+", FABRIC, 31, false)]
    [InlineData("_,+", HAT, 1, true)]
    [InlineData("+", HAT, 1, false)]
    [InlineData("+", 99911001, 1, true)]
    [InlineData("_", 424242, 1, false)]
    public void Can_add_answers_exactly_what_an_add_would_do(string start, int id, int amount, bool expected)
    {
        startWith(start.Split(','));
        new RecipeManager().initialize();
        // The question is asked before the add, since the add changes the bag it is about.
        Assert.Equal(expected, bag.canAddItem(id, amount));
        Assert.Equal(expected, bag.tryAddItem(id, amount).added);
    }

    [Fact]
    public void Bag_grows_by_eight_slots_per_upgrade_up_to_a_hundred()
    {
        restart();
        Assert.Equal(36, bag.inventoryItems.Count);
        Assert.Equal(36, bag.emptySlotCount);
        (int used, int max) last = (-1, -1);
        InventoryManager.onInventoryCapacityChange += (u, m) => last = (u, m);

        // Three upgrades give 36 + 3 * 8 = 60 slots.
        for (int i = 0; i < 3; i++) bag.upgradeInventory();
        Assert.Equal((60, 60, 3, 3), (bag.maxItemCount, bag.inventoryItems.Count, bag.upgradeCount, SecurePrefs.GetInt(KEYS.BAG_UPGRADE)));
        Assert.Equal((0, 60), last);

        // These calls bring the total to nine, but 36 + 8 * 8 = 100 is reached at the eighth, so
        // the ninth changes neither the size nor the stored count.
        for (int i = 0; i < 6; i++) bag.upgradeInventory();
        Assert.Equal((100, 100, 8), (bag.maxItemCount, bag.inventoryItems.Count, SecurePrefs.GetInt(KEYS.BAG_UPGRADE)));

        restart();
        Assert.Equal(100, bag.inventoryItems.Count);
    }

    [Fact]
    public void Recipe_items_unlock_their_recipe_and_nothing_is_added_for_no_item()
    {
        restart();
        // A recipe item's id is 99900000 plus the id of the item it makes, and the unlocked list
        // holds that id negated. It reports added with no new slot, and the bag stays empty.
        Assert.Equal((true, false), bag.tryAddItem(99900000 + CHAIR, 1));
        Assert.Contains(-CHAIR, RecipeManager.instance.unlockedItems);
        Assert.Equal(36, bag.emptySlotCount);
        Assert.Empty(analytics.errors);

        // A null item and an unknown id are both refused without an exception, and each logs its
        // own error.
        Assert.Equal((false, false), bag.tryAddItem(null, 1));
        Assert.Equal((false, false), bag.tryAddItem(424242, 1));
        Assert.Equal(new[] { InventoryManager.NULL_ITEM_ERROR, InventoryManager.NULL_ITEM_ERROR }, analytics.errors.Select(e => e.message));
        Assert.Equal(36, bag.emptySlotCount);
    }

    [Fact]
    public void Lowering_a_count_removes_items_and_zero_empties_the_slot()
    {
        startWith("12003:5", "67:2", "15011:1");
        (int used, int max) last = (-1, -1);
        InventoryManager.onInventoryCapacityChange += (u, m) => last = (u, m);

        // Setting a count is enough to save the bag and raise the capacity event. The event's
        // first number is occupied slots, not items, so it stays at 3 here.
        bag.inventoryItems[1].count = 1;
        Assert.Equal("12003:5,67:1,15011:1", savedSlots(3));
        Assert.Equal((3, 36), last);

        // The slot is emptied in place, so the slots after it keep their positions.
        bag.inventoryItems[0].count = 0;
        Assert.True(bag.inventoryItems[0].isEmpty());
        Assert.Equal((2, 36), last);
        Assert.Equal("_,67:1,15011:1", savedSlots(3));
        Assert.Equal(0, bag.getItemCount(FABRIC));
    }

    /// <summary>
    /// Two stacks of 20 become 30 and 10, with the earliest slot filled first. Empty slots or other
    /// items in between do not stop a merge, and hats stay apart because their stack limit is 1.
    /// </summary>
    [Theory]
    [InlineData("12003:20,12003:20", "12003:30,12003:10")]
    [InlineData("12003:10,_,12003:10,12003:10", "12003:30,_,_,_")]
    [InlineData("12003:5,67:3,12003:5", "12003:10,67:3,_")]
    [InlineData("15011:1,_,15011:1", "15011:1,_,15011:1")]
    public void Reading_the_slots_merges_split_stacks_into_the_earliest(string start, string expected)
    {
        startWith(start.Split(','));
        int n = expected.Split(',').Length;
        // The read is the action under test: the getter itself merges the stacks and saves the
        // result.
        _ = bag.inventoryItems;
        Assert.Equal(expected, slotsOf(n));
        Assert.Equal(expected, savedSlots(n));
    }

    [Fact]
    public void Editing_a_room_changes_the_bag_but_does_not_write_it()
    {
        startWith("12003:5", "67:2");
        // In this state adds and count changes stay in memory, so the saved slots still show the
        // bag as it was before the edit.
        GameManager.instance.gameState.Value = GameState.ROOM_PLACEMENT;
        bag.tryAddItem(FABRIC, 3);
        bag.inventoryItems[1].count = 0;
        Assert.Equal("12003:8,_", slotsOf(2));
        Assert.Equal("12003:5,67:2", savedSlots(2));

        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        bag.saveInventory();
        Assert.Equal("12003:8,_", savedSlots(2));
    }

    /// <summary>
    /// By time puts the newest stamp first. By name ignores case: "fabric" comes between "Chair"
    /// and "Red hat", where a plain ordinal comparison would put it last.
    /// </summary>
    [Theory]
    [InlineData(InventorySortType.ByTime, "11001,67,15011,12003", false)]
    [InlineData(InventorySortType.ByType, "12003,15011,11001,67", true)]
    [InlineData(InventorySortType.ByName, "11001,12003,15011,67", true)]
    public void Sorting_orders_the_slots_and_places_the_empty_ones(InventorySortType order, string ids, bool emptyFirst)
    {
        // Stamps rise in this order; the names are "fabric", "Red hat", "Ticket" and "Chair".
        startWith("12003:5", "_", "15011:1", "67:2", "11001:1");
        bag.sortInventory(order);
        var items = bag.inventoryItems;
        var occupied = items.Where(s => !s.isEmpty()).Select(s => s.ID.ToString());
        Assert.Equal(ids, string.Join(",", occupied));
        // Four items leave most of the bag empty, so the first and last slots are enough to tell
        // at which end the empty ones were placed.
        Assert.Equal(emptyFirst, items[0].isEmpty());
        Assert.Equal(!emptyFirst, items[^1].isEmpty());
    }

    [Fact]
    public void A_restart_keeps_every_stack_its_count_and_its_time_stamp()
    {
        restart();
        bag.upgradeInventory();
        bag.tryAddItem(FABRIC, 47);
        clock.AdvanceSeconds(5);
        bag.tryAddItem(HAT, 2);
        bag.tryAddItem(TICKET, 3);
        // The 47 fabric were split 30 and 17. With the first stack cut to 12, the next read merges
        // them into one stack of 29, before the snapshot below is taken.
        bag.inventoryItems[0].count = 12;
        var hats = bag.inventoryItems.Where(s => s.ID == HAT).ToList();
        // Hats added in one call still get different stamps, which is what lets a lookup by id and
        // stamp find one particular hat.
        Assert.NotEqual(hats[0].timestamp, hats[1].timestamp);
        Assert.Same(hats[1], bag.getItemDataOrNull(HAT, hats[1].timestamp));
        var before = bag.inventoryItems.Select(s => (s.ID, s.timestamp, s.count)).ToList();

        restart();

        Assert.Equal(before, bag.inventoryItems.Select(s => (s.ID, s.timestamp, s.count)).ToList());
        Assert.Equal(44, bag.maxItemCount);
        // The reloaded slot points to the catalogue's own item object, not a copy.
        Assert.Same(bag.inventoryItems[0].itemReference, Wuzu.Items.ItemCatalogue.getItem(FABRIC));
    }

    [Fact]
    public void A_bag_file_that_does_not_fit_its_slots_loses_nothing()
    {
        // The record has 1 + 30 + 5 + 4 = 40 entries for 36 slots, and its fabric stack is over
        // the limit of 30. Split into 30 and 15, the fabric takes two slots, which with 30 lamps
        // and 4 hats makes exactly 36 once the five empty entries are dropped.
        var record = new InventoryWrapper();
        record.itemData.Add(slot(FABRIC, 45));
        for (int i = 0; i < 30; i++) record.itemData.Add(slot(GIFT_LAMP, 1));
        for (int i = 0; i < 5; i++) record.itemData.Add(new ItemData());
        for (int i = 0; i < 4; i++) record.itemData.Add(slot(HAT, 1));
        SaveSystem.save(FILENAMES.INVENTORY_SAVE, record);

        restart();

        Assert.Equal(36, bag.inventoryItems.Count);
        Assert.Equal((45, 30, 4), (bag.getItemCount(FABRIC), bag.getItemCount(GIFT_LAMP), bag.getItemCount(HAT)));
        Assert.True(bag.inventoryItems.All(s => s.isEmpty() || s.count <= InventoryManager.stackLimit(s.itemReference!)));
        Assert.Equal(0, bag.emptySlotCount);
    }

    /// <summary>
    /// Builds an item outside the bag, stamped with the clock's current time. The count is taken as
    /// given, even above the stack limit, which the oversized record needs.
    /// </summary>
    private ItemData slot(int id, int count)
    {
        var d = new ItemData(Wuzu.Items.ItemCatalogue.getItem(id), 0, clock.now.Ticks);
        d.setCountQuietly(count);
        return d;
    }

    [Fact]
    public void Capacity_label_shows_used_over_max_while_shown()
    {
        startWith("12003:5", "67:1");
        var o = SceneObject.CreateUI("Capacity", null);
        var label = o.AddComponent<Label>();
        // The label is added first because the display writes to the one on its own object. It
        // fills in the text straight away, without waiting for a change.
        var display = o.AddComponent<DisplayInventoryCapacity>();
        Assert.Equal("2/36", label.text);

        bag.tryAddItem(HAT, 1);
        Assert.Equal("3/36", label.text);
        bag.upgradeInventory();
        Assert.Equal("3/44", label.text);

        // While hidden the display ignores changes, and showing it again brings the text up to
        // date.
        o.SetActive(false);
        bag.tryAddItem(CHAIR, 1);
        Assert.Equal("3/44", label.text);
        o.SetActive(true);
        Assert.Equal("4/44", label.text);
    }

    [Fact]
    public void Save_records_are_written_with_the_keys_of_their_files()
    {
        // The stamp ends in 1 and is too large for a double to hold exactly, so the expected text
        // also shows that it is written as a whole number with no digit lost. An empty slot is
        // stored as id -1 with zero stamp and count.
        var slot = new ItemData(Wuzu.Items.ItemCatalogue.getItem(TICKET), 2, 638_720_000_000_000_001);
        Assert.Equal("""{"itemData":[{"ID":67,"timestamp":638720000000000001,"_count":2},{"ID":-1,"timestamp":0,"_count":0}]}""",
            SaveSystem.toJson(new InventoryWrapper { itemData = { slot, new ItemData() } }));
        Assert.Equal("""{"coins":5,"gems":0}""", SaveSystem.toJson(new Wuzu.Currencies.Currency { coins = 5 }));
        Assert.Equal("""{"unlockedItems":[11020,-11001]}""", SaveSystem.toJson(new UnlockedItemsWrapper { unlockedItems = new[] { 11020, -11001 } }));
    }
}
