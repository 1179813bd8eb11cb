/*
 * Puts a test in the loaded house and gives it shortcuts to the managers, the cabinet screen and
 * simulated taps. The constructor and restart both load the main scenes after the base has set the
 * game up, since screen and openCabinet need a current main interface.
 */
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Cabinet;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Recipes;
using Wuzu.Scenes;

namespace Pebblewick.Tests.Cabinet;

using Services = Pebblewick.Platform.Services;

/// <summary>A fresh game with the house and its main interface on a manual clock and a temporary data folder.</summary>
public abstract class CabinetFixture : Pebblewick.Tests.Core.GameFixture
{
    protected const float Dt = 1f / 60f;
    /// <summary>
    /// The recipes a new game starts with, in the order the cabinet lists them.
    /// </summary>
    protected static readonly int[] DEFAULT_RECIPES = { 11020, 11023, 11045, 11076, 11167 };
    protected static readonly Type[] MANAGERS = Pebblewick.Tests.Core.GameFixture.HOUSE_MANAGERS;

    protected CabinetFixture() : base(new DateTime(2026, 5, 4, 12, 0, 0), MANAGERS) => Pebblewick.Tests.ScreenFrame.MainScenes.load();

    /// <summary>
    /// Looked up at each use, so no instance is held across a restart.
    /// </summary>
    protected static RecipeManager book => RecipeManager.instance;
    protected static InventoryManager bag => InventoryManager.instance;
    protected static CabinetCanvas screen => MainInterface.current!.parts.cabinet;

    protected override void restart()
    {
        base.restart();
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
    }

    /// <summary>
    /// Throws with the name, so a missing object fails here and not as a null later.
    /// </summary>
    protected static SceneObject find(string name) =>
        SceneObject.FindGlobalActive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    protected static void tap(SceneObject o)
    {
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(o.rectTransform!);
        // Press and release each get their own step, so the engine sees both.
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    /// <summary>The menu's cabinet entry, and the fade it opens behind.</summary>
    protected static void openCabinet()
    {
        if (!MainInterface.current!.parts.menuPanel.sceneObject.activeSelf) tap(find("MenuButton"));
        tap(find("CabinetButton"));
        Engine.Run(1f, Dt);
    }
}
