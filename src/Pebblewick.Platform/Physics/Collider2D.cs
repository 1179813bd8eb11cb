using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// A touch and ray target in the world. It takes part in queries while it is active and enabled;
/// its shape follows the transform (position, rotation, scale, mirroring).
/// </summary>
public abstract class Collider2D : Component
{
    internal int _registrySlot = -1;
    internal uint _registrationSeq;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset { get; set; }

    /// <summary>Triggers are hit by queries only while <see cref="Physics2D.queriesHitTriggers"/> is on.</summary>
    public bool isTrigger { get; set; }

    /// <summary>World axis-aligned box around the shape.</summary>
    public abstract Rect bounds { get; }

    /// <summary>True when the world point lies inside the shape (edges included).</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>
    /// Distance along a normalized <paramref name="direction"/> at which the ray enters the shape
    /// (0 when it starts inside), with the world normal there; false when it misses within <paramref name="maxDistance"/>.
    /// </summary>
    internal abstract bool Intersect(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal);

    protected override void OnEnable() => Physics2D.Register(this);
    protected override void OnDisable() => Physics2D.Unregister(this);
}

/// <summary>A rectangle of <see cref="size"/> around <see cref="offset"/>, turned and scaled with its transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set => _size = Vector2.Max(value, Vector2.Zero);
    }

    public override Rect bounds
    {
        get
        {
            var h = _size * 0.5f;
            return SpriteDrawing.WorldBounds(offset.X - h.X, offset.Y - h.Y, offset.X + h.X, offset.Y + h.Y, transform.localToWorldMatrix);
        }
    }

    /// <summary>The four corners in world space (bottom-left, bottom-right, top-right, top-left locally).</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var m = transform.localToWorldMatrix;
        var h = _size * 0.5f;
        corners[0] = Vector2.Transform(offset + new Vector2(-h.X, -h.Y), m);
        corners[1] = Vector2.Transform(offset + new Vector2(h.X, -h.Y), m);
        corners[2] = Vector2.Transform(offset + new Vector2(h.X, h.Y), m);
        corners[3] = Vector2.Transform(offset + new Vector2(-h.X, h.Y), m);
    }

    public override bool OverlapPoint(Vector2 point)
    {
        if (!Matrix3x2.Invert(transform.localToWorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(point, inv) - offset;
        // A little slack so a point exactly on a rotated edge does not flicker in and out.
        const float eps = 1e-5f;
        return MathF.Abs(p.X) <= _size.X * 0.5f + eps && MathF.Abs(p.Y) <= _size.Y * 0.5f + eps;
    }

    internal override bool Intersect(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = Vector2.Zero;
        var m = transform.localToWorldMatrix;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        // An affine map keeps the ray's parameter, so t found locally is the world distance.
        var o = Vector2.Transform(origin, inv) - offset;
        var d = Vector2.TransformNormal(direction, inv);
        var h = _size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int a = 0; a < 2; a++)
        {
            float oa = a == 0 ? o.X : o.Y, da = a == 0 ? d.X : d.Y, ha = a == 0 ? h.X : h.Y;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            if (near > tMin) { tMin = near; axis = a; sign = da > 0 ? -1f : 1f; }
            if (far < tMax) tMax = far;
            if (tMin > tMax) return false;
        }
        if (tMax < 0) return false;
        if (tMin <= 0)
        {
            // Starts inside: hit where it stands.
            distance = 0;
            normal = direction == Vector2.Zero ? Vector2.Zero : -direction;
            return true;
        }
        if (tMin > maxDistance) return false;
        distance = tMin;
        if (axis >= 0)
        {
            // Normals go through the inverse transpose.
            var ln = axis == 0 ? new Vector2(sign, 0) : new Vector2(0, sign);
            var wn = new Vector2(ln.X * inv.M11 + ln.Y * inv.M12, ln.X * inv.M21 + ln.Y * inv.M22);
            normal = wn == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(wn);
        }
        return true;
    }
}
