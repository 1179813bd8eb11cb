/*
 * Turns the argument list into a set of switches and values, or into one error message. Parse
 * walks the arguments once, cutting "--name=value" in two, and asks Value for the text of an
 * option that needs some; Value may move the loop's index on past what it takes. The first error
 * is kept while the walk goes on, and the checks for clashing options run only when nothing has
 * gone wrong before them. A caller gets either the options or an error, never both.
 */
namespace Pebblewick.Desktop;

/// <summary>The executable's options. Unknown options are refused rather than guessed at.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: Pebblewick.Desktop [options]

          (no options)       play
          --data-dir DIR     keep saves, preferences and caches in DIR
                             (else $PEBBLEWICK_DATA_DIR, else ~/.local/share/Pebblewick)
          --headless         draw offscreen, without a window (scripts in CI)
          --script FILE      play the steps in FILE, then quit (see the README for the steps)
          --bench            time our drawing against a bare sprite batch, in turns; print the ratio
          --bench-house      the game idle in the house against a bare MonoGame loop: CPU a frame,
                             start to first frame and memory, with their ratios
          --gallery          open the platform gallery instead of the game
          --demo             open the drawing backend's own demo instead of the game
          --minigame         open the funnel board instead of the game
          --help             show this text
        """;

    public string? dataDir { get; private set; }
    public string? script { get; private set; }
    public bool headless { get; private set; }
    public bool bench { get; private set; }
    public bool benchHouse { get; private set; }
    /// <summary>One start measured for --bench-house ("game" or "bare"); not for players.</summary>
    public string? benchChild { get; private set; }
    public bool gallery { get; private set; }
    public bool demo { get; private set; }
    public bool minigame { get; private set; }
    public bool help { get; private set; }

    /// <summary>The options, or null with <paramref name="error"/> set when the command line is wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Only the first '=' splits, so "--script=a=b" gives "--script" and "a=b". With eq > 2
            // there must be a name after the dashes: "--=x" stays whole and ends as an unknown
            // option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            switch (a)
            {
                case "--data-dir":
                    o.dataDir = Value(args, ref i, inline, a, ref error);
                    break;
                case "--script":
                    o.script = Value(args, ref i, inline, a, ref error);
                    break;
                case "--headless": o.headless = true; break;
                case "--bench": o.bench = true; break;
                case "--bench-house": o.benchHouse = true; break;
                case "--bench-child":
                    o.benchChild = Value(args, ref i, inline, a, ref error);
                    // Null passes here because Value has by then set its own error, which ??=
                    // would keep anyway.
                    if (o.benchChild is not (null or "game" or "bare")) error ??= "--bench-child takes game or bare";
                    break;
                case "--gallery": o.gallery = true; break;
                case "--demo": o.demo = true; break;
                case "--minigame": o.minigame = true; break;
                case "--help":
                case "-h":
                    o.help = true;
                    break;
                default:
                    // Quotes args[i], not the shortened name, so the user sees the argument as
                    // typed, with any "=value" part.
                    error ??= $"unknown option '{args[i]}'";
                    break;
            }
        }
        if (error == null && o.bench && o.script != null) error = "--bench and --script cannot be used together";
        if (error == null && (o.benchHouse || o.benchChild != null) && (o.script != null || o.bench))
            error = "--bench-house cannot be used with --script or --bench";
        if (error == null && o.demo && o.gallery) error = "--demo and --gallery cannot be used together";
        if (error == null && o.minigame && (o.demo || o.gallery)) error = "--minigame cannot be used with --demo or --gallery";
        return error == null ? o : null;
    }

    /// <summary>
    /// Takes the inline text if there was an '=', else the next argument. An empty text, or a next
    /// argument starting with "--", counts as missing; "--script=--x" still works, since only the
    /// separate form is checked for dashes.
    /// </summary>
    private static string? Value(IReadOnlyList<string> args, ref int i, string? inline, string name, ref string? error)
    {
        if (inline != null)
        {
            // An empty inline value, as in "--script=", falls through to the error and does not
            // take the next argument instead.
            if (inline.Length > 0) return inline;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 0)
        {
            // Moves the caller's index onto the value, so the loop's own i++ steps past it: with
            // "--script a.txt --bench", i goes from 0 to 1 here and the next option is read at 2.
            return args[++i];
        }
        error ??= $"{name} needs a value";
        return null;
    }
}
