using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>Measures text as the backend will draw it.</summary>
public interface ITextEngine
{
    /// <summary>Width and height of <paramref name="text"/> (which may hold line breaks) at a font size in pixels.</summary>
    Vector2 Measure(string text, float fontSize, float characterSpacing = 0);
    /// <summary>Distance between baselines of two lines at this size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Finds pictures by content key ("items/101", "ui/panel"); a missing one gives a visible stand-in.</summary>
public interface ISpriteSource
{
    /// <summary>The sprite for a key; never null: a missing picture gives a stand-in (reported once).</summary>
    Sprite Get(string key);
    /// <summary>The sprite for a key, or null when no such picture exists.</summary>
    Sprite? TryGet(string key);
    /// <summary>Lets go of a picture that is no longer shown.</summary>
    void Release(string key);
}

/// <summary>
/// Measures text with a simple fixed-advance model: half the size per Latin character and the full
/// size per wide (Hangul, CJK) character. The default before a backend exists, and the one tests use.
/// </summary>
public sealed class ApproximateTextEngine : ITextEngine
{
    public Vector2 Measure(string text, float fontSize, float characterSpacing = 0)
    {
        float maxW = 0, w = 0;
        int lines = 1, charsInLine = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { maxW = MathF.Max(maxW, w); w = 0; lines++; charsInLine = 0; continue; }
            if (charsInLine > 0) w += characterSpacing;
            w += IsWide(ch) ? fontSize : fontSize * 0.5f;
            charsInLine++;
        }
        maxW = MathF.Max(maxW, w);
        return new Vector2(maxW, lines * LineHeight(fontSize));
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    internal static bool IsWide(char c) => c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFF60));
}

/// <summary>Keeps sprites made in code by key; anything else is missing. Tests and the headless default.</summary>
public sealed class MemorySpriteSource : ISpriteSource
{
    private readonly Dictionary<string, Sprite> _sprites = new();
    private readonly Dictionary<string, Sprite> _standIns = new();

    public void Add(string key, Sprite sprite) => _sprites[key] = sprite;

    public Sprite Get(string key)
    {
        if (_sprites.TryGetValue(key, out var s)) return s;
        if (_standIns.TryGetValue(key, out var m)) return m;
        Log.Once("sprite:" + key, $"Picture '{key}' is missing; drawing a stand-in.");
        m = new Sprite(null, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, default, key) { isMissing = true };
        _standIns[key] = m;
        return m;
    }

    public Sprite? TryGet(string key) => _sprites.GetValueOrDefault(key);
    public void Release(string key) { }
}

/// <summary>The drawing services the backend provides; headless defaults until it does.</summary>
public static class Graphics
{
    public static ITextEngine text { get; set; } = new ApproximateTextEngine();
    public static ISpriteSource sprites { get; set; } = new MemorySpriteSource();
}

/// <summary>The game view in pixels (the letterboxed phone-shaped area of the window).</summary>
public static class Screen
{
    public static int width { get; set; } = 621;
    public static int height { get; set; } = 1344;
    /// <summary>Dots per inch of the display; scales touch deltas to a density-independent size.</summary>
    public static float dpi { get; set; } = 160f;
    public static Vector2 size => new(width, height);
    /// <summary>
    /// The size the game lays its screens out in: canvases scale against it by default, script points are in
    /// it and the window keeps its aspect. The game sets its own before anything is built.
    /// </summary>
    public static Vector2 referenceResolution { get; set; } = new(1080, 1920);
    public static float aspect => height == 0 ? 1 : (float)width / height;

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
