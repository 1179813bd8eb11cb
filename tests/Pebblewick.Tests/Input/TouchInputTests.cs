/*
 * Drives TouchInput headless by writing raw pointer, button and wheel state and then stepping the
 * engine, so what the tests see comes from the normal frame path. The constructor boots the engine
 * and records finger events as short strings such as "down0" in _events, with swipe deltas in
 * _swipes. Frame feeds one frame of input and Pinch reads the two emulated fingers back as
 * distances and a midpoint. xUnit builds a new instance for each test case, so both lists start
 * empty.
 */
using System.Numerics;
using Pebblewick.Platform;

namespace Pebblewick.Tests.Input;

public class TouchInputTests
{
    private const float Dt = 1f / 60f;
    private readonly List<string> _events = new();
    private readonly List<Vector2> _swipes = new();

    /// <summary>
    /// The handlers go on after the boot and in a fixed form, event name plus finger index, so a
    /// test can compare the whole sequence at once. The dpi of 160 is what makes the 1.25 scale in
    /// the delta test.
    /// </summary>
    public TouchInputTests()
    {
        Pebblewick.Platform.Engine.Boot(new ManualClock());
        Screen.SetSize(621, 1344);
        Screen.dpi = 160;
        TouchInput.onFingerDown += f => _events.Add($"down{f.index}");
        TouchInput.onFingerUp += f => _events.Add($"up{f.index}");
        TouchInput.onFingerTap += f => _events.Add($"tap{f.index}");
        TouchInput.onFingerSwipe += f => { _events.Add($"swipe{f.index}"); _swipes.Add(f.swipeScreenDelta); };
    }

    /// <summary>
    /// A null argument leaves that input as the last frame set it, so a pressed button stays held
    /// until a call passes false. The wheel is different: it is written on every call, so a notch
    /// lasts one frame.
    /// </summary>
    private static void Frame(Vector2? pointer = null, bool? left = null, bool? right = null, float wheel = 0)
    {
        if (pointer != null) RawInput.pointerPosition = pointer.Value;
        if (left != null) RawInput.leftButton = left.Value;
        if (right != null) RawInput.rightButton = right.Value;
        RawInput.wheelDelta = wheel;
        Pebblewick.Platform.Engine.Step(Dt);
    }

    /// <summary>The house control's reading of two fingers: previous and current distance.</summary>
    private static (float d0, float d1, Vector2 mid) Pinch()
    {
        var f = TouchInput.fingers;
        Assert.Equal(2, f.Count);
        Vector2 p0 = f[0].screenPosition, p1 = f[1].screenPosition;
        // Taking each finger's delta off its current position gives where it was a frame ago, so
        // d0 is the previous distance without storing anything between frames.
        float d0 = Vector2.Distance(p0 - f[0].screenDelta, p1 - f[1].screenDelta);
        return (d0, Vector2.Distance(p0, p1), (p0 + p1) / 2);
    }

    [Fact]
    public void Wheel_makes_a_two_finger_pinch_about_the_pointer_that_spreads_up_and_closes_down()
    {
        var at = new Vector2(300, 600);
        // Emulated pinch fingers carry indices 1 and 2, while the left button's finger is 0.
        Frame(at, wheel: 1);
        Assert.Equal(new[] { "down1", "down2" }, _events);
        var (d0, d1, mid) = Pinch();
        Assert.Equal(d0, d1);                      // first frame: no movement yet
        Assert.Equal(at, mid);

        // No wheel is passed here, yet the fingers move: the notch from the frame before put them
        // down, and its spread shows one frame later.
        Frame();
        (d0, d1, mid) = Pinch();
        Assert.True(d1 > d0, "wheel up spreads the fingers (zoom in)");
        Assert.Equal(TouchInput.pinchWheelFactor, d1 / d0, 3);
        Assert.Equal(at, mid);

        var moved = new Vector2(320, 640);
        // With the fingers already down, a notch closes them in the same frame, and the midpoint
        // follows the moved pointer.
        Frame(moved, wheel: -2);
        (d0, d1, mid) = Pinch();
        Assert.True(d1 < d0, "wheel down closes the fingers (zoom out)");
        Assert.Equal(moved, mid);

        // Half a second without a notch is enough for the wheel's fingers to lift by themselves.
        Pebblewick.Platform.Engine.Run(0.5f);
        Assert.Empty(TouchInput.fingers);
        Assert.Equal(new[] { "down1", "down2", "up1", "up2" }, _events);   // never a tap or a swipe
    }

    [Fact]
    public void Right_drag_pinches_about_the_press_point_up_spreads_down_closes()
    {
        var at = new Vector2(300, 600);
        Frame(at, right: true);
        float start = Pinch().d1;
        // The last step ends at 40 px sideways and 150 px up. The distance doubles and the
        // midpoint stays on the press point, so the sideways part has no effect.
        for (int i = 1; i <= 10; i++) Frame(at + new Vector2(40, 15 * i));   // 150 px up, some sideways
        var (_, d1, mid) = Pinch();
        Assert.Equal(2 * start, d1, 1);
        Assert.Equal(at, mid);

        // This is 300 px below the previous frame but 150 px below the press, and the result is
        // half the starting distance: the scale is measured from the press point, not from frame
        // to frame.
        Frame(at - new Vector2(0, 150));
        Assert.Equal(start / 2, Pinch().d1, 1);

        Frame(right: false);
        Assert.Empty(TouchInput.fingers);
        Assert.Equal(new[] { "down1", "down2", "up1", "up2" }, _events);
    }

    /// <summary>
    /// In each row "up" comes before the tap or swipe it leads to. At 60 frames a second the flick
    /// covers 200 px in 6 frames, about 33 px each, while the slow drag spreads 100 px over 120.
    /// The row with a pause moves 300 px, but its 0.6 s of stillness before the release rules out a
    /// swipe.
    /// </summary>
    public static TheoryData<string, float, float, float, string[]> Presses => new()
    {
        // name, total px moved along x, seconds moving, seconds held still before release -> events
        { "quick flick", 200, 0.1f, 0, new[] { "down0", "up0", "swipe0" } },
        { "slow drag", 100, 2f, 0, new[] { "down0", "up0" } },
        { "slow drag then a pause", 300, 1f, 0.6f, new[] { "down0", "up0" } },
        { "click", 0, 0, 0.05f, new[] { "down0", "up0", "tap0" } },
        { "long press", 0, 0, 0.6f, new[] { "down0", "up0" } },
        { "short press that wandered", 30, 0.05f, 0, new[] { "down0", "up0" } },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_release_is_a_tap_a_swipe_or_neither(string name, float dx, float moveSeconds, float holdSeconds, string[] expected)
    {
        var start = new Vector2(100, 500);
        Frame(start, left: true);
        // Rounding keeps a float quotient just under a whole number from losing a frame in the
        // cast. Zero seconds gives zero frames, so the loop below is skipped and its division
        // never runs.
        int moveFrames = (int)MathF.Round(moveSeconds / Dt);
        for (int i = 1; i <= moveFrames; i++) Frame(start + new Vector2(dx * i / moveFrames, 0));
        Pebblewick.Platform.Engine.Run(holdSeconds);
        Frame(left: false);
        Assert.True(expected.SequenceEqual(_events), $"{name}: {string.Join(",", _events)}");
        // The swipe's delta spans the whole press, from first touch to release, not the last
        // frame's movement.
        if (expected.Contains("swipe0")) Assert.Equal(new Vector2(dx, 0), Assert.Single(_swipes));
    }

    [Fact]
    public void A_finger_reports_positions_and_deltas_and_is_updated_on_its_first_frame()
    {
        var seen = new List<(bool down, Vector2 delta)>();
        TouchInput.onFingerUpdate += f => seen.Add((f.down, f.screenDelta));
        Frame(new Vector2(10, 10), left: true);
        Frame(new Vector2(20, 30));
        var f = TouchInput.fingers[0];
        Assert.Equal((0, new Vector2(10, 10), new Vector2(20, 30)), (f.index, f.lastScreenPosition, f.screenPosition));
        Assert.Equal(new Vector2(10, 20) * 1.25f, f.scaledDelta);           // 200 / 160 dpi
        // The update event is raised on the down frame too, with a zero delta since there is no
        // earlier position.
        Assert.Equal(new[] { (true, Vector2.Zero), (false, new Vector2(10, 20)) }, seen);
        // Two frames have run but the age is one Dt, because it counts from zero on the down
        // frame.
        Assert.Equal(Dt, f.age, 4);
    }

    [Fact]
    public void Interface_flags_tell_started_over_from_over_now()
    {
        TouchInput.isOverGuiTest = p => p.Y > 1000;              // a bar across the top
        Frame(new Vector2(300, 1100), left: true);
        var f = TouchInput.fingers[0];
        Assert.True(f.startedOverGui && f.isOverGui);
        Frame(new Vector2(300, 500));
        Assert.True(f.startedOverGui);
        Assert.False(f.isOverGui);
        // The two filters are independent: this finger began on the bar and has left it, so one
        // drops it and the other keeps it.
        Assert.Empty(TouchInput.GetFingers(ignoreIfStartedOverGui: true));
        Assert.Same(f, Assert.Single(TouchInput.GetFingers(ignoreIfOverGui: true)));
        Frame(left: false);

        // A new press takes its started-over flag afresh from where it lands.
        Frame(new Vector2(300, 500), left: true);
        Frame(new Vector2(300, 1100));
        f = TouchInput.fingers[0];
        Assert.False(f.startedOverGui);
        Assert.True(f.isOverGui);
        Assert.Empty(TouchInput.GetFingers(ignoreIfOverGui: true));
        Assert.Single(TouchInput.GetFingers(ignoreIfStartedOverGui: true));
    }

    [Fact]
    public void By_default_the_screen_toolkit_decides_what_is_over_the_interface()
    {
        SceneManager.Register("Ui", _ =>
        {
            var root = SceneObject.CreateUI("Canvas", null);
            root.AddComponent<Canvas>();
            root.AddComponent<GraphicRaycaster>();
            var panel = SceneObject.CreateUI("Panel", root.transform);
            panel.AddComponent<Image>();
            var rt = panel.rectTransform!;
            // Anchors and pivot at (0, 1) hang the panel from the canvas's top-left corner. Screen
            // y grows upward, so a press at y 1300 of 1344 is 44 px below the top edge.
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(200, 200);
            rt.anchoredPosition = Vector2.Zero;
        });
        SceneManager.LoadScene("Ui");
        Frame(new Vector2(100, 1300), left: true);               // top-left corner: on the panel
        Frame(new Vector2(400, 400));
        var f = TouchInput.fingers[0];
        Assert.True(f.startedOverGui);
        Assert.False(f.isOverGui);
    }

    [Fact]
    public void Emulated_pinch_fingers_share_the_pointers_interface_flag()
    {
        // The pointer at x 300 is outside the panel. Testing each finger at its own spot would
        // drop the left one and return a single finger.
        TouchInput.isOverGuiTest = p => p.X < 250;              // only the left finger's spot is over a panel
        Frame(new Vector2(300, 600), wheel: 1);
        Assert.Equal(2, TouchInput.GetFingers(false, ignoreIfOverGui: true).Count);
    }

    [Fact]
    public void Lists_and_fingers_are_reused_and_a_frame_allocates_nothing()
    {
        TouchInput.Reset();                                       // drop the recording handlers: they allocate
        Vector2 sum = default;
        TouchInput.onFingerUpdate += f => sum += f.screenDelta;
        Frame(new Vector2(100, 100), left: true);
        var first = TouchInput.fingers[0];
        Frame(left: false);
        Frame();
        Frame(new Vector2(100, 100), left: true);
        Assert.Same(first, TouchInput.fingers[0]);
        // Different filters return the same list object, so a caller that needs a result beyond
        // the next call must copy it.
        Assert.Same(TouchInput.GetFingers(), TouchInput.GetFingers(true, true));

        // Warm every path once, then measure a drag with a pinch on top.
        for (int i = 0; i < 3; i++) { RawInput.wheelDelta = 1; RawInput.rightButton = i == 1; TouchInput.Tick(); }
        // The counter covers this thread alone, so allocations by tests on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            RawInput.pointerPosition = new Vector2(100 + i, 100);
            RawInput.wheelDelta = i % 3 == 0 ? 1 : 0;
            // The right button is held for 25 ticks out of every 50, so the 200 ticks include four
            // presses and their releases, all with the left finger still down.
            RawInput.rightButton = i % 50 < 25;
            TouchInput.Tick();
            TouchInput.GetFingers(true, true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Esc_raises_back()
    {
        int backs = 0;
        TouchInput.onBack += () => backs++;
        // Set once and never cleared by the test, so the count of one after two frames shows that
        // the press is used up by the first.
        RawInput.backPressed = true;
        Frame();
        Frame();
        Assert.Equal(1, backs);
    }
}
