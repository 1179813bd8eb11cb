namespace Pebblewick.Platform;

/// <summary>A loaded (or loading) scene: its root objects and whether they may run yet.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public string name { get; }
    /// <summary>Built and waiting, or running.</summary>
    public bool isLoaded { get; internal set; }
    /// <summary>Objects run only once the scene is activated.</summary>
    public bool isActivated { get; internal set; }
    public bool isPersistent { get; }
    public int buildIndex { get; internal set; } = -1;

    internal Scene(string name, bool persistent = false)
    {
        this.name = name;
        isPersistent = persistent;
    }

    public IReadOnlyList<SceneObject> rootObjects => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void Activate()
    {
        isActivated = true;
        foreach (var r in _roots.ToArray()) r.RefreshActiveState();
    }

    internal void DestroyAll()
    {
        foreach (var r in _roots.ToArray()) r.DestroyNow();
        _roots.Clear();
        isLoaded = false;
        isActivated = false;
    }

    /// <summary>Finds an object by path from one of this scene's roots.</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.name != rootName) continue;
            if (slash < 0) return r;
            var f = r.Find(path[(slash + 1)..]);
            if (f != null) return f;
        }
        return null;
    }

    public SceneObject? FindByName(string objectName)
    {
        foreach (var r in _roots)
        {
            var f = r.transform.FindDeep(objectName);
            if (f != null) return f.sceneObject;
        }
        return null;
    }

    public SceneObject? FindActiveByName(string objectName)
    {
        foreach (var r in _roots)
        {
            var f = r.transform.FindDeepActive(objectName);
            if (f != null) return f.sceneObject;
        }
        return null;
    }

    public override string ToString() => $"Scene({name})";
}

/// <summary>Builds a scene's objects in code. One builder per scene name.</summary>
public abstract class SceneBuilder
{
    public abstract string sceneName { get; }
    /// <summary>Creates the scene's objects; they are made inside <paramref name="scene"/> and wake when it activates.</summary>
    public abstract void Build(Scene scene);
}

/// <summary>A builder from a name and a delegate, handy in tests and small tools.</summary>
public sealed class DelegateSceneBuilder(string name, Action<Scene> build) : SceneBuilder
{
    public override string sceneName => name;
    public override void Build(Scene scene) => build(scene);
}
