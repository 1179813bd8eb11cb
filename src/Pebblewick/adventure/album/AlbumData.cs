using Wuzu.Boot;
using Wuzu.Day;
using Wuzu.Items;

namespace Wuzu.Album;

/// <summary>One picture of the album and what a trip must have been like to unlock it.</summary>
public sealed class AlbumData : DataAsset
{
    public int albumID;
    /// <summary>The picture, loaded when shown.</summary>
    public SpriteRef background;
    /// <summary>The hat, face item and necklace Wuzu must have worn on the trip; -1 for any.</summary>
    public int hatID = -1;
    public int faceID = -1;
    public int neckID = -1;
    /// <summary>The time of day at which the trip must have started; IRRELEVANT for any.</summary>
    public TimeType time = TimeType.IRRELEVANT;
    /// <summary>Friends whose relationship must be at least 5; -1 for none.</summary>
    public int friend0ID = -1;
    public int friend1ID = -1;
    public int friend2ID = -1;
    public Season season = Season.DEFAULT;
    /// <summary>The picture can be unlocked by a trip.</summary>
    public bool isTravel = true;
    /// <summary>An item given with the picture; -1 for none.</summary>
    public int associatedItemID = -1;
    /// <summary>Translation key of the caption.</summary>
    public string oneLineMessage = "";
    /// <summary>The furniture set (its asset name) whose completion unlocks the picture; empty for none.</summary>
    public string furnitureSet = "";
}
