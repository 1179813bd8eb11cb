/*
 * Sets up the game for the gem offer tests and gives them short ways to reach its managers, fill
 * the purse and the bag, and press buttons. The base fixture boots the game first; the main scenes
 * are loaded on top when a test class asks for them, and again after restart(). Input and time are
 * driven by hand: helpers set RawInput and then step the engine, which is what makes the game
 * notice.
 */
using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Album;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Friends;
using Wuzu.IAP;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Overlay;
using Wuzu.Recipes;
using Wuzu.Save;
using Wuzu.Scenes;

namespace Pebblewick.Tests.GemOffers;

using Services = Pebblewick.Platform.Services;

/// <summary>A fresh game with the house and its main interface, the advert stand-in recording, a manual clock.</summary>
public abstract class GemOffersFixture : Pebblewick.Tests.Core.GameFixture
{
    protected const float Dt = 1f / 60f;
    /// <summary>
    /// Noon leaves exactly twelve hours to midnight, which the day-limit tests count on.
    /// </summary>
    protected static readonly DateTime START = new(2026, 5, 4, 12, 0, 0);
    protected static readonly Type[] MANAGERS = Pebblewick.Tests.Core.GameFixture.HOUSE_MANAGERS;

    /// <summary>
    /// Kept so that restart() brings back the same setup the constructor made.
    /// </summary>
    private readonly bool _scenes;

    protected GemOffersFixture(bool scenes = true) : base(START, MANAGERS)
    {
        _scenes = scenes;
        if (scenes) Pebblewick.Tests.ScreenFrame.MainScenes.load();
    }

    protected static CurrencyManager bank => CurrencyManager.instance;
    protected static InventoryManager bag => InventoryManager.instance;
    protected static IAPCanvas screen => MainInterface.current!.parts.gemScreen;
    protected static RandomBoxCanvas reveal => screen._randomBoxCanvas;
    protected static RecordingAdsService ads => (RecordingAdsService)Services.ads;

    /// <summary>The ads manager on the recording stand-in, run until it has loaded.</summary>
    protected static void startAds()
    {
        AdsManager.install(ids: new AdUnitID { AOS_IS_AdUnitID = "is", AOS_RV_AdUnitID = "rv", AOS_BN_AdUnitID = "bn" });
        Engine.Run(7f, Dt);
    }

    protected static string toastText() =>
        GlobalCanvas.exists && GlobalCanvas.instance.centerMessage.isShowing ? GlobalCanvas.instance.centerMessage.label.text : "";

    /// <summary>Fills the bag until only <paramref name="free"/> slots are left (one piece of furniture a slot).</summary>
    protected static void leaveFreeSlots(int free)
    {
        // A refused add fails the test at once; without the assert the loop would never end. A bag
        // that already has fewer free slots is left alone.
        int id = ItemCatalogue.instance.itemDict.Values.First(i => i.itemType == ItemType.FURNITURE).ID;
        while (bag.emptySlotCount > free) Assert.True(bag.tryAddItem(id, 1).added);
    }

    /// <summary>
    /// Counts pieces, not slots: a stack of three adds 3.
    /// </summary>
    protected static int itemsInBag() => bag.inventoryItems.Where(s => s.ID > 0).Sum(s => s.count);

    protected void setMoney(int coins, int gems)
    {
        // The managers take a change, not a total: going from 350 gems to 300 passes -50.
        bank.modifyCoinBy(coins - bank.coins);
        bank.modifyGemBy(gems - bank.gems);
    }

    protected override void restart()
    {
        // The scenes need the rebooted game, so the base goes first.
        base.restart();
        if (_scenes) Pebblewick.Tests.ScreenFrame.MainScenes.load();
    }

    protected static SceneObject find(string name) =>
        SceneObject.FindGlobalActive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    protected static void tap(SceneObject o)
    {
        // The press and the release each get a frame of their own, so the game sees both.
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(o.rectTransform!);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    protected static void openScreen()
    {
        IAPCanvas.raiseToggleIAPCanvas();
        Engine.Run(0.5f, Dt);
        Assert.True(screen.isShown);
    }

    protected static string labelOf(GemOfferButton b) => b._buttonLabel.text;

    /// <summary>
    /// Reads 0 when no free gems have been taken yet.
    /// </summary>
    protected static long freeGemTimer => SecurePrefs.GetLong(KEYS.FREE_COIN_TIMER, 0);
}
