/*
 * Checks the orthographic camera that RenderFixture.Boot sets up: conversions between screen,
 * viewport, world and target points, the aspect ratio, and the choice of Camera.main. W and H are
 * the screen size, and K is the number of target pixels per world unit. Screen points count
 * upwards from the bottom left, target points downwards from the top.
 */
using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.Rendering.RenderFixture;

namespace Pebblewick.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void Screen_and_world_points_map_both_ways()
    {
        var cam = Boot();
        cam.transform.localPosition = new Vector3(3, -2, -10);
        // The orthographic size is half the view's height, here 13, and the aspect ratio gives
        // half the width.
        float halfW = 13f * W / H;

        Assert.Equal(26f, cam.viewRect.height, 4);
        Assert.Equal(2 * halfW, cam.viewRect.width, 4);
        // The bottom edge is -2 - 13 = -15 and the top edge -2 + 13 = 11.
        Near(new Vector2(3 - halfW, -15), cam.ScreenToWorldPoint(Vector2.Zero), 1e-4f);
        Near(new Vector2(3 + halfW, 11), cam.ScreenToWorldPoint(new Vector2(W, H)), 1e-4f);
        Near(new Vector2(3, -2), new Vector2(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0)).X, cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0)).Y), 1e-4f);

        foreach (var s in new[] { new Vector3(0, 0, 10), new Vector3(100.5f, 2000, 10), new Vector3(1242, 17, 0) })
        {
            var w = cam.ScreenToWorldPoint(s);
            // The z of a screen point is its distance from the camera: 10 lands at world z 0, and
            // 0 at the camera's own -10.
            Assert.Equal(-10 + s.Z, w.Z, 4);
            var back = cam.WorldToScreenPoint(w);
            Assert.True(Vector3.Distance(s, back) < 1e-2f, $"{s} came back as {back}");
        }

        // Target pixels run top-down; a world point and its sprite agree on where it is.
        Near(new Vector2(W / 2f, H / 2f), cam.WorldToTargetPoint(new Vector2(3, -2)), 1e-3f);
        // One unit up in the world is K pixels less in y.
        Near(new Vector2(W / 2f + K, H / 2f - K), cam.WorldToTargetPoint(new Vector2(4, -1)), 1e-3f);

        // Zooming in halves the view.
        cam.orthographicSize = 6.5f;
        // Half the height is now 6.5, so the bottom edge is -2 - 6.5 = -8.5.
        Near(new Vector2(3 - halfW / 2, -8.5f), cam.ScreenToWorldPoint(Vector2.Zero), 1e-4f);

        var ray = cam.ScreenPointToRay(new Vector2(W / 2f, H / 2f));
        Assert.Equal(new Vector3(3, -2, -10), ray.origin);
        Assert.Equal(Vector3.UnitZ, ray.direction);
    }

    [Fact]
    public void Aspect_follows_the_screen_until_set()
    {
        var cam = Boot();
        Assert.Equal((float)W / H, cam.aspect, 5);
        Screen.SetSize(1000, 1000);
        Assert.Equal(1f, cam.aspect, 5);
        // A value set by hand holds through size changes until ResetAspect. The width becomes 26 *
        // 0.5 = 13.
        cam.aspect = 0.5f;
        Screen.SetSize(W, H);
        Assert.Equal(0.5f, cam.aspect);
        Assert.Equal(13f, cam.viewRect.width, 4);
        cam.ResetAspect();
        Assert.Equal((float)W / H, cam.aspect, 5);
    }

    [Fact]
    public void Main_is_the_enabled_tagged_camera_else_the_first_enabled()
    {
        var tagged = Boot();
        var other = new SceneObject("Other").AddComponent<Camera>();
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(other, Camera.main);
        // A camera on an inactive object is passed over just like a disabled one.
        other.sceneObject.SetActive(false);
        Assert.Null(Camera.main);
        tagged.enabled = true;
        Assert.Same(tagged, Camera.main);
    }
}
