namespace Wuzu.Items;

/// <summary>An item's kind. An item holds exactly one single-bit value; the combined values are filters.</summary>
[Flags]
public enum ItemType
{
    NORMAL = 1,
    FURNITURE = 2,
    HAT = 4,
    NECKLACE = 8,
    FACE = 16,
    RECIPE = 32,
    MATERIAL = 64,
    USABLE = 128,
    COLLECTABLE = 256,

    /// <summary>HAT, NECKLACE or FACE.</summary>
    WEARABLE = 28,
    /// <summary>FURNITURE or any wearable.</summary>
    CRAFTABLE = 30,
    /// <summary>The kinds that stack up to 30 in one bag slot: NORMAL, MATERIAL, USABLE.</summary>
    STACKABLE = 193,
    /// <summary>Everything but FURNITURE, the wearables and MATERIAL.</summary>
    MISC = 2147483553,
    ALL = 2147483647,
}

/// <summary>Where an item comes from; an item may have several.</summary>
[Flags]
public enum ItemSourceType
{
    SRC_SHOP = 1,
    SRC_EXPO = 2,
    SRC_CRAFT = 4,
    SRC_MINE = 8,
    SRC_GIFT = 16,
}

/// <summary>The season an item belongs to; seasonal items are offered only in their season.</summary>
public enum Season
{
    DEFAULT = 0,
    HALLOWEEN = 1,
    HOLIDAY = 2,
    SPRING = 3,
}

public enum ItemEffectType
{
    NONE = 0,
    FASTER_SWEET_POTATO = 1,
    MORE_SWEET_POTATO = 2,
    FASTER_TRAVEL = 3,
    MORE_LOOTS = 4,
    MORE_COLLECTABLES = 5,
    MORE_MINING = 6,
}

/// <summary>Flag tests on item kinds and sources.</summary>
public static class ItemFlags
{
    /// <summary>True when the two share a bit (the game's "matches").</summary>
    public static bool matches(this ItemType type, ItemType filter) => SomeUtils.containsFlag((int)type, (int)filter);

    public static bool has(this ItemSourceType sources, ItemSourceType source) => SomeUtils.containsFlag((int)sources, (int)source);

    /// <summary>True for exactly one of the nine kinds.</summary>
    public static bool isSingleKind(this ItemType type) =>
        (int)type > 0 && ((int)type & ((int)type - 1)) == 0 && (int)type <= (int)ItemType.COLLECTABLE;
}
