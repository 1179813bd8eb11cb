using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Dialogue;
using Wuzu.Friends;

namespace Wuzu.Visitors;

/// <summary>One category of a character's lines.</summary>
public sealed class DialogueCategory : DataAsset
{
    public DialogueText[] lines = Array.Empty<DialogueText>();
}

/// <summary>A character's lines: the friend it is and its categories in the order of their numbers (an entry may be none).</summary>
public sealed class NPCDialogues : DataAsset
{
    public FriendReference? friend;
    public DialogueCategory?[] categories = Array.Empty<DialogueCategory?>();

    /// <summary>The lines of a category; null when it has none.</summary>
    public DialogueText[]? linesOf(int category)
    {
        if (category < 0 || category >= categories.Length) return null;
        var lines = categories[category]?.lines;
        return lines == null || lines.Length == 0 ? null : lines;
    }
}

/// <summary>
/// The visitors' book: the characters' lines (<c>casts</c>, one entry per character key), their categories, and the
/// lines, answers and answer effects they use. Every entry is an asset of its own, found by name.
/// </summary>
public sealed class VisitorBook : DataBook
{
    public const string CAST_PREFIX = "cast_";

    private static readonly IReadOnlyDictionary<string, Type> SECTIONS = new Dictionary<string, Type>
    {
        ["casts"] = typeof(NPCDialogues),
        ["categories"] = typeof(DialogueCategory),
        ["lines"] = typeof(DialogueText),
        ["choices"] = typeof(DialogueChoice),
        ["strategies"] = typeof(DialogueStrategyBase),
    };

    public override IReadOnlyDictionary<string, Type> sections => SECTIONS;

    /// <summary>The lines of a character key; null when the book has none (the caller reports it).</summary>
    public static NPCDialogues? castOf(string key) => DataAssets.Load(CAST_PREFIX + key) as NPCDialogues;

    /// <summary>
    /// Every problem of the visitors' lines, a sentence each: a character key without lines or without its friend,
    /// a category a member uses that has no line, a line or answer whose text is missing in a language.
    /// </summary>
    public static List<string> validate(IReadOnlyList<string> languages, Func<string, string, bool> hasText)
    {
        var problems = new List<string>();
        foreach (var (key, counts) in VisitorCast.CATEGORY_COUNTS)
        {
            // Jack has no conversation.
            if (counts.Length == 0) continue;
            var cast = castOf(key);
            if (cast == null) { problems.Add($"Visitors: '{key}' has no lines ({CAST_PREFIX}{key})."); continue; }
            if (VisitorCast.friendAssetOf(key) != null && cast.friend == null)
                problems.Add($"Visitors: {CAST_PREFIX}{key} names no friend.");
            foreach (int c in counts)
                if (cast.linesOf(c) == null) problems.Add($"Visitors: {CAST_PREFIX}{key} has no lines in category {c}.");
        }
        foreach (var book in DataAssets.LoadAll<VisitorBook>())
            foreach (var entry in book.entryNames)
                DialogueBook.checkTexts($"Visitors book '{book.name}'", entry, DataAssets.Load(entry), languages, hasText, problems);
        return problems;
    }

    /// <summary>The boot's check against the content's text tables; each problem is reported.</summary>
    public static int validateAtBoot()
    {
        var tables = new JsonLocalization(ContentRoot.folder);
        var byLanguage = Localization.languages.ToDictionary(l => l, l => tables.TableOf(l));
        var problems = validate(Localization.languages, (l, k) => byLanguage[l].ContainsKey(k));
        foreach (var p in problems) ErrorReportHook.report(p);
        return problems.Count;
    }
}
