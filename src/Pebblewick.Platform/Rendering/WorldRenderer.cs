namespace Pebblewick.Platform;

/// <summary>
/// The world pass: everything the main camera sees, in sorting order, as quads in target pixels.
/// Renderers join a registry when enabled and leave it when disabled, so a frame never walks the scene.
/// </summary>
public static class WorldRenderer
{
    private static Renderer[] _items = new Renderer[256];
    private static int _count;
    private static uint _nextSeq;
    private static DrawKey[] _keys = new DrawKey[256];

    /// <summary>Active, enabled renderers.</summary>
    public static int registeredCount => _count;

    /// <summary>How many renderers the last pass drew (after culling).</summary>
    public static int lastDrawnCount { get; private set; }

    internal static void Register(Renderer r)
    {
        if (r._registrySlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        r._registrySlot = _count;
        r._registrationSeq = ++_nextSeq;
        _items[_count++] = r;
    }

    internal static void Unregister(Renderer r)
    {
        int slot = r._registrySlot;
        if (slot < 0) return;
        // Swap-remove: the draw order comes from the sort, not from where a renderer sits here.
        var last = _items[--_count];
        _items[slot] = last;
        last._registrySlot = slot;
        _items[_count] = null!;
        r._registrySlot = -1;
    }

    /// <summary>Draws the main camera's view, if there is an enabled camera.</summary>
    public static void Draw(DrawList list)
    {
        var cam = Camera.main;
        if (cam != null) Draw(list, cam);
    }

    public static void Draw(DrawList list, Camera camera)
    {
        lastDrawnCount = 0;
        if (!camera.isActiveAndEnabled) return;
        var view = camera.CreateView();
        int mask = camera.cullingMask;
        if (_keys.Length < _count) _keys = new DrawKey[Math.Max(_count, _keys.Length * 2)];

        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            var r = _items[i];
            r.isVisible = false;
            if ((mask & (1 << r.sceneObject.layer)) == 0) continue;
            if (!r.PrepareDraw(view.rect)) continue;
            ref var k = ref _keys[n++];
            k.high = r.SortKeyHigh();
            k.seq = r._registrationSeq;
            k.index = i;
        }

        var keys = _keys.AsSpan(0, n);
        keys.Sort();
        for (int i = 0; i < n; i++)
        {
            var r = _items[keys[i].index];
            r.isVisible = true;
            r.EmitDraw(list, view);
        }
        lastDrawnCount = n;
    }

    /// <summary>
    /// Compares two renderers by draw order: positive when <paramref name="a"/> draws above <paramref name="b"/>.
    /// Unregistered renderers rank below registered ones.
    /// </summary>
    public static int CompareDrawOrder(Renderer? a, Renderer? b)
    {
        bool ra = a != null && a._registrySlot >= 0, rb = b != null && b._registrySlot >= 0;
        if (!ra || !rb) return ra == rb ? 0 : ra ? 1 : -1;
        int c = a!.SortKeyHigh().CompareTo(b!.SortKeyHigh());
        return c != 0 ? c : a._registrationSeq.CompareTo(b._registrationSeq);
    }
}
