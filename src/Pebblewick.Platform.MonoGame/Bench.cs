/*
 * Measures the engine's frame cost against a plain sprite batch that draws a matching load. Run
 * hooks a BenchRun into the host's options: Build makes the scene when the host is ready,
 * BeforeFrame starts the pairing after the warm-up, and the host quits once done turns true. The
 * pairing switches sides through the host's customFrame, which is null for the engine and Baseline
 * for the bare batch. Both sides read the same positions, sprites and label texts stored by Build,
 * so a change to one side's drawing needs the same change on the other. PlainSpriteScene stands
 * apart and serves other benchmarks.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// <c>--bench</c>: frame times of our whole pipeline (engine step, frame composition, world and screen passes,
/// draw-list replay) on a busy scene, against a bare sprite batch drawing the same quads and texts. The two take
/// turns in blocks of frames in one process (<see cref="PairedFrames"/>), each frame timed from the start of the
/// update to the GPU having finished it.
/// </summary>
public static class Bench
{
    /// <summary>
    /// These counts size the shared arrays and bound the loops of both sides, so changing one keeps
    /// the loads equal.
    /// </summary>
    public const int WORLD_SPRITES = 2000;
    public const int UI_IMAGES = 100;
    public const int UI_LABELS = 100;

    /// <summary>
    /// Used only where the atlas has them packed; Build fills up from other pictures when fewer
    /// than three are.
    /// </summary>
    private static readonly string[] _preferred = { "ui/icon_bag", "ui/icon_mail", "ui/icon_shop", "ui/icon_coin", "ui/icon_gem", "wuzu/idle_front" };

    public static int Run(HostOptions options, int rounds = 15, int framesPerBlock = 40, int warmup = 120)
    {
        // At least one frame must pass before BeforeFrame reads the time to the first frame.
        warmup = Math.Max(1, warmup);
        options.unthrottled = true;
        // A step already chosen by the caller is kept; otherwise each frame advances by 1/60
        // second, so motion does not depend on how fast frames run.
        options.fixedDelta ??= 1f / 60f;
        Engine.Boot(new RealClock());

        var run = new BenchRun(rounds, framesPerBlock, warmup);
        var userReady = options.onReady;
        // Wraps the caller's hook instead of replacing it, and runs it before the scene is built.
        // The beforeFrame and shouldQuit hooks set below do replace the caller's.
        options.onReady = () =>
        {
            userReady?.Invoke();
            run.Build(GameHost.current!);
        };
        options.beforeFrame = run.BeforeFrame;
        options.shouldQuit = () => run.done;
        int code = GameHost.Run(options);
        if (code != 0) return code;
        // A host that closed normally but too early, for instance by its window, leaves no full
        // result to print, so it counts as a failure.
        if (!run.done)
        {
            Console.Error.WriteLine("bench: the run ended before it finished measuring.");
            return 1;
        }
        run.Print(Console.Out);
        return 0;
    }

    /// <summary>
    /// The platform's baseline scene for another benchmark: one plain sprite (a renderer and nothing else) for each of
    /// <paramref name="renderers"/>, with its picture, place, size, colour and sorting, seen by a copy of
    /// <paramref name="camera"/>. Drawn instead of a game scene, it costs what drawing that scene's pictures costs.
    /// </summary>
    public static SceneObject PlainSpriteScene(IReadOnlyList<SpriteRenderer> renderers, Camera camera)
    {
        var root = new SceneObject("Plain Sprites");
        var camObj = new SceneObject("Main Camera", root.transform) { tag = Camera.MAIN_CAMERA_TAG };
        camObj.transform.localPosition = camera.transform.position;
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = camera.orthographicSize;
        cam.backgroundColor = camera.backgroundColor;
        cam.cullingMask = camera.cullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var from = renderers[i];
            var t = from.transform;
            var o = new SceneObject("Sprite " + i, root.transform) { layer = from.sceneObject.layer };
            // World values go into local fields because each copy hangs directly under a root that
            // is never moved; the source's parents are already folded in.
            o.transform.localPosition = t.position;
            o.transform.localScale = t.lossyScale;
            // Mirroring becomes a half turn about Y, with the world rotation kept about Z.
            o.transform.localEulerAngles = new Vector3(0, t.mirrored ? 180 : 0, t.worldRotationZ);
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = from.sprite;
            r.color = from.color;
            r.flipX = from.flipX;
            r.flipY = from.flipY;
            r.drawMode = from.drawMode;
            // Size is copied only for modes other than Simple, which leaves a simple sprite at its
            // own size.
            if (from.drawMode != SpriteDrawMode.Simple) r.size = from.size;
            r.fillAmountX = from.fillAmountX;
            r.sortingLayerID = from.sortingLayerID;
            r.sortingOrder = from.sortingOrder;
        }
        return root;
    }

    /// <summary>
    /// Holds one run's scene and counters. Build must come before BeforeFrame can start the
    /// pairing, and Print is valid only after done.
    /// </summary>
    private sealed class BenchRun(int rounds, int framesPerBlock, int warmup)
    {
        private GameHost _host = null!;
        private PairedFrames? _paired;
        private int _frame;
        private double _firstFrame;
        private bool _warm;
        private int _pictureKinds;

        // What both sides draw.
        private readonly Vector2[] _base = new Vector2[WORLD_SPRITES];
        private readonly Transform[] _transforms = new Transform[WORLD_SPRITES];
        private readonly Sprite[] _sprites = new Sprite[WORLD_SPRITES];
        private readonly Sprite[] _icons = new Sprite[UI_IMAGES];
        private readonly string[] _labels = new string[UI_LABELS];
        private float _orthoSize;

        /// <summary>
        /// False until Build has made the pairing, since a null compared with true is false.
        /// </summary>
        public bool done => _paired?.done == true;

        public void Build(GameHost host)
        {
            _host = host;
            _paired = new PairedFrames("frame, our pipeline", "ours", () => host.customFrame = null, "bare SpriteBatch", () => host.customFrame = Baseline,
                rounds, framesPerBlock);
            _warm = host.pictures.atlas.cacheWasWarm;

            var keys = new List<string>();
            foreach (var k in _preferred)
                if (host.pictures.atlas.pictures.TryGetValue(k, out var p) && p.packed) keys.Add(k);
            if (keys.Count < 3)
                foreach (var p in host.pictures.atlas.pictures.Values)
                    if (p.packed && keys.Count < 6 && !keys.Contains(p.key)) keys.Add(p.key);
            // Guarantees at least one key, because the loops below take an index modulo the count.
            if (keys.Count == 0) keys.Add("bench/stand-in");
            _pictureKinds = keys.Count;

            SortingLayers.Register("Background", "Furniture", "Character", "Front");
            string[] layers = { "Background", "Furniture", "Character", "Front" };
            var camObj = new SceneObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
            camObj.transform.localPosition = new Vector3(0, 0, -10);
            var cam = camObj.AddComponent<Camera>();
            // Half the view height in world units at 100 reference pixels per unit: a view 26.88
            // units tall gives 13.44.
            _orthoSize = Letterbox.ASPECT_HEIGHT / 200f;
            cam.orthographicSize = _orthoSize;
            cam.backgroundColor = Color.FromHex("#6b4a32");

            var world = new SceneObject("World");
            // The fixed seed gives the same layout on each run, so results can be compared.
            var rng = new Random(1234);
            float halfH = _orthoSize, halfW = _orthoSize * Letterbox.ASPECT_WIDTH / Letterbox.ASPECT_HEIGHT;
            for (int i = 0; i < WORLD_SPRITES; i++)
            {
                var o = new SceneObject("Sprite " + i, world.transform);
                // Stretches a random 0..1 to -1..1 and then to half the view, so rest positions
                // cover the view around its centre.
                _base[i] = new Vector2((float)(rng.NextDouble() * 2 - 1) * halfW, (float)(rng.NextDouble() * 2 - 1) * halfH);
                o.transform.localPosition = new Vector3(_base[i], 0);
                var r = o.AddComponent<SpriteRenderer>();
                r.sprite = _sprites[i] = Graphics.sprites.Get(keys[i % keys.Count]);
                // Neighbouring sprites fall in different layers and orders, which gives the engine
                // real sorting to do: sprite 13 goes to Furniture with order 3.
                r.sortingLayerName = layers[i % layers.Length];
                r.sortingOrder = i % 10;
                _transforms[i] = o.transform;
            }
            // The component drives Move from the engine's update, so the cost of moving the
            // sprites counts towards our side.
            world.AddComponent<Mover>().run = this;

            var canvasObj = SceneObject.CreateUI("Bench Canvas", null);
            canvasObj.AddComponent<Canvas>().sortingOrder = 10;
            canvasObj.AddComponent<CanvasScaler>();
            for (int i = 0; i < UI_IMAGES; i++)
            {
                var rt = Element(canvasObj.transform, "Image " + i, ImageCell(i));
                var img = rt.sceneObject.AddComponent<Image>();
                // The step of 7 varies the order of pictures: with five keys the indices run 0, 2,
                // 4, 1, 3.
                img.sprite = _icons[i] = Graphics.sprites.Get(keys[(i * 7) % keys.Count]);
            }
            for (int i = 0; i < UI_LABELS; i++)
            {
                var rt = Element(canvasObj.transform, "Label " + i, LabelCell(i));
                var label = rt.sceneObject.AddComponent<Label>();
                label.fontSize = 34;
                label.color = Color.FromHex("#fbf3e4");
                label.text = _labels[i] = i % 2 == 0
                    ? "Sweet potato " + i.ToString("000", CultureInfo.InvariantCulture)
                    : "고구마 " + i.ToString("000", CultureInfo.InvariantCulture) + "개";
            }
            UISystems.Install();
            FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        }

        /// <summary>Reference-resolution rectangles (origin bottom-left) of the screen elements: a grid over the view.</summary>
        private static Rect ImageCell(int i) => new(40 + (i % 10) * 118, 300 + (i / 10) * 118, 100, 100);
        /// <summary>
        /// Four to a row, so 100 labels fill 25 rows; the last one starts at x 910, y 2568.
        /// </summary>
        private static Rect LabelCell(int i) => new(40 + (i % 4) * 290, 1560 + (i / 4) * 42, 280, 40);

        private static RectTransform Element(Transform parent, string name, Rect cell)
        {
            var rt = SceneObject.CreateUI(name, parent).rectTransform!;
            // Anchors and pivot at the bottom-left corner make anchoredPosition the cell's own
            // corner, the same origin Baseline uses.
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.sizeDelta = cell.size;
            rt.anchoredPosition = cell.min;
            return rt;
        }

        public void Move(float t)
        {
            for (int i = 0; i < WORLD_SPRITES; i++)
                _transforms[i].localPosition = new Vector3(Offset(_base[i], i, t), 0);
        }

        /// <summary>
        /// Shared by Move and Baseline so both do the same arithmetic. The index shifts the phase,
        /// and a sprite strays at most 0.05 units from rest on each axis.
        /// </summary>
        private static Vector2 Offset(Vector2 b, int i, float t) =>
            new(b.X + 0.05f * MathF.Sin(t * 2f + i * 0.37f), b.Y + 0.05f * MathF.Cos(t * 1.7f + i * 0.21f));

        public void BeforeFrame()
        {
            // The increment makes this true for one call only: with a warm-up of 120, the 121st.
            if (_frame++ == warmup)
            {
                _firstFrame = _host.secondsToFirstFrame;
                _paired!.Start(_host);
            }
            _paired?.BeforeFrame();
        }

        // The baseline: a bare sprite batch, the same moving quads, the same images and texts, no engine.
        private float _baseTime;

        private void Baseline(GameHost host)
        {
            // Baseline keeps its own clock, which moves only in frames it draws.
            _baseTime += 1f / 60f;
            int w = host.view.width, h = host.view.height;
            // Pixels per world unit: a view 2688 pixels high with a half height of 13.44 gives
            // 100.
            float k = h / (2f * _orthoSize);
            var batch = host.renderer.batch;
            // Deferred mode draws in the order of submission, so the background must come first
            // and the texts last.
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            batch.Draw(host.renderer.white, new XRect(0, 0, w, h), new XColor(0x6b, 0x4a, 0x32));
            for (int i = 0; i < WORLD_SPRITES; i++)
            {
                var s = _sprites[i];
                var p = Offset(_base[i], i, _baseTime);
                // World y points up and pixel y down, hence the minus: at 100 pixels per unit in a
                // 2688 high view, y = 2 lands at 1144.
                float px = w / 2f + p.X * k, py = h / 2f - p.Y * k, scale = k / s.pixelsPerUnit;
                // The pivot counts from the bottom but the batch's origin from the top: pivot 0.25
                // on a 100 pixel high picture gives 75.
                Quad(batch, host, s, new XVector2(px, py), new XVector2(s.pivot.X * s.rect.width, (1 - s.pivot.Y) * s.rect.height), scale, scale);
            }
            // The smaller ratio keeps the whole reference grid inside the view when its shape
            // differs.
            float ui = Math.Min(w / (float)Letterbox.ASPECT_WIDTH, h / (float)Letterbox.ASPECT_HEIGHT);
            for (int i = 0; i < UI_IMAGES; i++)
            {
                var c = ImageCell(i);
                var s = _icons[i];
                // Turns the cell's bottom-left origin into a top edge: y 300 plus height 100 in a
                // 2688 high view at scale 1 gives 2288.
                Quad(batch, host, s, new XVector2(c.x * ui, h - (c.y + c.height) * ui), XVector2.Zero, c.width * ui / s.rect.width, c.height * ui / s.rect.height);
            }
            // Size 34 and the colour below repeat the engine labels' settings. Without a font the
            // texts are left out and the rest is still drawn.
            var font = host.text.Resolve(34 * ui, out float q);
            if (font != null)
                for (int i = 0; i < UI_LABELS; i++)
                {
                    var c = LabelCell(i);
                    font.DrawText(batch, _labels[i], new XVector2(c.x * ui, h - (c.y + c.height) * ui), new XColor(0xfb, 0xf3, 0xe4), 0, XVector2.Zero, new XVector2(q, q));
                }
            batch.End();
        }

        private static void Quad(SpriteBatch batch, GameHost host, Sprite s, XVector2 at, XVector2 origin, float sx, float sy)
        {
            // A sprite without a usable GPU texture still costs a quad, drawn with the white
            // texture.
            var tex = (s.texture as GpuTexture)?.Acquire() ?? host.renderer.white;
            var r = s.rect;
            batch.Draw(tex, at, new XRect((int)r.x, (int)r.y, (int)r.width, (int)r.height), XColor.White, 0, origin, new XVector2(sx, sy), SpriteEffects.None, 0);
        }

        public void Print(TextWriter o)
        {
            // The invariant culture keeps the decimal point the same on every machine.
            var inv = CultureInfo.InvariantCulture;
            o.WriteLine(string.Format(inv, "bench: {0} world sprites ({1} pictures), {2} screen elements ({3} images, {4} labels), view {5}x{6}, {7} rounds of {8} frames a side after {9} warm-up",
                WORLD_SPRITES, _pictureKinds, UI_IMAGES + UI_LABELS, UI_IMAGES, UI_LABELS, Screen.width, Screen.height, rounds, framesPerBlock, warmup));
            o.WriteLine(string.Format(inv, "GPU wait: {0}", GpuSync.available ? "glFinish" : "one pixel read back"));
            o.WriteLine(_paired!.total.line);
            o.WriteLine(_paired!.cpuOnly.line);
            o.WriteLine(string.Format(inv, "first frame {0:0.000} s after process start (picture cache {1})", _firstFrame, _warm ? "warm" : "cold: rasterized"));
        }
    }

    private sealed class Mover : Component
    {
        public BenchRun run = null!;
        protected override void Update() => run.Move(Time.time);
    }
}
