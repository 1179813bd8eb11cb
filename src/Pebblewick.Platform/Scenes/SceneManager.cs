namespace Pebblewick.Platform;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// The progress of a scene load or unload. A load builds the scene on the frame after it is asked for
/// and then waits at 0.9 until <see cref="allowSceneActivation"/> is true; activation happens on a later frame.
/// </summary>
public sealed class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public float progress { get; internal set; }
    public bool isDone { get; private set; }
    public bool allowSceneActivation { get; set; } = true;
    public string sceneName { get; }
    internal bool isUnload { get; }
    internal LoadSceneMode mode { get; }
    internal Scene? scene { get; set; }

    internal AsyncOperation(string sceneName, bool isUnload, LoadSceneMode mode)
    {
        this.sceneName = sceneName;
        this.isUnload = isUnload;
        this.mode = mode;
    }

    /// <summary>Called when the operation finishes; at once if it already has.</summary>
    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Finish()
    {
        progress = 1f;
        isDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}

/// <summary>Loads and unloads scenes built by <see cref="SceneBuilder"/>s.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, SceneBuilder> _builders = new();
    private static readonly List<Scene> _scenes = new();
    private static readonly List<AsyncOperation> _pending = new();
    private static Scene? _building;
    private static Scene? _active;
    private static Scene _persistent = NewPersistent();

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    private static Scene NewPersistent() => new("DontDestroyOnLoad", persistent: true) { isLoaded = true, isActivated = true };

    /// <summary>The scene that survives every load; objects marked to survive live here.</summary>
    public static Scene persistentScene => _persistent;

    /// <summary>Where a new root object goes: the scene being built, else the active scene, else the persistent one.</summary>
    internal static Scene sceneForNewObjects => _building ?? _active ?? _persistent;

    public static Scene? activeScene => _active;
    public static int sceneCount => _scenes.Count;
    public static Scene GetSceneAt(int i) => _scenes[i];
    public static IReadOnlyList<Scene> loadedScenes => _scenes;

    public static void Register(SceneBuilder builder) => _builders[builder.sceneName] = builder;
    public static void Register(string name, Action<Scene> build) => Register(new DelegateSceneBuilder(name, build));
    public static bool IsRegistered(string name) => _builders.ContainsKey(name);

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in _scenes) if (s.name == name) return s;
        return null;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded) return false;
        _active = scene;
        return true;
    }

    /// <summary>Loads a scene now, activating it at once (used for the first scene).</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation(name, false, mode);
        BuildFor(op);
        ActivateFor(op);
        return op.scene!;
    }

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.");
        var op = new AsyncOperation(name, false, mode);
        _pending.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene on the next frame. Returns null when no such scene is loaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        if (GetSceneByName(name) == null) return null;
        var op = new AsyncOperation(name, true, LoadSceneMode.Additive);
        _pending.Add(op);
        return op;
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene) => UnloadSceneAsync(scene.name);

    /// <summary>One step of every pending operation; the engine calls it once a frame.</summary>
    internal static void Tick()
    {
        if (_pending.Count == 0) return;
        foreach (var op in _pending.ToArray())
        {
            if (op.isUnload)
            {
                _pending.Remove(op);
                var s = GetSceneByName(op.sceneName);
                if (s != null) Unload(s);
                op.Finish();
                continue;
            }
            if (op.scene == null)
            {
                BuildFor(op);
                op.progress = 0.9f;
                continue;
            }
            if (op.allowSceneActivation)
            {
                _pending.Remove(op);
                ActivateFor(op);
            }
        }
    }

    private static void BuildFor(AsyncOperation op)
    {
        var builder = _builders.TryGetValue(op.sceneName, out var b) ? b
            : throw new ArgumentException($"No scene named '{op.sceneName}' is registered.");
        var scene = new Scene(op.sceneName) { isLoaded = true };
        op.scene = scene;
        var previous = _building;
        _building = scene;
        try { builder.Build(scene); }
        finally { _building = previous; }
    }

    private static void ActivateFor(AsyncOperation op)
    {
        var scene = op.scene!;
        if (op.mode == LoadSceneMode.Single)
            foreach (var s in _scenes.ToArray()) Unload(s);
        _scenes.Add(scene);
        if (op.mode == LoadSceneMode.Single || _active == null) _active = scene;
        scene.Activate();
        sceneLoaded?.Invoke(scene, op.mode);
        op.Finish();
    }

    private static void Unload(Scene s)
    {
        _scenes.Remove(s);
        s.DestroyAll();
        if (_active == s) _active = _scenes.Count > 0 ? _scenes[0] : null;
        sceneUnloaded?.Invoke(s);
    }

    /// <summary>By full path first ("Scene root/child"), then by name, in loaded scenes and the persistent one.</summary>
    internal static SceneObject? FindObject(string pathOrName)
    {
        foreach (var s in AllLive()) { var f = s.Find(pathOrName); if (f != null) return f; }
        if (pathOrName.Contains('/')) return null;
        foreach (var s in AllLive()) { var f = s.FindByName(pathOrName); if (f != null) return f; }
        return null;
    }

    /// <summary>As <see cref="FindObject"/>, but where several share a name the first active one wins.</summary>
    internal static SceneObject? FindActiveObject(string pathOrName)
    {
        var first = FindObject(pathOrName);
        if (first == null || first.activeInHierarchy || pathOrName.Contains('/')) return first;
        foreach (var s in AllLive()) { var f = s.FindActiveByName(pathOrName); if (f != null) return f; }
        return first;
    }

    internal static IEnumerable<Scene> AllLive()
    {
        foreach (var s in _scenes) yield return s;
        yield return _persistent;
    }

    internal static void Reset()
    {
        foreach (var s in _scenes.ToArray()) s.DestroyAll();
        _persistent.DestroyAll();
        _scenes.Clear();
        _pending.Clear();
        _builders.Clear();
        _building = null;
        _active = null;
        _persistent = NewPersistent();
        sceneLoaded = null;
        sceneUnloaded = null;
    }
}
