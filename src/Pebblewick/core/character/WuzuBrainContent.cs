using System.Numerics;
using Wuzu.Boot;

namespace Wuzu.Character;

/// <summary>
/// Wuzu's authored setup (the asset "WuzuBrain"): the idle strategies of the house, the exterior and the cave,
/// the fishing strategy, and where worn items sit on the head.
/// </summary>
public sealed class WuzuBrainContent : DataAsset
{
    public const string ASSET_NAME = "WuzuBrain";
    public const string SORTING_LAYER = "Character";

    /// <summary>Idles on a room's floor; the first is also used in front of the locked cave.</summary>
    public List<Furniture.AnimationStrategyBase> roomIdleStrategies = new();
    /// <summary>Idles outside, at their own positions; the first is Wuzu seated on the bench.</summary>
    public List<Furniture.AnimationStrategyBase> exteriorIdleStrategies = new();
    /// <summary>Idles in the open cave, at their own positions.</summary>
    public List<Furniture.AnimationStrategyBase> caveStrategies = new();
    /// <summary>Fishing from the cave's boat.</summary>
    public Furniture.AnimationStrategyBase? fishingStrategy;

    /// <summary>A hat's picture centre relative to the head's centre, seen from the front and from the side.</summary>
    public Vector3 hatSeatFront = new(0, 0.58f, 0);
    public Vector3 hatSeatSide = new(-0.02f, 0.58f, 0);
    /// <summary>Worn pictures are item pictures: drawn at this scale on the head.</summary>
    public float hatScale = 0.8f;
    /// <summary>A face item's picture centre relative to the head's centre.</summary>
    public Vector3 faceSeatFront = new(0, 0.01f, 0);
    public Vector3 faceSeatSide = new(0.27f, 0.03f, 0);
    public float faceScale = 0.68f;
    /// <summary>A necklace's picture centre relative to the head's centre: below the chin, on the chest.</summary>
    public Vector3 neckSeatFront = new(0, -0.48f, 0);
    public Vector3 neckSeatSide = new(0, -0.48f, 0);
    /// <summary>Worn necklaces are pictures of their own, drawn to Wuzu's size.</summary>
    public float neckScale = 1f;
    /// <summary>Wuzu's pictures that cover the chest (the book held up, lying down, a paw on the rod): no necklace over them.</summary>
    public List<string> chestHiddenPictures = new();
    /// <summary>Items that sit elsewhere on the head than their kind does (a moustache under the nose).</summary>
    public List<WornFit> wornFits = new();
    /// <summary>Order of Wuzu's body in the character layer; the necklace draws one above, the face item two, the hat three.</summary>
    public int bodyOrder;

    /// <summary>Folder of the worn necklaces' pictures: "ID" seen from the front, "ID_side" from the side.</summary>
    public const string NECK_PICTURES = "necklaces/";

    /// <summary>The key of a necklace's worn picture in one view.</summary>
    public static string neckPicture(int itemID, bool side) => NECK_PICTURES + itemID + (side ? "_side" : "");

    /// <summary>The fit of an item, or null when it sits where its kind sits.</summary>
    public WornFit? fitOf(int itemID)
    {
        foreach (var f in wornFits)
            if (f != null && f.ID == itemID) return f;
        return null;
    }

    /// <summary>The authored setup; a default one (reported) when it is missing.</summary>
    public static WuzuBrainContent load()
    {
        if (DataAssets.Load(ASSET_NAME) is WuzuBrainContent c) return c;
        ErrorReport.errorOnce("wuzu-brain", $"The asset '{ASSET_NAME}' is missing; Wuzu has no idle strategies.");
        return new WuzuBrainContent { name = ASSET_NAME };
    }
}

/// <summary>How one worn item sits apart from its kind: moved on the head, seen from the front and the side, and scaled.</summary>
public sealed class WornFit
{
    public int ID;
    public Vector3 front;
    public Vector3 side;
    public float scale = 1f;
}
