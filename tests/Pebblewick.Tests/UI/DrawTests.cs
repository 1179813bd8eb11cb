using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.UI.UIFixture;

namespace Pebblewick.Tests.UI;

using Engine = Pebblewick.Platform.Engine;

public class DrawTests
{
    public DrawTests() => Boot();

    private static Rect TargetRect(in DrawCommand c) => new(c.position.X, c.position.Y, c.source.width * c.scale.X, c.source.height * c.scale.Y);

    [Fact]
    public void Quads_land_in_target_pixels_with_y_down_and_canvases_draw_in_sort_order()
    {
        var top = MakeCanvas("Top", order: 3);
        var bottom = MakeCanvas("Bottom", order: 1);
        var a = AddImage(top.transform, "A", Vector2.Zero, new Vector2(100, 100), anchor: new Vector2(0, 1));
        a.rectTransform.pivot = new Vector2(0, 1);
        a.color = Color.red;
        var b = AddImage(bottom.transform, "B", Vector2.Zero, new Vector2(100, 100));
        b.color = Color.blue;

        var cmds = Draw();
        Assert.Equal(2, cmds.Count);
        Assert.Equal(Color.blue, cmds[0].color);
        Assert.Equal(Color.red, cmds[1].color);
        // Top-left anchored element: target (0, 0), 50 x 50 pixels at scale 0.5.
        var r = TargetRect(cmds[1]);
        Near(new Vector2(0, 0), r.min);
        Near(new Vector2(50, 50), r.size);
        // Centred element: target centre is the screen centre.
        Near(new Vector2(Screen.width / 2f, Screen.height / 2f), TargetRect(cmds[0]).center);
    }

    [Fact]
    public void Nested_sorting_canvases_and_scenes_order_the_passes()
    {
        // Same sort order: a loaded scene's canvas before the persistent scene's, whatever the creation order.
        var overlay = MakeCanvas("Overlay");
        SceneManager.Register("Screen", _ => AddImage(MakeCanvas("SceneCanvas").transform, "S", Vector2.Zero, new Vector2(10, 10)).color = Color.green);
        SceneManager.LoadScene("Screen");
        AddImage(overlay.transform, "O", Vector2.Zero, new Vector2(10, 10)).color = Color.blue;
        Assert.Equal(new[] { Color.green, Color.blue }, Draw().Select(c => c.color).ToArray());

        // A nested canvas that sorts itself leaves its parent's pass for its own place in the order.
        var low = MakeCanvas("Low", order: -5);
        var popup = Element(low.transform, "Popup", Vector2.Zero, new Vector2(10, 10));
        var nested = popup.sceneObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 50;
        popup.sceneObject.AddComponent<Image>().color = Color.red;
        AddImage(low.transform, "Plain", Vector2.Zero, new Vector2(10, 10)).color = Color.white;
        Assert.Equal(new[] { Color.white, Color.green, Color.blue, Color.red }, Draw().Select(c => c.color).ToArray());
        Assert.Equal("Popup", EventSystem.RaycastAll(new Vector2(Screen.width / 2f, Screen.height / 2f))[0].gameObject.name);

        // Switching the outer canvas off hides the nested one too.
        low.enabled = false;
        Assert.Equal(new[] { Color.green, Color.blue }, Draw().Select(c => c.color).ToArray());
    }

    [Fact]
    public void Masks_push_and_pop_clips_and_cull_what_is_outside()
    {
        var canvas = MakeCanvas();
        var view = AddImage(canvas.transform, "View", Vector2.Zero, new Vector2(400, 400));
        view.sceneObject.AddComponent<RectMask2D>();
        AddImage(view.transform, "Visible", Vector2.Zero, new Vector2(100, 100));
        AddImage(view.transform, "Away", new Vector2(0, 1000), new Vector2(100, 100));
        AddImage(canvas.transform, "After", new Vector2(0, 600), new Vector2(100, 100));

        var kinds = Draw().Select(c => c.kind).ToArray();
        Assert.Equal(new[] { DrawKind.Quad, DrawKind.PushClip, DrawKind.Quad, DrawKind.PopClip, DrawKind.Quad }, kinds);
        var clip = Draw()[1].clip;
        // 400 canvas units at 0.5 = 200 pixels, centred.
        Near(new Vector2(Screen.width / 2f - 100, Screen.height / 2f - 100), clip.min);
        Near(new Vector2(200, 200), clip.size);

        // A mask inside a mask clips to the intersection; one scrolled fully away draws nothing of its subtree.
        var inner = Element(view.transform, "Inner", new Vector2(150, 0), new Vector2(200, 200));
        inner.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        inner.sceneObject.AddComponent<Image>();
        AddImage(inner, "Deep", Vector2.Zero, new Vector2(50, 50));
        var cmds = Draw();
        var pushes = cmds.Where(c => c.kind == DrawKind.PushClip).ToList();
        Assert.Equal(2, pushes.Count);
        // The inner mask spans 50..250 of the outer one's -200..200: 150 units survive.
        Near(150 * 0.5f, pushes[1].clip.width);
        Assert.Equal(cmds.Count(c => c.kind == DrawKind.PushClip), cmds.Count(c => c.kind == DrawKind.PopClip));
        inner.anchoredPosition = new Vector2(2000, 0);
        Assert.Single(Draw(), c => c.kind == DrawKind.PushClip);
    }

    [Fact]
    public void Nine_slice_keeps_corners_and_groups_fade_their_subtree()
    {
        var canvas = MakeCanvas();
        var tex = new UITexture("panel", 64, 64);
        // Border 10 left, 12 bottom, 14 right, 16 top.
        var sprite = new Sprite(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 12, 14, 16), "panel");
        var img = AddImage(canvas.transform, "Panel", Vector2.Zero, new Vector2(400, 200));
        img.sprite = sprite;
        img.type = Image.Type.Sliced;
        var group = img.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        img.color = new Color(1, 1, 1, 0.8f);

        var quads = Draw();
        Assert.Equal(9, quads.Count);
        // Top-left corner: the sprite's 10 x 16 corner at its own size (times the screen scale 0.5).
        var tl = quads[0];
        Assert.Equal(new Rect(0, 0, 10, 16), tl.source);
        Near(new Vector2(5, 8), new Vector2(tl.source.width * tl.scale.X, tl.source.height * tl.scale.Y));
        // Bottom-right corner comes from the texture's bottom-right.
        Assert.Equal(new Rect(50, 52, 14, 12), quads[8].source);
        // The centre stretches to fill: (400 - 24) x (200 - 28) units.
        var centre = quads[4];
        Near(new Vector2(376 * 0.5f, 172 * 0.5f), new Vector2(centre.source.width * centre.scale.X, centre.source.height * centre.scale.Y));
        Assert.All(quads, q => Near(0.4f, q.color.a, 1e-4f));

        img.fillCenter = false;
        Assert.Equal(8, Draw().Count);
        group.alpha = 0;
        Assert.Empty(Draw());
    }

    [Fact]
    public void Fills_cover_the_filled_part_only()
    {
        var canvas = MakeCanvas();
        var tex = new UITexture("bar", 100, 20);
        var img = AddImage(canvas.transform, "Bar", Vector2.Zero, new Vector2(200, 40));
        img.sprite = new Sprite(tex, new Rect(0, 0, 100, 20), new Vector2(0.5f, 0.5f));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 0.25f;
        var q = Assert.Single(Draw());
        Assert.Equal(new Rect(0, 0, 25, 20), q.source);
        Near(25, q.source.width * q.scale.X);

        img.fillOrigin = (int)Image.OriginHorizontal.Right;
        Assert.Equal(new Rect(75, 0, 25, 20), Assert.Single(Draw()).source);

        // A radial half fill from the top, clockwise, covers the right half.
        img.rectTransform.sizeDelta = new Vector2(200, 200);
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = (int)Image.Origin360.Top;
        img.fillAmount = 0.5f;
        var strips = Draw();
        Assert.True(strips.Count >= 8);
        float centreX = Screen.width / 2f;
        Assert.All(strips, s => Assert.True(s.position.X >= centreX - 0.01f, $"strip starts at {s.position.X}"));
        float area = strips.Sum(s => s.source.width * s.scale.X * s.source.height * s.scale.Y);
        Near(100 * 50, area, 1f);
    }

    [Fact]
    public void Raw_image_scrolls_and_repeats_by_uv()
    {
        var canvas = MakeCanvas();
        var raw = Element(canvas.transform, "Pattern", Vector2.Zero, new Vector2(200, 100)).sceneObject.AddComponent<RawImage>();
        raw.texture = new UITexture("pattern", 50, 50);
        raw.uvRect = new Rect(0.5f, 0, 1, 1);
        var cmds = Draw();
        // Half of the picture's right side, then its left half from the next repeat.
        Assert.Equal(2, cmds.Count);
        Assert.Equal(new Rect(25, 0, 25, 50), cmds[0].source);
        Assert.Equal(new Rect(0, 0, 25, 50), cmds[1].source);
        Near(cmds[0].position.X + 50, cmds[1].position.X);
    }

    [Fact]
    public void Rotated_and_scaled_elements_keep_their_corner()
    {
        var canvas = MakeCanvas();
        var img = AddImage(canvas.transform, "Badge", Vector2.Zero, new Vector2(100, 100));
        img.transform.localEulerAngles = new Vector3(0, 0, 90);
        var c = Assert.Single(Draw());
        // A quarter turn anticlockwise on screen: the top-left corner moves to the bottom-left.
        Near(-MathF.PI / 2, c.rotation, 1e-4f);
        Near(new Vector2(Screen.width / 2f - 25, Screen.height / 2f + 25), c.position, 0.01f);

        var label = SceneObject.CreateUI("Text", canvas.transform).AddComponent<Label>();
        label.text = "Hi";
        label.fontSize = 40;
        label.transform.localScale = new Vector3(2, 2, 1);
        var t = Draw().Single(x => x.kind == DrawKind.Text);
        // The font size is in target pixels of the canvas; the animated scale stays a scale.
        Near(20, t.fontSize);
        Near(new Vector2(2, 2), t.scale);
    }
}
