using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Items;

/// <summary>
/// One item of the game, as authored in the catalogue. Read-only at run time (only a worn wearable's
/// <c>timestamp</c> changes).
/// </summary>
public class ItemReference
{
    public int ID;
    /// <summary>Text key of the name.</summary>
    public string itemName = "";
    /// <summary>Text key of the description.</summary>
    public string itemDescription = "";
    /// <summary>1 to 3; below 1 means no rarity (the item is in no rarity list).</summary>
    public int rariety = -1;
    public ItemType itemType;
    public bool isSellable = true;
    public ItemSourceType itemSourceType;
    public int coinPrice;
    public int gemPrice;
    public SpriteRef iconSprite;
    /// <summary>The picture in the world; for a recipe item, the picture of the item it teaches.</summary>
    public SpriteRef goSprite;
    public Season season = Season.DEFAULT;
    public float iconScale = 1f;

    public Vector3 iconScaleVec3 => new(iconScale, iconScale, iconScale);

    public override string ToString() => $"{GetType().Name} {ID} ({itemName})";
}

/// <summary>A crafting material.</summary>
public class MaterialReference : ItemReference
{
}

/// <summary>Furniture and wearables: made at the worktable from a recipe, and may carry an effect.</summary>
public abstract class CraftableItemReference : ItemReference
{
    /// <summary>The materials needed: x = item ID, y = count.</summary>
    public Vector2Int[] recipe = Array.Empty<Vector2Int>();
    /// <summary>What the item gives while worn or placed.</summary>
    public ItemEffect itemEffect = new();

    /// <summary>How many of an item the bag holds; the bag sets this when it starts.</summary>
    public static Func<int, int> bagCount { get; set; } = _ => 0;

    /// <summary>True when the bag holds every material of the recipe (an empty recipe is always craftable).</summary>
    public bool isCraftable
    {
        get
        {
            var count = bagCount;
            for (int i = 0; i < recipe.Length; i++)
                if (count(recipe[i].x) < recipe[i].y) return false;
            return true;
        }
    }
}

/// <summary>Worn by Wuzu: a hat, a face item or a necklace.</summary>
public abstract class WearableReference : CraftableItemReference
{
    /// <summary>Protects from the sun: by day Wuzu only sets out wearing a hat or face item with this.</summary>
    public bool isShade;
    /// <summary>Offset of the worn picture while Wuzu is seen from the side.</summary>
    public Vector3 sideOffset;
}

public class HatReference : WearableReference
{
    /// <summary>Tick stamp of the bag entry currently worn; set while worn, not authored.</summary>
    [NonSerialized] public long timestamp;
}

public class FaceReference : WearableReference
{
    /// <summary>Tick stamp of the bag entry currently worn; set while worn, not authored.</summary>
    [NonSerialized] public long timestamp;
}

public class NecklaceReference : WearableReference
{
    /// <summary>Tick stamp of the bag entry currently worn; set while worn, not authored.</summary>
    [NonSerialized] public long timestamp;
}

/// <summary>
/// A piece of furniture. Its placement data (grid size, placement type, strategies) belongs to the room
/// grid and is declared there, in the other half of this class.
/// </summary>
public partial class FurnitureReference : CraftableItemReference
{
}

/// <summary>The farm's crop (item 0): the growing pictures and the golden one.</summary>
public partial class SweetPotatoReference : ItemReference
{
    /// <summary>Young, half-grown and ripe.</summary>
    public SpriteRef[] sweetPotatoFrames = Array.Empty<SpriteRef>();
    public SpriteRef goldenSprite;
}

/// <summary>A wall covering, the one item used from the bag.</summary>
public class WallpaperReference : ItemReference
{
    public Color backgroundColor = Color.white;
    public SpriteRef patternSprite;
    public Color patternColor = Color.white;
    public SpriteRef extra0Sprite;
    public Color extra0Color = Color.white;

    /// <summary>
    /// What using a wallpaper does: the house moves the camera back to the current room and starts the
    /// change there. Set by the house when it starts.
    /// </summary>
    public static Action<WallpaperReference>? useAction { get; set; }

    /// <summary>Uses the wallpaper from the bag.</summary>
    public void use()
    {
        if (useAction == null)
        {
            ErrorReport.errorOnce("wallpaper-use", "A wallpaper was used before the house was ready.");
            return;
        }
        useAction(this);
    }
}

/// <summary>An effect and its strength, with the bounds of its three levels.</summary>
public sealed class ItemEffect
{
    public ItemEffectType type;
    /// <summary>Strength as a fraction (0.25 = 25 %).</summary>
    public float value;
    /// <summary>Text key of the strength as shown.</summary>
    public string amountLabel = "";

    public readonly float smallThreshold;
    public readonly float midThreshold;
    public readonly float largeThreshold;

    public ItemEffect() { }

    /// <summary>An effect whose levels are a third, two thirds and all of <paramref name="maxEffectValue"/>.</summary>
    public ItemEffect(ItemEffectType type, float maxEffectValue)
    {
        this.type = type;
        smallThreshold = maxEffectValue / 3f;
        midThreshold = 2f * maxEffectValue / 3f;
        largeThreshold = maxEffectValue;
    }

    /// <summary>3 from the large bound, 2 from the middle one, 1 above 0, else 0.</summary>
    public int getLevel()
    {
        if (value >= largeThreshold) return 3;
        if (value >= midThreshold) return 2;
        if (value > 0) return 1;
        return 0;
    }
}
