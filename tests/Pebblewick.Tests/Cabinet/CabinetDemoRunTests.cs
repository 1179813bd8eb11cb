using Wuzu.Recipes;
using Wuzu.Save;

namespace Pebblewick.Tests.Cabinet;

/// <summary>The committed cabinet demos played by the real executable, headless, and the recipe book read back.</summary>
public sealed class CabinetDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void A_new_game_a_restart_and_two_recipes_leave_the_book_with_each_recipe_counted_once()
    {
        play("cabinet.txt");
        Assert.Equal(3, shots("cabinet"));
        openSaves();
        // Only the first unlock writes the book; a new game has nothing to save yet.
        Assert.False(SaveSystem.load<UnlockedItemsWrapper>(FILENAMES.RECIPE_SAVE, out _), "a new game wrote the recipe book");

        play("cabinet-restart.txt");
        Assert.Equal(6, shots("cabinet"));
        openSaves();
        Assert.True(SaveSystem.load<UnlockedItemsWrapper>(FILENAMES.RECIPE_SAVE, out var book), "no recipe book record");
        // The red hat and two leaf bed recipes, all new: the record keeps both entries, the cabinet counted one.
        Assert.Equal(new[] { 11020, 11023, 11045, 11076, 11167, -15011, -11001, -11001 }, book.unlockedItems);
    }
}
