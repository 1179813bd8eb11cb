using System.Numerics;

namespace Pebblewick.Platform;

public enum DrawKind : byte
{
    /// <summary>A textured (or white) quad.</summary>
    Quad,
    /// <summary>A run of text.</summary>
    Text,
    /// <summary>From here on, draw only inside <see cref="DrawCommand.clip"/> (already intersected with any outer clip).</summary>
    PushClip,
    /// <summary>Back to the clip before the matching push.</summary>
    PopClip,
}

/// <summary>
/// One drawing step in target pixels (origin top-left of the game view, y down), ready for a sprite batch:
/// the source region of <see cref="texture"/> is placed with its <see cref="origin"/> at <see cref="position"/>,
/// scaled, then rotated clockwise by <see cref="rotation"/> radians.
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public ITexture? texture;
    /// <summary>Source region in texture pixels; for a white quad, (0, 0, 1, 1).</summary>
    public Rect source;
    public Vector2 position;
    /// <summary>Point of the source region (in source pixels from its top-left) that lands on <see cref="position"/>.</summary>
    public Vector2 origin;
    public Vector2 scale;
    public float rotation;
    public bool flipX, flipY;
    public Color color;
    /// <summary>Clip rectangle in target pixels (for <see cref="DrawKind.PushClip"/>).</summary>
    public Rect clip;
    // Text
    public string? text;
    public float fontSize;
    public float characterSpacing;
}

/// <summary>What one frame draws, in order. Built by the platform, replayed by the backend, readable by tests.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[1024];
    private int _count;

    public int count => _count;
    public ref DrawCommand this[int i] => ref _items[i];
    public ReadOnlySpan<DrawCommand> commands => new(_items, 0, _count);

    public void Clear()
    {
        // Drop references so released textures and texts can be collected.
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[_count++];
        c = default;
        c.kind = kind;
        c.scale = Vector2.One;
        c.color = Color.white;
        return ref c;
    }

    /// <summary>A quad of <paramref name="source"/> whose top-left lands at <paramref name="topLeft"/>, stretched to <paramref name="size"/>.</summary>
    public void AddQuad(ITexture? texture, Rect source, Vector2 topLeft, Vector2 size, Color color, float rotation = 0, Vector2 rotationPivot = default)
    {
        ref var c = ref Add(DrawKind.Quad);
        c.texture = texture;
        c.source = texture == null ? new Rect(0, 0, 1, 1) : source;
        float sw = c.source.width == 0 ? 1 : c.source.width, sh = c.source.height == 0 ? 1 : c.source.height;
        c.scale = new Vector2(size.X / sw, size.Y / sh);
        if (rotation == 0)
        {
            c.position = topLeft;
            c.origin = Vector2.Zero;
        }
        else
        {
            c.position = rotationPivot;
            c.origin = new Vector2((rotationPivot.X - topLeft.X) / c.scale.X, (rotationPivot.Y - topLeft.Y) / c.scale.Y);
            c.rotation = rotation;
        }
        c.color = color;
    }

    public void AddText(string text, float fontSize, Vector2 topLeft, Color color, float characterSpacing = 0, Vector2 scale = default, float rotation = 0)
    {
        ref var c = ref Add(DrawKind.Text);
        c.text = text;
        c.fontSize = fontSize;
        c.position = topLeft;
        c.color = color;
        c.characterSpacing = characterSpacing;
        c.scale = scale == default ? Vector2.One : scale;
        c.rotation = rotation;
    }

    public void PushClip(Rect clip)
    {
        ref var c = ref Add(DrawKind.PushClip);
        c.clip = clip;
    }

    public void PopClip() => Add(DrawKind.PopClip);
}
