using Wuzu.Save;

namespace Wuzu;

/// <summary>The text languages and which one is current.</summary>
public static class LANGUAGES
{
    public static readonly string[] list = { "Korean", "English" };

    private static int? _index;

    public static int LANUAGE_INDEX
    {
        get
        {
            if (_index == null)
            {
                var stored = PlainPrefs.GetString(KEYS.LOCALIZATION);
                int i = Array.IndexOf(list, stored);
                _index = i < 0 ? 0 : i;
            }
            return _index.Value;
        }
        private set => _index = value;
    }

    public static string getCurrentLanguage() => list[LANUAGE_INDEX];

    /// <summary>Moves to the next language, stores its name and returns it.</summary>
    public static string nextLanguage()
    {
        LANUAGE_INDEX = (LANUAGE_INDEX + 1) % list.Length;
        var name = list[LANUAGE_INDEX];
        PlainPrefs.SetString(KEYS.LOCALIZATION, name);
        // The choice is kept at once, whoever asks for it.
        if (!PlainPrefs.Save()) ErrorReport.error("The settings could not be saved.", KEYS.LOCALIZATION);
        return name;
    }

    /// <summary>Makes <paramref name="name"/> the current one without storing it (the boot's language).</summary>
    public static void follow(string name)
    {
        int i = Array.IndexOf(list, name);
        if (i >= 0) LANUAGE_INDEX = i;
    }

    internal static void reset() => _index = null;
}
