using Pebblewick.Platform;
using Wuzu.Save;

namespace Wuzu;

/// <summary>Engine ids of the sorting layers the game looks up often.</summary>
public static class RUNTIME
{
    /// <summary>The game's sorting layers, back to front.</summary>
    public static readonly string[] SORTING_LAYERS = { "Background", "Room", "Furniture", "Character", "Front" };

    private static readonly Lazy<int> _furniture = new(() => SortingLayers.NameToID("Furniture"));
    private static readonly Lazy<int> _character = new(() => SortingLayers.NameToID("Character"));

    public static int SORTING_ID_FURNITURE => _furniture.Value;
    public static int SORTING_ID_CHARACTER => _character.Value;

    /// <summary>Registers the sorting layers; the boot does this before any scene is built.</summary>
    public static void registerSortingLayers() => SortingLayers.Register(SORTING_LAYERS);
}

/// <summary>Colours as 0xRRGGBBAA values.</summary>
public static class ColorUtil
{
    public static Color parseUintHexToColor(uint colorHex) => Color.FromRgba(colorHex);

    public static Color setAlpha(Color color, float alpha) => new(color.r, color.g, color.b, alpha);

    public static void setAlphaOfGraphic(Graphic target, float alpha) => target.color = setAlpha(target.color, alpha);
}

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
        return name;
    }

    internal static void reset() => _index = null;
}

/// <summary>Sound effects by key, only while the "sfxx" preference is above 0.</summary>
public static class Sfx
{
    public static SoundHandle play(SoundKeys key) =>
        PlainPrefs.GetInt(KEYS.SFX) > 0 ? Services.audio.PlaySound(key.ToString()) : SoundHandle.none;

    public static void stop(SoundHandle handle) => Services.audio.StopSound(handle);
}
