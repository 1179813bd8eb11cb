/*
 * Covers the game state and the overlay that lies above the scenes: touch controls that follow the
 * state, the centre toast, the queue of screen fades, and the aspect and colour helpers. Each test
 * boots a fresh game on a manual clock, so time passes only through Engine.Run and the expected
 * moments can be computed. The second class registers stub scenes and records which state a newly
 * created object is handed when the splash gives way to the main scenes.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Overlay;
using Wuzu.Save;
using Wuzu.Scenes;
using Wuzu.Touch;

namespace Pebblewick.Tests.Startup;

public sealed class OverlayAndStateTests : IDisposable
{
    private readonly RecordingAudioService _audio = new();

    public OverlayAndStateTests()
    {
        WuzuGame.boot(new GameOptions { clock = new ManualClock() });
        // Past the walkthrough, as every demo's `tutorial done` leaves it; a test that wants the walkthrough stores its step.
        Wuzu.Save.SecurePrefs.SetInt(Wuzu.Intro.IntroScriptCommands.TUTORIAL_STEP, Wuzu.Intro.IntroScriptCommands.TUTORIAL_DONE);
        Services.audio = _audio;
        PlainPrefs.SetInt(KEYS.SFX, 1);
    }

    public void Dispose() => WuzuGame.reset();

    private sealed class CountingControl : TouchControlBase
    {
        /// <summary>
        /// Calls are counted, not kept as a flag, so that a repeated registration shows up.
        /// </summary>
        public int registered, unregistered;
        public override void registerControl() => registered++;
        public override void unregisterControl() => unregistered++;
    }

    [Fact]
    public void Touch_controls_follow_state_changes_but_not_equal_sets_and_always_forced_ones()
    {
        var gm = GameManager.instance;
        var house = new CountingControl { targetGameState = GameState.UNDERGROUND };
        var cave = new CountingControl { targetGameState = GameState.CAVE };
        gm.touchControls = new TouchControlBase[] { house, cave };
        gm.initialize();
        Assert.Equal((0, 1), (house.registered, house.unregistered)); // LOADING at once

        gm.gameState.Value = GameState.UNDERGROUND;
        gm.gameState.Value = GameState.UNDERGROUND;
        // The second, equal assignment notifies nobody. The house control was unregistered once by
        // LOADING and registered once by the first UNDERGROUND.
        Assert.Equal((1, 1), (house.registered, house.unregistered));
        gm.gameState.SetValueAndForceNotify(GameState.UNDERGROUND);
        // A forced notification registers the matching control again with no unregister in
        // between, so control code has to bear two registrations in a row.
        Assert.Equal((2, 1), (house.registered, house.unregistered));
        // One for LOADING, one for the first UNDERGROUND and one for the forced one; the equal set
        // adds nothing.
        Assert.Equal(3, cave.unregistered);
        Assert.Same(cave, gm.getControl(GameState.CAVE));
        Assert.Null(gm.getControl(GameState.EXTERIOR));
    }

    [Fact]
    public void A_second_toast_replaces_the_first_restarts_the_hold_and_stops_its_warning()
    {
        var toast = GlobalCanvas.instance.centerMessage;
        toast.showMessage("first");
        Engine.Run(1.0f);
        toast.showMessage("second");
        Assert.Equal("second", toast.label.text);
        Assert.Equal(2, _audio.playedSounds.Count(p => p == "Warning"));
        // The single stop belongs to the second showMessage, which cuts off the first toast's
        // warning before playing its own.
        Assert.Single(_audio.calls, c => c.StartsWith("StopSound"));

        // The first toast would have ended at 1.65 s; the second holds until 1.0 + 1.65.
        Engine.Run(1.4f);
        Assert.True(toast.isShowing);
        // The clock goes from 2.4 s to 2.8 s here, past the end at 2.65 s.
        Engine.Run(0.4f);
        Assert.False(toast.isShowing);
        // The canvas object is switched off along with its toast, not left active and empty.
        Assert.False(GlobalCanvas.instance.sceneObject.activeSelf);
    }

    [Fact]
    public void Queued_cover_starts_after_the_running_fade_has_uncovered_and_only_the_latest_is_kept()
    {
        var fade = GlobalCanvas.instance.fadeInOut;
        var covered = new List<string>();
        fade.fadeInOut(() => covered.Add("first"), 255, false);
        fade.queueFadeInOut(() => covered.Add("dropped"), 255, false);
        // The queue has room for one request, so this replaces the one above and the "dropped"
        // callback never runs.
        fade.queueFadeInOut(() => covered.Add("queued"), 255, false);
        fade.fadeIn(() => covered.Add("ignored"), 255, false); // a fade is running

        Engine.Run(0.3f);
        Assert.Equal(new[] { "first" }, covered);
        Engine.Run(0.35f); // the first fade has fully uncovered by 0.6 s
        // At 0.65 s the queued fade may have begun, but its callback waits until the screen is
        // covered again, which has happened by 0.95 s.
        Assert.Equal(new[] { "first" }, covered);
        Engine.Run(0.3f);
        Assert.Equal(new[] { "first", "queued" }, covered);
        Engine.Run(1f);
        Assert.False(fade.isShowing);
        Assert.Equal(0.2f, FadeInOut.FADE_DURATION);
    }

    /// <summary>
    /// The limit itself belongs to the narrow side: 0.6 still gives 13 and 0.5, while 0.61 gives 11
    /// and 0.4.
    /// </summary>
    [Theory]
    [InlineData(0.4615f, 13f, 0.5f)]
    [InlineData(0.6f, 13f, 0.5f)]
    [InlineData(0.61f, 11f, 0.4f)]
    [InlineData(0.75f, 11f, 0.4f)]
    public void Camera_constants_depend_on_aspect_strictly_above_point_six(float aspect, float orth, float editOffset)
    {
        Assert.Equal(orth, CONSTANTS.minOrthSizeFor(aspect));
        Assert.Equal(editOffset, CONSTANTS.camEditModeOffsetYFor(aspect));
    }

    [Fact]
    public void Colours_parse_from_rrggbbaa()
    {
        // Red is the highest byte and alpha the lowest: FF gives 1, 80 gives 128/255, 00 gives 0
        // and 40 gives 64/255.
        var c = ColorUtil.parseUintHexToColor(0xFF800040);
        Assert.Equal((1f, 128 / 255f, 0f, 64 / 255f), (c.r, c.g, c.b, c.a));
        // 255 is 0x000000FF, so the colour bytes are zero and alpha is full.
        Assert.Equal(Color.black, ColorUtil.parseUintHexToColor(255));
    }
}

public sealed class HouseSubscriptionTests : IDisposable
{
    private sealed class StateProbe : Component
    {
        /// <summary>
        /// Static because the scene loader creates the probe and the test holds no reference to it;
        /// the constructor clears it for the same reason.
        /// </summary>
        public static readonly List<GameState> seen = new();
        /// <summary>
        /// Subscribing hands over the current value at once, so the first entry is the state at the
        /// moment the object awakes.
        /// </summary>
        protected override void Awake() => GameManager.instance.gameState.Subscribe(seen.Add);
    }

    public HouseSubscriptionTests()
    {
        WuzuGame.boot(new GameOptions { clock = new ManualClock() });
        // Past the walkthrough, as every demo's `tutorial done` leaves it; a test that wants the walkthrough stores its step.
        Wuzu.Save.SecurePrefs.SetInt(Wuzu.Intro.IntroScriptCommands.TUTORIAL_STEP, Wuzu.Intro.IntroScriptCommands.TUTORIAL_DONE);
        StateProbe.seen.Clear();
    }

    public void Dispose() => WuzuGame.reset();

    [Fact]
    public void House_objects_subscribing_when_created_are_handed_UNDERGROUND()
    {
        SceneManager.Register(SceneFlow.UNDERGROUND, _ => new SceneObject("Probe").AddComponent<StateProbe>());
        SceneManager.Register(SceneFlow.GENERAL_UI, _ => new SceneObject("UI"));
        SceneManager.Register(SceneFlow.SPLASH, _ => new SceneObject("Splash"));
        SceneManager.LoadScene(SceneFlow.SPLASH);
        // Starting from LOADING makes the order visible: a probe that awoke before the state
        // changed would record LOADING first.
        GameManager.instance.gameState.Value = GameState.LOADING;
        SceneFlow.loadMainFromSplash();
        Engine.Run(1f);
        // Exactly one entry means the state was set before the scene's objects were created and
        // was not notified again afterwards.
        Assert.Equal(new[] { GameState.UNDERGROUND }, StateProbe.seen);
    }
}
