/*
 * Feeds simulated mouse input to an UndergroundNavigationControl and checks the camera's position,
 * its orthographic size and the swipes that come out. xUnit builds a new instance for each test
 * case, so the constructor subscribes the swipe recorder and registers a fresh control each time.
 * The tests then run frames through Wheel, Drag and Frame from CameraFixture and read the result
 * back from camPos, cam and worldUnder. Most of them zoom in first, because at the widest view a
 * drag has no room to move the camera.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Touch;

namespace Pebblewick.Tests.TouchControls;

/// <summary>The house control driven the way the desktop drives it: left button for a finger, the wheel for a pinch.</summary>
public sealed class HouseControlTests : CameraFixture
{
    private readonly UndergroundNavigationControl _control = new();
    private readonly List<Vector2> _swipes = new();

    public HouseControlTests()
    {
        // Swipes are appended in the order they are raised, so the last entry is the latest and
        // the count shows doubled handlers.
        _control.onSwipe += _swipes.Add;
        _control.registerControl();
        // A bar of buttons across the top of the view.
        overGui = static p => p.Y > 1200f;
    }

    /// <summary>
    /// orthographicSize is half the view's height, so times the aspect it gives half the width. It
    /// is worked out on each read because zooming changes it.
    /// </summary>
    private float halfWidth => cam.orthographicSize * move.aspect;

    [Fact]
    public void At_the_widest_a_drag_does_nothing_and_once_zoomed_in_it_pans_with_the_finger_up_to_the_room_side()
    {
        var start = camPos;
        Drag(SCREEN_CENTRE, SCREEN_CENTRE + new Vector2(150f, 40f), 30);
        Assert.Equal(start, camPos);

        // Positive notches zoom in. MIN is the size at the widest view, so zooming in takes the
        // size below it: four notches give about MIN / 1.15^4, or 0.57 of MIN.
        Wheel(SCREEN_CENTRE, 4);
        Assert.True(cam.orthographicSize < MIN);

        var from = SCREEN_CENTRE;
        var to = from + new Vector2(60f, -30f);
        // The world point under the finger is taken before the press. If panning follows the
        // finger exactly, the same point lies under the finger's last position.
        var grabbed = worldUnder(from);
        Frame(from, left: true);
        for (int i = 1; i <= 20; i++) Frame(Vector2.Lerp(from, to, i / 20f));
        Assert.True(Vector2.Distance(grabbed, worldUnder(to)) < 1e-3f, "the room did not follow the finger");
        Frame(to, left: false);

        // Dragging left moves the camera right, far enough to reach the limit. The centre stops
        // half a view width short of the room's right side, so the view's edge meets the side.
        Drag(SCREEN_CENTRE, SCREEN_CENTRE - new Vector2(600f, 0f), 40);
        var room = UndergroundNavigationControl.currentRoomBounds();
        Assert.Equal(room.xMax - halfWidth, camPos.X, 4);
    }

    /// <summary>
    /// Each row holds wheel notches, the expected size as a fraction of MIN, and whether the camera
    /// ends on the room. Unclamped, 12 notches in would give 1 / 1.15^12, about 0.19, so 0.5 shows
    /// the limit. One notch out from there gives 0.5 * 1.15 = 0.575, and twelve out run into the
    /// upper limit of 1.
    /// </summary>
    public static TheoryData<float[], float, bool> pinches => new()
    {
        { new[] { 1f }, 1f / 1.15f, false },          // one notch zooms once, not once per finger
        { new[] { 12f }, 0.5f, false },               // in stops at half the widest
        { new[] { 12f, -1f }, 0.575f, false },        // a little out: no drift to the room yet
        { new[] { 12f, -12f }, 1f, true },            // all the way out: snapped onto the room
    };

    [Theory]
    [MemberData(nameof(pinches))]
    public void Pinching_stays_within_half_and_all_of_the_widest_and_zooming_all_the_way_out_lands_on_the_room(
        float[] notches, float expectFraction, bool snapped)
    {
        // The pointer is off to one side, so zooming about it has to shift the camera sideways;
        // the rows that do not snap rely on this for a non-zero X.
        var pointer = new Vector2(200f, 800f);
        var under = worldUnder(pointer);
        foreach (var n in notches) Wheel(pointer, n);

        Assert.Equal(MIN * expectFraction, cam.orthographicSize, 3);
        // Picks the single-notch row (1 / 1.15 is about 0.87). The 12-notch row also has one
        // entry, but it runs into the zoom limit and is left out here.
        if (notches.Length == 1 && expectFraction > 0.8f)
            Assert.True(Vector2.Distance(under, worldUnder(pointer)) < 1e-3f, "the point under the pointer moved");
        if (snapped) Assert.Equal(new Vector3(0f, CONSTANTS.CAM_OFFSET_Y, -10f), camPos);
        else Assert.NotEqual(0f, camPos.X);
    }

    [Fact]
    public void The_room_the_house_names_is_the_one_the_camera_keeps_to_and_lands_on()
    {
        var farm = new Vector2(12.5f, 0f);
        // Both delegates must describe the same room: the bounds limit the camera while zoomed in,
        // and the position is where zooming out lands.
        UndergroundNavigationControl.currentRoomPosition = () => new Vector3(farm, 0f);
        UndergroundNavigationControl.currentRoomBounds = () => UndergroundNavigationControl.defaultBoundsOf(farm);
        cam.transform.position = new Vector3(farm.X, farm.Y + CONSTANTS.CAM_OFFSET_Y, -10f);

        Wheel(new Vector2(100f, 300f), 12);
        var bounds = UndergroundNavigationControl.currentRoomBounds();
        // The allowed range for the centre is the room shrunk by half a view at each side, with
        // 1e-4 for float rounding.
        Assert.InRange(camPos.X, bounds.xMin + halfWidth - 1e-4f, bounds.xMax - halfWidth + 1e-4f);
        Wheel(new Vector2(100f, 300f), -12);
        Assert.Equal(new Vector3(farm.X, farm.Y + CONSTANTS.CAM_OFFSET_Y, -10f), camPos);
    }

    [Theory]
    [InlineData("wheel over the interface")]
    [InlineData("drag started over a button")]
    [InlineData("control unregistered")]
    public void Touches_over_the_interface_and_an_unregistered_control_never_move_the_camera(string what)
    {
        // Zooms in first, since at the widest a drag would leave the camera still even with a
        // working control.
        Wheel(SCREEN_CENTRE, 4);
        var (pos, size) = (camPos, cam.orthographicSize);
        switch (what)
        {
            case "wheel over the interface":
                // Y 1250 lies above the 1200 line set in the constructor, so the pointer counts as
                // over the interface.
                Wheel(new Vector2(300f, 1250f), 4);
                break;
            case "drag started over a button":
                // Only the start is over the bar; the finger then travels well below it. The place
                // of the press decides, not where the finger is later.
                Drag(new Vector2(300f, 1250f), new Vector2(100f, 700f), 30);
                break;
            case "control unregistered":
                _control.unregisterControl();
                _control.unregisterControl();   // harmless twice
                Wheel(SCREEN_CENTRE, 4);
                Drag(SCREEN_CENTRE, SCREEN_CENTRE + new Vector2(100f, 0f), 30);
                break;
        }
        Assert.Equal((pos, size), (camPos, cam.orthographicSize));
    }

    [Theory]
    [InlineData("plain", true)]
    [InlineData("started over the interface", false)]
    [InlineData("released over the interface", false)]
    [InlineData("while the camera moves between rooms", false)]
    public void A_swipe_is_passed_on_unless_over_the_interface_or_while_the_camera_moves(string what, bool raised)
    {
        Vector2 from = new(300f, 700f), to = new(600f, 700f);
        if (what == "started over the interface") from = new(300f, 1250f);
        if (what == "released over the interface") to = new(300f, 1250f);
        // The camera move is started just before the drag, so the swipe falls while the 0.3 s move
        // is under way.
        if (what == "while the camera moves between rooms") CameraMovement.teweenMoveTo(new Vector3(12.5f, 0.5f, -10f), 0.3f);

        Drag(from, to, 5);

        // A swipe carries the whole way from press to release, here (300, 0), and is raised once.
        if (raised) Assert.Equal(new[] { to - from }, _swipes);
        else Assert.Empty(_swipes);
    }

    [Fact]
    public void Pinching_and_dragging_allocate_nothing_per_frame()
    {
        Wheel(SCREEN_CENTRE, 2);
        Drag(SCREEN_CENTRE, SCREEN_CENTRE + new Vector2(5f, 0f), 3);   // warm both paths once
        // The press and the first move are made before the count starts, so the measured frames
        // are those of a drag already going.
        Frame(SCREEN_CENTRE, left: true);
        Frame(SCREEN_CENTRE + new Vector2(1f, 0f));
        var pos = camPos;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame(SCREEN_CENTRE + new Vector2(i, i % 7));
        long dragging = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the measured frames really panned; frames that did nothing would also
        // allocate nothing.
        Assert.NotEqual(pos, camPos);
        Frame(left: false);

        // One notch out leaves room to zoom in again. The loop below then sends six notches in 60
        // frames, so frames with and without wheel input are both measured.
        Frame(SCREEN_CENTRE, wheel: -1);
        Frame();
        var size = cam.orthographicSize;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame(wheel: i % 10 == 0 ? 1 : 0);
        long pinching = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotEqual(size, cam.orthographicSize);

        Assert.Equal((0L, 0L), (dragging, pinching));
    }

    [Fact]
    public void Registering_twice_does_not_double_the_handlers_and_a_forced_swipe_reaches_the_house()
    {
        // The constructor has registered the control already, so this is the second call. With
        // doubled handlers the one drag below would record two swipes.
        _control.registerControl();
        Drag(new Vector2(300f, 700f), new Vector2(600f, 700f), 5);
        Assert.Single(_swipes);

        _control.raiseSwipe(new Vector2(-500f, 0f));
        Assert.Equal(new Vector2(-500f, 0f), _swipes[^1]);
    }
}
