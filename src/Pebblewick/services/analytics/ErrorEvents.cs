using Pebblewick.Platform;

namespace Wuzu.Analytics;

/// <summary>
/// The error channel: internal inconsistencies (a missing item, a missing data entry) go to the analytics
/// service as error events with a severity and a fixed message. Independent of the custom events: errors are
/// sent from the first frame, before analytics has answered that it is ready.
/// </summary>
public static class ErrorEvents
{
    public const string ITEM_REFERENCE_NULL = "Failed to add item! Item reference is null";
    public const string ALL_SLOTS_UNLOCKED = "All sweet potato slots are unlocked already";
    public const string RECIPE_NOT_IN_WORKTABLE = "Failed to find recipe data in Worktable";
    public const string FRIEND_OR_QUEST_MISSING = "Failed to find friend or unique quest index in friends manager";
    public const string NO_DAILY_MISSION_TYPE = "No matching daily mission type found";
    public const string NO_DAILY_REWARD_TYPE = "No matching daily reward type found";
    public const string NO_LOOTBOX_REWARD = "Failed to find reward for lootbox";

    /// <summary>A loot entry whose item is not in the catalogue.</summary>
    public static string missingLootItem(int itemId) => $"Missing item data: [{itemId}] when displaying botary loot";

    /// <summary><paramref name="oreType"/> is the ore type's name (BLUE_0, BLUE_1, BROWN_0).</summary>
    public static string oreSpriteMissing(string oreType) => "Failed to find sprite of " + oreType + " for ore";

    public static string nullRequestItem(int remainder) => $"Item data is null but request Count is {remainder}";

    /// <summary><paramref name="friendAssetName"/> is the friend asset's name.</summary>
    public static string noDialogueCatalogue(string friendAssetName) => "No valid dialogue catalogue found in " + friendAssetName;

    /// <summary>Reports <paramref name="message"/> with severity Error.</summary>
    public static void report(string message) => report(AnalyticsSeverity.Error, message);

    /// <summary>Reports <paramref name="message"/>. Never throws and never touches game state.</summary>
    public static void report(AnalyticsSeverity severity, string message)
    {
        try
        {
            Services.analytics.LogError(severity, message ?? "");
        }
        catch (Exception e)
        {
            Log.Once("error-events-failed", $"An error event could not be sent: {e.Message}");
        }
    }
}
