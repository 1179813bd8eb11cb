/*
 * Presses the back key over the loaded house and main interface and checks what it closes, in
 * which order, and what it leaves alone. Each test loads the scenes, opens screens directly rather
 * than through their buttons, runs the engine until the transition is over, then presses the key
 * and checks such state as the screen stack, the house camera or the game state. The waits between
 * presses matter, because screens open and close over several frames.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Inventory;
using Wuzu.Overlay;
using Wuzu.Scenes;
using Wuzu.Touch;
using Wuzu.UI;

namespace Pebblewick.Tests.ScreenFrame;

using Engine = Pebblewick.Platform.Engine;

/// <summary>The back key over the main interface: the top-most screen closes first, then edit mode ends.</summary>
public sealed class BackKeyTests : FrameFixture
{
    /// <summary>
    /// The flag has to be set before the step, since the step is what reacts to it. Only one frame
    /// passes, so a caller that wants the finished result must run on afterwards.
    /// </summary>
    private static void back()
    {
        RawInput.backPressed = true;
        Engine.Step(Dt);
    }

    private static Opened screen(string name) => new(find(name).GetComponent<CanvasBase>()!);

    /// <summary>
    /// Gives the tests one open() for screen types that each declare their own. A type without a
    /// branch there is silently left closed, so a new screen needs its own branch before a test can
    /// use it here.
    /// </summary>
    private sealed record Opened(CanvasBase canvas)
    {
        public bool isShown => canvas.isShown;
        public bool isFullScreen => canvas.isFullScreen;
        public void open()
        {
            if (canvas is PlaceholderScreen p) p.open();
            else if (canvas is InventoryCanvas bag) bag.open();
            else if (canvas is SettingsCanvas s) s.open();
            else if (canvas is Wuzu.IAP.IAPCanvas g) g.open();
        }
    }

    [Theory]
    [InlineData("SettingsCanvas")]
    [InlineData("InventoryCanvas")]
    public void Back_closes_an_open_screen_as_its_close_button_does(string name)
    {
        loadMainScenes();
        var s = screen(name);
        s.open();
        run(1f);
        Assert.True(s.isShown);
        Assert.Same(s.canvas, ScreenStack.current!.top);
        // The house camera goes off for a full-screen screen only; a pop-up leaves the house drawn
        // behind it.
        Assert.Equal(s.isFullScreen, !ActiveCamera.camera!.enabled);

        back();
        if (s.isFullScreen) Assert.True(GlobalCanvas.instance.fadeInOut.isShowing, "a full-screen screen closes behind the fade");
        run(1f);
        Assert.False(s.isShown);
        Assert.Null(ScreenStack.current!.top);
        Assert.True(ActiveCamera.camera!.enabled);
        Assert.True(find("GeneralUI").GetComponent<Canvas>()!.enabled);
        if (!s.isFullScreen) Assert.Contains("PopupClose", audio.playedSounds);
    }

    [Fact]
    public void Back_closes_screens_newest_first_and_the_house_returns_with_the_last_full_screen()
    {
        loadMainScenes();
        var bag = screen("InventoryCanvas");
        var gems = screen("IAPCanvas");
        var settings = screen("SettingsCanvas");
        bag.open();
        run(0.6f);
        gems.open();
        run(0.6f);
        settings.open();
        run(1f);
        // The list runs from oldest to newest, so the last entry is the one the next press closes.
        Assert.Equal(new CanvasBase[] { bag.canvas, gems.canvas, settings.canvas }, ScreenStack.current!.openScreens);

        back();
        run(1f);
        Assert.False(settings.isShown);
        Assert.True(gems.isShown && bag.isShown);

        back();
        run(1f);
        Assert.False(gems.isShown);
        Assert.True(bag.isShown);
        Assert.False(ActiveCamera.camera!.enabled, "the bag still covers the house");

        back();
        run(1f);
        Assert.False(bag.isShown);
        Assert.True(ActiveCamera.camera!.enabled);
        // Three openings and three closings must leave the shared depth at 1.
        Assert.Equal(1, DepthController.CANVAS_DEPTH);

        // Nothing open in the house view: the key does nothing.
        Assert.False(ScreenStack.current!.back());
        Assert.Equal(GameState.UNDERGROUND, GameManager.instance.gameState.Value);
    }

    [Fact]
    public void Back_leaves_edit_mode_when_no_screen_is_open_and_a_screen_over_it_goes_first()
    {
        new InventoryManager().initialize();
        loadMainScenes();
        tap("GeneralUI/RoomEditorButton");
        run(0.5f);
        Assert.Equal(GameState.ROOM_PLACEMENT, GameManager.instance.gameState.Value);

        var settings = screen("SettingsCanvas");
        settings.open();
        run(1f);
        back();
        run(1f);
        Assert.False(settings.isShown);
        // The first press was spent on the settings screen alone; one press must not also end edit
        // mode.
        Assert.Equal(GameState.ROOM_PLACEMENT, GameManager.instance.gameState.Value);

        back();
        run(0.5f);
        Assert.Equal(GameState.UNDERGROUND, GameManager.instance.gameState.Value);
        // With edit mode over and nothing open, a further press has to change nothing.
        back();
        run(0.5f);
        Assert.Equal(GameState.UNDERGROUND, GameManager.instance.gameState.Value);
    }

    [Fact]
    public void Back_over_the_advert_card_gives_the_advert_up_and_leaves_the_screen_behind()
    {
        loadMainScenes();
        var settings = screen("SettingsCanvas");
        settings.open();
        run(1f);
        bool cancelled = false, ended = false;
        new AdCardScreen().Show(5f, () => ended = true, () => cancelled = true);
        Engine.Step(Dt);

        back();
        // Checked after the single step inside back(): the card gives up in the same frame,
        // through the cancel callback and not the ended one.
        Assert.True(cancelled);
        Assert.False(ended);
        run(1f);
        Assert.True(settings.isShown);
    }
}
