/*
 * Base for store tests that need the running game: it boots the house managers on a set clock,
 * loads the main scenes and offers shortcuts to the store, purse and bag. The shortcuts look their
 * object up on each use, so they still lead to the live one after restart. Tests usually set up
 * money and saves first, then call openStore, which lets the engine run until the store shows.
 */
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Overlay;
using Wuzu.Recipes;
using Wuzu.Save;
using Wuzu.Scenes;
using Wuzu.Shop;
using Wuzu.UI;

namespace Pebblewick.Tests.Shop;

/// <summary>A fresh game with the house and its main interface (and so the store) at 10:00 on a manual clock.</summary>
public abstract class ShopFixture : Pebblewick.Tests.Core.GameFixture
{
    protected const float Dt = 1f / 60f;
    protected static readonly DateTime MORNING = new(2026, 5, 1, 10, 0, 0);
    protected static readonly Type[] MANAGERS = Pebblewick.Tests.Core.GameFixture.HOUSE_MANAGERS;

    protected ShopFixture() : this(MORNING) { }

    protected ShopFixture(DateTime start) : base(start, MANAGERS) => Pebblewick.Tests.ScreenFrame.MainScenes.load();

    protected override void restart()
    {
        // The game itself has to be up again before the scenes that hang on its managers are
        // loaded.
        base.restart();
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
    }

    protected static ShopCanvas store => MainInterface.current!.parts.store;
    protected static ShopListingManager shop => store._listingManager;
    protected static CurrencyManager bank => CurrencyManager.instance;
    protected static InventoryManager bag => InventoryManager.instance;

    protected static void setMoney(int coins, int gems)
    {
        // The bank takes changes, not balances, so the difference is passed: with 30 coins held
        // and 100 wanted, it adds 70.
        bank.modifyCoinBy(coins - bank.coins);
        bank.modifyGemBy(gems - bank.gems);
    }

    /// <summary>Fills every empty slot with single pieces of furniture, so nothing new fits.</summary>
    protected static void fillBag()
    {
        while (bag.emptySlotCount > 0) Assert.True(bag.tryAddItem(11095, 1).added);
    }

    protected static ShopListingManager.ShopListingWrapper saved()
    {
        // Reads the stored record, not the manager's list in memory, so a test can tell whether a
        // change was really written.
        Assert.True(SaveSystem.load<ShopListingManager.ShopListingWrapper>(FILENAMES.SHOP_LISTING, out var w), "no \"slit\" record");
        return w!;
    }

    protected static SceneObject find(string name) =>
        SceneObject.FindGlobalActive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    protected static void tap(SceneObject o)
    {
        // The press and the release each get a frame of their own, so the engine sees the button
        // go down and then up.
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(o.rectTransform!);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    /// <summary>The store's way in (the shop's door outside makes this call), and the fade it opens behind.</summary>
    protected static void openStore()
    {
        ShopCanvas.openStore();
        Engine.Run(1f, Dt);
        Assert.True(store.isShown, "the store did not open");
    }

    protected static void closeStore()
    {
        ScreenStack.hideAndShowHouse(store);
        Engine.Run(0.5f, Dt);
    }

    protected static string toastText() =>
        GlobalCanvas.exists && GlobalCanvas.instance.centerMessage.isShowing ? GlobalCanvas.instance.centerMessage.label.text : "";
}
