using System.Globalization;
using Pebblewick.Platform;

namespace Wuzu.Album;

/// <summary>
/// Script steps for the album: <c>album-unlock ID [reveal]</c> (as another part of the game would ask for it,
/// with the reveal when asked) and <c>expect-album ID ...</c> (those pictures are unlocked, newest last, and no
/// others) or <c>expect-album none</c>; <c>album-chances never|always|random</c> fixes the pictures found by chance.
/// </summary>
public static class AlbumScriptCommands
{
    public static void register()
    {
        ScriptRunner.RegisterCommand("album-unlock", unlock);
        ScriptRunner.RegisterCommand("expect-album", expect);
        ScriptRunner.RegisterCommand("album-chances", chances);
    }

    /// <summary>Set-up: the pictures found by chance turn up never, always, or by chance as in play.</summary>
    internal static string? chances(string[] args)
    {
        AlbumUnlocks.Chances? mode = args.Length != 1 ? null : args[0] switch
        {
            "never" => AlbumUnlocks.Chances.Never,
            "always" => AlbumUnlocks.Chances.Always,
            "random" => AlbumUnlocks.Chances.Random,
            _ => null,
        };
        if (mode == null) return "expected never, always or random";
        AlbumUnlocks.chances = mode.Value;
        return null;
    }

    internal static string? unlock(string[] args)
    {
        if (args.Length is < 1 or > 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id)
            || (args.Length == 2 && args[1] != "reveal"))
            return "expected ID [reveal]";
        var album = AlbumManager.instance;
        if (album == null) return "the album has not started yet";
        if (album.getAlbum(id) == null) return $"the album has no picture {id}";
        AlbumUnlocks.request(id, args.Length == 2);
        return null;
    }

    internal static string? expect(string[] args)
    {
        var album = AlbumManager.instance;
        if (album == null) return "the album has not started yet";
        var held = album.savedAlbums.Select(s => s.ID).ToList();
        string heldText = held.Count == 0 ? "none" : string.Join(" ", held);
        if (args.Length == 1 && args[0] == "none") return held.Count == 0 ? null : $"the album holds {heldText}";
        var want = new List<int>();
        foreach (var a in args)
        {
            if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) return "expected picture IDs in unlock order, or none";
            want.Add(id);
        }
        if (want.Count == 0) return "expected picture IDs in unlock order, or none";
        return want.SequenceEqual(held) ? null : $"the album holds {heldText}, not {string.Join(" ", want)}";
    }
}
