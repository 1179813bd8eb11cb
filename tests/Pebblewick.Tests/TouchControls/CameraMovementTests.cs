/*
 * Checks the geometry and the tweens of CameraMovement on the camera that the fixture builds:
 * keeping the view inside bounds, zooming around the fingers, drifting to a room while zooming
 * out, dragging, and timed moves. Zoom is expressed as a fraction of MIN, which despite its name
 * is the widest size allowed; half of it is the closest. Most expectations are stated as a world
 * point staying under a screen point, so they do not repeat the camera's own arithmetic.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Touch;

namespace Pebblewick.Tests.TouchControls;

using Engine = Pebblewick.Platform.Engine;

public sealed class CameraMovementTests : CameraFixture
{
    /// <summary>A camera of size 10 at aspect 0.5: its view is 10 wide, 5 to either side.</summary>
    private static CameraMovement wideCamera(Vector3 at, bool started)
    {
        var c = new SceneObject("Test camera").AddComponent<Camera>();
        c.aspect = 0.5f;
        c.orthographicSize = 10f;
        var m = c.sceneObject.AddComponent<CameraMovement>();
        // One step lets the component start. The position is set only afterwards, so nothing done
        // in that step can shift it.
        if (started) Engine.Step(Dt);
        c.transform.position = at;
        return m;
    }

    /// <summary>
    /// With 5 to either side, the centre may run from xMin + 5 to xMax - 5: for -20 to 20 that is
    /// -15 to 15, so 18 becomes 15. Bounds from -3 to 5 are 8 wide, less than the view's 10, so the
    /// centre goes to their middle, 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -20f, 20f, -5f, 5f, 0f, 0f)]       // inside: unchanged
    [InlineData(18f, 0f, -20f, 20f, -5f, 5f, 15f, 0f)]     // the right side stops at xMax
    [InlineData(-18f, 0f, -20f, 20f, -5f, 5f, -15f, 0f)]   // the left side stops at xMin
    [InlineData(4f, 0f, -3f, 5f, -5f, 5f, 1f, 0f)]         // bounds narrower than the view: centred
    [InlineData(-9f, 0f, 2f, 4f, -5f, 5f, 3f, 0f)]         // ... from either side
    [InlineData(3.5f, 0f, 2f, 4f, -5f, 5f, 3f, 0f)]        // ... and from inside them
    [InlineData(0f, 7f, -20f, 20f, -1f, 2f, 0f, 2f)]       // y is clamped on the centre, not the view's edge
    [InlineData(0f, -9f, -20f, 20f, -1f, 2f, 0f, -1f)]
    public void Bound_keeps_the_view_sides_inside_and_centres_when_the_view_is_wider(
        float x, float y, float xMin, float xMax, float yMin, float yMax, float expectX, float expectY)
    {
        foreach (bool started in new[] { true, false })   // before its start the camera's own aspect is used
        {
            var m = wideCamera(new Vector3(x, y, -7f), started);
            m.boundTo(new Bounds(xMin, xMax, yMin, yMax));
            // The depth of -7 has to survive, as bounding concerns x and y only.
            Assert.Equal(new Vector3(expectX, expectY, -7f), m.transform.position);
        }
    }

    /// <summary>
    /// The new size is the old one times the ratio, held between 0.5 and 1 of MIN: 0.8 x 1.1 gives
    /// 0.88, while 0.5 x 4 would be 2 and stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]      // in by half: the closest zoom
    [InlineData(1f, 0.1f, 0.5f)]      // further in stops there
    [InlineData(0.5f, 4f, 1f)]        // out stops at the widest
    [InlineData(0.8f, 1.1f, 0.88f)]
    public void Zoom_stays_within_half_and_all_of_the_widest_and_keeps_the_point_under_the_fingers(
        float startFraction, float ratio, float expectFraction)
    {
        cam.orthographicSize = MIN * startFraction;
        var fingers = new Vector2(120f, 1000f);
        var under = worldUnder(fingers);

        move.zoomTo(ratio, fingers);

        Assert.Equal(MIN * expectFraction, cam.orthographicSize, 4);
        // Changing the size alone would move this point, because the fingers are away from the
        // screen's centre; the camera has to shift to make up for it.
        Assert.True(Vector2.Distance(under, worldUnder(fingers)) < 1e-4f, "the world point under the fingers moved");
        Assert.Equal(-10f, camPos.Z);
    }

    /// <summary>
    /// The camera starts at half of MIN, so a ratio of 1.8 gives 0.9. The drift in these rows
    /// equals that fraction less 0.75, and not below 0: 0.15 at 0.9 and 0.24 at 0.99. At the widest
    /// it jumps to 1 instead of 0.25.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0f)]        // 0.6 of the widest: no drift towards the room yet
    [InlineData(1.8f, 0.15f)]     // 0.9: 0.15 of the way
    [InlineData(1.98f, 0.24f)]    // 0.99
    [InlineData(3f, 1f)]          // clamped to the widest: on the room, plus the offset
    public void Zoom_out_drifts_towards_the_room_the_wider_it_gets_and_snaps_on_it_at_the_widest(float ratio, float fraction)
    {
        cam.orthographicSize = MIN / 2f;
        // A depth other than -10 shows that the zoom sets it itself.
        cam.transform.position = new Vector3(3f, 4f, -3f);
        var room = new Vector3(12.5f, -10.5f, 0f);
        var target = new Vector2(room.X, room.Y + CONSTANTS.CAM_OFFSET_Y);

        move.zoomOutTo(ratio, room);

        var expected = Vector2.Lerp(new Vector2(3f, 4f), target, fraction);
        Assert.Equal(Math.Min(MIN, MIN / 2f * ratio), cam.orthographicSize, 4);
        Assert.Equal(expected.X, camPos.X, 4);
        Assert.Equal(expected.Y, camPos.Y, 4);
        Assert.Equal(-10f, camPos.Z);
    }

    [Theory]
    [InlineData(80f, 0f)]
    [InlineData(-40f, 130f)]
    public void Translate_moves_the_world_with_the_finger(float dx, float dy)
    {
        cam.orthographicSize = MIN / 2f;
        var finger = new Vector2(200f, 500f);
        var grabbed = worldUnder(finger);

        move.translateTo(new Vector2(dx, dy));

        // The point grabbed at the start must lie under the finger's new position, which means the
        // camera moves against the drag.
        Assert.True(Vector2.Distance(grabbed, worldUnder(finger + new Vector2(dx, dy))) < 1e-4f);
        Assert.Equal(-10f, camPos.Z);
    }

    [Fact]
    public void Move_to_lands_and_reaches_the_widest_zoom_in_two_thirds_of_the_time_and_reports_tweening_until_then()
    {
        cam.orthographicSize = MIN / 2f;
        var to = new Vector3(12.5f, 0.5f, -10f);
        CameraMovement.teweenMoveTo(to, 0.3f);
        Assert.True(CameraMovement.isTweening());

        Engine.RunFrames(12);    // 0.2 s: past 0.66 x 0.3
        // The zoom is done after 0.198 s, while the move still has about a third of its time to
        // go.
        Assert.Equal(MIN, cam.orthographicSize);
        Assert.True(CameraMovement.isTweening());
        Assert.NotEqual(to, camPos);

        // 19 frames in all are about 0.317 s, just past the 0.3 s of the move.
        Engine.RunFrames(7);
        Assert.Equal(to, camPos);
        Assert.False(CameraMovement.isTweening());
    }

    [Fact]
    public void Moves_by_add_up_with_each_other()
    {
        var start = camPos;
        CameraMovement.tweenMoveBy(new Vector3(1f, 0f, 0f), 0.2f);
        Engine.RunFrames(3);
        // This begins 0.05 s into the first move. Were it to cancel that move or head for a fixed
        // end point, x would fall short of 1.
        CameraMovement.tweenMoveBy(new Vector3(0f, 2f, 0f), 0.2f);
        Assert.True(CameraMovement.isTweening());

        Engine.Run(0.5f);
        var end = camPos - start;
        Assert.Equal(1f, end.X, 4);
        Assert.Equal(2f, end.Y, 4);
        Assert.False(CameraMovement.isTweening());
    }

    [Fact]
    public void Without_a_camera_the_moves_do_nothing()
    {
        ActiveCamera.reset();
        // With no active camera there is no tween to return, so callers have to expect null.
        Assert.Null(CameraMovement.teweenMoveTo(Vector3.Zero, 0.3f));
        Assert.Null(CameraMovement.tweenMoveBy(Vector3.One, 0.3f));
        Assert.False(CameraMovement.isTweening());
    }
}
