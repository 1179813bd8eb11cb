namespace Pebblewick.Platform;

/// <summary>
/// A node of a scene: a name, a transform, an active flag, a layer and components.
/// Made inside a scene that is still loading, its components wake only when that scene activates.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _destroyed;
    private bool _destroyQueued;

    public string name { get; set; }
    public Transform transform { get; }
    public RectTransform? rectTransform => transform as RectTransform;
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    public Scene? scene { get; private set; }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public bool isDestroyed => _destroyed;

    /// <summary>A new active object under <paramref name="parent"/>, or a root of the scene being built (else the active scene).</summary>
    public SceneObject(string name, Transform? parent = null, bool rect = false)
    {
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.sceneObject = this;
        if (parent != null)
        {
            scene = parent.sceneObject.scene;
            transform.SetParent(parent, false);
        }
        else
        {
            scene = SceneManager.sceneForNewObjects;
            scene?.AddRoot(this);
            RefreshActiveState();
        }
    }

    public SceneObject(string name, SceneObject parent, bool rect = false) : this(name, parent.transform, rect) { }

    /// <summary>A screen-element object (rect transform) under <paramref name="parent"/>.</summary>
    public static SceneObject CreateUI(string name, Transform? parent) => new(name, parent, rect: true);

    public IReadOnlyList<Component> components => _components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (_destroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        if (component.sceneObject != null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        component.Refresh();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.isDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in transform._children)
        {
            var f = c.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.isDestroyed) list.Add(t);
        foreach (var ch in transform._children) ch.sceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        RefreshActiveState();
    }

    /// <summary>Finds a descendant by a path of names relative to this object.</summary>
    public SceneObject? Find(string path) => transform.Find(path)?.sceneObject;

    /// <summary>Finds an object by its full path ("Root/Child") or, failing that, by name anywhere, in every loaded scene.</summary>
    public static SceneObject? FindGlobal(string pathOrName) => SceneManager.FindObject(pathOrName);

    /// <summary>As <see cref="FindGlobal"/>, preferring an active object where several share the name (a page's close button).</summary>
    public static SceneObject? FindGlobalActive(string pathOrName) => SceneManager.FindActiveObject(pathOrName);

    /// <summary>The slash-separated names from the scene root to this object.</summary>
    public string path
    {
        get
        {
            var names = new List<string>();
            for (var t = transform; t != null; t = t.parent) names.Add(t.sceneObject.name);
            names.Reverse();
            return string.Join('/', names);
        }
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj._destroyed || obj._destroyQueued) return;
        obj._destroyQueued = true;
        Engine.QueueDestroy(obj);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps the object (a root) alive through single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.transform.parent != null) root = root.transform.parent.sceneObject;
        root.MoveToScene(SceneManager.persistentScene);
    }

    internal void MoveToScene(Scene target)
    {
        if (transform.parent != null) transform.SetParent(null, true);
        scene?.RemoveRoot(this);
        SetSceneRecursive(target);
        target.AddRoot(this);
        RefreshActiveState();
    }

    internal void DestroyNow()
    {
        if (_destroyed) return;
        // Children first go down with us; their callbacks run while the tree is still whole.
        for (int i = transform._children.Count - 1; i >= 0; i--)
            transform._children[i].sceneObject.DestroyNow();
        _destroyed = true;
        _activeInHierarchy = false;
        var snapshot = _components.ToArray();
        foreach (var c in snapshot) c.Refresh();
        foreach (var c in snapshot) c.DestroyNow();
        _components.Clear();
        if (transform.parent != null) transform.parent._children.Remove(transform);
        else scene?.RemoveRoot(this);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in transform._children) c.sceneObject.SetSceneRecursive(s);
    }

    /// <summary>
    /// Brings this subtree's components in line with the active flags. Idempotent, so a callback that
    /// changes activation mid-way leaves everything consistent once the outer pass finishes.
    /// </summary>
    internal void RefreshActiveState()
    {
        if (_destroyed) return;
        var p = transform.parent?.sceneObject;
        bool sceneLive = scene == null || scene.isActivated;
        _activeInHierarchy = _activeSelf && sceneLive && (p == null || p._activeInHierarchy);
        // Snapshots come from a shared pool: callbacks may add or remove components and children mid-pass,
        // and turning pooled objects on and off every frame should not allocate.
        int n = _components.Count;
        if (n > 0)
        {
            var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            _components.CopyTo(snapshot);
            for (int i = 0; i < n; i++) snapshot[i].Refresh();
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
        n = transform._children.Count;
        if (n > 0)
        {
            var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
            transform._children.CopyTo(kids);
            for (int i = 0; i < n; i++)
                if (kids[i].parent == transform) kids[i].sceneObject.RefreshActiveState();
            Array.Clear(kids, 0, n);
            System.Buffers.ArrayPool<Transform>.Shared.Return(kids);
        }
    }

    public override string ToString() => $"SceneObject({path})";
}
