using Pebblewick.Platform;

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
