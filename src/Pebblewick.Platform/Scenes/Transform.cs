using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// The world is drawn in 2D: z of the position is depth, z of the rotation turns the object,
/// and a y-rotation of 180 degrees or more mirrors it (that is how pieces are flipped).
/// </summary>
public class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localEulerAngles;
    private Vector3 _localScale = Vector3.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    private bool _worldDirty = true;
    internal readonly List<Transform> _children = new();

    public SceneObject sceneObject { get; internal set; } = null!;
    public Transform? parent { get; private set; }

    /// <summary>Bumped whenever this transform or one above it changes; lets caches know to rebuild.</summary>
    public int version { get; private set; }

    /// <summary>Virtual so a screen element can derive it from its anchors (and turn a set into an anchored position).</summary>
    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; MarkDirty(); } }
    }

    public Vector3 localEulerAngles
    {
        get => _localEulerAngles;
        set { if (_localEulerAngles != value) { _localEulerAngles = value; MarkDirty(); } }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; MarkDirty(); } }
    }

    /// <summary>True when this object's own y-rotation mirrors it.</summary>
    public bool localMirrored => Mathf.Repeat360(_localEulerAngles.Y) >= 180f;

    /// <summary>True when an odd number of mirrors stand between the world and this object.</summary>
    public bool mirrored
    {
        get
        {
            bool m = false;
            for (var t = this; t != null; t = t.parent) m ^= t.localMirrored;
            return m;
        }
    }

    public virtual Matrix3x2 localMatrix
    {
        get
        {
            float sx = _localScale.X * (localMirrored ? -1f : 1f);
            return Matrix3x2.CreateScale(sx, _localScale.Y)
                * Matrix3x2.CreateRotation(_localEulerAngles.Z * Mathf.Deg2Rad)
                * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        }
    }

    /// <summary>The 2D local-to-world matrix (row vectors: p * M).</summary>
    public Matrix3x2 localToWorldMatrix
    {
        get { EnsureWorld(); return _world; }
    }

    public Vector3 position
    {
        get { EnsureWorld(); return new Vector3(_world.M31, _world.M32, _worldZ); }
        set
        {
            if (parent == null) { localPosition = value; return; }
            Matrix3x2.Invert(parent.localToWorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPosition = new Vector3(p.X, p.Y, value.Z - parent.position.Z);
        }
    }

    /// <summary>Rotation about z in world space, in degrees.</summary>
    public float worldRotationZ
    {
        get
        {
            float z = 0;
            for (var t = this; t != null; t = t.parent) z += t._localEulerAngles.Z;
            return z;
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = Vector3.One;
            for (var t = this; t != null; t = t.parent) s *= t._localScale;
            return s;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToWorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(localToWorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    public void Translate(Vector3 delta) => localPosition += delta;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        Vector3 worldPos = position;
        float worldRot = worldRotationZ;
        Vector3 worldScale = lossyScale;
        var oldScene = sceneObject.scene;
        parent?._children.Remove(this);
        if (parent == null) oldScene?.RemoveRoot(sceneObject);
        parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            sceneObject.SetSceneRecursive(newParent.sceneObject.scene);
        }
        else
        {
            oldScene?.AddRoot(sceneObject);
        }
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            float prot = newParent?.worldRotationZ ?? 0f;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            _localEulerAngles = new Vector3(_localEulerAngles.X, _localEulerAngles.Y, worldRot - prot);
            MarkDirty();
            position = worldPos;
        }
        MarkDirty();
        OnParentChanged();
        sceneObject.RefreshActiveState();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => parent?._children.IndexOf(this) ?? sceneObject.scene?.RootIndex(sceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = parent?._children;
        if (list == null) { sceneObject.scene?.SetRootIndex(sceneObject, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Panel/Button".</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in cur._children)
                if (c.sceneObject.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search for a descendant (or this) with the given name.</summary>
    public Transform? FindDeep(string name)
    {
        if (sceneObject.name == name) return this;
        foreach (var c in _children)
        {
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first object of that name below (or at) this one that is active in the hierarchy, or null.</summary>
    public Transform? FindDeepActive(string name)
    {
        if (!sceneObject.activeInHierarchy) return null;
        if (sceneObject.name == name) return this;
        foreach (var c in _children)
        {
            var f = c.FindDeepActive(name);
            if (f != null) return f;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    protected void MarkDirty()
    {
        _worldDirty = true;
        version++;
        OnTransformChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var local = localMatrix;
        if (parent == null) { _world = local; _worldZ = _localPosition.Z; }
        else { _world = local * parent.localToWorldMatrix; _worldZ = parent.position.Z + _localPosition.Z; }
        _worldDirty = false;
    }

    /// <summary>Hooks for layout-aware transforms.</summary>
    protected virtual void OnTransformChanged() { }
    protected virtual void OnParentChanged() { }
    protected virtual void OnSiblingOrderChanged() { }
}
