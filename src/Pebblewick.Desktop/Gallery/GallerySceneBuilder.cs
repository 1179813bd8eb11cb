/*
 * Builds the gallery scene entirely in code, in two layers that meet only on the screen: sprites
 * in world units under a camera, and a canvas laid out in reference pixels from the top left.
 * Register hands the builder to the scene manager, and Build then makes the world first and the
 * interface after it. The small helpers create an element without a position, so each one is
 * followed by Place, for a fixed spot, or Stretch, to fill its parent. A missing picture changes
 * only colours and sizes, never which objects exist.
 */
using System.Numerics;
using Pebblewick.Platform;

namespace Pebblewick.Desktop.Gallery;

/// <summary>
/// A small showcase of the platform: world sprites under a camera, and a screen with an image, a nine-slice
/// panel, English and Korean labels, a scrolling list and a button that changes colour when clicked.
/// Pictures come from the content folder when they are there, else the pieces are plain colours.
/// </summary>
public sealed class GallerySceneBuilder : SceneBuilder
{
    public const string SceneName = "Gallery";
    public const string ButtonName = "GalleryButton";

    public static readonly Color Earth = Color.FromHex("#2a1f18");
    public static readonly Color ButtonIdle = Color.FromHex("#8b5e3c");
    public static readonly Color ButtonClicked = Color.FromHex("#8fae5a");
    public static readonly Color Lamp = Color.FromHex("#f2c46d");
    public static readonly Color Cream = Color.FromHex("#f6ead7");

    /// <summary>The button's centre and size in the reference resolution (1242 x 2688, origin top-left).</summary>
    public static readonly Vector2 ButtonCentre = new(621, 2330);
    /// <summary>
    /// With the centre above, the button covers x 301 to 941 and y 2230 to 2430. The probe point
    /// works out at 621 - (320 - 40) = 341, which is 40 inside the left edge; a wider label or a
    /// narrower button could bring the two together.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(640, 200);
    /// <summary>A point inside the button and clear of its label (reference resolution, origin top-left).</summary>
    public static Vector2 ButtonProbe => ButtonCentre - new Vector2(ButtonSize.X / 2 - 40, 0);

    public override string sceneName => SceneName;

    /// <summary>
    /// Has to run before the scene is loaded by SceneName; DesktopProgram does so in OnReady, for
    /// the game as well as for the gallery.
    /// </summary>
    public static void Register() => SceneManager.Register(new GallerySceneBuilder());

    public override void Build(Scene scene)
    {
        BuildWorld();
        BuildScreen();
    }

    private static void BuildWorld()
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
        cam.transform.localPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        // 100 pixels a unit at the reference height, as the game's pictures are drawn.
        camera.orthographicSize = 13.44f;
        camera.backgroundColor = Earth;
        // Comes after the Camera because the control looks it up on the same object when it
        // starts. It then takes the size and position set here as the full view: 13.44 is half of
        // 2688 / 100, and zooming goes from there down to half of it.
        cam.AddComponent<GalleryCameraControl>();

        var world = new SceneObject("World");
        // Between the list and the button: soil with a strip of moss, a lamp and Wuzu.
        Block(world, "Soil", new Vector2(0, -10.3f), new Vector2(14, 6.3f), Color.FromHex("#5a3e2b"), 0);
        // The soil's top edge is at -10.3 + 3.15 = -7.15 and this strip runs from -7.25 to -6.95,
        // so it overlaps the soil and needs the higher order to show. Its top, -6.95, is the
        // ground line for the lamp (-6.55 - 0.4) and for Wuzu.
        Block(world, "Moss", new Vector2(0, -7.1f), new Vector2(14, 0.3f), ButtonClicked, 1);
        Block(world, "Lamp", new Vector2(-3.5f, -6.55f), new Vector2(0.8f, 0.8f), Lamp, 2);

        var wuzu = new SceneObject("Wuzu", world.transform);
        wuzu.transform.localPosition = new Vector3(1.5f, -6.95f, 0);
        var r = wuzu.AddComponent<SpriteRenderer>();
        r.sortingOrder = 3;
        // Null when there is no such picture; the branch below then draws a plain block in its
        // place.
        var picture = Graphics.sprites.TryGet("wuzu/idle_front");
        if (picture != null)
        {
            r.sprite = picture;
            wuzu.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        }
        else
        {
            r.sprite = Sprite.white;
            r.color = Lamp;
            wuzu.transform.localScale = new Vector3(160, 220, 1);
            // The block is 220 / 100 = 2.2 units high and is placed by its middle, so it is raised
            // by half of that to stand on the ground line at -6.95. Change this together with the
            // scale above.
            wuzu.transform.localPosition += new Vector3(0, 1.1f, 0);
        }
    }

    /// <summary>
    /// Draws a plain rectangle with its centre at the given point and its size in world units; a
    /// higher order is drawn over a lower one.
    /// </summary>
    private static void Block(SceneObject parent, string name, Vector2 at, Vector2 size, Color colour, int order)
    {
        var o = new SceneObject(name, parent.transform);
        o.transform.localPosition = new Vector3(at, 0);
        // The white sprite is one pixel at 100 pixels a unit.
        o.transform.localScale = new Vector3(size.X * 100, size.Y * 100, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.white;
        r.color = colour;
        r.sortingOrder = order;
    }

    private static void BuildScreen()
    {
        var root = SceneObject.CreateUI("GalleryCanvas", null);
        var rootRt = root.rectTransform!;
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // The positions in this class are written for 1242 x 2688. They depend on the script
        // parser's reference size staying the same, as scripts and layout then count in the same
        // pixels.
        scaler.referenceResolution = new Vector2(ScriptParser.ReferenceWidth, ScriptParser.ReferenceHeight);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Shrink;
        root.AddComponent<GraphicRaycaster>();

        var title = Text(rootRt, "Title", "Pebblewick gallery", 84, Cream);
        Place(title, new Vector2(621, 170), new Vector2(1100, 120));
        var hello = Text(rootRt, "Korean", "안녕하세요, 우주!", 72, Lamp);
        Place(hello, new Vector2(621, 300), new Vector2(1100, 110));

        var icon = Picture(rootRt, "Image", "ui/icon_bag", Lamp);
        Place(icon, new Vector2(250, 520), new Vector2(220, 220));

        var panel = Picture(rootRt, "NineSlice", "ui/panel", Color.FromHex("#c9a57a"));
        // Slicing is chosen only if the image reports a border; otherwise the panel keeps the
        // default type and is simply stretched to its size.
        if (panel.GetComponent<Image>() is { hasBorder: true } sliced) sliced.type = Image.Type.Sliced;
        Place(panel, new Vector2(780, 520), new Vector2(640, 260));
        var panelText = Text(panel.rectTransform!, "PanelLabel", "Nine-slice panel", 48, Earth);
        Stretch(panelText);

        BuildList(rootRt);
        BuildButton(rootRt);
    }

    /// <summary>
    /// Makes a view of fixed size with a taller column inside it. The rows need 12 x 140 + 11 x 24
    /// + 2 x 30 = 2004 against a view of 760, so there are 1244 left to scroll; with far fewer rows
    /// the list would have nothing to show off.
    /// </summary>
    private static void BuildList(RectTransform parent)
    {
        var view = SceneObject.CreateUI("ScrollView", parent);
        var viewImage = view.AddComponent<Image>();
        viewImage.color = Color.FromHex("#3b2b20");
        Place(view, new Vector2(621, 1190), new Vector2(1000, 760));
        // Clips the rows to the view; without it the column would run on over the button below.
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.viewport = view.rectTransform;

        var content = SceneObject.CreateUI("Content", view.rectTransform);
        var crt = content.rectTransform!;
        // Anchored along the view's top edge with the pivot there too: the width follows the view,
        // and the height added by the fitter grows downwards, so the list opens at row 1.
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = new Vector2(1, 1);
        crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = Vector2.Zero;
        crt.anchoredPosition = Vector2.Zero;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(30, 30, 30, 30);
        column.spacing = 24;
        column.childForceExpandWidth = true;
        // Leaves each row at the preferred height its LayoutElement gives, 140, instead of sharing
        // out spare height.
        column.childForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = crt;

        for (int i = 1; i <= 12; i++)
        {
            var row = SceneObject.CreateUI($"Row{i}", crt);
            var image = row.AddComponent<Image>();
            image.color = i % 2 == 0 ? Color.FromHex("#6b4a33") : Color.FromHex("#7a563b");
            row.AddComponent<LayoutElement>().preferredHeight = 140;
            var label = Text(row.rectTransform!, "Label", $"Row {i}: drag the list to scroll", 44, Cream);
            // Lets a press on the text go to the row behind it.
            label.GetComponent<Label>()!.raycastTarget = false;
            Stretch(label);
        }
    }

    private static void BuildButton(RectTransform parent)
    {
        var button = SceneObject.CreateUI(ButtonName, parent);
        var image = button.AddComponent<Image>();
        image.color = ButtonIdle;
        Place(button, ButtonCentre, ButtonSize);
        var b = button.AddComponent<Button>();
        // A plain colour swap, so the clicked colour is exactly what a screenshot shows.
        b.transition = Selectable.Transition.None;
        b.targetGraphic = image;
        // Toggles by comparing with the exact idle colour: the first click gives ButtonClicked,
        // the second ButtonIdle again. Anything else that tinted the image would make the next
        // click return it to idle.
        b.onClick.AddListener(() => image.color = image.color == ButtonIdle ? ButtonClicked : ButtonIdle);

        var label = Text(button.rectTransform!, "Label", "Tap me", 56, Cream);
        label.GetComponent<Label>()!.raycastTarget = false;
        Stretch(label);
    }

    private static SceneObject Text(RectTransform parent, string name, string text, float size, Color colour)
    {
        var o = SceneObject.CreateUI(name, parent);
        var label = o.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.alignment = TextAlignment.Center;
        return o;
    }

    /// <summary>
    /// The fallback colour is set only when the picture is missing, so a real picture is not tinted
    /// by it.
    /// </summary>
    private static SceneObject Picture(RectTransform parent, string name, string key, Color fallback)
    {
        var o = SceneObject.CreateUI(name, parent);
        var image = o.AddComponent<Image>();
        var sprite = Graphics.sprites.TryGet(key);
        if (sprite != null) image.sprite = sprite;
        else image.color = fallback;
        return o;
    }

    /// <summary>Puts an element's centre at a reference point (origin top-left) with a size, anchored to the top.</summary>
    private static void Place(SceneObject o, Vector2 centreFromTopLeft, Vector2 size)
    {
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        // Reference points count y downwards while the interface counts it upwards from the
        // anchor, hence the sign: (621, 170) becomes (621, -170).
        rt.anchoredPosition = new Vector2(centreFromTopLeft.X, -centreFromTopLeft.Y);
    }

    /// <summary>
    /// Anchors to the parent's opposite corners with no extra size, so the element follows the
    /// parent whenever that is resized, as the list's rows are by their column.
    /// </summary>
    private static void Stretch(SceneObject o)
    {
        var rt = o.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }
}
