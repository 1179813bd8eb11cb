/*
 * Sets up the game for bag screen tests and gives them short ways to reach and operate it. The
 * base constructor starts the managers at a fixed time, then the scenes are loaded and mission
 * events are recorded. Helpers such as openBag and select work through simulated pointer input and
 * engine steps, so a test follows the path of a real tap, while setMoney and give change the
 * managers directly. Helpers that use the bag's cells expect openBag to have run.
 */
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Missions;
using Wuzu.Recipes;
using Wuzu.Scenes;
using Wuzu.UI;

namespace Pebblewick.Tests.BagScreen;

/// <summary>A fresh game with the house and its main interface (and so the bag screen) at 10:00 on a manual clock.</summary>
public abstract class BagScreenFixture : Pebblewick.Tests.Core.GameFixture
{
    protected const float Dt = 1f / 60f;
    protected static readonly DateTime MORNING = new(2026, 5, 1, 10, 0, 0);
    protected static readonly Type[] MANAGERS = Pebblewick.Tests.Core.GameFixture.HOUSE_MANAGERS;

    /// <summary>The daily-mission events raised, in order.</summary>
    protected readonly List<DailyMissionType> missions = new();

    protected BagScreenFixture() : base(MORNING, MANAGERS)
    {
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        // Subscribed after the scenes are loaded, so events raised during loading are not in the
        // list.
        DailyMissionController.OnDailyMission += m => missions.Add((DailyMissionType)m);
    }

    /// <summary>
    /// Looked up anew at each use rather than stored, so the helpers follow whichever main
    /// interface is current.
    /// </summary>
    protected static InventoryCanvas screen => MainInterface.current!.parts.bagScreen;
    protected static InventorySlots grid => screen._slots;
    protected static InventorySelectedItem selection => screen._selection;
    protected static InventorySellingCanvas selling => screen._sellingCanvas;
    protected static ExpandBag expansion => screen._expansionPopup;
    protected static InventoryManager bag => InventoryManager.instance;
    protected static CurrencyManager bank => CurrencyManager.instance;
    protected static WuzuData wuzu => WuzuData.instance;

    /// <summary>
    /// The managers take changes, not totals, so the difference is passed: with 500 coins, a wanted
    /// 20 becomes a change of -480.
    /// </summary>
    protected static void setMoney(int coins, int gems)
    {
        bank.modifyCoinBy(coins - bank.coins);
        bank.modifyGemBy(gems - bank.gems);
    }

    /// <summary>
    /// A full bag fails the test here, at its setup, rather than later with a puzzling count.
    /// </summary>
    protected static void give(int id, int count) => Assert.True(bag.tryAddItem(id, count).added, $"no room for {count} of {id}");

    protected static SceneObject find(string name) =>
        SceneObject.FindGlobalActive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>
    /// Press and release need a step each, or the engine would never see the button down. The tap
    /// goes to a point on the screen, so the object must be visible there.
    /// </summary>
    protected static void tap(SceneObject o)
    {
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(o.rectTransform!);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    protected static void tap(Component c) => tap(c.sceneObject);

    /// <summary>The menu's bag entry, and the fade it opens behind.</summary>
    protected static void openBag()
    {
        // InventoryButton can be found only while it is active, so the menu panel is opened first
        // if it is closed.
        if (!MainInterface.current!.parts.menuPanel.sceneObject.activeSelf) tap(find("MenuButton"));
        tap(find("InventoryButton"));
        Engine.Run(1f, Dt);
        Assert.True(screen.isShown, "the bag did not open");
    }

    /// <summary>
    /// Goes straight to the screen stack instead of tapping, then runs half a second for the change
    /// to play out.
    /// </summary>
    protected static void closeBag()
    {
        ScreenStack.hideAndShowHouse(screen);
        Engine.Run(0.5f, Dt);
    }

    /// <summary>The item IDs the grid shows from its first cell on, up to the first empty cell.</summary>
    protected static List<int> shownIds()
    {
        var ids = new List<int>();
        for (int i = 0; i < grid._slotItems.Count; i++)
        {
            var cell = grid.cellAt(i);
            // Stops at the first gap: cells holding 12003, nothing, 15011 give only 12003.
            if (cell.itemData == null) break;
            ids.Add(cell.itemData.ID);
        }
        return ids;
    }

    protected static InventoryItem cellOf(int id) => grid.cellOf(id) ?? throw new InvalidOperationException($"no cell shows {id}");

    protected static void select(int id)
    {
        tap(cellOf(id));
        // The cell is looked up again after the tap, so the check holds against what the grid
        // shows now.
        Assert.Same(cellOf(id), selection.selectedItem);
    }

    /// <summary>
    /// Also false when the button itself is on but a parent is switched off.
    /// </summary>
    protected static bool shown(Button b) => b.sceneObject.activeInHierarchy;
}
