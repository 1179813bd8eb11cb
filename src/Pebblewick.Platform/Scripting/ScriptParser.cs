/*
 * Turns script text into the ScriptStep list that ScriptRunner plays. Parse cuts the text into
 * lines, strips comments and hands each remaining line to ParseLine, which chooses the step by its
 * first word and reads the arguments with the small helpers below. A helper that rejects something
 * throws a FormatException, and Parse gathers these with their line numbers into one
 * ScriptParseException. The class stores no results between calls, but the outcome depends on
 * Screen.referenceResolution and on the game commands registered in ScriptRunner at that moment.
 */
using System.Globalization;
using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Reads a play script: one step a line, blank lines and comments ("# ..." on a line of its own or after
/// a step) ignored. The whole text is read before anything runs, so a bad line never leaves a half-played run.
/// </summary>
public static class ScriptParser
{
    /// <summary>Points are checked against the game's reference resolution.</summary>
    public static float ReferenceWidth => Screen.referenceResolution.X;
    public static float ReferenceHeight => Screen.referenceResolution.Y;

    /// <summary>
    /// Used only in the error text, so a new step has to be added here as well as to the switch in
    /// ParseLine and to BuiltInWords in ScriptRunner.
    /// </summary>
    private const string StepList = "wait, tap, hold, drag, tap-object, wheel, key, clock, focus, screenshot, expect-object or quit";
    private static readonly string[] TimeFormats = { "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd" };

    /// <summary>
    /// Reads a script file for the executable. The game registers its commands only once it has started, after the
    /// file is read, so a word that is no built-in step is kept as a game command here; the runner checks those
    /// against the registered commands before its first step.
    /// </summary>
    public static List<ScriptStep> ParseFile(string path) => Parse(File.ReadAllText(path), gameCommandsLater: true);

    /// <summary>
    /// The steps of <paramref name="text"/>; throws <see cref="ScriptParseException"/> listing every bad line. A word
    /// that is no built-in step must be a registered game command, unless <paramref name="gameCommandsLater"/>.
    /// </summary>
    public static List<ScriptStep> Parse(string text, bool gameCommandsLater = false)
    {
        var steps = new List<ScriptStep>();
        var errors = new List<string>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Splitting on '\n' leaves a '\r' at the end of lines from a Windows file; Trim
            // removes it. Trim also puts the step word at index 0, which ParseLine relies on when
            // it slices off the rest.
            var content = StripComment(lines[i]).Trim();
            if (content.Length == 0) continue;
            // Only FormatException is collected, and its message is placed after "expected", so
            // each one thrown below is worded as the thing that was wanted. Line numbers start at
            // 1 and count blank and comment lines too.
            try { steps.Add(ParseLine(i + 1, content, gameCommandsLater)); }
            catch (FormatException e) { errors.Add($"line {i + 1}: expected {e.Message}"); }
        }
        if (errors.Count > 0) throw new ScriptParseException(errors);
        return steps;
    }

    private static string StripComment(string line)
    {
        // A '#' opens a comment only at the start or after white space, so "screenshot shot#1.png"
        // keeps its full path while "quit # done" becomes "quit ".
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    private static ScriptStep ParseLine(int line, string content, bool gameCommandsLater)
    {
        var parts = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var word = parts[0].ToLowerInvariant();
        // Keeps the case and inner spaces that the split loses, so "tap-object Panel/Big Button"
        // yields "Panel/Big Button" as one name.
        string rest = content[parts[0].Length..].Trim();
        switch (word)
        {
            case "wait":
            {
                Count(parts, 1, "one duration after 'wait', like 1.5s or 30f");
                var d = parts[1];
                // NumberStyles.None admits digits only: "30f" is 30 frames, while "-1f" and "1.5f"
                // fall through to the error. The runner goes by frames when it is zero or more and
                // otherwise by seconds, so only one of them is set.
                if (d.EndsWith('f') && int.TryParse(d[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
                    return new ScriptStep(line, ScriptStepKind.Wait) { frames = frames };
                // The 's' is required here, unlike in hold and drag, because a bare number would
                // not say whether frames or seconds are meant.
                if (d.EndsWith('s') && TryNumber(d[..^1], out float s) && s >= 0)
                    return new ScriptStep(line, ScriptStepKind.Wait) { seconds = s };
                throw new FormatException($"a duration like 1.5s or 30f after 'wait', got '{d}'");
            }
            case "tap":
                Count(parts, 2, "X Y after 'tap'");
                return new ScriptStep(line, ScriptStepKind.Tap) { from = Point(parts, 1, "tap") };
            case "hold":
                Count(parts, 3, "X Y SECONDS after 'hold'");
                return new ScriptStep(line, ScriptStepKind.Hold) { from = Point(parts, 1, "hold"), seconds = Seconds(parts[3], "hold") };
            case "drag":
                Count(parts, 5, "X1 Y1 X2 Y2 SECONDS after 'drag'");
                return new ScriptStep(line, ScriptStepKind.Drag)
                {
                    from = Point(parts, 1, "drag"), to = Point(parts, 3, "drag"), seconds = Seconds(parts[5], "drag"),
                };
            case "wheel":
            {
                Count(parts, 3, "X Y NOTCHES after 'wheel'");
                // The sign is kept, so negative notches are accepted; only zero and unreadable
                // numbers are refused.
                if (!TryNumber(parts[3], out float n) || n == 0)
                    throw new FormatException($"a non-zero number of notches after 'wheel X Y', got '{parts[3]}'");
                return new ScriptStep(line, ScriptStepKind.Wheel) { from = Point(parts, 1, "wheel"), notches = n };
            }
            case "tap-object":
                if (rest.Length == 0) throw new FormatException("an object name or path after 'tap-object'");
                return new ScriptStep(line, ScriptStepKind.TapObject) { text = rest };
            case "expect-object":
                if (rest.Length == 0) throw new FormatException("an object name or path after 'expect-object'");
                return new ScriptStep(line, ScriptStepKind.ExpectObject) { text = rest };
            case "key":
                Count(parts, 1, "one key name after 'key', like back or F12");
                return new ScriptStep(line, ScriptStepKind.Key) { text = parts[1] };
            case "clock":
                return ParseClock(line, parts);
            case "focus":
            {
                // A missing or surplus word becomes "", which fails the next test and gives the
                // same message as a wrong word.
                var what = parts.Length == 2 ? parts[1].ToLowerInvariant() : "";
                if (what != "lost" && what != "gained") throw new FormatException("'lost' or 'gained' after 'focus'");
                return new ScriptStep(line, ScriptStepKind.Focus) { focused = what == "gained" };
            }
            case "screenshot":
                if (rest.Length == 0) throw new FormatException("a file path after 'screenshot'");
                return new ScriptStep(line, ScriptStepKind.Screenshot) { text = rest };
            case "quit":
                Count(parts, 0, "nothing after 'quit'");
                return new ScriptStep(line, ScriptStepKind.Quit);
            default:
                // A registered command passes in either mode; with gameCommandsLater a word that
                // merely has the right shape passes too. "Bag Red 2" gives text "bag" and
                // arguments "Red 2".
                if (ScriptRunner.IsCommandRegistered(word) || gameCommandsLater && IsCommandWord(word))
                    return new ScriptStep(line, ScriptStepKind.Command) { text = word, arguments = rest };
                throw new FormatException(UnknownStep(parts[0]));
        }
    }

    /// <summary>The report for a word that is neither a built-in step nor a game command.</summary>
    internal static string UnknownStep(string word)
    {
        var games = ScriptRunner.registeredCommands;
        return games.Count == 0
            ? $"a step ({StepList}), got '{word}'"
            : $"a step ({StepList}) or a game command ({string.Join(", ", games)}), got '{word}'";
    }

    // Game commands are plain words: letters, digits and dashes, starting with a letter.
    private static bool IsCommandWord(string word)
    {
        // Expects the word already lowercased, as ParseLine does; capitals would be refused.
        if (word.Length == 0 || !char.IsAsciiLetterLower(word[0])) return false;
        foreach (char c in word)
            if (!char.IsAsciiLetterLower(c) && !char.IsAsciiDigit(c) && c != '-') return false;
        return true;
    }

    private static ScriptStep ParseClock(int line, string[] parts)
    {
        var sub = parts.Length > 1 ? parts[1].ToLowerInvariant() : "";
        if (sub == "advance")
        {
            if (parts.Length == 3 && TryClockDuration(parts[2], out double s))
                return new ScriptStep(line, ScriptStepKind.ClockAdvance) { seconds = s };
            throw new FormatException("a duration like 150s, 10m, 2h or 3d after 'clock advance'");
        }
        if (sub == "set")
        {
            // The line was split at white space, so a time written as "2026-12-24 08:59:50"
            // arrives in two parts and is joined again before matching. A date alone means
            // midnight. SpecifyKind labels the value as local without shifting the hours.
            if (parts.Length >= 3 && DateTime.TryParseExact(string.Join(' ', parts, 2, parts.Length - 2), TimeFormats,
                    CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
                return new ScriptStep(line, ScriptStepKind.ClockSet) { time = DateTime.SpecifyKind(t, DateTimeKind.Local) };
            throw new FormatException("a local time like 2026-12-24T08:59:50 after 'clock set'");
        }
        throw new FormatException("'advance DURATION' or 'set TIME' after 'clock'");
    }

    private static bool TryClockDuration(string d, out double seconds)
    {
        seconds = 0;
        // The last character is always taken as the unit: "2h" gives 2 * 3600 = 7200, while "150"
        // is read as 15 with unit '0' and refused. Zero and negative amounts fail, so the clock is
        // only moved forward.
        if (d.Length < 2 || !TryNumber(d[..^1], out float n) || n <= 0) return false;
        double unit = char.ToLowerInvariant(d[^1]) switch { 's' => 1, 'm' => 60, 'h' => 3600, 'd' => 86400, _ => 0 };
        seconds = n * unit;
        return unit > 0;
    }

    private static double Seconds(string d, string step)
    {
        // The trailing 's' is optional, and 0 is allowed because the runner stretches a hold or
        // drag to at least one frame.
        var s = d.EndsWith('s') ? d[..^1] : d;
        if (TryNumber(s, out float v) && v >= 0) return v;
        throw new FormatException($"a length in seconds like 0.5 or 0.5s at the end of '{step}', got '{d}'");
    }

    /// <summary>
    /// Reads parts[at] and parts[at + 1] without a length check, so Count must have run first. The
    /// edges of the reference area count as inside.
    /// </summary>
    private static Vector2 Point(string[] parts, int at, string step)
    {
        if (!TryNumber(parts[at], out float x) || !TryNumber(parts[at + 1], out float y))
            throw new FormatException($"numbers for X Y after '{step}', got '{parts[at]} {parts[at + 1]}'");
        if (x < 0 || x > ReferenceWidth || y < 0 || y > ReferenceHeight)
            throw new FormatException($"a point inside {ReferenceWidth} x {ReferenceHeight} after '{step}', got '{parts[at]} {parts[at + 1]}'");
        return new Vector2(x, y);
    }

    /// <summary>
    /// The step word is not counted in n: "tap 10 20" has three parts and passes with n = 2.
    /// </summary>
    private static void Count(string[] parts, int n, string what)
    {
        if (parts.Length - 1 != n) throw new FormatException(what);
    }

    /// <summary>
    /// The invariant culture makes "1.5" read alike on every machine. The finite test matters
    /// because "NaN" parses, and would then slip through range checks such as those in Point, where
    /// each comparison with it is false.
    /// </summary>
    private static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
