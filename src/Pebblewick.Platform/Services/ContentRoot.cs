namespace Pebblewick.Platform;

/// <summary>
/// The content folder (data, pictures, sounds, texts, fonts), decided once when the process starts: the executable
/// sets it, tests set it through the game's host. Every loader reads its folder from here, so there is one answer
/// to "where is the content".
/// </summary>
public static class ContentRoot
{
    public const string FOLDER_NAME = "content";

    /// <summary>"content" beside the binaries: where the build copies it, for the game and the tests alike.</summary>
    public static string besideBinaries => Path.Combine(AppContext.BaseDirectory, FOLDER_NAME);

    private static string _folder = Path.GetFullPath(besideBinaries);

    /// <summary>The content folder itself (absolute).</summary>
    public static string folder => _folder;

    public static string data => Path.Combine(_folder, "data");
    public static string pictures => Path.Combine(_folder, "pictures");
    public static string sounds => Path.Combine(_folder, "sounds");
    public static string strings => Path.Combine(_folder, "strings");
    public static string fonts => Path.Combine(_folder, "fonts");

    /// <summary>Uses <paramref name="contentFolder"/> as the content folder.</summary>
    public static void Use(string contentFolder) => _folder = Path.GetFullPath(contentFolder);

    /// <summary>Uses <paramref name="root"/>/content when that exists, else <paramref name="root"/> itself.</summary>
    public static void UseRoot(string root)
    {
        string nested = Path.Combine(root, FOLDER_NAME);
        Use(Directory.Exists(nested) ? nested : root);
    }

    /// <summary>Back to the folder beside the binaries, as a fresh process has it.</summary>
    public static void Reset() => Use(besideBinaries);
}
