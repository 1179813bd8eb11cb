/*
 * Plays the main interface as a finger would and checks what follows on screen, in sound and in
 * the recorded analytics. Tests load the scenes, act through simulated taps, raised events or a
 * changed game state, and then step the engine by fixed amounts to look at moments inside a
 * transition as well as at its end. The short waits are therefore part of what is checked: a
 * changed fade or flight time can break them even when the end state is right.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Overlay;
using Wuzu.Touch;
using Wuzu.UI;

namespace Pebblewick.Tests.ScreenFrame;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

/// <summary>The main interface's buttons, screens, flying items and tap sparkle, on the scenes the game loads.</summary>
public sealed class MainInterfaceTests : FrameFixture
{
    /// <summary>
    /// The columns are the button, the screen it opens, whether that screen is full-screen, and its
    /// close button. The settings row has no close button because the test closes that pop-up by
    /// tapping beside it.
    /// </summary>
    [Theory]
    [InlineData("InventoryButton", "InventoryCanvas", true, "InventoryCanvas/InventoryPanel/InventoryBackButton")]
    [InlineData("ShopButton", "IAPCanvas", true, "IAPCanvas/GemShop/IAPCloseButton")]
    [InlineData("SettingsButton", "SettingsCanvas", false, "")]
    public void Buttons_open_their_screens_and_the_screens_close_again(string button, string screenName, bool fullScreen, string closeButton)
    {
        EventsManager.install();
        loadMainScenes();
        var hud = find("GeneralUI").GetComponent<Canvas>()!;
        var camera = ActiveCamera.camera!;
        var fade = GlobalCanvas.instance.fadeInOut;
        var screen = find(screenName).GetComponent<CanvasBase>()!;
        // The bag and shop buttons are reached through the menu, so it has to be opened first; the
        // settings button is tapped directly.
        if (button != "SettingsButton") tap("MenuButton");

        tap(button);
        // A full-screen switch is sampled twice: 0.1 s after the tap the fade is up but the screen
        // is not, and 0.15 s later the screen has replaced the house and its buttons. The swap
        // must fall between the two.
        if (fullScreen)
        {
            run(0.1f);
            Assert.True(fade.isShowing);
            Assert.False(screen.isShown, "the screen waits for the cover");
            run(0.15f);
            Assert.True(screen.isShown);
            Assert.False(camera.enabled);
            Assert.False(hud.enabled);
        }
        else
        {
            Assert.False(fade.isShowing);
            run(0.7f);
            Assert.True(screen.isShown);
            Assert.True(camera.enabled);
            Assert.Contains("PopupOpen", audio.playedSounds);
        }
        // Lets the fade clear completely before the closing tap, so that closing starts from a
        // settled screen.
        run(1f);
        Assert.False(fade.isShowing);
        Assert.Contains(((RecordingAnalytics)Services.analytics).events, e => e.name == "Enter_" + screenName);

        if (fullScreen)
        {
            tap(closeButton);
            run(0.1f);
            Assert.False(camera.enabled, "the house comes back only under the cover");
            run(0.15f);
            Assert.True(camera.enabled);
            Assert.True(hud.enabled);
        }
        else
        {
            // A tap beside the window lands on the backdrop.
            tapAt(new Vector2(30, 30));
            run(0.1f);
            Assert.Contains("PopupClose", audio.playedSounds);
        }
        run(1f);
        Assert.False(screen.isShown);
        Assert.False(fade.isShowing);
        Assert.True(hud.enabled);
    }

    [Fact]
    public void The_bag_screen_stops_answering_its_event_while_switched_off()
    {
        loadMainScenes();
        var screen = find("InventoryCanvas").GetComponent<Wuzu.Inventory.InventoryCanvas>()!;
        screen.sceneObject.SetActive(false);
        Wuzu.Inventory.InventoryCanvas.raiseToggleInventoryCanvas();
        // The camera serves as the sign here: had the screen answered, the house would have been
        // switched off.
        Assert.True(ActiveCamera.camera!.enabled);

        screen.sceneObject.SetActive(true);
        Wuzu.Inventory.InventoryCanvas.raiseToggleInventoryCanvas();
        // No step runs between the event and this check, so the camera goes off within the call
        // itself. That differs from the button's route, where it waits for the fade.
        Assert.False(ActiveCamera.camera!.enabled);
        run(0.5f);
        Assert.True(screen.isShown);
    }

    // starts: seconds at which each item is given.
    [Theory]
    [InlineData(false, "0,0,0", 3)]
    [InlineData(false, "0,1,2.4", 2)]
    [InlineData(true, "0,0,0", 3)]
    public void Items_fly_to_their_target_and_the_bag_icon_waits_for_the_last(bool toMenu, string starts, int pooled)
    {
        loadMainScenes();
        var manager = find("ItemParticleManager").GetComponent<ItemParticleManager>()!;
        var bag = manager._tempBagIcon!;
        var origin = find("ExploreButton").rectTransform!;
        // An item bound for the menu flies to the menu button and leaves the temporary bag icon
        // off; otherwise that icon is itself the target.
        var target = toMenu ? find("MenuButton").rectTransform! : bag;
        // The invariant culture keeps "2.4" readable on machines whose decimal sign is a comma.
        var times = starts.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var sprite = Graphics.sprites.Get("items/12003");
        Assert.False(bag.sceneObject.activeSelf);

        int given = 0;
        bool bagShown = false;
        // Six seconds of frames, enough for an item given at 2.4 s to land and for the icon to go
        // away again.
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            float now = frame * Dt;
            // A loop and not a single check, because several items can be due in one frame:
            // "0,0,0" gives all three in frame 0.
            while (given < times.Length && now >= times[given])
            {
                ItemParticleManager.raiseItemAcquired(origin, sprite, new Vector2(90, 90), toMenu);
                given++;
            }
            Engine.Step(Dt);
            // The bag icon is up for as long as anything flies to it.
            if (manager.activeCount > 0) Assert.Equal(!toMenu, bag.sceneObject.activeSelf);
            // Remembers whether the icon was up in any frame, as by the end it is off in every
            // case.
            bagShown |= bag.sceneObject.activeSelf;
        }

        Assert.Equal(0, manager.activeCount);
        Assert.Equal(!toMenu, bagShown);
        Assert.False(bag.sceneObject.activeSelf);
        // The pool grows to the number of items in the air together. Three at once need three
        // particles, while "0,1,2.4" needs only two, because the third item takes over a particle
        // that has already landed. Idle equals pooled once all have been handed back.
        Assert.Equal(pooled, manager.pooledCount);
        Assert.Equal(pooled, manager.idleCount);
        Assert.Equal(times.Length, audio.playedSounds.Count(s => s == "Acquisition"));
        // Landed particles are switched off, so without includeInactive the search would pass them
        // over.
        var particles = manager.sceneObject.GetComponentsInChildren<ItemParticle>(includeInactive: true);
        Assert.Equal(pooled, particles.Count);
        foreach (var p in particles)
        {
            Assert.False(p.sceneObject.activeSelf);
            // Each landed where its target was.
            Assert.True(Vector2.Distance(RectTransformUtility.ScreenCenter(target), new Vector2(p.transform.position.X, p.transform.position.Y)) < 1f);
            Assert.Same(sprite, p._itemIconImage.sprite);
        }
    }

    [Fact]
    public void A_tap_anywhere_sparkles_once_and_the_sparkle_goes_idle()
    {
        loadMainScenes();
        var fx = find("ClickEffect").GetComponent<ClickEffect>()!;
        var systems = fx.sceneObject.GetComponentsInChildren<UIParticleSystem>();
        tapAt(new Vector2(300, 700));
        Engine.Step(Dt);
        // Press and release together must make one click sound, not one each.
        Assert.Equal(1, audio.playedSounds.Count(s => s == "Click"));
        Assert.All(systems, s => Assert.True(s.particleCount > 0));
        // Where the finger was, in the sparkle's canvas units.
        Assert.Equal(new Vector2(300, 700) / fx.ratio, fx.rectTransform.anchoredPosition);
        run(1f);
        Assert.All(systems, s => Assert.False(s.isAlive));
    }

    [Theory]
    [InlineData(GameState.UNDERGROUND, true)]
    [InlineData(GameState.ROOM_PLACEMENT, false)]
    [InlineData(GameState.EXTERIOR, true)]
    public void House_buttons_step_aside_in_edit_mode(GameState state, bool shown)
    {
        loadMainScenes();
        var explore = find("GeneralUI/ExploreButton");
        // The buttons follow the state as soon as it is set; no step is needed before looking.
        GameManager.instance.gameState.Value = state;
        Assert.Equal(shown, explore.activeSelf);
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        Assert.True(explore.activeSelf);
    }

    /// <summary>
    /// Takes a screen point where the fixture's tap takes an element's name, for taps that aim at
    /// no element. Press and release each need a step of their own, or the engine would not see the
    /// button go down and come up.
    /// </summary>
    private static void tapAt(Vector2 p)
    {
        RawInput.pointerPosition = p;
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }
}
