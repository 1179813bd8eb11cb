/*
 * Checks the draw commands that sprites turn into: their order, culling, placement, slicing and
 * colours, and how the frame composer wraps them with a background and overlays. Tests boot the
 * engine, add sprites and call WorldCommands, which draws into a new list each time and so
 * reflects changes made since the last call. Placement is compared in target pixels: Land replays
 * a command, while ToTarget maps the expected world point and holds only for a camera at the
 * origin with size 13. Overlay passes and log sinks are static, so tests that add them remove them
 * in a finally.
 */
using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.Rendering.RenderFixture;

namespace Pebblewick.Tests.Rendering;

public class WorldRendererTests
{
    /// <summary>
    /// Commands without a texture report "white", so a sequence of keys can be compared without
    /// null checks.
    /// </summary>
    private static string Key(DrawCommand c) => c.texture?.key ?? "white";

    [Fact]
    public void Sorts_by_layer_then_order_then_depth_then_registration()
    {
        Boot();
        AddSprite("A", MakeSprite("A"), Vector2.Zero, "Character", 0);
        var b = AddSprite("B", MakeSprite("B"), Vector2.Zero, "Furniture", 5);
        AddSprite("C", MakeSprite("C"), Vector2.Zero, "Furniture", -3);
        AddSprite("D", MakeSprite("D"), Vector2.Zero, "Background", 100);
        AddSprite("E", MakeSprite("E"), Vector2.Zero, "Furniture", 5);
        var far = AddSprite("F", MakeSprite("F"), Vector2.Zero, "Furniture", 5);
        // The camera sits at z = -10, so z = 3 is farther away and F is drawn before B and E,
        // which share its layer and order.
        far.transform.localPosition = new Vector3(0, 0, 3);

        // D comes first despite order 100 because Background lies below Furniture. Within
        // Furniture, C has the lowest order, F is farthest, and B was registered before E.
        Assert.Equal(["D", "C", "F", "B", "E", "A"], WorldCommands().Select(Key));

        // Switching off and on again registers anew: it now comes after its equals.
        b.enabled = false;
        b.enabled = true;
        Assert.Equal(["D", "C", "F", "E", "B", "A"], WorldCommands().Select(Key));

        b.sortingLayerName = "Front";
        Assert.Equal("B", WorldCommands().Select(Key).Last());
    }

    [Fact]
    public void Culls_by_view_layer_mask_and_activity()
    {
        var cam = Boot();
        AddSprite("in", MakeSprite("in"), new Vector2(2, 3));
        AddSprite("edge", MakeSprite("edge"), new Vector2(6.3f, 0)); // view half-width is about 6.007; the half-unit sprite pokes in
        // The sprite is one unit wide, so its left edge at 6.5 lies beyond the view's 6.007.
        var outside = AddSprite("out", MakeSprite("out"), new Vector2(7, 0));
        var layered = AddSprite("layer9", MakeSprite("layer9"), Vector2.Zero);
        layered.sceneObject.layer = 9;
        var off = AddSprite("off", MakeSprite("off"), Vector2.Zero);
        off.enabled = false;
        AddSprite("inactive", MakeSprite("inactive"), Vector2.Zero).sceneObject.SetActive(false);
        // A colour with zero alpha gives no command at all.
        AddSprite("clear", MakeSprite("clear"), Vector2.Zero).color = Color.clear;

        // All of these share layer, order and depth, so the survivors come in the order they were
        // added.
        Assert.Equal(["in", "edge", "layer9"], WorldCommands().Select(Key));
        Assert.False(outside.isVisible);

        cam.cullingMask = ~(1 << 9);
        Assert.Equal(["in", "edge"], WorldCommands().Select(Key));

        // The view now covers x from about 0.99 to 13.01, which takes in the sprite at 7.
        cam.transform.localPosition = new Vector3(7, 0, -10);
        Assert.Contains("out", WorldCommands().Select(Key));
        Assert.True(outside.isVisible);

        cam.enabled = false;
        Assert.Empty(WorldCommands());
    }

    /// <summary>
    /// A picture can be mirrored by a half turn about y, by a negative scale or by the renderer's
    /// flip, and two mirrors cancel. The rows combine these with turns and stretches, since a flip
    /// applied on the wrong side of a rotation shows only when both are present.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Placements => new()
    {
        // name, position, euler angles, scale, renderer flipX
        { "plain", Vector3.Zero, Vector3.Zero, Vector3.One, false },
        { "moved, turned, stretched", new Vector3(2, -1, 0), new Vector3(0, 0, 30), new Vector3(2, 0.5f, 1), false },
        { "mirrored", new Vector3(1, 1, 0), new Vector3(0, 180, 0), Vector3.One, false },
        { "mirrored and turned", new Vector3(-1, 2, 0), new Vector3(0, 180, 45), new Vector3(1.5f, 1, 1), false },
        { "upside down by scale", Vector3.Zero, Vector3.Zero, new Vector3(1, -1, 1), false },
        { "renderer flip", new Vector3(0.5f, 0, 0), new Vector3(0, 0, -20), Vector3.One, true },
        { "renderer flip on a mirror", Vector3.Zero, new Vector3(0, 180, 0), Vector3.One, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Quad_corners_land_where_the_transform_puts_them(string name, Vector3 pos, Vector3 euler, Vector3 scale, bool flip)
    {
        Boot();
        var parent = new SceneObject("parent");
        // A moved and turned parent makes the test fail if only the local transform is used.
        parent.transform.localPosition = new Vector3(0.25f, -0.5f, 0);
        parent.transform.localEulerAngles = new Vector3(0, 0, 10);
        // A pivot off-centre so a wrong origin under a flip shows up.
        var r = AddSprite(name, MakeSprite("s", 80, 120, new Vector2(0.25f, 0.1f)), Vector2.Zero, parent: parent.transform);
        r.transform.localPosition = pos;
        r.transform.localEulerAngles = euler;
        r.transform.localScale = scale;
        r.flipX = flip;

        var c = Assert.Single(WorldCommands());
        Assert.Equal(new Rect(10, 20, 80, 120), c.source);
        var m = r.transform.localToWorldMatrix;
        // Source pixel (u, v) sits at local ((u - pivot.x * w) / 100, ((1 - pivot.y) * h - v) / 100), mirrored by flipX.
        foreach (var q in new[] { new Vector2(0, 0), new Vector2(80, 0), new Vector2(0, 120), new Vector2(80, 120), new Vector2(40, 60) })
        {
            // The pivot in pixels is 0.25 * 80 = 20 from the left and 0.9 * 120 = 108 from the
            // top. Source pixels count downwards and world y upwards, so pixel (0, 0) becomes
            // (-0.2, 1.08).
            var local = new Vector2((q.X - 20) / 100f, (108 - q.Y) / 100f);
            if (flip) local.X = -local.X;
            Near(ToTarget(Vector2.Transform(local, m)), Land(c, q), 0.01f);
        }
        // An odd number of mirrors must leave a flip on the command, an even number none: in the
        // last row the half turn and flipX cancel.
        bool mirrored = r.transform.mirrored ^ flip ^ (scale.X * scale.Y < 0);
        Assert.Equal(mirrored, c.flipX || c.flipY);
    }

    [Fact]
    public void A_100_pixel_sprite_at_the_origin_is_centred_at_the_reference_scale()
    {
        Boot();
        var mirrored = AddSprite("m", MakeSprite("s"), Vector2.Zero);
        mirrored.transform.localEulerAngles = new Vector3(0, 180, 0);

        var c = Assert.Single(WorldCommands());
        // The world origin lands in the middle of the 1242 x 2688 target. The origin of (50, 50)
        // is counted from the source rectangle's corner, not from the texture's, and one source
        // pixel covers K / 100 target pixels.
        Near(new Vector2(621, 1344), c.position, 0.001f);
        Near(new Vector2(50, 50), c.origin, 0.001f);
        Near(new Vector2(K / 100f, K / 100f), c.scale, 1e-4f);
        Assert.True(c.flipX);
        Assert.False(c.flipY);
        Assert.Equal(0f, c.rotation, 5);
        // Mirrored, the picture's top-left pixel lands at the top right.
        Near(new Vector2(621 + K / 2, 1344 - K / 2), Land(c, Vector2.Zero), 0.01f);
    }

    [Fact]
    public void Sliced_and_tiled_sprites_keep_their_corners_and_fill_the_size()
    {
        Boot();
        // 30 px square, 10 px borders: corners stay 0.1 units, the middle stretches to 3 x 1 units.
        var sliced = AddSprite("sliced", MakeSprite("s", 30, 30, border: new Vector4(10, 10, 10, 10)), Vector2.Zero);
        sliced.drawMode = SpriteDrawMode.Sliced;
        sliced.size = new Vector2(3, 1);
        var cmds = WorldCommands();
        // Borders on all four sides cut the picture into a 3 x 3 grid, one command per cell.
        Assert.Equal(9, cmds.Count);
        // Cells are found by their source rectangle, so the test does not depend on their order.
        // The sprite's source starts at (10, 20), which puts the middle cell at (20, 30).
        var topLeft = cmds.Single(c => c.source == new Rect(10, 20, 10, 10));
        Near(ToTarget(new Vector2(-1.5f, 0.5f)), Land(topLeft, Vector2.Zero), 0.01f);
        Near(ToTarget(new Vector2(-1.4f, 0.4f)), Land(topLeft, new Vector2(10, 10)), 0.01f);
        var middle = cmds.Single(c => c.source == new Rect(20, 30, 10, 10));
        Near(ToTarget(new Vector2(1.4f, -0.4f)), Land(middle, new Vector2(10, 10)), 0.01f);
        Assert.Equal(Rect.MinMax(-1.5f, -0.5f, 1.5f, 0.5f), sliced.bounds);

        // Narrower than its borders: the borders shrink alike.
        sliced.size = new Vector2(0.1f, 1);
        var narrow = WorldCommands().Single(c => c.source == new Rect(10, 20, 10, 10));
        // The side borders need 0.2 units but have 0.1, so each shrinks to 0.05 and the left
        // corner runs from x = -0.05 to 0. The height has room, so the corner stays 0.1 tall, from
        // 0.5 down to 0.4.
        Near(ToTarget(new Vector2(0, 0.4f)), Land(narrow, new Vector2(10, 10)), 0.01f);

        // Tiled, no border: 2.5 units of a 1-unit picture is two whole tiles and half of one.
        sliced.sprite = MakeSprite("t");
        sliced.drawMode = SpriteDrawMode.Tiled;
        sliced.size = new Vector2(2.5f, 1);
        var tiles = WorldCommands();
        Assert.Equal(3, tiles.Count);
        // The last tile is cut in its source, 50 of 100 px, rather than squeezed, and ends at the
        // right edge, 2.5 / 2 = 1.25.
        Assert.Equal(new Rect(10, 20, 50, 100), tiles[2].source);
        Near(ToTarget(new Vector2(1.25f, -0.5f)), Land(tiles[2], new Vector2(50, 100)), 0.01f);
    }

    [Fact]
    public void Fill_cuts_the_picture_from_its_left_edge()
    {
        Boot();
        var bar = AddSprite("bar", MakeSprite("bar", 200, 20), Vector2.Zero);
        bar.fillAmountX = 0.25f;
        var c = Assert.Single(WorldCommands());
        // A quarter of 200 px is 50 px. The full bar spans x from -1 to 1 and the kept part stays
        // in place, so its cut edge is at -1 + 0.5 = -0.5.
        Assert.Equal(new Rect(10, 20, 50, 20), c.source);
        Near(ToTarget(new Vector2(-0.5f, -0.1f)), Land(c, new Vector2(50, 20)), 0.01f);
        // An empty fill gives no command, not one of zero width.
        bar.fillAmountX = 0;
        Assert.Empty(WorldCommands());
    }

    [Fact]
    public void Missing_and_plain_sprites_draw_without_a_texture()
    {
        Boot();
        // An unknown key yields a sprite that can still be drawn, not null.
        var missing = Graphics.sprites.Get("no/such/picture");
        AddSprite("missing", missing, Vector2.Zero, order: 0);
        var solid = AddSprite("solid", Sprite.white, new Vector2(1, 1), order: 1);
        solid.transform.localScale = new Vector3(100, 50, 1);
        solid.color = Color.green;

        var cmds = WorldCommands();
        // The missing picture takes the first three commands; the solid sprite's higher order
        // makes it the fourth.
        Assert.Equal(4, cmds.Count);
        Assert.All(cmds, c => Assert.Null(c.texture));
        Assert.Equal(new Color(1, 0, 1, 1), cmds[0].color);
        Assert.Equal(Color.white, cmds[1].color);
        // The stand-in covers the picture's 64 px footprint.
        Near(ToTarget(new Vector2(-0.32f, 0.32f)), Land(cmds[0], Vector2.Zero), 0.01f);
        Near(ToTarget(new Vector2(0.32f, -0.32f)), Land(cmds[0], Vector2.One), 0.01f);
        // The white sprite is 1 px: at scale 100 x 50 it covers 1 x 0.5 units.
        Assert.Equal(Color.green, cmds[3].color);
        // Centred on (1, 1), the 1 x 0.5 area has its top-right corner at (1.5, 1.25) and its
        // bottom-left at (0.5, 0.75).
        Near(ToTarget(new Vector2(1.5f, 1.25f)), Land(cmds[3], new Vector2(1, 0)), 0.01f);
        Near(ToTarget(new Vector2(0.5f, 0.75f)), Land(cmds[3], new Vector2(0, 1)), 0.01f);
    }

    [Fact]
    public void Frame_composer_draws_background_world_then_overlays_in_order()
    {
        var cam = Boot();
        cam.backgroundColor = Color.blue;
        AddSprite("a", MakeSprite("a"), Vector2.Zero);
        var calls = new List<string>();
        Action<DrawList> late = l => { calls.Add("late"); l.AddQuad(null, new Rect(0, 0, 1, 1), Vector2.Zero, Vector2.One, Color.red); };
        Action<DrawList> early = _ => calls.Add("early");
        Action<DrawList> broken = _ => throw new InvalidOperationException("boom");
        var log = new List<string>();
        Log.AddSink(log.Add);
        try
        {
            // The passes are added out of order: 5 has to run before 10. The broken pass shares 5
            // with the early one and was added before it, so its exception must be logged without
            // stopping the passes after it.
            FrameComposer.AddOverlayPass(10, late);
            FrameComposer.AddOverlayPass(5, broken);
            FrameComposer.AddOverlayPass(5, early);
            var list = new DrawList();
            // Text left in the list must be gone after Compose: the count of 3 is background,
            // sprite and the late pass's quad.
            list.AddText("stale", 10, Vector2.Zero, Color.white);
            FrameComposer.Compose(list);

            Assert.Equal(["early", "late"], calls);
            Assert.Equal(3, list.count);
            Assert.Equal(Color.blue, list[0].color);
            // The background is a unit quad scaled to the target, so its far corner lands on (W,
            // H).
            Near(new Vector2(W, H), Land(list[0], Vector2.One), 0.01f);
            Assert.Equal("a", list[1].texture!.key);
            Assert.Equal(Color.red, list[2].color);
            Assert.Single(log, l => l.Contains("boom"));

            cam.enabled = false;
            FrameComposer.Compose(list);
            // Without a camera the world drops out, but the background, in its own colour, and the
            // overlays are still drawn.
            Assert.Equal(2, list.count);
            Assert.Equal(FrameComposer.noCameraColor, list[0].color);
        }
        finally
        {
            FrameComposer.RemoveOverlayPass(late);
            FrameComposer.RemoveOverlayPass(early);
            FrameComposer.RemoveOverlayPass(broken);
            // This log.Add is a new delegate, yet it matches the one added, because delegates with
            // the same target and method compare equal.
            Log.RemoveSink(log.Add);
        }
        Assert.Equal(0, FrameComposer.overlayPassCount);
    }

    [Fact]
    public void Composing_two_thousand_sprites_allocates_nothing_after_warm_up()
    {
        Boot();
        // The fixed seed gives the same scene on each run.
        var rng = new Random(7);
        string[] layers = ["Background", "Furniture", "Character", "Front"];
        var sprites = new[] { MakeSprite("a"), MakeSprite("b", 30, 30, border: new Vector4(10, 10, 10, 10)), Graphics.sprites.Get("gone") };
        for (int i = 0; i < 2000; i++)
        {
            // Positions reach 8 and 15 units from the centre while the view ends at about 6 and
            // 13, so culling is exercised too. The index spreads plain, bordered and missing
            // sprites over the layers.
            var r = AddSprite("s" + i, sprites[i % 3], new Vector2(rng.NextSingle() * 16 - 8, rng.NextSingle() * 30 - 15), layers[i % 4], rng.Next(-50, 50));
            r.transform.localEulerAngles = new Vector3(0, i % 2 == 0 ? 0 : 180, rng.NextSingle() * 360);
            if (i % 3 == 1) { r.drawMode = SpriteDrawMode.Sliced; r.size = new Vector2(2, 1); }
        }
        var fx = new SceneObject("fx").AddComponent<ParticleEmitter>();
        fx.Emit(50);
        Action<DrawList> overlay = _ => { };
        FrameComposer.AddOverlayPass(0, overlay);
        try
        {
            var list = new DrawList();
            // The first rounds take the one-time costs, such as the list growing to its full size;
            // the measured rounds reuse that list.
            for (int i = 0; i < 3; i++) FrameComposer.Compose(list);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5; i++) FrameComposer.Compose(list);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            // Guards against an empty result: drawing nothing would also allocate nothing.
            Assert.True(WorldRenderer.lastDrawnCount > 1000);
        }
        finally { FrameComposer.RemoveOverlayPass(overlay); }
    }
}
