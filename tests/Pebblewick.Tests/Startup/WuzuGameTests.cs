/*
 * Exercises WuzuGame as the host that boots, restarts and resets the game. One test compares its
 * list of manager types with the game manager's asset, one dirties a good deal of static state and
 * boots again to see it gone, and one restarts over the same data folder to see which values come
 * back. The difference to keep in mind is that boot starts a new game, while restart carries on
 * from what was saved.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Recipes;
using Wuzu.Save;
using Wuzu.UI;
using Wuzu.Touch;
using Wuzu.Scenes;
using Wuzu.Character;
using Wuzu.Boot;

namespace Pebblewick.Tests.Startup;

/// <summary>The game host: fresh games, restarts over the same data, and the boot order it shares with the game.</summary>
public sealed class WuzuGameTests : IDisposable
{
    /// <summary>
    /// A single item whose name differs from the content's, so a test can tell which catalogue is
    /// in use.
    /// </summary>
    private const string CATALOGUE = """[{"$type": "MaterialReference", "ID": 12003, "itemName": "test fabric", "rariety": 1}]""";
    private readonly TemporaryDataFolder _folder = new();

    public void Dispose()
    {
        WuzuGame.reset();
        _folder.Dispose();
    }

    /// <summary>
    /// Starts each type in managerTypes over the test's own folder, so that a later boot or restart
    /// has something to clear or to read back.
    /// </summary>
    private void bootWithEverything() => WuzuGame.boot(new GameOptions
    {
        clock = new ManualClock(new DateTime(2026, 1, 5, 12, 0, 0)),
        dataFolder = _folder,
        catalogue = CATALOGUE,
        state = GameState.UNDERGROUND,
        managers = WuzuGame.managerTypes.ToArray(),
    });

    [Fact]
    public void The_host_starts_managers_in_the_order_the_game_manager_asset_authors()
    {
        WuzuGame.boot(new GameOptions { clock = new ManualClock() });
        var authored = GameManager.instance.initializableAssets.Select(a => a.GetType()).ToArray();
        // Compared as sequences: the same types in another order fail too.
        Assert.Equal(authored, WuzuGame.managerTypes);
    }

    [Fact]
    public void A_new_game_forgets_everything_the_last_one_set()
    {
        bootWithEverything();
        Assert.True(InventoryManager.instance.tryAddItem(12003, 2).added);
        InventoryManager.OnNewItem += () => { };
        ScreenStack.depth = 3;
        UndergroundSceneBuilder.buildCamera();
        Engine.Step(1f / 60f);
        Assert.NotNull(ActiveCamera.camera);
        ContentRoot.Use(_folder.root);

        // No managers are asked for this time, so any instance found below would be left over from
        // the first game.
        WuzuGame.boot(new GameOptions { clock = new ManualClock() });

        Assert.Null(DayManager.instance);
        Assert.Null(CurrencyManager.instance);
        Assert.Null(InventoryManager.instance);
        Assert.Null(WuzuData.instance);
        Assert.Null(RecipeManager.instance);
        Assert.Equal(0, DepthController.CANVAS_DEPTH);
        Assert.Null(ActiveCamera.camera);
        Assert.Equal(Path.GetFullPath(ContentRoot.besideBinaries), ContentRoot.folder);
        Assert.Equal(GameState.LOADING, GameManager.instance.gameState.Value);
        // The content's catalogue again, not the test's.
        Assert.NotEqual("test fabric", ItemCatalogue.getItem(12003)?.itemName);
        Assert.NotEmpty(ItemCatalogue.instance.itemList);
    }

    [Fact]
    public void A_restart_makes_the_managers_anew_from_what_was_saved()
    {
        bootWithEverything();
        var bag = InventoryManager.instance;
        Assert.True(bag.tryAddItem(12003, 2).added);
        bag.saveInventory();
        PlainPrefs.SetInt(KEYS.SFX, 0); // never saved

        WuzuGame.restart(new[] { typeof(InventoryManager) });

        Assert.NotSame(bag, InventoryManager.instance);
        // The two items can only come from the file, since the manager is a new object and
        // saveInventory ran before the restart.
        Assert.Equal(2, InventoryManager.instance.getItemCount(12003));
        Assert.False(PlainPrefs.HasKey(KEYS.SFX));
        // RecipeManager ran before the restart but is not in the list passed to it, so it does not
        // come back.
        Assert.Null(RecipeManager.instance);
        // The state given to the first boot is kept without being passed again.
        Assert.Equal(GameState.UNDERGROUND, GameManager.instance.gameState.Value);
        // The game manager is not accepted as an entry in the list of managers to start.
        Assert.Throws<ArgumentException>(() => WuzuGame.restart(new[] { typeof(GameManager) }));
    }
}
