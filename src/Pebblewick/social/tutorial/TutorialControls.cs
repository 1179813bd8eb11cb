using Pebblewick.Platform;

namespace Wuzu.Tutorial;

/// <summary>
/// Where each control the walkthrough leads to lives in the scene. The walkthrough names controls the way its
/// script was written; a few of our screens named theirs before it existed, so those names are mapped here
/// (inside a scope where the same name is used on several screens). A name the scene lacks is a content error.
/// </summary>
public static class TutorialControls
{
    public readonly record struct Place(string scope, string objectName);

    /// <summary>The walkthrough's control names and where each is found (scope null: anywhere).</summary>
    public static readonly IReadOnlyDictionary<string, Place> PLACES = new Dictionary<string, Place>
    {
        ["SweetPotato0"] = new("", "SweetPotato0"),
        ["UnlockPopup"] = new("", "FarmUnlockPopup"),
        ["Yes"] = new("FarmUnlockPopup", "FarmUnlockConfirmButton"),
        ["FullPopup"] = new("", "FarmWaterPopup"),
        ["FertilizerButton"] = new("FarmWaterPopup", "FertilizerButton"),
        ["ExploreButton"] = new("GeneralUI", "ExploreButton"),
        ["TravelGoButton"] = new("", "TravelGoButton"),
        ["ExpoCloseButton"] = new("", "ExpoCloseButton"),
        ["InstantReturnButton"] = new("", "InstantReturnButton"),
        ["BotaryButtonActualButton"] = new("", "BotaryButtonActualButton"),
        ["SelectAllButton"] = new("", "SelectAllButton"),
        ["BotaryConfirmButton"] = new("", "BotaryConfirmButton"),
        ["RoomEditorButton"] = new("GeneralUI", "RoomEditorButton"),
        ["EditBubble"] = new("", "EditBubble"),
        ["PlaceItButton"] = new("EditBubble", "PlaceItButton"),
        ["Check"] = new("PlacementUI", "Check"),
        ["CloseEditButton"] = new("", "CloseEditButton"),
        ["WorktableCanvas"] = new("", "WorktableCanvas"),
        ["WorktablePopupWindow"] = new("WorktablePopupCanvas", "WorktablePopup"),
        ["MakeItemButton"] = new("WorktablePopup", "MakeItemButton"),
        ["RequiredItems"] = new("WorktablePopup", "RequiredItems"),
        ["GetMoreButton"] = new("RequiredItems", "GetMoreButton"),
        ["BuyMoreWithCrystal"] = new("ItemSourceInformation", "BuyButton"),
        ["ItemCountSlider"] = new("WorktableCrystalPurchase", "SliderTrack"),
        ["BuyMoreConfirmButton"] = new("WorktableCrystalPurchase", "PurchaseButton"),
        ["SkippingRectTransform"] = new("WorktableAnimCanvas", "FastForward"),
        ["CompletionConfirmButton"] = new("WorktableAnimCanvas", "CompletionButton"),
        ["WorktableBackButton"] = new("WorktableCanvas", "WorktableCloseButton"),
        ["MenuButton"] = new("GeneralUI", "MenuButton"),
        ["InventoryButton"] = new("GeneralUI", "InventoryButton"),
        ["InventoryPanel"] = new("InventoryCanvas", "InventoryPanel"),
        ["EquipButton"] = new("InventoryCanvas", "EquipButton"),
        ["InventoryBackButton"] = new("InventoryCanvas", "InventoryBackButton"),
    };

    /// <summary>The control of that name, active or not, or none.</summary>
    public static SceneObject? find(string name, bool activeOnly = true)
    {
        if (!PLACES.TryGetValue(name, out var place)) return null;
        SceneObject? found;
        if (place.scope.Length == 0) found = activeOnly ? SceneObject.FindGlobalActive(place.objectName) : SceneObject.FindGlobal(place.objectName);
        else
        {
            var scope = activeOnly ? SceneObject.FindGlobalActive(place.scope) : SceneObject.FindGlobal(place.scope);
            var t = scope == null ? null : activeOnly ? scope.transform.FindDeepActive(place.objectName) : scope.transform.FindDeep(place.objectName);
            found = t?.sceneObject;
        }
        return found != null && (!activeOnly || found.activeInHierarchy) ? found : null;
    }

    /// <summary>A child of <paramref name="within"/> with that name (active only), or none.</summary>
    public static SceneObject? findIn(SceneObject? within, string objectName) =>
        within?.transform.FindDeepActive(objectName)?.sceneObject;
}
