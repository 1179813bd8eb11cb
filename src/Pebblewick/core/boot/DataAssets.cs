using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Pebblewick.Platform;
using Wuzu.Items;

namespace Wuzu.Boot;

/// <summary>
/// An authored data asset: a JSON file under content/data/assets/ whose "$type" names a class of the game.
/// Its file name (without extension) is its <see cref="name"/>. Other assets point at it by that name.
/// </summary>
public abstract class DataAsset
{
    [JsonIgnore] public string name { get; internal set; } = "";
}

/// <summary>An asset that exists once. <see cref="instance"/> is the first authored asset of the type, else a new empty one.</summary>
public abstract class SingletonAsset<T> : DataAsset where T : SingletonAsset<T>, new()
{
    private static T? _instance;

    public static T instance
    {
        get
        {
            if (_instance != null) return _instance;
            var all = DataAssets.LoadAll<T>();
            _instance = all.Count > 0 ? all[0] : new T { name = typeof(T).Name };
            return _instance;
        }
        internal set => _instance = value;
    }

    /// <summary>Only forces the resolution of <see cref="instance"/>.</summary>
    public static void BuildSingletonInstance() => _ = instance;

    internal static void resetInstance() => _instance = null;

    /// <summary>The instance if it was resolved, without resolving it.</summary>
    internal static T? instanceIfMade => _instance;
}

/// <summary>
/// A file of many small assets: each entry of its sections (a JSON object of name to asset) becomes an asset of its
/// own, named by its key and loaded like one from a file of its own, so other assets point at it by that name. An
/// entry without "$type" is of its section's class. Entry names share one space with asset files.
/// </summary>
public abstract class DataBook : DataAsset
{
    /// <summary>Section name in the file → the class its entries are (or derive from).</summary>
    [JsonIgnore] public abstract IReadOnlyDictionary<string, Type> sections { get; }

    /// <summary>The names of the entries the file holds, as read.</summary>
    [JsonIgnore] public List<string> entryNames { get; } = new();
}

/// <summary>A long-lived manager asset. <see cref="initialize"/> stores the static instance first, then loads its save.</summary>
public abstract class InitializableAsset : DataAsset
{
    public abstract void initialize();
}

/// <summary>
/// Loads authored assets once per run. An asset that cannot be read is reported (file and reason) and left out;
/// a reference to an asset that does not exist resolves to a new default instance of the class it names, so a
/// missing file never stops the boot.
/// </summary>
public static class DataAssets
{
    public const string ASSET_FOLDER = "assets";

    private static readonly Dictionary<string, DataAsset> _byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private static bool _scanned;

    /// <summary>data/assets of the content folder.</summary>
    public static string folder => Path.Combine(ContentRoot.data, ASSET_FOLDER);

    public static IReadOnlyCollection<DataAsset> all
    {
        get { WaitForReadAhead(); Scan(); return _byName.Values; }
    }

    /// <summary>The worker reading the assets ahead of the boot (see GameEntry.ReadContentAhead), while it runs.</summary>
    internal static Task? readingAhead;
    [ThreadStatic] private static bool _isReadingAhead;

    /// <summary>Marks the calling thread as the one reading ahead: it reads; any other waits for it.</summary>
    internal static void markReadingAhead() => _isReadingAhead = true;

    // The assets are not made for two threads: anyone else asking while they are read ahead waits for the reading.
    private static void WaitForReadAhead()
    {
        var reading = readingAhead;
        if (reading == null || _isReadingAhead || reading.IsCompleted) return;
        reading.Wait();
    }

    public static List<T> LoadAll<T>() where T : DataAsset
    {
        WaitForReadAhead();
        Scan();
        var list = new List<T>();
        foreach (var kv in _byName.OrderBy(k => k.Key, StringComparer.Ordinal))
            if (kv.Value is T t) list.Add(t);
        return list;
    }

    /// <summary>The asset of that name; else, if the name is a class of the game's assets, a new default one of it; else null.</summary>
    public static DataAsset? Load(string name)
    {
        WaitForReadAhead();
        Scan();
        if (_byName.TryGetValue(name, out var a)) return a;
        if (_pending.ContainsKey(name)) return Materialize(name);
        if (TypeNamed(name) is { } t && !t.IsAbstract && Activator.CreateInstance(t) is DataAsset made)
        {
            made.name = name;
            _byName[name] = made;
            return made;
        }
        return null;
    }

    public static T? Load<T>(string name) where T : DataAsset => Load(name) as T;

    /// <summary>Forgets everything loaded (tests, or a content folder switch).</summary>
    public static void Reset()
    {
        _byName.Clear();
        _pending.Clear();
        _entryBase.Clear();
        _reading.Clear();
        _readingFiles.Clear();
        _scanned = false;
    }

    private static readonly Dictionary<string, (string file, JsonObject node)> _pending = new(StringComparer.Ordinal);

    // Files as parsed, kept across resets (a new game reads the same files again); a file whose time or size
    // changed is read anew. Each load gets its own copy, as reading an asset takes its node apart.
    private static readonly Dictionary<string, (DateTime time, long size, JsonObject node)> _parsed = new(StringComparer.Ordinal);

    private static JsonObject parse(string file, JsonDocumentOptions docOptions)
    {
        var info = new FileInfo(file);
        if (_parsed.TryGetValue(file, out var known) && known.time == info.LastWriteTimeUtc && known.size == info.Length)
            return (JsonObject)known.node.DeepClone();
        var node = JsonNode.Parse(File.ReadAllText(file), documentOptions: docOptions) as JsonObject
            ?? throw new JsonException("the file is not one JSON object");
        _parsed[file] = (info.LastWriteTimeUtc, info.Length, node);
        return (JsonObject)node.DeepClone();
    }

    // Files are parsed first and read into assets on demand, so an asset may point at one whose file sorts later.
    private static void Scan()
    {
        if (_scanned) return;
        _scanned = true;
        if (!Directory.Exists(folder)) return;
        var docOptions = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var files = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        foreach (var file in files)
        {
            try
            {
                var node = parse(file, docOptions);
                string name = Path.GetFileNameWithoutExtension(file);
                if (node.ContainsKey(BOOK_KEY)) addBook(file, node);
                else if (TypeNamed((string?)node["$type"] ?? "") is { } t && typeof(DataBook).IsAssignableFrom(t) && !t.IsAbstract)
                    openBook(name, file, node, t);
                else addPending(name, file, node);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                ErrorReportHook.report($"Data asset '{file}' cannot be read: {e.Message}");
            }
        }
        foreach (var name in _pending.Keys.ToArray()) Materialize(name);
    }

    /// <summary>
    /// A file that holds many small assets of one kind (a roster, say) instead of one file each:
    /// <c>{"$book": "TypeName", "assets": {"Name": {fields...}, ...}}</c>. Each entry is an asset of that name;
    /// an entry may name another type with its own "$type". A <see cref="DataBook"/> is the other form: an asset
    /// of its own whose sections each hold entries of one kind.
    /// </summary>
    public const string BOOK_KEY = "$book";

    private static void addBook(string file, JsonObject node)
    {
        var typeName = (string?)node[BOOK_KEY];
        if (string.IsNullOrEmpty(typeName) || node["assets"] is not JsonObject entries)
        {
            ErrorReportHook.report($"Data asset book '{file}' cannot be read: it needs \"{BOOK_KEY}\" (a type name) and \"assets\" (an object of named entries).");
            return;
        }
        foreach (var (name, value) in entries.ToArray())
            addEntry(entries, name, $"{file} ({name})", value, typeName, null);
    }

    // The book itself is an asset; its entries wait to be read like files.
    private static void openBook(string name, string file, JsonObject node, Type type)
    {
        var book = (DataBook)Activator.CreateInstance(type)!;
        book.name = name;
        _byName[name] = book;
        foreach (var (key, value) in node)
        {
            if (key == "$type") continue;
            if (!book.sections.TryGetValue(key, out var entryType))
            {
                ErrorReportHook.report($"Data book '{file}': unknown section '{key}' (known: {string.Join(", ", book.sections.Keys)}).");
                continue;
            }
            if (value is not JsonObject entries)
            {
                ErrorReportHook.report($"Data book '{file}': section '{key}' is not an object of named entries.");
                continue;
            }
            foreach (var (entryName, entryValue) in entries.ToArray())
                if (addEntry(entries, entryName, $"{file} ({key}/{entryName})", entryValue, entryType.Name, entryType))
                    book.entryNames.Add(entryName);
        }
    }

    // One named entry of a book, read later like a file of its own; the first of two with one name is kept.
    private static bool addEntry(JsonObject entries, string name, string where, JsonNode? value, string typeName, Type? entryBase)
    {
        if (value is not JsonObject entry)
        {
            ErrorReportHook.report($"Data asset '{name}' in '{where}' cannot be read: an entry is a JSON object.");
            return false;
        }
        if (_pending.ContainsKey(name) || _byName.ContainsKey(name))
        {
            ErrorReportHook.report($"Data asset '{name}' in '{where}' is named twice; the first one is kept.");
            return false;
        }
        entries.Remove(name);
        if (entry["$type"] == null) entry["$type"] = typeName;
        _pending[name] = (where, entry);
        if (entryBase != null) _entryBase[name] = entryBase;
        return true;
    }

    private static void addPending(string name, string file, JsonObject node)
    {
        // The first of two assets with one name wins, whatever file it came from.
        if (_pending.ContainsKey(name) || _byName.ContainsKey(name))
        {
            ErrorReportHook.report($"Data asset '{name}' in '{file}' is defined twice; the first is used.");
            return;
        }
        _pending[name] = (file, node);
    }

    // The class a book's section asks of each of its entries.
    private static readonly Dictionary<string, Type> _entryBase = new(StringComparer.Ordinal);
    // Assets being read: a reference back to one of them is a loop, reported as such.
    private static readonly HashSet<string> _reading = new(StringComparer.Ordinal);
    private static readonly Stack<string> _readingFiles = new();

    private static DataAsset? Materialize(string name)
    {
        if (!_pending.Remove(name, out var entry)) return null;
        var (file, node) = entry;
        _reading.Add(name);
        _readingFiles.Push(file);
        try
        {
            var typeName = (string?)node["$type"] ?? throw new JsonException("\"$type\" is missing");
            var type = TypeNamed(typeName) ?? throw new JsonException($"no asset class is named '{typeName}'");
            if (_entryBase.TryGetValue(name, out var required) && !required.IsAssignableFrom(type))
                throw new JsonException($"'{typeName}' is not a {required.Name}");
            node.Remove("$type");
            var asset = (DataAsset)node.Deserialize(type, assetOptions)!;
            asset.name = name;
            _byName[name] = asset;
            return asset;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            ErrorReportHook.report($"Data asset '{file}' cannot be read: {e.Message}");
            return null;
        }
        finally
        {
            _reading.Remove(name);
            _readingFiles.Pop();
        }
    }

    private static JsonSerializerOptions? _assetOptions;

    /// <summary>The content rules, plus: a field holding an asset (or a list of them) is written as the asset's name.</summary>
    internal static JsonSerializerOptions assetOptions
    {
        get
        {
            // Made once even when a warm-up on a worker asks at the same time.
            if (_assetOptions == null) Interlocked.CompareExchange(ref _assetOptions, CreateAssetOptions(), null);
            return _assetOptions;
        }
    }

    /// <summary>
    /// Works out, on the calling thread, how each asset and item class is read from JSON (the serializer's
    /// reflection is most of the boot's reading time), so the boot's reads find it done. Safe beside the boot.
    /// </summary>
    public static void WarmUp(IEnumerable<Type> itemTypes)
    {
        var types = new List<(Type, JsonSerializerOptions)>();
        foreach (var t in typeof(DataAsset).Assembly.GetTypes())
            if (typeof(DataAsset).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters) types.Add((t, assetOptions));
        foreach (var t in itemTypes) types.Add((t, ContentJson.options));
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<(Type, JsonSerializerOptions), bool>();
        Parallel.ForEach(types, pair => WarmType(pair.Item1, pair.Item2, seen));
    }

    // The class, then what its fields hold, down to the leaves.
    private static void WarmType(Type type, JsonSerializerOptions options, System.Collections.Concurrent.ConcurrentDictionary<(Type, JsonSerializerOptions), bool> seen)
    {
        if (type.IsPrimitive || type == typeof(string) || !seen.TryAdd((type, options), true)) return;
        System.Text.Json.Serialization.Metadata.JsonTypeInfo info;
        try { info = options.GetTypeInfo(type); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { return; }
        if (info.ElementType is { } element) WarmType(element, options, seen);
        if (info.KeyType is { } key) WarmType(key, options, seen);
        foreach (var p in info.Properties) WarmType(p.PropertyType, options, seen);
    }

    private static JsonSerializerOptions CreateAssetOptions()
    {
        var o = new JsonSerializerOptions(ContentJson.options);
        o.TypeInfoResolver = o.TypeInfoResolver!.WithAddedModifier(static info =>
        {
            foreach (var p in info.Properties)
            {
                var t = p.PropertyType;
                if (typeof(DataAsset).IsAssignableFrom(t))
                    p.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(AssetRefConverter<>).MakeGenericType(t))!;
                else if (t.IsArray && typeof(DataAsset).IsAssignableFrom(t.GetElementType()))
                    p.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(AssetRefArrayConverter<>).MakeGenericType(t.GetElementType()!))!;
                else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && typeof(DataAsset).IsAssignableFrom(t.GetGenericArguments()[0]))
                    p.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(AssetRefListConverter<>).MakeGenericType(t.GetGenericArguments()[0]))!;
            }
        });
        o.MakeReadOnly();
        return o;
    }

    internal static T? resolveRef<T>(string name) where T : DataAsset
    {
        string from = _readingFiles.Count > 0 ? $" (referenced from '{_readingFiles.Peek()}')" : "";
        if (_reading.Contains(name))
        {
            ErrorReportHook.report($"Asset '{name}' refers back to itself through its references{from}; loops are not supported.");
            return null;
        }
        var a = Load(name);
        if (a is T t) return t;
        ErrorReportHook.report($"Asset '{name}' is missing or is not a {typeof(T).Name}{from}.");
        return null;
    }

    private sealed class AssetRefConverter<T> : JsonConverter<T> where T : DataAsset
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String) throw new JsonException($"An asset is named by a text, not {reader.TokenType}.");
            return resolveRef<T>(reader.GetString()!);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.name);
    }

    private sealed class AssetRefListConverter<T> : JsonConverter<List<T>> where T : DataAsset
    {
        public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var list = new List<T>();
            if (reader.TokenType == JsonTokenType.Null) return list;
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A list of assets is an array of names.");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType == JsonTokenType.Null) continue;
                if (reader.TokenType != JsonTokenType.String) throw new JsonException("A list of assets is an array of names.");
                var a = resolveRef<T>(reader.GetString()!);
                if (a != null) list.Add(a);
            }
            return list;
        }

        public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var a in value) writer.WriteStringValue(a.name);
            writer.WriteEndArray();
        }
    }

    private sealed class AssetRefArrayConverter<T> : JsonConverter<T[]> where T : DataAsset
    {
        private readonly AssetRefListConverter<T> _list = new();
        public override T[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            _list.Read(ref reader, typeof(List<T>), options).ToArray();
        public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options) =>
            _list.Write(writer, value.ToList(), options);
    }

    /// <summary>Makes an asset class from outside the game's assembly known by its name (tests, tools).</summary>
    public static void RegisterType(Type t)
    {
        TypeNamed("");
        _types[t.Name] = t;
    }

    internal static Type? TypeNamed(string name)
    {
        if (_types.Count == 0)
            foreach (var t in typeof(DataAsset).Assembly.GetTypes())
                if (typeof(DataAsset).IsAssignableFrom(t)) _types[t.Name] = t;
        return _types.GetValueOrDefault(name);
    }
}

/// <summary>Where asset loading reports problems: the game's one error path unless a test listens instead.</summary>
public static class ErrorReportHook
{
    public static Action<string> report { get; set; } = static msg => ErrorReport.error(msg);
}
