namespace Pebblewick.Platform;

/// <summary>
/// Instances of one kind, reused instead of made and thrown away. <see cref="Rent"/> takes a free one or makes a
/// new one; <see cref="Return"/> puts it back. Renting and returning allocate nothing once the pool is warm.
/// </summary>
public class ObjectPool<T> where T : class
{
    private readonly Stack<T> _free = new();
    private readonly HashSet<T> _rented = new(ReferenceEqualityComparer.Instance);
    private readonly Func<T>? _create;
    private readonly Action<T>? _onRent;
    private readonly Action<T>? _onReturn;

    public ObjectPool(Func<T> create, Action<T>? onRent = null, Action<T>? onReturn = null)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        _onRent = onRent;
        _onReturn = onReturn;
    }

    /// <summary>For pools that override <see cref="Create"/>.</summary>
    protected ObjectPool() { }

    public int countInactive => _free.Count;
    public int countActive => _rented.Count;
    public int countAll => _free.Count + _rented.Count;

    public T Rent()
    {
        T item = TakeFree() ?? Create();
        _rented.Add(item);
        OnRent(item);
        return item;
    }

    /// <summary>Puts a rented instance back. False (and nothing changes) for one this pool did not rent out or that was already returned.</summary>
    public bool Return(T item)
    {
        if (item == null || !_rented.Remove(item))
        {
            Log.Warn($"An object was returned to a pool of {typeof(T).Name} that did not rent it out; ignored.");
            return false;
        }
        if (!IsUsable(item)) return true; // destroyed while rented: the pool just forgets it
        OnReturn(item);
        _free.Push(item);
        return true;
    }

    /// <summary>Makes free instances until there are at least <paramref name="count"/>.</summary>
    public void Prewarm(int count)
    {
        while (_free.Count < count)
        {
            T item = Create();
            OnReturn(item);
            _free.Push(item);
        }
    }

    /// <summary>Forgets every instance (free and rented) without touching them.</summary>
    public void Clear()
    {
        _free.Clear();
        _rented.Clear();
    }

    protected T? TakeFree()
    {
        while (_free.Count > 0)
        {
            T item = _free.Pop();
            if (IsUsable(item)) return item;
        }
        return null;
    }

    protected virtual T Create() => _create!();
    /// <summary>False for an instance that can no longer be used (destroyed); it is dropped.</summary>
    protected virtual bool IsUsable(T item) => true;
    protected virtual void OnRent(T item) => _onRent?.Invoke(item);
    protected virtual void OnReturn(T item) => _onReturn?.Invoke(item);
}

/// <summary>
/// A pool of scene objects of one kind. Free objects are inactive and, by default, kept under the pool's root;
/// a rented one is active under the parent it is rented for. Objects destroyed meanwhile (their scene was
/// unloaded) are dropped.
/// </summary>
public sealed class SceneObjectPool : ObjectPool<SceneObject>
{
    private readonly Func<Transform?, SceneObject> _factory;
    private Transform? _parentForRent;

    /// <param name="factory">Makes a new instance under the given parent (the root when prewarming).</param>
    /// <param name="root">Where free instances wait; null leaves them where they were returned.</param>
    public SceneObjectPool(string kind, Func<Transform?, SceneObject> factory, Transform? root = null)
    {
        this.kind = kind;
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
        this.root = root;
    }

    public string kind { get; }
    public Transform? root { get; }

    /// <summary>An active instance under <paramref name="parent"/> (the root when null).</summary>
    public SceneObject Rent(Transform? parent)
    {
        _parentForRent = parent;
        try { return Rent(); }
        finally { _parentForRent = null; }
    }

    /// <summary>Deactivates the instance and, when <paramref name="moveToRoot"/>, moves it back under the root.</summary>
    public bool Return(SceneObject item, bool moveToRoot)
    {
        _moveToRoot = moveToRoot;
        try { return Return(item); }
        finally { _moveToRoot = true; }
    }

    private bool _moveToRoot = true;

    protected override SceneObject Create()
    {
        var o = _factory(_parentForRent ?? root);
        if (o == null) throw new InvalidOperationException($"The factory of pool '{kind}' made nothing.");
        return o;
    }

    protected override bool IsUsable(SceneObject item) => !item.isDestroyed;

    protected override void OnRent(SceneObject item)
    {
        var parent = _parentForRent ?? root;
        if (parent != null && item.transform.parent != parent) item.transform.SetParent(parent, false);
        item.SetActive(true);
    }

    protected override void OnReturn(SceneObject item)
    {
        item.SetActive(false);
        if (_moveToRoot && root != null && item.transform.parent != root) item.transform.SetParent(root, false);
    }
}
