/*
 * Tests how dialogue books load and what the boot check reports about them. One test boots the
 * shipped content and expects no reports; the other writes two faulty books into a temporary
 * content folder and looks for a report per fault. Reports arrive through a static hook that the
 * constructor points at a list, so it must be replaced before the boot and restored on disposal.
 */
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Dialogue;

namespace Pebblewick.Tests.Dialogue;

/// <summary>Conversations authored as books of many named entries, and the boot's check of them.</summary>
public sealed class DialogueBookTests : IDisposable
{
    /// <summary>
    /// A new GUID per test instance keeps runs from finding each other's files.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "pw-dialogue-" + Guid.NewGuid().ToString("N"));
    private string _assets => Path.Combine(_content, "data", DataAssets.ASSET_FOLDER);
    private readonly List<string> _reports = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hook as it was before
    /// the test took it over.
    /// </summary>
    private readonly Action<string> _oldReport = ErrorReportHook.report;

    public DialogueBookTests() => ErrorReportHook.report = _reports.Add;

    public void Dispose()
    {
        ErrorReportHook.report = _oldReport;
        WuzuGame.reset();
        if (Directory.Exists(_content)) Directory.Delete(_content, true);
    }

    [Fact]
    public void The_shipped_books_check_clean_and_the_demo_ends_in_a_free_and_a_600_coin_answer()
    {
        WuzuGame.boot(new GameOptions { clock = new ManualClock() });
        Assert.Equal(0, DialogueBook.validateAtBoot());
        Assert.Empty(_reports);

        var root = DataAssets.Load<DialogueRoot>("demo_root")!;
        var lines = new List<DialogueText>();
        // Follows nextSentence to the end; the answers hang on the third and last line.
        for (var t = root.startText; t != null; t = t.nextSentence) lines.Add(t);
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.True(l.speakerPortrait.isSet));
        var answers = lines[2].choices;
        Assert.Equal(new[] { 600, 0 }, answers.Select(c => c.itemPrice));
        var pay = Assert.IsType<BeggingForCampStrat>(answers[0].answerStrategy);
        // The answer's displayed price and the amount in its strategy are separate fields, so both
        // are checked to be 600.
        Assert.Equal(600, pay._campPrice);
        Assert.NotNull(pay._insufficientCoin);
        Assert.NotNull(answers[0].nextSentence);
    }

    [Fact]
    public void A_book_reports_unknown_references_loops_wrong_types_doubles_and_missing_texts_by_file_and_entry()
    {
        Directory.CreateDirectory(_assets);
        Directory.CreateDirectory(Path.Combine(_content, "strings"));
        File.WriteAllText(Path.Combine(_content, "strings", "en.json"), """{"hi":"Hi","yes":"Yes","lp":"Loop"}""");
        File.WriteAllText(Path.Combine(_content, "strings", "ko.json"), """{"hi":"안녕"}""");
        // Faults planted here: an answer name that does not exist, two lines that point at each
        // other, a strategy entry of a line type, an unknown section and a root without a start
        // line. The keys "yes" and "lp" also lack Korean text.
        File.WriteAllText(Path.Combine(_assets, "Talks.json"), """
            {
              "$type": "DialogueBook",
              "roots": { "r": { "startText": "hello" }, "empty_root": {} },
              "lines": {
                "hello": { "sentence": "hi", "choices": ["yes_choice", null, "ghost_choice"] },
                "loop_a": { "sentence": "lp", "nextSentence": "loop_b" },
                "loop_b": { "sentence": "lp", "nextSentence": "loop_a" }
              },
              "choices": { "yes_choice": { "answerMessage": "yes", "answerStrategy": "not_a_strategy" } },
              "strategies": { "not_a_strategy": { "$type": "DialogueText" } },
              "verses": {}
            }
            """);
        // Names "hello" a second time. The first definition stays in force: the loaded line still
        // has an answer, which this one lacks.
        File.WriteAllText(Path.Combine(_assets, "Zmore.json"), """{"$type":"DialogueBook","lines":{"hello":{"sentence":"hi"}}}""");
        WuzuGame.boot(new GameOptions { clock = new ManualClock(), contentFolder = _content });

        var hello = DataAssets.Load<DialogueRoot>("r")!.startText!;
        Assert.Equal("hi", hello.sentence);
        Assert.True(hello.choices.Length == 1, string.Join("\n", _reports)); // the null and the unknown answer are left out
        // A reference of the wrong type becomes null, but the answer holding it is kept.
        Assert.Null(hello.choices[0].answerStrategy);
        // Loads one end of the loop; the call has to return instead of following the two lines
        // round without end.
        _ = DataAssets.Load("loop_a");
        DialogueBook.validateAtBoot();

        // All parts must occur in one and the same report, so a file name in one and a fault in
        // another do not count.
        void reported(params string[] parts) =>
            Assert.Contains(_reports, r => parts.All(p => r.Contains(p, StringComparison.Ordinal)));
        reported("'ghost_choice' is missing", "lines/hello");
        reported("not_a_strategy", "is not a DialogueStrategyBase");
        reported("loop_", "loops are not supported");
        reported("Zmore.json (lines/hello)", "named twice");
        reported("unknown section 'verses'");
        reported("yes_choice.answerMessage 'yes' has no Korean text");
        reported("loop_b.sentence 'lp' has no Korean text");
        reported("root empty_root has no startText");
        // The counter-check: "hi" has both languages and must not be reported.
        Assert.DoesNotContain(_reports, r => r.Contains("'hi' has no"));
    }
}
