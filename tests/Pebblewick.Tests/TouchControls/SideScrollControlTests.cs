/*
 * Drives the exterior and cave controls through their shared SideScrollControl type and checks
 * sideways dragging, gliding after a swipe, and what the movement events report. Most tests call
 * enter, which places the camera, gives the control test bounds, registers it, runs one frame and
 * clears the analytics log. They then feed pointer frames and compare camera positions, isGliding
 * and the recorded events. The two events differ: the exterior reports the camera's X with its
 * allowed range, the cave reports the change of each move. The last test reads the authored
 * controls from GameManager instead.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Touch;

namespace Pebblewick.Tests.TouchControls;

using Engine = Pebblewick.Platform.Engine;

/// <summary>Outside and in the cave: drag sideways within bounds, swipe to glide, touch to stop.</summary>
public sealed class SideScrollControlTests : CameraFixture
{
    /// <summary>
    /// The arguments are x min, x max, y min, y max. Equal y values leave no vertical travel.
    /// </summary>
    private static readonly Bounds EXTERIOR = new(-86f, -40f, 0f, 0f);
    // The meadow as authored: its picture is 21.6 units wide from x -86.
    private static readonly Bounds AUTHORED_EXTERIOR = new(-86f, -64.4f, 0f, 0f);
    private static readonly Bounds CAVE_OPEN = new(4f, 40f, -11.5f, -11.5f);
    /// <summary>
    /// Starts at the same left side as the open cave but ends at 21 instead of 40, so the camera's
    /// right limit tells which of the two is in use.
    /// </summary>
    private static readonly Bounds CAVE_LOCKED = new(4f, 21f, -11.5f, -11.5f);
    // The cave as authored: below and right of the house, where Wuzu's cave spots are.
    private static readonly Bounds AUTHORED_CAVE_OPEN = new(84f, 116f, -17.5f, -17.5f);
    private static readonly Bounds AUTHORED_CAVE_LOCKED = new(93f, 102f, -20f, -20f);

    private readonly List<(float x, float min, float max)> _exteriorMoves = new();
    private readonly List<float> _caveMoves = new();

    public SideScrollControlTests()
    {
        // Both events are static, so the recorders can be attached before a control exists and
        // also catch what is announced on registering.
        ExteriorNavigationControl.onHorizontalMovement += (x, min, max) => _exteriorMoves.Add((x, min, max));
        CaveNavigationControl.onHorizontalMovement += _caveMoves.Add;
        overGui = static p => p.Y > 1200f;
    }

    private float halfWidth => cam.orthographicSize * move.aspect;

    /// <summary>
    /// Returns a registered control that is ready for input, with the camera at the widest size
    /// inside the area's bounds.
    /// </summary>
    private SideScrollControl enter(string area)
    {
        cam.orthographicSize = MIN;
        SideScrollControl c;
        if (area == "exterior")
        {
            cam.transform.position = new Vector3(-70f, 0f, -10f);
            c = new ExteriorNavigationControl { _bounds = EXTERIOR };
        }
        else
        {
            CaveNavigationControl.isCaveUnlocked = static () => true;
            cam.transform.position = new Vector3(12f, -11.5f, -10f);
            c = new CaveNavigationControl { _bounds = CAVE_OPEN, _lockedBounds = CAVE_LOCKED };
        }
        c.registerControl();
        // The cave binds the camera to its bounds a frame after registering, so that frame has to
        // pass before a test notes its start position.
        Engine.Step(Dt);
        analytics.Clear();
        return c;
    }

    [Fact]
    public void Entering_outside_logs_it_and_announces_the_start_and_the_camera_range()
    {
        // Built by hand because enter would clear the analytics entry this test looks for.
        var c = new ExteriorNavigationControl { _bounds = EXTERIOR };
        c.registerControl();

        Assert.Equal(new[] { "To_Exterior" }, eventNames());
        float hw = MIN * move.aspect;
        // One announcement is expected on registering, before any frame runs. The range is for the
        // camera's centre, so it is half a view width narrower than the bounds at each end.
        Assert.Equal((-80f, EXTERIOR.xMin + hw, EXTERIOR.xMax - hw), Assert.Single(_exteriorMoves));
    }

    [Theory]
    [InlineData(false, 21f)]
    [InlineData(true, 40f)]
    public void Entering_the_cave_logs_it_and_a_frame_later_binds_the_camera_to_the_cave_as_it_is(bool open, float xMax)
    {
        CaveNavigationControl.isCaveUnlocked = () => open;
        // X 60 is right of both the locked and the open cave, so binding must pull the camera back
        // to the right limit of whichever applies.
        cam.transform.position = new Vector3(60f, 0f, -10f);
        new CaveNavigationControl { _bounds = CAVE_OPEN, _lockedBounds = CAVE_LOCKED }.registerControl();

        Assert.Equal(new[] { "To_Cave" }, eventNames());
        // Registering alone leaves the camera where it was; the step after it moves X and Y onto
        // the cave.
        Assert.Equal(60f, camPos.X);
        Engine.Step(Dt);
        Assert.Equal(new Vector3(xMax - halfWidth, -11.5f, -10f), camPos);
    }

    [Theory]
    [InlineData("exterior")]
    [InlineData("cave")]
    public void A_drag_moves_the_view_sideways_only_and_tells_the_listeners(string area)
    {
        enter(area);
        _exteriorMoves.Clear();
        var start = camPos;
        var grabbed = worldUnder(SCREEN_CENTRE);
        // The finger goes 200 up as well as 120 left, so any vertical panning would show in
        // camPos.Y.
        var to = SCREEN_CENTRE + new Vector2(-120f, 200f);
        Frame(SCREEN_CENTRE, left: true);
        for (int i = 1; i <= 30; i++) Frame(Vector2.Lerp(SCREEN_CENTRE, to, i / 30f));

        // Only X is compared, since the view does not follow the finger vertically.
        Assert.Equal(grabbed.X, worldUnder(to).X, 3);
        Assert.Equal(start.Y, camPos.Y);
        if (area == "exterior")
        {
            var last = _exteriorMoves[^1];
            Assert.Equal((camPos.X, EXTERIOR.xMin + halfWidth, EXTERIOR.xMax - halfWidth), last);
        }
        else
        {
            float sum = 0;
            foreach (var d in _caveMoves) sum += d;
            // Cave reports have the opposite sign to the camera's movement: if the camera goes
            // from 12 to 13, they add up to -1.
            Assert.Equal(start.X - camPos.X, sum, 4);
        }
    }

    [Theory]
    [InlineData("exterior")]
    [InlineData("cave")]
    public void A_swipe_glides_on_slowing_down_and_a_touch_stops_it_at_once(string area)
    {
        var c = enter(area);
        // Covering 200 in four steps and letting go counts as a swipe, which leaves the control
        // gliding after the release.
        Drag(SCREEN_CENTRE, SCREEN_CENTRE - new Vector2(200f, 0f), 4);
        Assert.True(c.isGliding);

        // The view keeps going the way the finger went, each step shorter.
        float last = camPos.X, lastStep = float.MaxValue;
        for (int i = 0; i < 10; i++)
        {
            Frame();
            float step = camPos.X - last;
            // The finger went left, so the camera must keep moving right by a positive step no
            // longer than the one before. The first step is compared with float.MaxValue, which
            // sets no upper limit.
            Assert.InRange(step, 1e-4f, lastStep);
            (last, lastStep) = (camPos.X, step);
        }

        // It comes to rest by itself.
        Engine.Run(3f);
        Assert.False(c.isGliding);
        float rest = camPos.X;
        Frame();
        Assert.Equal(rest, camPos.X);

        // Glide again, then hold a finger still: the view stops on that frame.
        Drag(SCREEN_CENTRE, SCREEN_CENTRE - new Vector2(200f, 0f), 4);
        Frame();
        Frame(SCREEN_CENTRE, left: true);
        // Read after the frame of the press, so that frame may not be followed by any further
        // movement. The button stays down through the ten frames below, because Frame keeps it
        // until told otherwise.
        float held = camPos.X;
        Assert.False(c.isGliding);
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(held, camPos.X);
        Frame(left: false);
    }

    [Theory]
    [InlineData("started over the interface")]
    [InlineData("control unregistered mid-glide")]
    public void No_glide_from_the_interface_and_none_after_leaving(string what)
    {
        var c = enter("exterior");
        if (what == "started over the interface")
        {
            Drag(new Vector2(400f, 1250f), new Vector2(100f, 700f), 4);
            Assert.False(c.isGliding);
        }
        else
        {
            Drag(SCREEN_CENTRE, SCREEN_CENTRE - new Vector2(200f, 0f), 4);
            // Unregistering must end the glide itself, without waiting for another frame.
            c.unregisterControl();
            Assert.False(c.isGliding);
        }
        float x = camPos.X;
        Engine.Run(0.5f);
        // The extra drag is for the unregistered control. In the other case the control is still
        // registered and would rightly follow it.
        if (what != "started over the interface") Drag(SCREEN_CENTRE, SCREEN_CENTRE - new Vector2(200f, 0f), 20);
        Assert.Equal(x, camPos.X);
    }

    [Fact]
    public void The_authored_controls_load_with_their_states_bounds_and_drag()
    {
        // The fixture's fresh game reads the authored manager on first use.
        var gm = GameManager.instance;
        var house = Assert.IsType<UndergroundNavigationControl>(gm.getControl(GameState.UNDERGROUND));
        var outside = Assert.IsType<ExteriorNavigationControl>(gm.getControl(GameState.EXTERIOR));
        var cave = Assert.IsType<CaveNavigationControl>(gm.getControl(GameState.CAVE));
        Assert.Equal(4, gm.touchControls.Length);
        Assert.IsType<Wuzu.Room.RoomEditorControl>(gm.getControl(GameState.ROOM_PLACEMENT));
        Assert.Equal(AUTHORED_EXTERIOR, outside.bounds);
        // The authored locked cave is not just a shorter open one: it lies within the open one's X
        // range but at Y -20 instead of -17.5.
        Assert.Equal((AUTHORED_CAVE_OPEN, AUTHORED_CAVE_LOCKED), (cave._bounds, cave._lockedBounds));
        Assert.True(outside._drag > 0f && cave._drag > 0f);
        Assert.NotNull(house);
    }
}
