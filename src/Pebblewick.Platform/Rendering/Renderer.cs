using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Something the world camera draws: a sprite, a particle emitter. It sits in the world renderer's
/// registry while it is active and enabled, and is drawn by sorting layer, then order in layer,
/// then depth (farther first), then the order it was registered in.
/// </summary>
public abstract class Renderer : Component
{
    internal int _registrySlot = -1;
    internal uint _registrationSeq;
    private int _sortingLayerID;
    private int _sortingOrder;

    public int sortingLayerID
    {
        get => _sortingLayerID;
        set => _sortingLayerID = value;
    }

    /// <summary>The sorting layer by name; an unknown name is reported once and draws in "Default".</summary>
    public string sortingLayerName
    {
        get => SortingLayers.IDToName(_sortingLayerID);
        set => _sortingLayerID = SortingLayers.NameToID(value);
    }

    /// <summary>Order within the sorting layer; kept to the 16-bit range the sort key holds.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>Whether the last world pass drew this renderer (inside the view, on a visible layer).</summary>
    public bool isVisible { get; internal set; }

    /// <summary>The drawn area in world units (an axis-aligned box around whatever rotation and scale).</summary>
    public abstract Rect bounds { get; }

    protected override void OnEnable() => WorldRenderer.Register(this);

    protected override void OnDisable()
    {
        WorldRenderer.Unregister(this);
        isVisible = false;
    }

    /// <summary>Works out what to draw this frame; false when there is nothing, or it lies outside <paramref name="view"/>.</summary>
    internal abstract bool PrepareDraw(Rect view);

    internal abstract void EmitDraw(DrawList list, in WorldView view);

    /// <summary>The sort key: layer rank, order in layer, depth (higher z first), then registration.</summary>
    internal ulong SortKeyHigh()
    {
        ulong layer = (ulong)Math.Clamp(SortingLayers.GetLayerValueFromID(_sortingLayerID) + 32768, 0, 65535);
        ulong order = (ulong)(_sortingOrder + 32768);
        return (layer << 48) | (order << 32) | DepthKey(transform.position.Z);
    }

    /// <summary>Maps z so that larger z (farther from a camera looking along +z) gives a smaller key.</summary>
    private static uint DepthKey(float z)
    {
        if (float.IsNaN(z)) z = 0;
        uint bits = BitConverter.SingleToUInt32Bits(z + 0f);
        uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        return ~ascending;
    }
}

/// <summary>
/// One entry of the world pass's sort: key, then registration, then where the renderer sits.
/// Comparable itself so a span sort takes the generic path (no boxed comparer, no delegate).
/// </summary>
internal struct DrawKey : IComparable<DrawKey>
{
    public ulong high;
    public uint seq;
    public int index;

    public readonly int CompareTo(DrawKey other)
    {
        int c = high.CompareTo(other.high);
        return c != 0 ? c : seq.CompareTo(other.seq);
    }
}

/// <summary>The camera's view as the world pass needs it: world to target pixels (origin top-left, y down).</summary>
internal readonly struct WorldView
{
    public readonly float camX, camY, kx, ky, cx, cy;
    public readonly Rect rect;

    public WorldView(float camX, float camY, float halfWidth, float halfHeight, float targetWidth, float targetHeight)
    {
        this.camX = camX;
        this.camY = camY;
        kx = targetWidth / (2f * halfWidth);
        ky = targetHeight / (2f * halfHeight);
        cx = targetWidth * 0.5f;
        cy = targetHeight * 0.5f;
        rect = new Rect(camX - halfWidth, camY - halfHeight, 2f * halfWidth, 2f * halfHeight);
    }

    public Vector2 ToTarget(float wx, float wy) => new((wx - camX) * kx + cx, cy - (wy - camY) * ky);
}
