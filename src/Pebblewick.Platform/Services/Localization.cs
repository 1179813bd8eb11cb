using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Pebblewick.Platform;

/// <summary>
/// Texts by key in the current language. Languages go by the game's names, "Korean" and "English".
/// A key with no text gives the key itself.
/// </summary>
public interface ILocalization
{
    string currentLanguage { get; }

    /// <summary>Switches the language; raises <see cref="languageChanged"/> when it changed. False for an unknown language (nothing changes).</summary>
    bool SetLanguage(string name);

    /// <summary>Raised with the new language name after a change.</summary>
    event Action<string>? languageChanged;

    /// <summary>The raw text of <paramref name="key"/> in the current language, or the key itself when there is none.</summary>
    string GetText(string key);

    bool HasText(string key);
}

/// <summary>The languages the game knows and their table files.</summary>
public static class Localization
{
    public const string KOREAN = "Korean";
    public const string ENGLISH = "English";

    /// <summary>Language names in the game's order.</summary>
    public static readonly IReadOnlyList<string> languages = new[] { KOREAN, ENGLISH };

    /// <summary>The table's file name ("ko", "en") for a language name, or null when the game has no such language.</summary>
    public static string? CodeOf(string language) => language switch
    {
        KOREAN => "ko",
        ENGLISH => "en",
        _ => null,
    };

    /// <summary>
    /// The current language's text of <paramref name="key"/> with every backslash-n pair turned into a line break.
    /// An empty key gives an empty text; a missing one gives the key.
    /// </summary>
    public static string Translate(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        return Unescape(Services.localization.GetText(key));
    }

    /// <summary>Replaces each two-character "\n" with a line break (the tables keep them escaped). No copy when there is none.</summary>
    public static string Unescape(string text) => text.Contains("\\n", StringComparison.Ordinal) ? text.Replace("\\n", "\n") : text;
}

/// <summary>Shared language switching and missing-key handling.</summary>
public abstract class LocalizationBase : ILocalization
{
    protected LocalizationBase(string initialLanguage)
    {
        if (Localization.CodeOf(initialLanguage) == null)
        {
            Log.Warn($"Unknown language '{initialLanguage}'; using {Localization.ENGLISH}.");
            initialLanguage = Localization.ENGLISH;
        }
        currentLanguage = initialLanguage;
    }

    public string currentLanguage { get; private set; }
    public event Action<string>? languageChanged;

    public bool SetLanguage(string name)
    {
        if (Localization.CodeOf(name) == null)
        {
            Log.Warn($"Unknown language '{name}'; the language stays {currentLanguage}.");
            return false;
        }
        if (name == currentLanguage) return true;
        currentLanguage = name;
        languageChanged?.Invoke(name);
        return true;
    }

    public string GetText(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (TryGetText(currentLanguage, key, out string? text)) return text;
        OnMissing(key);
        return key;
    }

    public bool HasText(string key) => !string.IsNullOrEmpty(key) && TryGetText(currentLanguage, key, out _);

    protected abstract bool TryGetText(string language, string key, [NotNullWhen(true)] out string? text);
    protected virtual void OnMissing(string key) { }
}

/// <summary>
/// Tables from <c>strings/ko.json</c> and <c>strings/en.json</c> under the content folder: one flat JSON object
/// of key to text each, read the first time a language is used. A missing or damaged table is reported once
/// and counts as empty.
/// </summary>
public sealed class JsonLocalization : LocalizationBase
{
    public const string STRINGS_FOLDER = "strings";

    private readonly string _contentFolder;
    private readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public JsonLocalization(string contentFolder, string initialLanguage = Localization.ENGLISH) : base(initialLanguage)
    {
        _contentFolder = Path.GetFullPath(contentFolder);
    }

    public string TablePath(string language) =>
        Path.Combine(_contentFolder, STRINGS_FOLDER, (Localization.CodeOf(language) ?? language) + ".json");

    /// <summary>The table of a language, loading it if needed (empty when missing or damaged).</summary>
    public IReadOnlyDictionary<string, string> TableOf(string language) => Table(language);

    protected override bool TryGetText(string language, string key, [NotNullWhen(true)] out string? text) => Table(language).TryGetValue(key, out text);

    protected override void OnMissing(string key)
    {
        if (_reportedMissing.Add(currentLanguage + "\n" + key))
            Log.Warn($"No {currentLanguage} text for the key '{key}'.");
    }

    private Dictionary<string, string> Table(string language)
    {
        if (_tables.TryGetValue(language, out var t)) return t;
        t = Load(TablePath(language), language);
        _tables[language] = t;
        return t;
    }

    private static Dictionary<string, string> Load(string path, string language)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            Log.Warn($"The {language} text table '{path}' is missing; every {language} text shows its key.");
            return table;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"The {language} text table '{path}' is not a JSON object; every {language} text shows its key.");
                return table;
            }
            List<string>? bad = null;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) table[p.Name] = p.Value.GetString()!;
                else (bad ??= new()).Add(p.Name);
            }
            if (bad != null)
                Log.Warn($"The {language} text table '{path}' has entries that are not texts, left out: {string.Join(", ", bad)}.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            table.Clear();
            Log.Warn($"The {language} text table '{path}' cannot be read ({e.Message}); every {language} text shows its key.");
        }
        return table;
    }
}

/// <summary>The test double: texts set by hand, and the list of keys asked for.</summary>
public sealed class InMemoryLocalization : LocalizationBase
{
    private readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);

    public InMemoryLocalization(string initialLanguage = Localization.ENGLISH) : base(initialLanguage) { }

    public List<string> requestedKeys { get; } = new();
    public List<string> missingKeys { get; } = new();

    public InMemoryLocalization Set(string language, string key, string text)
    {
        if (!_tables.TryGetValue(language, out var t)) _tables[language] = t = new(StringComparer.Ordinal);
        t[key] = text;
        return this;
    }

    protected override bool TryGetText(string language, string key, [NotNullWhen(true)] out string? text)
    {
        requestedKeys.Add(key);
        text = null;
        return _tables.TryGetValue(language, out var t) && t.TryGetValue(key, out text);
    }

    protected override void OnMissing(string key) => missingKeys.Add(key);
}
