/*
 * Holds a colour as four floats and converts it from packed hex and to packed bytes or a vector.
 * Arithmetic works channel by channel, alpha included, and does not clamp, so results may leave
 * [0, 1] until ToPackedAbgr limits them.
 */
using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>Linear RGBA colour with float channels in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>0xRRGGBB or 0xRRGGBBAA from a "#rrggbb" / "#rrggbbaa" text.</summary>
    public static Color FromHex(string hex)
    {
        // Without the '#', six digits or fewer carry no alpha, so the value moves up a byte and
        // gets FF: "#ff8000" becomes 0xFF8000FF, opaque. Text that is not hex makes the conversion
        // throw.
        var s = hex.TrimStart('#');
        uint v = Convert.ToUInt32(s, 16);
        if (s.Length <= 6) v = (v << 8) | 0xFF;
        return FromRgba(v);
    }

    /// <summary>
    /// Red is in the highest byte here, the reverse of ToPackedAbgr, so the packed value of one
    /// cannot be fed to the other.
    /// </summary>
    public static Color FromRgba(uint rgba) => new(
        ((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside [0, 1] extrapolates past a or b; Lerp clamps t first.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Packed 8-bit channels, red in the lowest byte (the order GPU colour structs use).</summary>
    public uint ToPackedAbgr()
    {
        // Rounds to the nearest step, then clamps, so 1.2 gives 306 and is stored as 255 rather
        // than spilling into the next channel's bits.
        static uint B(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return B(r) | (B(g) << 8) | (B(b) << 16) | (B(a) << 24);
    }

    /// <summary>
    /// Exact float comparison: colours that differ only by rounding error are unequal.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
