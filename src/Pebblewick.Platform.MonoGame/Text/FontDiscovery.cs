using System.Diagnostics;

namespace Pebblewick.Platform.MonoGame;

/// <summary>One font file as fontconfig describes it.</summary>
public sealed record FontFace(string file, string[] families, string[] styles)
{
    /// <summary>FontStashSharp reads single-font files only; collections (.ttc) and Type 1 files are skipped.</summary>
    public bool isLoadable => IsLoadableFile(file);

    /// <summary>The face's first style is an upright normal weight ("Regular", "Book"), not bold, italic, light or condensed.</summary>
    public bool isRegular => styles.Length > 0 && _regularStyles.Contains(styles[0]);

    public bool HasFamily(string family)
    {
        foreach (var f in families) if (string.Equals(f, family, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static bool IsLoadableFile(string path)
    {
        string ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    private static readonly HashSet<string> _regularStyles = new(StringComparer.OrdinalIgnoreCase) { "Regular", "Book", "Normal", "Roman", "Medium" };
}

/// <summary>
/// Picks the fonts text is drawn with, in fallback order: fonts shipped in content/fonts, then a Latin
/// interface font, then a Hangul font, then one more general face, all found through fontconfig.
/// </summary>
public static class FontDiscovery
{
    /// <summary>Latin faces, friendliest first.</summary>
    public static readonly string[] latinPreferences =
    {
        "Nunito", "Quicksand", "Varela Round", "M PLUS Rounded 1c", "Comfortaa", "Fredoka",
        // Rounded and with Hangul too, so mixed Latin and Korean lines share one look.
        "NanumSquareRound",
        "Noto Sans", "DejaVu Sans", "Liberation Sans", "FreeSans",
    };

    /// <summary>Hangul faces, roundest first.</summary>
    public static readonly string[] hangulPreferences =
    {
        "NanumSquareRound", "NanumGothic", "NanumBarunGothic", "NanumSquare", "Noto Sans CJK KR", "Noto Sans KR", "UnDotum", "Baekmuk Gulim",
    };

    /// <summary>The font files to load, in fallback order (may be empty: then there is no text).</summary>
    public static List<string> FindFonts(string? contentFontsFolder)
    {
        var shipped = new List<string>();
        if (contentFontsFolder != null && Directory.Exists(contentFontsFolder))
        {
            foreach (var f in Directory.EnumerateFiles(contentFontsFolder))
                if (FontFace.IsLoadableFile(f)) shipped.Add(f);
            shipped.Sort(StringComparer.Ordinal);
        }

        const string format = "%{file}|%{family}|%{style}\\n";
        string? all = RunTool("fc-list", "--format", format);
        string? hangul = RunTool("fc-list", ":lang=ko", "--format", format);
        string? general = RunTool("fc-match", "--format", "%{file}", "sans-serif");
        if (all == null)
        {
            Log.Once("fonts:fontconfig", "fontconfig (fc-list) is not available; only fonts in content/fonts are used.");
            return Choose(Array.Empty<FontFace>(), Array.Empty<FontFace>(), shipped, null);
        }
        return Choose(ParseList(all), ParseList(hangul ?? ""), shipped, general?.Trim());
    }

    /// <summary>Lines of "file|family,family|style,style" as printed by fc-list with the format above.</summary>
    public static List<FontFace> ParseList(string output)
    {
        var faces = new List<FontFace>();
        foreach (var raw in output.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split('|');
            if (parts.Length < 3 || parts[0].Length == 0) continue;
            faces.Add(new FontFace(parts[0], SplitNames(parts[1]), SplitNames(parts[2])));
        }
        // fc-list prints in no fixed order; sort so the choice is the same on every run.
        faces.Sort((a, b) => string.CompareOrdinal(a.file, b.file));
        return faces;
    }

    public static List<string> Choose(IReadOnlyList<FontFace> all, IReadOnlyList<FontFace> hangul, IReadOnlyList<string> shipped, string? generalFile)
    {
        var chosen = new List<string>();
        // A system copy of a shipped face would only be parsed twice at start.
        var shippedNames = new HashSet<string>(shipped.Select(Path.GetFileName).OfType<string>(), StringComparer.OrdinalIgnoreCase);
        void Add(string? file)
        {
            if (file == null || !FontFace.IsLoadableFile(file) || chosen.Contains(file)) return;
            if (!shipped.Contains(file) && shippedNames.Contains(Path.GetFileName(file))) return;
            chosen.Add(file);
        }

        foreach (var f in shipped) Add(f);
        Add(Best(all, latinPreferences));
        Add(Best(hangul.Count > 0 ? hangul : all, hangulPreferences) ?? FirstRegular(hangul));
        if (generalFile != null && FontFace.IsLoadableFile(generalFile)) Add(generalFile);
        else Add(FirstRegular(all));
        return chosen;
    }

    private static string? Best(IReadOnlyList<FontFace> faces, string[] preferences)
    {
        foreach (var family in preferences)
            foreach (var face in faces)
                if (face.isLoadable && face.isRegular && face.HasFamily(family)) return face.file;
        return null;
    }

    private static string? FirstRegular(IReadOnlyList<FontFace> faces)
    {
        foreach (var face in faces) if (face.isLoadable && face.isRegular) return face.file;
        foreach (var face in faces) if (face.isLoadable) return face.file;
        return null;
    }

    private static string[] SplitNames(string s)
    {
        var names = s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return names;
    }

    /// <summary>Runs a fontconfig tool directly (no shell) and returns what it printed, or null when it is missing or fails.</summary>
    private static string? RunTool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            _ = stderr.Result;
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
