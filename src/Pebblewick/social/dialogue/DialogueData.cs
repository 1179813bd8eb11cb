using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Items;

namespace Wuzu.Dialogue;

/// <summary>One line of a conversation: who speaks, what they say, and what follows (a line or answers).</summary>
public sealed class DialogueText : DataAsset
{
    /// <summary>Portrait picture, or none.</summary>
    public SpriteRef speakerPortrait;
    /// <summary>Text key of the speaker's name; empty shows no name plate.</summary>
    public string speakerName = "";
    /// <summary>Text key of the sentence (it may hold rich-text tags).</summary>
    public string sentence = "";
    /// <summary>The following line; none ends the conversation.</summary>
    public DialogueText? nextSentence;
    /// <summary>Answers; a line with answers waits for one instead of a tap.</summary>
    public DialogueChoice[] choices = Array.Empty<DialogueChoice>();
}

/// <summary>One answer to a line.</summary>
public sealed class DialogueChoice : DataAsset
{
    public string answerMessage = "";
    /// <summary>The line shown after this answer; none ends the conversation.</summary>
    public DialogueText? nextSentence;
    public DialogueStrategyBase? answerStrategy;
    public SpriteRef itemSprite;
    public Vector2 iconSize = new(110, 110);
    /// <summary>Coins shown on the answer; 0 or less shows no price.</summary>
    public int itemPrice;
    public bool isActive = true;
}

/// <summary>A conversation, named by its first line.</summary>
public sealed class DialogueRoot : DataAsset
{
    public DialogueText? startText;
}

/// <summary>What choosing an answer does. It may replace the line that follows (none ends the conversation).</summary>
public abstract class DialogueStrategyBase : DataAsset
{
    public virtual void onAnswer(ref DialogueText? nextSentence) { }
}

/// <summary>
/// A file of conversations: many named lines, answers, roots and answer effects, pointing at each other by name.
/// Every entry is an asset of its own (<c>DataAssets.Load&lt;DialogueRoot&gt;("demo_root")</c>).
/// </summary>
public sealed class DialogueBook : DataBook
{
    private static readonly IReadOnlyDictionary<string, Type> SECTIONS = new Dictionary<string, Type>
    {
        ["roots"] = typeof(DialogueRoot),
        ["lines"] = typeof(DialogueText),
        ["choices"] = typeof(DialogueChoice),
        ["strategies"] = typeof(DialogueStrategyBase),
    };

    public override IReadOnlyDictionary<string, Type> sections => SECTIONS;

    /// <summary>
    /// What is wrong in every book, one line each: text keys missing from a language's table (checked with
    /// <paramref name="hasText"/>(language, key)). Unknown references are reported as the book is read.
    /// </summary>
/// <summary>
    /// The text keys of one line or answer (<paramref name="entry"/>): empty ones (a speaker's name may be) and those
    /// a language lacks go into <paramref name="problems"/>, each led by <paramref name="where"/>.
    /// </summary>
    public static void checkTexts(string where, string entry, DataAsset? asset, IReadOnlyList<string> languages,
        Func<string, string, bool> hasText, List<string> problems)
    {
        IEnumerable<(string field, string key)> keys = asset switch
        {
            DialogueText t => new[] { ("speakerName", t.speakerName), ("sentence", t.sentence) },
            DialogueChoice c => new[] { ("answerMessage", c.answerMessage) },
            _ => Array.Empty<(string, string)>(),
        };
        foreach (var (field, key) in keys)
        {
            if (string.IsNullOrEmpty(key))
            {
                if (field != "speakerName") problems.Add($"{where}: {entry}.{field} is empty.");
                continue;
            }
            foreach (var language in languages)
                if (!hasText(language, key))
                    problems.Add($"{where}: {entry}.{field} '{key}' has no {language} text.");
        }
    }

        public static List<string> validate(IReadOnlyList<string> languages, Func<string, string, bool> hasText)
    {
        var problems = new List<string>();
        foreach (var book in DataAssets.LoadAll<DialogueBook>())
            foreach (var entry in book.entryNames)
            {
                var asset = DataAssets.Load(entry);
                checkTexts($"Dialogue book '{book.name}'", entry, asset, languages, hasText, problems);
                if (asset is DialogueRoot { startText: null })
                    problems.Add($"Dialogue book '{book.name}': root {entry} has no startText.");
            }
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
