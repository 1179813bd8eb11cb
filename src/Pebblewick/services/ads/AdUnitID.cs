using Wuzu.Boot;

namespace Wuzu.Ads;

/// <summary>The ad unit of each format, per store. Only the Android ones are read.</summary>
public sealed class AdUnitID : DataAsset
{
    /// <summary>The asset looked up when none is loaded.</summary>
    public const string RESOURCE_NAME = "AdUnitIDs";

    public string iOS_IS_AdUnitID = "";
    public string iOS_RV_AdUnitID = "";
    public string iOS_BN_AdUnitID = "";
    public string AOS_IS_AdUnitID = "";
    public string AOS_RV_AdUnitID = "";
    public string AOS_BN_AdUnitID = "";
}

/// <summary>
/// The order in which the three formats start: bits 0-1 hold the first, 2-3 the second, 4-5 the third,
/// with 0 = banner, 1 = interstitial, 2 = rewarded video.
/// </summary>
public enum AdLoadingOrder
{
    Inter_Reward_Banner = 9,
    Inter_Banner_Reward = 33,
    Reward_Inter_Banner = 6,
    Reward_Banner_Inter = 18,
    Banner_Inter_Reward = 36,
    Banner_Reward_Inter = 24,
}

/// <summary>The rewarded placements of the game; the text only reaches analytics.</summary>
public static class RewardedPlacements
{
    public const string FLYING_COIN = "FlyingCoin";
    public const string DELIVERY_COIN = "DeliveryCoin";
    public const string INSTANT_HARVEST = "Instant Harvest";
    public const string EXPLORE_SPEED_UP = "Explore Speed Up";
    public const string ALBUM_DOUBLE_REWARD = "Album Double Reward";
    public const string SHOP_REROLL = "Shop reroll";
    public const string FREE_GEM = "Free Gem";
    public const string RANDOM_BOX = "Random Box";
}
