using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Pebblewick.Platform;

/// <summary>
/// Behaviour attached to a scene object. Hooks run as component engines run them:
/// Awake once when the object is first active, OnEnable/OnDisable as it turns on and off,
/// Start once before the first Update, OnDestroy last (after OnDisable).
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> _overrides = new();

    private bool _enabled = true;
    private bool _awoken;
    private bool _enabledCalled;
    private bool _started;
    private bool _destroyed;
    private bool _startQueued;
    internal int _updateSlot = -1;
    internal int _lateSlot = -1;

    public SceneObject sceneObject { get; private set; } = null!;
    public Transform transform => sceneObject.transform;
    public RectTransform rectTransform => (RectTransform)sceneObject.transform;
    public string name => sceneObject.name;

    public bool isDestroyed => _destroyed;
    public bool isAwake => _awoken;
    public bool isStarted => _started;

    /// <summary>The component's own switch; its object must also be active for it to run.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    public bool isActiveAndEnabled => _enabledCalled;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T GetOrAddComponent<T>() where T : Component, new() => sceneObject.GetOrAddComponent<T>();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this component; it stops when the component is disabled or destroyed.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Routines.Start(routine, this);

    public void StopCoroutine(Routine? routine) => routine?.Stop();
    public void StopAllCoroutines() => Routines.StopAllOwnedBy(this);

    /// <summary>Removes a component (or, given an object, destroys the object) at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c._destroyed) return;
        Engine.QueueDestroy(c);
    }

    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal void Refresh()
    {
        if (_destroyed || sceneObject == null) return;
        var obj = sceneObject;
        if (obj.activeInHierarchy && !_awoken)
        {
            _awoken = true;
            Awake();
            if (_destroyed) return;
        }
        bool want = _awoken && _enabled && obj.activeInHierarchy && !obj.isDestroyed;
        if (want && !_enabledCalled)
        {
            _enabledCalled = true;
            if (_started) Engine.RegisterUpdates(this);
            else if (!_startQueued) { _startQueued = true; Engine.QueueStart(this); }
            OnEnable();
        }
        else if (!want && _enabledCalled)
        {
            _enabledCalled = false;
            Engine.UnregisterUpdates(this);
            Routines.StopAllOwnedBy(this);
            OnDisable();
        }
    }

    /// <summary>Runs Start if the component is still enabled; returns whether it then wants updates.</summary>
    internal void RunStart()
    {
        _startQueued = false;
        if (_started || _destroyed || !_enabledCalled) return;
        _started = true;
        Start();
        if (_enabledCalled && !_destroyed) Engine.RegisterUpdates(this);
    }

    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();

    internal void DestroyNow()
    {
        if (_destroyed) return;
        if (_enabledCalled)
        {
            _enabledCalled = false;
            Engine.UnregisterUpdates(this);
            Routines.StopAllOwnedBy(this);
            OnDisable();
        }
        _destroyed = true;
        if (_awoken) OnDestroy();
        sceneObject.RemoveComponent(this);
    }

    internal (bool update, bool late) overrides => _overrides.GetOrAdd(GetType(), static t =>
    {
        static bool Overridden(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
        return (Overridden(t, nameof(Update)), Overridden(t, nameof(LateUpdate)));
    });
}
