using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>A picture's pixels as the backend holds them (a texture, or a page of an atlas).</summary>
public interface ITexture
{
    int width { get; }
    int height { get; }
    /// <summary>Where the pixels came from ("ui/button", "atlas#0", "solid:white").</summary>
    string key { get; }
}

/// <summary>
/// A region of a texture with a pivot and a nine-slice border, drawn at <see cref="pixelsPerUnit"/>
/// pixels per world unit (100 in this game).
/// </summary>
public sealed class Sprite
{
    public Sprite(ITexture? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.name = name;
    }

    /// <summary>Null for a plain white quad (tinted by the drawing colour).</summary>
    public ITexture? texture { get; }
    /// <summary>Region in texture pixels, origin at the texture's top-left, y down.</summary>
    public Rect rect { get; }
    /// <summary>Pivot as a fraction of the rect, (0, 0) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    public string name { get; }
    /// <summary>True when this is the visible stand-in for a picture that could not be loaded.</summary>
    public bool isMissing { get; init; }

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
    public bool hasBorder => border != Vector4.Zero;

    /// <summary>A white 1x1 sprite (solid colour quads).</summary>
    public static Sprite white { get; } = new(null, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, default, "white");

    public override string ToString() => $"Sprite({name})";
}
