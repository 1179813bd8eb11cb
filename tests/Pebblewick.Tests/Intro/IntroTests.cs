using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Intro;
using Wuzu.Save;
using Wuzu.Scenes;

namespace Pebblewick.Tests.Intro;

/// <summary>The first-start intro run headless from the splash's touch: its length, the hold, the skip and the time scale.</summary>
public sealed class IntroTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly TemporaryDataFolder _data = new();

    public IntroTests()
    {
        WuzuGame.boot(new GameOptions { clock = new ManualClock(new DateTime(2026, 6, 1, 10, 0, 0)), dataFolder = _data, fileStores = false });
        // Past the walkthrough, as every demo's `tutorial done` leaves it; a test that wants the walkthrough stores its step.
        Wuzu.Save.SecurePrefs.SetInt(Wuzu.Intro.IntroScriptCommands.TUTORIAL_STEP, Wuzu.Intro.IntroScriptCommands.TUTORIAL_DONE);
        GameEntry.RegisterScenes();
        GameEntry.Start();
        Engine.Run(1.5f, Dt);
        SceneObject.FindGlobal("SplashCanvas")!.GetComponent<LoadSceneInSplashScene>()!.fadeAndChangeScene();
    }

    public void Dispose()
    {
        RawInput.leftButton = false;
        Time.timeScale = 1f;
        WuzuGame.reset();
        _data.Dispose();
    }

    private static IntroScript? intro => SceneObject.FindGlobal("IntroCanvas")?.GetComponent<IntroScript>();

    /// <summary>Steps until the intro starts ending; the seconds of real (unscaled) time that took.</summary>
    private static float runUntilEnding(float limit)
    {
        float t = 0;
        while (t < limit && !(intro?.ending ?? false)) { Engine.Step(Dt); t += Dt; }
        return t;
    }

    [Theory]
    // The cover lifts for 1 s (already under way), then 25 s of scroll; held, both take a third.
    [InlineData(false, 25.5f, 26.3f)]
    [InlineData(true, 8.3f, 8.9f)]
    public void The_scroll_ends_the_intro_and_a_held_finger_plays_it_three_times_faster(bool hold, float min, float max)
    {
        Engine.Run(0.8f, Dt); // the splash's cover falls and the intro scene opens
        Assert.NotNull(intro);
        if (hold)
        {
            RawInput.pointerPosition = new System.Numerics.Vector2(300, 300);
            RawInput.leftButton = true;
        }
        float took = runUntilEnding(40f);
        Assert.InRange(took, min, max);
        Assert.True(intro!.ending);

        // Lifting the finger during the hand-off gives normal speed; the house follows and the intro is stored as seen.
        RawInput.leftButton = false;
        Engine.Run(0.2f, Dt);
        Assert.Equal(1f, Time.timeScale);
        Engine.Run(6f, Dt);
        Assert.Null(SceneManager.GetSceneByName(SceneFlow.INTRO));
        Assert.NotNull(SceneManager.GetSceneByName(SceneFlow.UNDERGROUND));
        Assert.Equal(1, PlainPrefs.GetInt(KEYS.INTRO));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_skip_takes_taps_only_from_the_second_caption_and_then_ends_the_intro_with_the_caption_frozen()
    {
        Engine.Run(2.5f, Dt); // the first caption
        var skip = SceneObject.FindGlobal("IntroSkipButton")!;
        tap(skip);
        Assert.False(intro!.ending);
        Assert.False(intro.skippable);

        Engine.Run(3.5f, Dt); // the second caption: the skip shows
        Assert.True(intro.skippable);
        tap(skip);
        Assert.True(intro.ending);
        Assert.False(intro.skippable);
        var caption = SceneObject.FindGlobal("IntroCaption")!.GetComponent<Label>()!;
        var (text, alpha) = (caption.text, caption.color.a);
        Engine.Run(1f, Dt);
        Assert.Equal((text, alpha), (caption.text, caption.color.a));
        Assert.Equal(Localization.Translate("intro1"), text);

        Engine.Run(6f, Dt);
        Assert.Null(SceneManager.GetSceneByName(SceneFlow.INTRO));
        Assert.Equal(1, PlainPrefs.GetInt(KEYS.INTRO));
    }

    [Fact]
    public void Esc_skips_as_the_button_does_and_only_once_the_button_shows()
    {
        Engine.Run(2.5f, Dt); // the first caption: Esc does nothing yet
        RawInput.backPressed = true;
        Engine.Step(Dt);
        Assert.False(intro!.ending);

        Engine.Run(3.5f, Dt);
        Assert.True(intro.skippable);
        RawInput.backPressed = true;
        Engine.Step(Dt);
        Assert.True(intro.ending);
        Engine.Run(6f, Dt);
        Assert.NotNull(SceneManager.GetSceneByName(SceneFlow.UNDERGROUND));
        Assert.Equal(1, PlainPrefs.GetInt(KEYS.INTRO));
    }

    [Fact]
    public void Lifting_one_finger_keeps_the_speed_while_another_is_held()
    {
        Engine.Run(2f, Dt);
        var held = new Finger { index = 0, set = true };
        var lifted = new Finger { index = 1, set = true };
        intro!.speedUp(held);
        intro.speedUp(lifted);
        // The lifted finger still shows in the list on its up frame; only the other one counts.
        Assert.Equal(IntroScript.FAST, Time.timeScale);
        Assert.False(IntroScript.noOtherFingerHeld(new[] { held, lifted }, lifted));
        held.set = false;
        Assert.True(IntroScript.noOtherFingerHeld(new[] { held, lifted }, lifted));

        // Leaving the scene always leaves normal speed, even with a finger down.
        intro.speedUp(held);
        SceneManager.LoadScene(SceneFlow.SPLASH);
        Engine.Run(0.2f, Dt);
        Assert.Null(SceneManager.GetSceneByName(SceneFlow.INTRO));
        Assert.Equal(1f, Time.timeScale);
    }

    private static void tap(SceneObject o)
    {
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(o.rectTransform!);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }
}
