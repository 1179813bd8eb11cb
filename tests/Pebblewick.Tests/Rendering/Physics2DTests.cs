/*
 * Checks point, ray and camera queries against box colliders: which colliders pass the filters,
 * where a hit lies and in what order hits come back. Each test boots the engine, places colliders
 * with Box and queries at once, with no engine step between, so a changed transform, mask or flag
 * must count in the very next query. Sprite renderers matter only for ranking colliders at equal
 * distance. The trigger setting is static and shared, so a test that changes it has to put it
 * back.
 */
using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.Rendering.RenderFixture;

namespace Pebblewick.Tests.Rendering;

public class Physics2DTests
{
    /// <summary>
    /// The position is local, so a parent's scale moves the box as well as stretching it. The layer
    /// is an index while queries take a bit mask: layer 9 is matched by 1 &lt;&lt; 9.
    /// </summary>
    private static BoxCollider2D Box(string name, Vector2 at, Vector2 size, int layer = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { layer = layer };
        o.transform.localPosition = new Vector3(at, 0);
        var c = o.AddComponent<BoxCollider2D>();
        c.size = size;
        return c;
    }

    [Fact]
    public void Point_queries_respect_layer_masks_triggers_and_enabled()
    {
        Boot();
        var room = Box("room", Vector2.Zero, new Vector2(10, 10), layer: 8);
        var piece = Box("piece", new Vector2(1, 1), Vector2.One, layer: 9);

        // The point lies in both boxes, as piece covers 0.5 to 1.5 on each axis and room -5 to 5,
        // so only the mask decides which is found.
        Assert.Same(piece, Physics2D.OverlapPoint(new Vector2(1.2f, 1.4f), 1 << 9));
        Assert.Same(room, Physics2D.OverlapPoint(new Vector2(1.2f, 1.4f), 1 << 8));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 3), 1 << 9));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.2f, 1.4f), 1 << 31));
        Assert.Equal(2, Physics2D.OverlapPointAll(new Vector2(1.2f, 1.4f)).Length);

        // A ray with no direction and no length works as a point query: it hits what covers its
        // origin, at distance 0.
        var hit = Physics2D.Raycast(new Vector2(1.2f, 1.4f), Vector2.Zero, 0, 1 << 9);
        Assert.True(hit);
        Assert.Same(piece.transform, hit.transform);
        Assert.Equal(new Vector2(1.2f, 1.4f), hit.point);
        Assert.Equal(0, hit.distance);

        piece.isTrigger = true;
        Physics2D.queriesHitTriggers = false;
        // The finally restores the static setting even when the assert fails; otherwise later
        // queries would go on ignoring triggers.
        try { Assert.Null(Physics2D.OverlapPoint(new Vector2(1.2f, 1.4f), 1 << 9)); }
        finally { Physics2D.queriesHitTriggers = true; }

        piece.enabled = false;
        Assert.False(Physics2D.Raycast(new Vector2(1.2f, 1.4f), Vector2.Zero, 0, 1 << 9));
        // Enabled again so that the next null can come only from the inactive object.
        piece.enabled = true;
        piece.sceneObject.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.2f, 1.4f), 1 << 9));
    }

    [Fact]
    public void Boxes_turn_and_scale_with_their_transform()
    {
        Boot();
        var parent = new SceneObject("parent");
        parent.transform.localScale = new Vector3(2, 1, 1);
        var box = Box("diamond", new Vector2(1.5f, 0), Vector2.One, parent: parent.transform);
        box.transform.localEulerAngles = new Vector3(0, 0, 45);
        // Centre (1.5, 0) scaled by the parent: (3, 0). The turned square is a diamond there, stretched in x.
        Assert.True(box.OverlapPoint(new Vector2(3, 0)));
        // With the parent's scale undone, the point is (0.25, 0.5) from the centre; the diamond
        // needs |x| + |y| of at most 0.707, and this is 0.75.
        Assert.False(box.OverlapPoint(new Vector2(3.5f, 0.5f))); // inside the axis-aligned bounds, outside the diamond
        Assert.True(box.bounds.Contains(new Vector2(3.5f, 0.5f)));
        Assert.True(box.OverlapPoint(new Vector2(4.4f, 0))); // reaches 3 + 2 * 0.707 along x
        Assert.False(box.OverlapPoint(new Vector2(4.45f, 0)));

        var hit = Physics2D.Raycast(new Vector2(0, 0), Vector2.UnitX);
        Assert.True(hit);
        // The ray enters at the diamond's left tip, 3 - 1.414 = 1.586. The fraction is that
        // distance over the ray's length, 0.1586 for length 10, and a ray of length 1.5 stops
        // short.
        Assert.Equal(3 - 2 * MathF.Sqrt(0.5f), hit.distance, 3);
        Assert.Equal(hit.distance / 10f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10).fraction, 4);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 1.5f));
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX));

        // The offset turns with the box: (0, 1) turned a quarter is (-1, 0).
        box.transform.localEulerAngles = new Vector3(0, 0, 90);
        box.offset = new Vector2(0, 1);
        // The centre moves to 1.5 - 1 = 0.5 in the parent, which its scale of 2 puts at x = 1; the
        // box then spans 0 to 2 and no longer reaches 3.
        Assert.True(box.OverlapPoint(new Vector2(1, 0)));
        Assert.False(box.OverlapPoint(new Vector2(3, 0)));
        box.offset = Vector2.Zero;

        // A mirror does not lose the box.
        parent.transform.localEulerAngles = new Vector3(0, 180, 0);
        // The half turn about y negates x, taking the centre from (3, 0) to (-3, 0).
        Assert.True(Physics2D.OverlapPoint(new Vector2(-3, 0)) == box);
    }

    [Fact]
    public void Rays_report_nearest_first_and_the_top_most_sprite_among_equals()
    {
        Boot();
        var low = Box("low", Vector2.Zero, new Vector2(2, 2));
        low.sceneObject.AddComponent<SpriteRenderer>().sortingOrder = 1;
        var high = Box("high", Vector2.Zero, new Vector2(2, 2));
        high.sceneObject.AddComponent<SpriteRenderer>().sortingOrder = 5;
        var bare = Box("bare", Vector2.Zero, new Vector2(2, 2));
        var front = Box("front", Vector2.Zero, new Vector2(2, 2));
        var fr = front.sceneObject.AddComponent<SpriteRenderer>();
        // The sorting layer outranks the order, so -100 in Front still comes before 5 in the layer
        // the others keep.
        fr.sortingLayerName = "Front";
        fr.sortingOrder = -100;

        // A collider without a sprite renderer ranks last among equals.
        Assert.Equal(["front", "high", "low", "bare"], Physics2D.OverlapPointAll(new Vector2(0.5f, 0.5f)).Select(c => c.name));
        Assert.Same(front, Physics2D.Raycast(new Vector2(0.5f, 0.5f), Vector2.Zero).collider);

        var near = Box("near", new Vector2(5, 0), Vector2.One);
        var farther = Box("farther", new Vector2(8, 0), Vector2.One);
        // The origin lies inside the four stacked boxes, hence four distances of 0. The direction
        // is 3 long, yet distances stay in world units: 4.5 - 0.5 = 4 and 7.5 - 0.5 = 7.
        var hits = Physics2D.RaycastAll(new Vector2(0.5f, 0), Vector2.UnitX * 3);
        Assert.Equal(["front", "high", "low", "bare", "near", "farther"], hits.Select(h => h.collider!.name));
        Assert.Equal([0f, 0f, 0f, 0f, 4f, 7f], hits.Select(h => MathF.Round(h.distance, 4)));
        Assert.Equal(new Vector2(4.5f, 0), hits[4].point);
        Assert.Equal(new Vector2(-1, 0), hits[4].normal);

        var buffer = new RaycastHit2D[2];
        // Starting at x = 3 leaves the stack behind, so exactly the two boxes ahead fill the
        // buffer, nearest first.
        Assert.Equal(2, Physics2D.RaycastNonAlloc(new Vector2(3, 0), Vector2.UnitX, buffer));
        Assert.Same(near, buffer[0].collider);
        Assert.Same(farther, buffer[1].collider);
    }

    [Fact]
    public void A_tap_through_the_camera_finds_the_object_under_it()
    {
        var cam = Boot();
        cam.transform.localPosition = new Vector3(10, 0, -10);
        var piece = Box("piece", new Vector2(11, 1), Vector2.One, layer: 9);
        var screen = cam.WorldToScreenPoint(new Vector2(11.2f, 0.8f));

        var hit = Physics2D.GetRayIntersection(cam.ScreenPointToRay(screen), float.PositiveInfinity, 1 << 9);
        Assert.Same(piece, hit.collider);
        // The ray runs along z, from the camera at -10 to the box at 0.
        Assert.Equal(10f, hit.distance, 4);
        Near(new Vector2(11.2f, 0.8f), hit.point, 1e-3f);
        Assert.False(Physics2D.GetRayIntersection(cam.ScreenPointToRay(screen), float.PositiveInfinity, 1 << 8));
        Assert.Same(piece, Physics2D.Raycast(cam.ScreenToWorldPoint(screen), Vector2.Zero).collider);

        // The camera's raycaster sees only what the camera draws and its own mask lets through.
        var raycaster = cam.sceneObject.AddComponent<Physics2DRaycaster>();
        Assert.Same(piece, raycaster.Raycast(screen).collider);
        cam.cullingMask = ~(1 << 9);
        Assert.False(raycaster.Raycast(screen));
        // Each mask goes back to -1, all bits set, so that the next check fails for one reason
        // only.
        cam.cullingMask = -1;
        raycaster.eventMask = 1 << 8;
        Assert.Empty(raycaster.RaycastAll(screen));
        raycaster.eventMask = -1;
        cam.enabled = false;
        Assert.False(raycaster.Raycast(screen));
    }
}
