/*
 * Drives RecipeManager through recipe items put in the bag and through direct unlocks, with
 * restart() standing for a new start of the game. A recipe in unlockedItems is stored as its item
 * id once seen and as the negated id while new. Recipes not yet unlocked wait in the regular,
 * Halloween or holiday list. Random unlocks draw from one of those lists.
 */
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Items;
using Wuzu.Recipes;

namespace Pebblewick.Tests.Recipes;

public class RecipeBookTests : ManagerFixture
{
    /// <summary>
    /// Looked up on each use, so code after restart() gets the instance that is then current.
    /// </summary>
    private static RecipeManager book => RecipeManager.instance;

    [Fact]
    public void A_fresh_book_has_the_five_starting_recipes_and_locks_the_rest_by_season()
    {
        restart();
        Assert.Equal(DEFAULT_RECIPES, book.unlockedItems);
        // Sorted, because the order of the locked list is not part of the rule.
        Assert.Equal(new[] { CHAIR, HAT, SCARF }, book.lockedItems.OrderBy(x => x));
        Assert.Equal(new[] { PUMPKIN }, book.lockedHalloweenItems);
        Assert.Equal(new[] { SLED }, book.lockedHolidayItems);
        Assert.True(ItemCatalogue.isRecipeUnlocked(11020));
        Assert.False(ItemCatalogue.isRecipeUnlocked(CHAIR));

        // The starting recipes are not given twice on the next start.
        restart();
        Assert.Equal(DEFAULT_RECIPES, book.unlockedItems);
    }

    [Fact]
    public void A_recipe_is_new_until_seen_and_the_book_survives_a_restart()
    {
        restart();
        // A recipe item's id is 99900000 plus the id of the item it teaches. Adding it to the bag
        // puts -CHAIR at the end of the unlocked list.
        bag.tryAddItem(99900000 + CHAIR, 1);
        Assert.Equal(-CHAIR, book.unlockedItems[^1]);
        Assert.DoesNotContain(CHAIR, book.lockedItems);
        // The negated entry does not count as unlocked yet; isUnlockedOrNew accepts both signs.
        Assert.False(book.isUnlocked(CHAIR));
        Assert.True(book.isUnlockedOrNew(CHAIR));

        // Only the exact entry counts, so a second one before it is seen adds a second new entry.
        bag.tryAddItem(99900000 + CHAIR, 1);
        Assert.Equal(2, book.unlockedItems.Count(x => x == -CHAIR));

        restart();
        Assert.Equal(DEFAULT_RECIPES.Append(-CHAIR).Append(-CHAIR), book.unlockedItems);
        Assert.DoesNotContain(CHAIR, book.lockedItems);

        book.seenAllUnlocked();
        // Both -CHAIR entries become a single CHAIR, so marking as seen also removes the
        // duplicate.
        Assert.Equal(DEFAULT_RECIPES.Append(CHAIR), book.unlockedItems);
        Assert.True(book.isUnlocked(CHAIR));

        // With the seen entry in place, another copy of the recipe adds nothing.
        bag.tryAddItem(99900000 + CHAIR, 1);
        restart();
        Assert.Equal(DEFAULT_RECIPES.Append(CHAIR), book.unlockedItems);
    }

    [Theory]
    [InlineData(GIFT_LAMP)] // not made at the worktable
    [InlineData(-5)]
    [InlineData(11020)] // already held
    public void Unlocking_what_cannot_be_unlocked_changes_nothing(int id)
    {
        restart();
        book.unlockItem(id);
        Assert.Equal(DEFAULT_RECIPES, book.unlockedItems);
        // Neither the starting recipes nor a refused unlock writes a save, so there is nothing to
        // load.
        Assert.False(Wuzu.Save.SaveSystem.load<UnlockedItemsWrapper>(Wuzu.Save.FILENAMES.RECIPE_SAVE, out _));
    }

    /// <summary>
    /// Group 7 is not a known group and falls back to the regular one.
    /// </summary>
    [Theory]
    [InlineData(RecipeManager.GROUP_REGULAR, new[] { HAT, SCARF, CHAIR })]
    [InlineData(RecipeManager.GROUP_HALLOWEEN, new[] { PUMPKIN })]
    [InlineData(RecipeManager.GROUP_HOLIDAY, new[] { SLED })]
    [InlineData(7, new[] { HAT, SCARF, CHAIR })]
    public void A_random_unlockable_recipe_comes_from_its_group_until_none_is_left(int group, int[] ids)
    {
        restart();
        var seen = new HashSet<int>();
        // With three recipes equally likely, 60 draws miss one about once in ten billion runs.
        for (int i = 0; i < 60; i++) seen.Add(book.randomUnlockableItem(group));
        Assert.Equal(ids.OrderBy(x => x), seen.OrderBy(x => x));

        foreach (int id in ids) book.unlockItem(id);
        // An empty group gives -1, which callers must not take for an item id.
        Assert.Equal(-1, book.randomUnlockableItem(group));
    }

    /// <summary>
    /// The seasonal cards borrow a key: RECIPE stands for the Halloween colours and MATERIAL for
    /// the holiday ones.
    /// </summary>
    [Theory]
    [InlineData(CHAIR, ItemType.FURNITURE)]
    [InlineData(HAT, ItemType.WEARABLE)]
    [InlineData(SCARF, ItemType.WEARABLE)]
    [InlineData(PUMPKIN, ItemType.RECIPE)]
    [InlineData(SLED, ItemType.MATERIAL)]
    public void Cards_use_the_colour_set_of_their_kind_or_season(int id, ItemType set)
    {
        // The authored book, as the game ships it.
        DataAssets.Reset();
        var authored = DataAssets.Load<RecipeManager>("RecipeManager");
        Assert.NotNull(authored);
        authored!.initialize();
        // Four sets serve the five cards, as HAT and SCARF share one.
        Assert.Equal(4, authored.colorDict.Count);
        var colours = authored.getWorktableColors(ItemCatalogue.getItem(id)!);
        Assert.NotNull(colours);
        Assert.Equal(set, colours!.targetType);
        Assert.True(colours.cardSprite.isSet && colours.flipCardSprite.isSet);
        Assert.Equal(DEFAULT_RECIPES, authored.defaultRecipes);
    }
}
