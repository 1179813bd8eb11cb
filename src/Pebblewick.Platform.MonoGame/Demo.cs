using System.Numerics;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// A small look at the backend by itself (<c>--demo</c>): world sprites from the atlas (a sliced panel, Wuzu,
/// icons), a missing picture's stand-in, and English and Korean text drawn and measured by the same fonts.
/// </summary>
public static class Demo
{
    private static readonly string[] _icons = { "ui/icon_bag", "ui/icon_mail", "ui/icon_shop", "ui/icon_album", "ui/icon_coin", "ui/icon_gem" };

    public static int Run(HostOptions options)
    {
        Engine.Boot(new RealClock());
        var userReady = options.onReady;
        options.onReady = () =>
        {
            Build();
            userReady?.Invoke();
        };
        return GameHost.Run(options);
    }

    private static void Build()
    {
        SortingLayers.Register("Background", "Furniture", "Character", "Front");
        var camObj = new SceneObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        // One world unit is 100 reference pixels: the view is 26.88 units tall.
        cam.orthographicSize = Letterbox.ASPECT_HEIGHT / 200f;
        cam.backgroundColor = Color.FromHex("#6b4a32");

        Add("Background", "splash/background", Vector2.Zero, "Background");
        var panel = Add("Panel", "ui/panel", new Vector2(0, -3f), "Furniture");
        panel.drawMode = SpriteDrawMode.Sliced;
        panel.size = new Vector2(10.5f, 8f);
        Add("Wuzu", "wuzu/idle_front", new Vector2(0, -2.2f), "Character").transform.localScale = new Vector3(2.2f, 2.2f, 1);
        for (int i = 0; i < _icons.Length; i++)
            Add("Icon " + i, _icons[i], new Vector2(-4.5f + i * 1.8f, -6.2f), "Front");
        Add("Missing", "demo/not-there", new Vector2(4.2f, 0.2f), "Front");

        var spin = Add("Spinner", "ui/sparkle", new Vector2(-4.2f, 0.2f), "Front");
        spin.sceneObject.AddComponent<Spin>();

        FrameComposer.AddOverlayPass(100, DrawTexts);
    }

    private static SpriteRenderer Add(string name, string key, Vector2 at, string layer)
    {
        var o = new SceneObject(name);
        o.transform.localPosition = new Vector3(at, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Graphics.sprites.Get(key);
        r.sortingLayerName = layer;
        return r;
    }

    private static string _fpsText = "";
    private static double _fpsStart;
    private static int _fpsFrames;

    private static void DrawTexts(DrawList list)
    {
        float k = Screen.height / (float)Letterbox.ASPECT_HEIGHT;
        var ink = Color.FromHex("#3a2a20");
        var paper = Color.FromHex("#fbf3e4");
        Label(list, "Pebblewick", 96 * k, 180 * k, paper, 4 * k);
        Label(list, "Hello, Wuzu! Welcome home.", 54 * k, 1540 * k, ink, 0);
        Label(list, "안녕하세요, 우주! 어서 와요.", 54 * k, 1640 * k, ink, 0);
        Label(list, "Sweet potatoes 고구마 × 12", 44 * k, 1740 * k, ink, -1.5f * k);

        _fpsFrames++;
        if (Time.unscaledTimeAsDouble - _fpsStart >= 1)
        {
            _fpsText = $"{_fpsFrames / (Time.unscaledTimeAsDouble - _fpsStart):0} fps  view {Screen.width}x{Screen.height}";
            _fpsStart = Time.unscaledTimeAsDouble;
            _fpsFrames = 0;
        }
        list.AddText(_fpsText, 30 * k, new Vector2(12 * k, 12 * k), paper);

        // The pointer as the game sees it (y up), turned back to drawing pixels (y down): it must sit under the mouse.
        if (RawInput.pointerInView)
        {
            var p = new Vector2(RawInput.pointerPosition.X, Screen.height - RawInput.pointerPosition.Y);
            var c = RawInput.leftButton ? Color.FromHex("#b5533c") : Color.FromHex("#f2c14e");
            list.AddQuad(null, new Rect(0, 0, 1, 1), p - new Vector2(6, 6), new Vector2(12, 12), c, MathF.PI / 4, p);
        }
    }

    /// <summary>A centred line, with a measured backing strip that shows the measure and the drawing agree.</summary>
    private static void Label(DrawList list, string text, float size, float top, Color colour, float spacing)
    {
        var m = Graphics.text.Measure(text, size, spacing);
        float left = (Screen.width - m.X) / 2f;
        list.AddQuad(null, new Rect(0, 0, 1, 1), new Vector2(left - 4, top - 2), new Vector2(m.X + 8, m.Y + 4), new Color(1, 0.89f, 0.6f, 0.35f));
        list.AddText(text, size, new Vector2(left, top), colour, spacing);
    }

    private sealed class Spin : Component
    {
        protected override void Update() => transform.localEulerAngles = new Vector3(0, 0, Time.time * 90f);
    }
}
