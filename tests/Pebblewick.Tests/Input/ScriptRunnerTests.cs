/*
 * Plays whole scripts without a window on a freshly booted engine and checks what reaches the
 * game. Steps go through the runner into raw input, the clock or the engine, and the handlers
 * attached in the constructor write the resulting gestures and focus changes to one log, whose
 * order is part of the checks. Script points use a 1242 x 2688 reference with y down; the log
 * holds view points with y up.
 */
using System.Numerics;
using Pebblewick.Platform;

namespace Pebblewick.Tests.Input;

public class ScriptRunnerTests
{
    private readonly List<string> _log = new();

    public ScriptRunnerTests()
    {
        Pebblewick.Platform.Engine.Boot(new RealClock());
        // Half the reference size each way, so script distances halve: a drag of 1000 is logged as
        // a swipe of 500.
        Screen.SetSize(621, 1344);
        Screen.dpi = 160;
        TouchInput.onFingerTap += f => _log.Add($"tap {f.screenPosition.X:0} {f.screenPosition.Y:0} @{Time.frameCount}");
        TouchInput.onFingerSwipe += f => _log.Add($"swipe {f.swipeScreenDelta.X:0} {f.swipeScreenDelta.Y:0}");
        TouchInput.onBack += () => _log.Add("back");
        // The wheel is turned into a two-finger pinch; logging only finger 1 gives one entry per
        // pinch.
        TouchInput.onFingerDown += f => { if (f.isEmulatedPinch && f.index == 1) _log.Add("pinch"); };
        Pebblewick.Platform.Engine.focusChanged += f => _log.Add(f ? "focus on" : "focus off");
    }

    /// <summary>
    /// The folder is the base for relative screenshot paths, and the fixed start time keeps clock
    /// results repeatable.
    /// </summary>
    private static ScriptRunner Runner(string script, string folder = "/scripts") =>
        new(ScriptParser.Parse(script), folder, new DateTime(2026, 6, 1, 9, 0, 0));

    [Fact]
    public void Input_steps_reach_the_gestures_at_game_view_points()
    {
        var r = Runner("wait 10f\ntap 0 0\ndrag 100 1344 1100 1344 0.1\nwheel 621 1344 1\nkey back\nwait 0.5s\nquit");
        r.RunHeadless();
        Assert.True(r.isFinished);
        Assert.Null(r.error);
        // Reference (0, 0) is the top-left; the view's origin is bottom-left. The tap releases on its 5th frame.
        Assert.Equal(new[] { "tap 0 1344 @15", "swipe 500 0", "pinch", "back" }, _log);
        Assert.True(Pebblewick.Platform.Engine.isQuitRequested);
        Assert.False(RawInput.leftButton);
    }

    [Fact]
    public void Clock_steps_move_the_manual_clock_and_the_timeline_and_focus_steps_report()
    {
        // The leading "clock set" takes effect when the runner is made, before any frame. Then 60
        // frames add 1 s, the advance 2 h and the last wait 1/60 s, which gives 10:59:51 and one
        // frame.
        var r = Runner("clock set 2026-12-24T08:59:50\nwait 60f\nclock advance 2h\nfocus lost\nfocus gained\nwait 1f\nquit");
        Assert.Equal(new DateTime(2026, 12, 24, 8, 59, 50), r.clock.now);  // before the game first reads it
        bool fired = false;
        // Due after 3600 s, inside the 7200 s jump, so it fires only if the timeline moves along
        // with the clock.
        Scheduler.After(3600, () => fired = true);
        r.RunHeadless();
        Assert.Same(r.clock, Time.clock);
        var expected = new DateTime(2026, 12, 24, 10, 59, 51).AddSeconds(1 / 60.0); // 61 frames + 2 h away
        Assert.True((Time.now - expected).Duration() < TimeSpan.FromMilliseconds(5), $"{Time.now:O}");
        Assert.True(Time.unscaledTimeAsDouble > 7200);
        Assert.True(fired);
        Assert.Equal(new[] { "focus off", "focus on" }, _log);
    }

    /// <summary>
    /// 23:00 plus 2 h passes the end of year 9999, and 4000000 days is over 10900 years. Both lines
    /// parse; the run reports the error instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("clock set 9999-12-31T23:00:00\nclock advance 2h\nquit", 2)]
    [InlineData("clock advance 4000000d\nquit", 1)]
    public void A_clock_move_past_the_last_date_stops_the_run_with_its_line(string script, int line)
    {
        var r = Runner(script);
        r.RunHeadless();
        Assert.StartsWith($"line {line}: the clock cannot move", r.error);
        Assert.Equal(1, r.exitCode);
    }

    [Fact]
    public void Screenshots_go_next_to_the_script_and_a_missing_object_stops_the_run_with_its_line()
    {
        var saved = new List<string>();
        var r = Runner("screenshot shots/a.png\nscreenshot /tmp/abs.png\nwait 1f\ntap-object Nowhere\nquit", Path.GetTempPath());
        r.capture = p => { saved.Add(p); return true; };
        r.RunHeadless();
        // Path.Combine returns a rooted second path unchanged, so "/tmp/abs.png" ignores the
        // folder.
        Assert.Equal(new[] { Path.Combine(Path.GetTempPath(), "shots/a.png"), "/tmp/abs.png" }, saved);
        Assert.Equal("line 4: no active object named 'Nowhere' to tap", r.error);
        Assert.Equal(1, r.exitCode);
        // The failed step ends the run before the script's own "quit", so the stop itself must
        // request the quit.
        Assert.True(Pebblewick.Platform.Engine.isQuitRequested);
    }

    [Fact]
    public void Tap_object_taps_a_world_object_through_the_main_camera()
    {
        SceneManager.Register("World", _ =>
        {
            var cam = new SceneObject("Camera") { tag = Camera.MAIN_CAMERA_TAG };
            cam.AddComponent<Camera>().orthographicSize = 10;
            new SceneObject("Rock").transform.localPosition = new Vector3(2, -5, 0);
        });
        SceneManager.LoadScene("World");
        var r = Runner("tap-object Rock\nquit");
        r.RunHeadless();
        // Rock at (2, -5) gives 310.5 + 134.4 = 444.9 across and 672 - 336 = 336 up.
        Assert.Null(r.error);
        // 10 units up and down over 1344 px: 67.2 px a unit, about the view's centre (310.5, 672).
        Assert.Equal("tap 445 336 @5", Assert.Single(_log));
    }
}
