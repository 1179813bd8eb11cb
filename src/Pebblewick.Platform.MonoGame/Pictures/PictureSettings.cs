/*
 * Reads the optional JSON sidecar that gives a picture its border, pivot and scale. ForPicture
 * derives the sidecar's path and passes the text to Parse, which starts from the default values,
 * overwrites those the JSON names and throws on a bad one. ForPicture turns such a failure into a
 * warning and the standard settings, so one bad field discards the good ones as well. Code that
 * calls Parse directly has to handle the exceptions itself.
 */
using System.Numerics;
using System.Text.Json;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// What the optional sidecar "name.slice.json" beside a picture says:
/// <c>{"border":[left,bottom,right,top], "pivot":[x,y], "scale":s}</c>, every field optional.
/// Border is in the picture's own units (before scale); pivot is a fraction with (0, 0) bottom-left.
/// </summary>
public sealed record PictureSettings(Vector4 border, Vector2 pivot, float scale)
{
    public const string SIDECAR_SUFFIX = ".slice.json";

    public static PictureSettings standard { get; } = new(Vector4.Zero, new Vector2(0.5f, 0.5f), 1f);

    /// <summary>Border in the rasterized picture's pixels.</summary>
    public Vector4 pixelBorder => border * scale;

    /// <summary>
    /// Only the last extension is replaced: "art/door.png" gives "art/door.slice.json", and an
    /// "art/door.svg" beside it would share that sidecar.
    /// </summary>
    public static string SidecarPath(string picturePath) =>
        Path.Combine(Path.GetDirectoryName(picturePath) ?? "", Path.GetFileNameWithoutExtension(picturePath) + SIDECAR_SUFFIX);

    /// <summary>The settings of the picture at <paramref name="picturePath"/>; a missing sidecar gives the standard ones, a damaged one is reported.</summary>
    public static PictureSettings ForPicture(string picturePath)
    {
        string side = SidecarPath(picturePath);
        if (!File.Exists(side)) return standard;
        // The filter below includes InvalidOperationException because GetSingle throws it for a
        // value that is not a number, such as "scale": "2".
        try { return Parse(File.ReadAllText(side)); }
        catch (Exception e) when (e is JsonException or IOException or FormatException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Warn($"Picture settings '{side}' could not be read ({e.Message}); using the standard ones.");
            return standard;
        }
    }

    public static PictureSettings Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold an object");
        var border = Vector4.Zero;
        var pivot = standard.pivot;
        float scale = 1f;
        if (root.TryGetProperty("border", out var b))
        {
            var v = Numbers(b, 4, "border");
            border = new Vector4(v[0], v[1], v[2], v[3]);
            if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0) throw new FormatException("border values must not be negative");
        }
        if (root.TryGetProperty("pivot", out var p))
        {
            var v = Numbers(p, 2, "pivot");
            pivot = new Vector2(v[0], v[1]);
        }
        if (root.TryGetProperty("scale", out var s))
        {
            scale = s.GetSingle();
            // Written as !(scale > 0) so that NaN would fail too; an infinite scale fails the
            // upper limit.
            if (!(scale > 0) || scale > 16) throw new FormatException("scale must be above 0 and at most 16");
        }
        return new PictureSettings(border, pivot, scale);
    }

    private static float[] Numbers(JsonElement e, int count, string name)
    {
        // The length must match exactly, since Parse indexes the result without checking; a JSON
        // null is refused here too.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new FormatException($"{name} must be an array of {count} numbers");
        var r = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            r[i] = item.GetSingle();
            // A number such as 1e39 is valid JSON but overflows float to infinity.
            if (!float.IsFinite(r[i])) throw new FormatException($"{name} holds a number that is not finite");
            i++;
        }
        return r;
    }
}
