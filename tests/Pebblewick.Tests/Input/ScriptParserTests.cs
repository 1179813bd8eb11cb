/*
 * Checks the parser alone, with no engine booted: script text goes in, and either a list of steps
 * or one ScriptParseException comes out. Good lines are compared with a whole expected step, so a
 * field set by mistake fails as well as a wrong value. Bad lines are checked by line number and by
 * the start of the message, and the exception has to gather the errors of the entire text.
 */
using System.Numerics;
using Pebblewick.Platform;

namespace Pebblewick.Tests.Input;

public class ScriptParserTests
{
    /// <summary>
    /// The 1 is the line number, as each good line is parsed as a text of its own. Fields not named
    /// in a "with" keep their defaults and are compared too.
    /// </summary>
    private static ScriptStep S(ScriptStepKind k) => new(1, k);

    /// <summary>
    /// Durations become seconds (10m is 600, 3d is 259200), except that "30f" stays a count of
    /// frames. Object names and paths may contain spaces. The "#" in "shots/#1 before.png" belongs
    /// to the path, while the one after a space in "quit   # done" starts a comment.
    /// </summary>
    public static TheoryData<string, ScriptStep> GoodLines => new()
    {
        { "wait 1.5s", S(ScriptStepKind.Wait) with { seconds = 1.5f } },
        { "WAIT 30f", S(ScriptStepKind.Wait) with { frames = 30 } },
        { "tap 621 1344", S(ScriptStepKind.Tap) with { from = new Vector2(621, 1344) } },
        { "hold 10 20 2", S(ScriptStepKind.Hold) with { from = new Vector2(10, 20), seconds = 2 } },
        { "hold 10 20 0.5s", S(ScriptStepKind.Hold) with { from = new Vector2(10, 20), seconds = 0.5f } },
        { "drag 100 1300 1100 1300 0.2", S(ScriptStepKind.Drag) with { from = new Vector2(100, 1300), to = new Vector2(1100, 1300), seconds = 0.2f } },
        { "tap-object GeneralUI/Menu Button", S(ScriptStepKind.TapObject) with { text = "GeneralUI/Menu Button" } },
        { "expect-object GalleryButton", S(ScriptStepKind.ExpectObject) with { text = "GalleryButton" } },
        { "wheel 600 1300 -2", S(ScriptStepKind.Wheel) with { from = new Vector2(600, 1300), notches = -2 } },
        { "key back", S(ScriptStepKind.Key) with { text = "back" } },
        { "clock advance 150s", S(ScriptStepKind.ClockAdvance) with { seconds = 150 } },
        { "clock advance 10m", S(ScriptStepKind.ClockAdvance) with { seconds = 600 } },
        { "clock advance 2h", S(ScriptStepKind.ClockAdvance) with { seconds = 7200 } },
        { "clock advance 3d", S(ScriptStepKind.ClockAdvance) with { seconds = 3 * 86400 } },
        { "clock set 2026-12-24T08:59:50", S(ScriptStepKind.ClockSet) with { time = new DateTime(2026, 12, 24, 8, 59, 50, DateTimeKind.Local) } },
        { "focus lost", S(ScriptStepKind.Focus) with { focused = false } },
        { "focus gained", S(ScriptStepKind.Focus) with { focused = true } },
        { "screenshot shots/#1 before.png", S(ScriptStepKind.Screenshot) with { text = "shots/#1 before.png" } },
        { "quit   # done", S(ScriptStepKind.Quit) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void A_good_line_is_one_step(string line, ScriptStep expected) =>
        Assert.Equal(expected, Assert.Single(ScriptParser.Parse(line)));

    /// <summary>
    /// "wait 1.5" fails because wait needs a unit to tell seconds from frames, whereas hold takes a
    /// bare number. "tap 1300 20" has good numbers, but 1300 lies beyond the reference width of
    /// 1242.
    /// </summary>
    [Theory]
    [InlineData("jump 1 2", "expected a step")]
    [InlineData("wait 1.5", "expected a duration like 1.5s or 30f")]
    [InlineData("wait", "expected one duration")]
    [InlineData("tap 10", "expected X Y after 'tap'")]
    [InlineData("tap ten 20", "expected numbers for X Y")]
    [InlineData("tap 1300 20", "expected a point inside 1242 x 2688")]
    [InlineData("hold 1 2 long", "expected a length in seconds")]
    [InlineData("drag 1 2 3 4", "expected X1 Y1 X2 Y2 SECONDS")]
    [InlineData("wheel 1 2 0", "expected a non-zero number of notches")]
    [InlineData("clock advance 10y", "expected a duration like 150s, 10m, 2h or 3d")]
    [InlineData("clock set tomorrow", "expected a local time like 2026-12-24T08:59:50")]
    [InlineData("clock rewind", "expected 'advance DURATION' or 'set TIME'")]
    [InlineData("focus maybe", "expected 'lost' or 'gained'")]
    [InlineData("screenshot", "expected a file path")]
    [InlineData("tap-object", "expected an object name")]
    [InlineData("quit now", "expected nothing after 'quit'")]
    public void A_bad_line_is_reported_with_its_number(string bad, string expected)
    {
        var text = $"# a comment\n\nwait 1s\r\n{bad}\nquit\n";
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse(text));
        var only = Assert.Single(e.errors);
        Assert.StartsWith("line 4: " + expected, only);
    }

    [Fact]
    public void Every_bad_line_is_listed_before_anything_runs()
    {
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse("tap 1\nwait 1s\nfly\n"));
        Assert.Equal(2, e.errors.Count);
        Assert.StartsWith("line 1:", e.errors[0]);
        Assert.StartsWith("line 3:", e.errors[1]);
        Assert.Contains("line 3:", e.Message);
    }
}
