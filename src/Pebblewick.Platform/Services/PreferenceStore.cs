/*
 * Keeps typed settings in one in-memory dictionary, tracks whether it differs from what was last
 * written, and converts it to and from a JSON form grouped by type. Typed setters wrap their
 * argument in a PreferenceValue and pass it to Set, which stores it only if it differs and then
 * marks the store dirty; typed getters answer only when the stored kind matches. Save calls the
 * derived class's Write when something is pending, and auto-save runs the same path after a
 * change. ToJson and FromJson leave disk access to their callers. The in-memory store at the end
 * records calls and can simulate a failed write.
 */
using System.Globalization;
using System.Text.Json;

namespace Pebblewick.Platform;

/// <summary>
/// A key/value store of typed settings, like an engine's player preferences: sets live in memory until
/// <see cref="Save"/> writes them (or at once with auto-save). A value keeps the type it was set with:
/// reading it as another type gives the default.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    long GetLong(string key, long defaultValue = 0);
    void SetLong(string key, long value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    bool GetBool(string key, bool defaultValue = false);
    void SetBool(string key, bool value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);

    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to the device now. False when they could not be written (they stay pending).</summary>
    bool Save();
}

/// <summary>
/// The numeric order is part of the JSON code: each member's value is its index in _groupNames.
/// Reordering or inserting here without the same change there would put values under the wrong
/// group name.
/// </summary>
public enum PreferenceKind : byte { Int, Long, Float, Bool, String }

/// <summary>One stored value and its type.</summary>
public readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    public readonly PreferenceKind kind;
    /// <summary>
    /// Carries Int and Long values, and Bool as 1 or 0. It stays 0 for the other kinds, which lets
    /// Equals compare all fields without looking at the kind first.
    /// </summary>
    public readonly long integer;
    public readonly float real;
    public readonly string? text;

    /// <summary>
    /// Private, so a non-default value comes from a factory below that fills only the field
    /// matching its kind. A default PreferenceValue reads as Int 0.
    /// </summary>
    private PreferenceValue(PreferenceKind kind, long integer, float real, string? text)
    {
        this.kind = kind;
        this.integer = integer;
        this.real = real;
        this.text = text;
    }

    public static PreferenceValue Int(int v) => new(PreferenceKind.Int, v, 0, null);
    public static PreferenceValue Long(long v) => new(PreferenceKind.Long, v, 0, null);
    public static PreferenceValue Float(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceValue Bool(bool v) => new(PreferenceKind.Bool, v ? 1 : 0, 0, null);
    public static PreferenceValue String(string v) => new(PreferenceKind.String, 0, 0, v);

    /// <summary>
    /// Kind counts, so Int 5 and Long 5 differ. Using real.Equals rather than == makes NaN equal to
    /// NaN; otherwise setting NaN again would count as a change each time.
    /// </summary>
    public bool Equals(PreferenceValue o) =>
        kind == o.kind && integer == o.integer && real.Equals(o.real) && text == o.text;
    public override bool Equals(object? obj) => obj is PreferenceValue o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(kind, integer, real, text);

    /// <summary>
    /// Supplies the value part of recorded calls. The invariant culture keeps that text the same on
    /// every machine, so Float 0.5 gives "0.5" even where the decimal sign is a comma.
    /// </summary>
    public override string ToString() => kind switch
    {
        PreferenceKind.Float => real.ToString("R", CultureInfo.InvariantCulture),
        PreferenceKind.Bool => integer != 0 ? "true" : "false",
        PreferenceKind.String => text ?? "",
        _ => integer.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>The in-memory part every store shares: typed values, dirty tracking, auto-save.</summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    /// <summary>
    /// Keys are compared ordinally, so case matters. Writing here directly bypasses Set, and so
    /// neither marks the store dirty nor triggers auto-save.
    /// </summary>
    protected readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    protected PreferenceStoreBase(bool autoSave) => this.autoSave = autoSave;

    /// <summary>When true every set or delete is written at once.</summary>
    public bool autoSave { get; set; }

    /// <summary>True while there are changes that <see cref="Save"/> has not written.</summary>
    public bool isDirty { get; protected set; }

    public int count => values.Count;
    /// <summary>
    /// A live view, not a snapshot: adding a key while enumerating it makes the enumerator throw.
    /// </summary>
    public IEnumerable<string> keys => values.Keys;

    /// <summary>
    /// The cast loses nothing, because the Int kind is only built from an int. A key set with
    /// SetLong gives the default here, even if its number would fit.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.kind == PreferenceKind.Int ? (int)v.integer : defaultValue;
    public long GetLong(string key, long defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.kind == PreferenceKind.Long ? v.integer : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.kind == PreferenceKind.Float ? v.real : defaultValue;
    public bool GetBool(string key, bool defaultValue = false) =>
        values.TryGetValue(key, out var v) && v.kind == PreferenceKind.Bool ? v.integer != 0 : defaultValue;
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.kind == PreferenceKind.String ? v.text ?? "" : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Int(value));
    public void SetLong(string key, long value) => Set(key, PreferenceValue.Long(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Float(value));
    public void SetBool(string key, bool value) => Set(key, PreferenceValue.Bool(value));
    /// <summary>
    /// Null is stored as an empty text. A null would be written as JSON null, which Read rejects
    /// when the table is loaded again.
    /// </summary>
    public void SetString(string key, string value) => Set(key, PreferenceValue.String(value ?? ""));

    /// <summary>
    /// Ignores the type: true for a key holding a Float, although GetInt on it returns the default.
    /// </summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    public bool TryGetValue(string key, out PreferenceValue value) => values.TryGetValue(key, out value);

    public virtual void DeleteKey(string key)
    {
        // Recorded before the lookup, so deleting an absent key still shows in the call list but
        // leaves the store's dirty state alone.
        if (recording) Record($"DeleteKey({key})");
        if (values.Remove(key)) Changed();
    }

    public virtual void DeleteAll()
    {
        if (recording) Record("DeleteAll()");
        if (values.Count == 0) return;
        values.Clear();
        Changed();
    }

    public bool Save()
    {
        if (recording) Record("Save()");
        // With nothing pending this succeeds without calling Write. The flag is cleared only after
        // Write returns true, so a failed save is tried again by the next Save or auto-saved
        // change.
        if (!isDirty) return true;
        if (!Write()) return false;
        isDirty = false;
        return true;
    }

    protected virtual void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The check comes first so that the interpolated text is not built for stores that don't
        // record.
        if (recording) Record($"Set{value.kind}({key}, {value})");
        // An equal value of the same kind causes no write. SetLong(k, 5) over Int 5 does go
        // through, and GetInt(k) then returns its default.
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        Changed();
    }

    private void Changed()
    {
        isDirty = true;
        // The result is dropped, so a setter gives no sign of a failed auto-save; isDirty staying
        // true is what shows it.
        if (autoSave) Save();
    }

    /// <summary>Writes every value; true on success.</summary>
    protected abstract bool Write();

    /// <summary>The test double keeps a call list; the file stores build no text for it.</summary>
    protected virtual bool recording => false;
    protected virtual void Record(string call) { }

    // ---- JSON form shared by both file stores: {"int":{..},"long":{..},"float":{..},"bool":{..},"string":{..}} ----

    private static readonly string[] _groupNames = { "int", "long", "float", "bool", "string" };

    /// <summary>
    /// Goes through all values once per kind to gather them into groups. Int a=1 and String b="x"
    /// give {"int":{"a":1},"string":{"b":"x"}}; an empty store gives {}.
    /// </summary>
    internal byte[] ToJson(bool indented)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, since disposing flushes what it
        // still holds.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            for (int g = 0; g < _groupNames.Length; g++)
            {
                var kind = (PreferenceKind)g;
                bool open = false;
                foreach (var (key, v) in values)
                {
                    if (v.kind != kind) continue;
                    // The group opens at its first value, so kinds without values leave no empty
                    // object behind.
                    if (!open) { w.WriteStartObject(_groupNames[g]); open = true; }
                    switch (kind)
                    {
                        case PreferenceKind.Int:
                        case PreferenceKind.Long: w.WriteNumber(key, v.integer); break;
                        case PreferenceKind.Bool: w.WriteBoolean(key, v.integer != 0); break;
                        case PreferenceKind.String: w.WriteString(key, v.text); break;
                        case PreferenceKind.Float:
                            // JSON has no number for NaN or infinity and WriteNumber throws on
                            // them, so they go out as text, which Read accepts for floats.
                            if (float.IsFinite(v.real)) w.WriteNumber(key, v.real);
                            else w.WriteString(key, v.real.ToString(CultureInfo.InvariantCulture));
                            break;
                    }
                }
                if (open) w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Parses the JSON form into a new table; throws <see cref="FormatException"/> when it is not that form.</summary>
    internal static Dictionary<string, PreferenceValue> FromJson(ReadOnlySpan<byte> json)
    {
        var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        try
        {
            // GetString and the number readers copy values out, so the table stays valid after the
            // document is disposed.
            using var doc = JsonDocument.Parse(json.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var group in doc.RootElement.EnumerateObject())
            {
                int g = Array.IndexOf(_groupNames, group.Name);
                if (g < 0) continue; // a newer build's group: ignored, as unknown fields are elsewhere
                if (group.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{group.Name}' is not an object");
                var kind = (PreferenceKind)g;
                // Assigning by key means a duplicate replaces the earlier entry, even from another
                // group: a key under both "int" and "string" keeps whichever comes later in the
                // document.
                foreach (var p in group.Value.EnumerateObject())
                    result[p.Name] = Read(kind, p.Value, p.Name);
            }
        }
        catch (JsonException e)
        {
            // Gives callers a single exception type for malformed JSON, empty input included, and
            // for JSON of the wrong shape.
            throw new FormatException(e.Message, e);
        }
        return result;
    }

    /// <summary>
    /// A failed guard falls through to the default case: 3000000000 under "int" does not fit an int
    /// and throws. One such value therefore rejects the whole table, not just its own key.
    /// </summary>
    private static PreferenceValue Read(PreferenceKind kind, JsonElement e, string key)
    {
        switch (kind)
        {
            case PreferenceKind.Int when e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i):
                return PreferenceValue.Int(i);
            case PreferenceKind.Long when e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l):
                return PreferenceValue.Long(l);
            case PreferenceKind.Float when e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f):
                return PreferenceValue.Float(f);
            case PreferenceKind.Float when e.ValueKind == JsonValueKind.String &&
                                           float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float nf):
                return PreferenceValue.Float(nf);
            case PreferenceKind.Bool when e.ValueKind is JsonValueKind.True or JsonValueKind.False:
                return PreferenceValue.Bool(e.GetBoolean());
            case PreferenceKind.String when e.ValueKind == JsonValueKind.String:
                return PreferenceValue.String(e.GetString()!);
            default:
                throw new FormatException($"'{key}' is not a valid {kind} value");
        }
    }
}

/// <summary>The test double: values in memory only, and a list of every call in order.</summary>
public sealed class InMemoryPreferenceStore : PreferenceStoreBase
{
    public InMemoryPreferenceStore(bool autoSave = false) : base(autoSave) { }

    /// <summary>Calls as text, e.g. "SetInt(sfxx, 0)", "Save()".</summary>
    public List<string> calls { get; } = new();

    /// <summary>Number of saves that had something to write.</summary>
    public int writeCount { get; private set; }

    /// <summary>Set to false to try what a caller does when the disk is full.</summary>
    public bool saveSucceeds { get; set; } = true;

    protected override bool Write()
    {
        // Refuses before counting, so writeCount covers successful writes only, and Save leaves
        // the changes pending.
        if (!saveSucceeds) return false;
        writeCount++;
        return true;
    }

    protected override bool recording => true;
    protected override void Record(string call) => calls.Add(call);
}
