/*
 * Drives the game's start from the splash to the house without a window. The constructor boots the
 * game on a temporary data folder and registers the scenes, each test calls GameEntry.Start and
 * steps the engine by hand, and Dispose takes it all down. Log lines are gathered in a list so
 * that a run can also be failed for an error it merely logged.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Overlay;
using Wuzu.Save;
using Wuzu.Scenes;
using Wuzu.Touch;

namespace Pebblewick.Tests.Startup;

/// <summary>The boot run headless: splash, first touch, intro or not, main scenes, overlay uncovered.</summary>
public sealed class BootFlowTests : IDisposable
{
    private readonly TemporaryDataFolder _data = new();
    private readonly List<string> _log = new();

    public BootFlowTests()
    {
        WuzuGame.boot(new GameOptions { clock = new ManualClock(new DateTime(2026, 6, 1, 10, 0, 0)), dataFolder = _data, fileStores = false });
        // Past the walkthrough, as every demo's `tutorial done` leaves it; a test that wants the walkthrough stores its step.
        Wuzu.Save.SecurePrefs.SetInt(Wuzu.Intro.IntroScriptCommands.TUTORIAL_STEP, Wuzu.Intro.IntroScriptCommands.TUTORIAL_DONE);
        Log.AddSink(_log.Add);
        GameEntry.RegisterScenes();
    }

    public void Dispose()
    {
        // The sink goes first and the folder last, so the game is reset while its data folder
        // still exists.
        Log.RemoveSink(_log.Add);
        WuzuGame.reset();
        _data.Dispose();
    }

    private static LoadSceneInSplashScene splash() =>
        SceneObject.FindGlobal("SplashCanvas")!.GetComponent<LoadSceneInSplashScene>()!;

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void First_touch_reaches_the_house_with_the_overlay_uncovered(int introSeen, bool expectIntro)
    {
        PlainPrefs.SetInt(KEYS.INTRO, introSeen);
        var states = new List<GameState>();
        GameEntry.Start();
        // Collects the states seen from here on, so the later comparison also catches a state that
        // is entered twice or out of order.
        GameManager.instance.gameState.Subscribe(states.Add);
        Engine.Run(1.5f);
        // Time alone must not start the game; the splash waits for a touch.
        Assert.False(splash().started);

        splash().fadeAndChangeScene();
        splash().fadeAndChangeScene(); // a second touch changes nothing
        bool sawIntro = false;
        // The intro runs its 25 s before it hands over.
        int seconds = expectIntro ? 32 : 6;
        for (int i = 0; i < 60 * seconds; i++)
        {
            Engine.Step(1f / 60f);
            // The intro scene is gone again by the end, so its presence has to be sampled on each
            // frame.
            sawIntro |= SceneManager.GetSceneByName(SceneFlow.INTRO) != null;
        }

        Assert.Equal(expectIntro, sawIntro);
        Assert.NotNull(SceneManager.GetSceneByName(SceneFlow.UNDERGROUND));
        Assert.NotNull(SceneManager.GetSceneByName(SceneFlow.GENERAL_UI));
        Assert.Null(SceneManager.GetSceneByName(SceneFlow.SPLASH));
        Assert.Null(SceneManager.GetSceneByName(SceneFlow.INTRO));
        Assert.Equal(new[] { GameState.LOADING, GameState.UNDERGROUND }, states);
        Assert.False(GlobalCanvas.instance.fadeInOut.isShowing);
        Assert.False(GlobalCanvas.instance.sceneObject.activeSelf);
        // When the run began with 0, the intro itself must have set this to 1, so that the next
        // start skips it.
        Assert.Equal(1, PlainPrefs.GetInt(KEYS.INTRO));
        Assert.NotNull(ActiveCamera.camera);
        Assert.DoesNotContain(_log, l => l.StartsWith("[error]"));
    }
    [Fact]
    public void With_the_content_read_ahead_the_title_comes_first_and_the_boot_finishes_before_the_second_frame()
    {
        PlainPrefs.SetInt(KEYS.INTRO, 1);
        GameEntry.ReadContentAhead();
        GameEntry.Start();
        Assert.NotNull(SceneObject.FindGlobal("SplashCanvas"));
        // Asks for the manager without using instance, as the point is that it has not been made
        // yet.
        Assert.Null(GameManager.instanceIfMade);

        // False means that part of the boot is still to come. Once the boot has finished the call
        // returns true, and it goes on doing so when repeated.
        Assert.False(GameEntry.BeforeFrame());          // the first frame: the title alone
        Engine.Step(1f / 60f);
        Assert.Null(GameManager.instanceIfMade);
        Assert.True(GameEntry.BeforeFrame());           // the rest of the boot, before the second
        Assert.Equal(GameState.LOADING, GameManager.instance.gameState.Value);
        Assert.True(GameEntry.BeforeFrame());

        Engine.Run(1.5f);
        splash().fadeAndChangeScene();
        for (int i = 0; i < 60 * 6; i++) Engine.Step(1f / 60f);
        Assert.NotNull(SceneManager.GetSceneByName(SceneFlow.UNDERGROUND));
        Assert.Equal(GameState.UNDERGROUND, GameManager.instance.gameState.Value);
        Assert.DoesNotContain(_log, l => l.StartsWith("[error]"));
    }
}
