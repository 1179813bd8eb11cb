using System.Numerics;
using System.Text.Json;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Items;

namespace Wuzu.Character;

/// <summary>What the worn hat and face item do when a picture of an animation shows.</summary>
public enum WearableView
{
    /// <summary>Follow the pose: side view for a side pose, front view for a front pose.</summary>
    AUTO = 0,
    /// <summary>toggleSide.</summary>
    SIDE = 1,
    /// <summary>toggleFront.</summary>
    FRONT = 2,
    /// <summary>hideWearables.</summary>
    HIDE = 3,
    /// <summary>Leave them as they are.</summary>
    KEEP = 4,
}

/// <summary>One picture of a Wuzu animation.</summary>
public sealed class WuzuFrame
{
    /// <summary>The pose's picture under "wuzu/" ("idle_front", "walk_1").</summary>
    public string pose = "";
    /// <summary>The pose whose head anchor this picture shares; the pose itself when not given.</summary>
    public string? anchor;
    /// <summary>How many steps of the flip-book the picture stays.</summary>
    public int hold = 1;
    public WearableView wear = WearableView.AUTO;
}

/// <summary>A named Wuzu animation: a flip-book of poses and, now and then, what the worn items do.</summary>
public sealed class WuzuAnimationSet
{
    /// <summary>The name strategies play it by (their <c>animator</c>).</summary>
    public string name = "";
    /// <summary>Flip-book steps per second.</summary>
    public float fps = 8f;
    public bool loop = true;
    /// <summary>Height of the slow breathing squash, as a fraction of Wuzu's height; 0 for none.</summary>
    public float breathe = 0.02f;
    /// <summary>Seconds of one breath in or out.</summary>
    public float breathSeconds = 1.1f;
    public WuzuFrame[] frames = Array.Empty<WuzuFrame>();

    // Built on first play: one entry per flip-book step.
    [NonSerialized] internal Sprite[]? steps;
    [NonSerialized] internal WuzuPose[]? stepPoses;
    [NonSerialized] internal WearableView[]? stepWear;
    [NonSerialized] internal string[]? stepPictures;
    [NonSerialized] private ISpriteSource? _builtWith;

    internal void build()
    {
        // Pictures come from the picture source of the moment (the backend replaces the headless one).
        if (steps != null && ReferenceEquals(_builtWith, Graphics.sprites)) return;
        _builtWith = Graphics.sprites;
        int n = 0;
        foreach (var f in frames) n += Math.Max(1, f?.hold ?? 1);
        steps = new Sprite[n];
        stepPoses = new WuzuPose[n];
        stepWear = new WearableView[n];
        stepPictures = new string[n];
        int i = 0;
        foreach (var f in frames)
        {
            if (f == null) continue;
            var sprite = Graphics.sprites.Get(WuzuPoses.PICTURE_FOLDER + f.pose);
            var pose = WuzuPoses.get(f.anchor ?? f.pose, sprite);
            for (int k = 0; k < Math.Max(1, f.hold); k++, i++)
            {
                steps[i] = sprite;
                stepPoses[i] = pose;
                stepPictures[i] = f.pose;
                // Only the step where a picture starts tells the worn items what to do.
                stepWear[i] = k == 0 ? f.wear : WearableView.KEEP;
            }
        }
    }
}

/// <summary>Every Wuzu animation of the game, by name (the asset "WuzuAnimations").</summary>
public sealed class WuzuAnimationLibrary : DataAsset
{
    public const string ASSET_NAME = "WuzuAnimations";

    public List<WuzuAnimationSet> animations = new();

    [NonSerialized] private Dictionary<string, WuzuAnimationSet>? _byName;

    /// <summary>The authored library; an empty one (reported) when it is missing.</summary>
    public static WuzuAnimationLibrary load()
    {
        if (DataAssets.Load(ASSET_NAME) is WuzuAnimationLibrary lib) return lib;
        ErrorReport.errorOnce("wuzu-animations", $"The asset '{ASSET_NAME}' is missing; Wuzu has no animations.");
        return new WuzuAnimationLibrary { name = ASSET_NAME };
    }

    /// <summary>The animation of that name (case ignored), or null.</summary>
    public WuzuAnimationSet? get(string? animationName)
    {
        if (string.IsNullOrEmpty(animationName)) return null;
        if (_byName == null)
        {
            _byName = new Dictionary<string, WuzuAnimationSet>(StringComparer.OrdinalIgnoreCase);
            foreach (var a in animations)
                if (a != null && !string.IsNullOrEmpty(a.name)) _byName.TryAdd(a.name, a);
        }
        return _byName.GetValueOrDefault(animationName);
    }
}

/// <summary>Where the head is in one pose: its centre in world units from Wuzu's feet, its tilt, and the view.</summary>
public readonly record struct WuzuPose(Vector3 head, float angle, bool side);

/// <summary>
/// The head anchors of Wuzu's pictures, read from "wuzu/anchors.json" (pixels from the picture's bottom-left
/// corner, y up). A pose missing there is reported once and gets the front idle's anchor.
/// </summary>
public static class WuzuPoses
{
    public const string PICTURE_FOLDER = "wuzu/";
    public const string ANCHORS_FILE = "anchors.json";

    private static readonly WuzuPose DEFAULT_POSE = new(new Vector3(0, 1.1f, 0), 0, false);
    private static Dictionary<string, (float x, float y, float angle, bool side)>? _anchors;
    private static float _width = 200, _ppu = 100;

    public static string anchorsPath => Path.Combine(ContentRoot.pictures, "wuzu", ANCHORS_FILE);

    /// <summary>The head of a pose, relative to the feet of <paramref name="picture"/> (its pivot).</summary>
    public static WuzuPose get(string pose, Sprite? picture = null)
    {
        var anchors = load();
        if (!anchors.TryGetValue(pose, out var a))
        {
            ErrorReport.errorOnce("wuzu-anchor:" + pose, $"Wuzu's pose '{pose}' has no head anchor in {ANCHORS_FILE}.");
            return DEFAULT_POSE;
        }
        // Pictures stand on their feet, centred: the pivot is (0.5, 0) unless the picture says otherwise.
        var pivot = picture != null && !picture.isMissing ? picture.pivot : new Vector2(0.5f, 0f);
        float width = picture != null && !picture.isMissing ? picture.rect.width : _width;
        float height = picture != null && !picture.isMissing ? picture.rect.height : _width;
        float ppu = picture != null && !picture.isMissing && picture.pixelsPerUnit > 0 ? picture.pixelsPerUnit : _ppu;
        return new WuzuPose(new Vector3((a.x - pivot.X * width) / ppu, (a.y - pivot.Y * height) / ppu, 0), a.angle, a.side);
    }

    private static Dictionary<string, (float x, float y, float angle, bool side)> load()
    {
        if (_anchors != null) return _anchors;
        _anchors = new(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(anchorsPath));
            var root = doc.RootElement;
            if (root.TryGetProperty("width", out var w)) _width = w.GetSingle();
            if (root.TryGetProperty("pixelsPerUnit", out var p)) _ppu = p.GetSingle();
            foreach (var pose in root.GetProperty("poses").EnumerateObject())
            {
                var v = pose.Value;
                bool side = v.TryGetProperty("view", out var view) && view.GetString() == "side";
                float angle = v.TryGetProperty("angle", out var ang) ? ang.GetSingle() : 0;
                _anchors[pose.Name] = (v.GetProperty("x").GetSingle(), v.GetProperty("y").GetSingle(), angle, side);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            ErrorReport.errorOnce("wuzu-anchors", $"Wuzu's head anchors ({ANCHORS_FILE}) cannot be read: {e.Message}");
        }
        return _anchors;
    }

    internal static void reset() => _anchors = null;
}
