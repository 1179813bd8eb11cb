namespace Pebblewick.Platform;

/// <summary>
/// Named sorting layers. "Default" always exists with id 0; the game registers its own at boot,
/// and the order they are registered in is the order they are drawn in (later on top).
/// Ids are never reused, so a cached id stays valid for the whole run.
/// </summary>
public static class SortingLayers
{
    public const string DEFAULT = "Default";

    private static readonly List<string> _names = new() { DEFAULT };
    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal) { [DEFAULT] = 0 };

    /// <summary>How many layers exist, "Default" included.</summary>
    public static int count => _names.Count;

    /// <summary>Adds a layer above every existing one and returns its id; a known name keeps its id and place.</summary>
    public static int Register(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        if (_ids.TryGetValue(name, out var id)) return id;
        id = _names.Count;
        _names.Add(name);
        _ids[name] = id;
        return id;
    }

    /// <summary>Registers several layers bottom to top.</summary>
    public static void Register(params string[] names)
    {
        foreach (var n in names) Register(n);
    }

    /// <summary>The id of a layer by name; an unknown name is reported once and gives "Default" (0).</summary>
    public static int NameToID(string? name)
    {
        if (name != null && _ids.TryGetValue(name, out var id)) return id;
        Log.Once("sorting-layer:" + name, $"Sorting layer '{name}' is not registered; using '{DEFAULT}'.");
        return 0;
    }

    public static bool Exists(string name) => _ids.ContainsKey(name);

    public static string IDToName(int id) => (uint)id < (uint)_names.Count ? _names[id] : DEFAULT;

    /// <summary>The draw rank of a layer (0 for "Default", higher draws later); unknown ids rank as "Default".</summary>
    public static int GetLayerValueFromID(int id) => (uint)id < (uint)_names.Count ? id : 0;

    public static int GetLayerValueFromName(string name) => GetLayerValueFromID(NameToID(name));

    /// <summary>Back to "Default" alone (tests that need a known order).</summary>
    public static void Reset()
    {
        _names.Clear();
        _ids.Clear();
        _names.Add(DEFAULT);
        _ids[DEFAULT] = 0;
    }
}
