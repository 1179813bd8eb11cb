using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>What a query found. Converts to true when it hit something.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    /// <summary>Where the ray met the shape (the origin itself when it started inside).</summary>
    public Vector2 point;
    /// <summary>Surface normal at <see cref="point"/>; zero for a point query.</summary>
    public Vector2 normal;
    public float distance;
    /// <summary>distance / the ray's length (0 for an endless ray).</summary>
    public float fraction;

    public readonly Transform? transform => collider?.transform;
    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
    public override readonly string ToString() => collider == null ? "RaycastHit2D(none)" : $"RaycastHit2D({collider.name}, {point}, {distance})";
}

/// <summary>
/// Ray and point queries against the enabled 2D colliders. Layer masks are bits of <see cref="SceneObject.layer"/>.
/// Results come nearest first; among equal distances (a tap inside several boxes) the one whose sprite
/// draws on top comes first, judged by the renderer on the collider's own object.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = -1;

    /// <summary>Whether triggers answer queries (they do unless switched off).</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    private static Collider2D[] _items = new Collider2D[128];
    private static int _count;
    private static uint _nextSeq;
    private static RaycastHit2D[] _scratch = new RaycastHit2D[32];

    public static int colliderCount => _count;

    internal static void Register(Collider2D c)
    {
        if (c._registrySlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c._registrySlot = _count;
        c._registrationSeq = ++_nextSeq;
        _items[_count++] = c;
    }

    internal static void Unregister(Collider2D c)
    {
        int slot = c._registrySlot;
        if (slot < 0) return;
        var last = _items[--_count];
        _items[slot] = last;
        last._registrySlot = slot;
        _items[_count] = null!;
        c._registrySlot = -1;
    }

    private static bool Eligible(Collider2D c, int layerMask) =>
        (layerMask & (1 << c.sceneObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger);

    /// <summary>
    /// The first collider along the ray. A zero <paramref name="direction"/> asks what contains <paramref name="origin"/>
    /// (the usual tap test); a ray that starts inside a collider hits it at distance 0.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastHit2D best = default;
        var dir = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
        for (int i = 0; i < _count; i++)
        {
            if (!TryHit(_items[i], origin, dir, distance, layerMask, out var hit)) continue;
            if (best.collider == null || CompareHits(hit, best) < 0) best = hit;
        }
        return best;
    }

    /// <summary>Every collider along the ray, nearest (then top-most) first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        int n = Collect(origin, direction, distance, layerMask);
        return _scratch.AsSpan(0, n).ToArray();
    }

    /// <summary>As <see cref="RaycastAll"/>, into <paramref name="results"/>; returns how many were written (the nearest ones).</summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        int n = Math.Min(Collect(origin, direction, distance, layerMask), results.Length);
        _scratch.AsSpan(0, n).CopyTo(results);
        return n;
    }

    /// <summary>The top-most collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        Raycast(point, Vector2.Zero, 0f, layerMask).collider;

    /// <summary>Every collider containing the point, top-most first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        int n = Collect(point, Vector2.Zero, 0f, layerMask);
        var result = new Collider2D[n];
        for (int i = 0; i < n; i++) result[i] = _scratch[i].collider!;
        return result;
    }

    public static int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        int n = Math.Min(Collect(point, Vector2.Zero, 0f, layerMask), results.Length);
        for (int i = 0; i < n; i++) results[i] = _scratch[i].collider!;
        return n;
    }

    /// <summary>
    /// What a camera ray (from <see cref="Camera.ScreenPointToRay"/>) touches: the top-most collider under it,
    /// as a pointer does; <see cref="RaycastHit2D.distance"/> is along the ray to the collider's depth.
    /// </summary>
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastHit2D best = default;
        for (int i = 0; i < _count; i++)
        {
            if (!TryRayHit(_items[i], ray, distance, layerMask, out var hit)) continue;
            if (best.collider == null || CompareByDrawOrder(hit, best) < 0) best = hit;
        }
        return best;
    }

    public static RaycastHit2D[] GetRayIntersectionAll(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            if (!TryRayHit(_items[i], ray, distance, layerMask, out var hit)) continue;
            if (n == _scratch.Length) Array.Resize(ref _scratch, n * 2);
            _scratch[n++] = hit;
        }
        InsertionSort(_scratch.AsSpan(0, n), byDistance: false);
        return _scratch.AsSpan(0, n).ToArray();
    }

    private static bool TryHit(Collider2D c, Vector2 origin, Vector2 dir, float distance, int layerMask, out RaycastHit2D hit)
    {
        hit = default;
        if (!Eligible(c, layerMask)) return false;
        float d;
        Vector2 normal;
        if (dir == Vector2.Zero)
        {
            if (!c.OverlapPoint(origin)) return false;
            d = 0;
            normal = Vector2.Zero;
        }
        else if (!c.Intersect(origin, dir, distance, out d, out normal)) return false;
        hit.collider = c;
        hit.point = origin + dir * d;
        hit.normal = normal;
        hit.distance = d;
        hit.fraction = float.IsFinite(distance) && distance > 0 ? d / distance : 0f;
        return true;
    }

    private static bool TryRayHit(Collider2D c, Ray ray, float distance, int layerMask, out RaycastHit2D hit)
    {
        hit = default;
        if (!Eligible(c, layerMask)) return false;
        var o = ray.origin;
        var d = ray.direction;
        float t = 0;
        if (MathF.Abs(d.Z) > 1e-6f)
        {
            t = (c.transform.position.Z - o.Z) / d.Z;
            if (t < 0 || t > distance) return false;
        }
        var p = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
        if (!c.OverlapPoint(p)) return false;
        hit.collider = c;
        hit.point = p;
        hit.distance = t;
        hit.fraction = float.IsFinite(distance) && distance > 0 ? t / distance : 0f;
        return true;
    }

    private static int Collect(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        var dir = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            if (!TryHit(_items[i], origin, dir, distance, layerMask, out var hit)) continue;
            if (n == _scratch.Length) Array.Resize(ref _scratch, n * 2);
            _scratch[n++] = hit;
        }
        InsertionSort(_scratch.AsSpan(0, n), byDistance: true);
        return n;
    }

    // Query results are few; an insertion sort keeps it allocation-free and stable.
    private static void InsertionSort(Span<RaycastHit2D> hits, bool byDistance)
    {
        for (int i = 1; i < hits.Length; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && (byDistance ? CompareHits(h, hits[j]) : CompareByDrawOrder(h, hits[j])) < 0)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    /// <summary>Negative when <paramref name="a"/> comes first: nearer, then drawn on top.</summary>
    private static int CompareHits(in RaycastHit2D a, in RaycastHit2D b)
    {
        int c = a.distance.CompareTo(b.distance);
        return c != 0 ? c : CompareByDrawOrder(a, b);
    }

    private static int CompareByDrawOrder(in RaycastHit2D a, in RaycastHit2D b)
    {
        var ra = a.collider!.GetComponent<Renderer>();
        var rb = b.collider!.GetComponent<Renderer>();
        int c = WorldRenderer.CompareDrawOrder(rb, ra);
        if (c != 0) return c;
        c = a.distance.CompareTo(b.distance);
        // Last resort: the later-enabled collider is taken to be in front.
        return c != 0 ? c : b.collider!._registrationSeq.CompareTo(a.collider!._registrationSeq);
    }
}
