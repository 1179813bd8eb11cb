using Pebblewick.Platform;
using Wuzu.Currencies;
using Wuzu.Dialogue;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Overlay;
using Wuzu.Room;
using Wuzu.Save;

namespace Wuzu.Expansion;

/// <summary>An answer that sells a wallpaper: it goes into the bag first, and is paid only once it is there.</summary>
public sealed class BuyWallpaperStrategy : DialogueStrategyBase
{
    /// <summary>The wallpaper's item ID.</summary>
    public int _wallpaperId = -1;
    public DialogueText? _insufficientSentence;
    public DialogueText? _notEnoughSpaceSentence;

    [System.Text.Json.Serialization.JsonIgnore]
    public WallpaperReference? wallpaperReference => ItemCatalogue.getItem(_wallpaperId) as WallpaperReference;

    public override void onAnswer(ref DialogueText? nextSentence)
    {
        var bank = CurrencyManager.instance;
        var bag = InventoryManager.instance;
        var wallpaperReference = this.wallpaperReference;
        if (wallpaperReference == null || bank == null || bag == null)
        {
            ErrorReport.errorOnce("buy-wallpaper:" + name, $"Answer '{name}' sells no wallpaper; nothing is taken.");
            return;
        }
        int price = wallpaperReference.coinPrice;
        if (bank.coins < price)
        {
            nextSentence = _insufficientSentence;
            return;
        }
        if (!bag.canAddItem(wallpaperReference.ID, 1))
        {
            nextSentence = _notEnoughSpaceSentence;
            return;
        }
        var item = wallpaperReference;
        bool paid = PlayerAct.run(() => bag.tryAddItem(item, 1).added && bank.modifyCoinBy(-price));
        if (!paid) nextSentence = bank.coins < price ? _insufficientSentence : _notEnoughSpaceSentence;
    }
}

/// <summary>
/// The answer that buys the next room in a conversation: the same guarded sale as the carpenter's, at the flat
/// conversation price. A room being built or no room left leads to the queued line; short coins to the short line.
/// </summary>
public sealed class ExpandRoomStrategy : DialogueStrategyBase
{
    /// <summary>
    /// The question this sale follows (its price and queued line), by name: the question leads to this answer, so a
    /// direct reference would be a loop.
    /// </summary>
    public string _roomChoiceStart = "";
    public DialogueText? _insufficientSentence;

    [System.Text.Json.Serialization.JsonIgnore]
    public RoomChoiceStrategy? roomChoiceStart => string.IsNullOrEmpty(_roomChoiceStart) ? null : Wuzu.Boot.DataAssets.Load<RoomChoiceStrategy>(_roomChoiceStart);

    public override void onAnswer(ref DialogueText? nextSentence)
    {
        var house = RoomManager.instance;
        var start = roomChoiceStart;
        int price = start?.baseExpansionCost ?? RoomChoiceStrategy.BASE_EXPANSION_COST;
        if (house == null)
        {
            ErrorReport.errorOnce("expand-room:" + name, $"Answer '{name}' sells a room, but there is no house; nothing is taken.");
            return;
        }
        switch (house.tryBuyRoom(price))
        {
            case RoomPurchase.NO_COINS:
                nextSentence = _insufficientSentence;
                break;
            case RoomPurchase.BUILDING:
            case RoomPurchase.FULL:
                nextSentence = start?._roomQueuedChoices ?? nextSentence;
                break;
        }
    }
}

/// <summary>
/// The question before a room sale: while a room is being built it leads to the queued line; otherwise to the
/// choices, whose first answer (the purchase) shows the price, or is switched off once every room is open.
/// </summary>
public sealed class RoomChoiceStrategy : DialogueStrategyBase
{
    public const int BASE_EXPANSION_COST = 600;

    public DialogueText? _defaultChoices;
    public DialogueText? _roomQueuedChoices;
    public int baseExpansionCost = BASE_EXPANSION_COST;

    public override void onAnswer(ref DialogueText? nextSentence)
    {
        var house = RoomManager.instance;
        if (house != null && house.isUnderConstruction)
        {
            nextSentence = _roomQueuedChoices;
            return;
        }
        nextSentence = _defaultChoices;
        if (_defaultChoices == null || _defaultChoices.choices.Length == 0) return;
        var buy = _defaultChoices.choices[0];
        bool open = house != null && house.hasLockedRoom();
        buy.isActive = open;
        buy.itemPrice = open ? baseExpansionCost : 0;
        if (!open) buy.itemSprite = default;
    }
}

/// <summary>A floor's answer to the wallpaper question: behind a short fade, the wallpaper goes up on that floor.</summary>
public sealed class ChangeWallpaperStrat : DialogueStrategyBase
{
    public const float FADE = 0.15f;

    /// <summary>Set by the question each time it is asked.</summary>
    public int currentWallpaperId = -1;
    /// <summary>0 the ground floor, 1 the upper floor.</summary>
    public int _floor;

    public override void onAnswer(ref DialogueText? nextSentence)
    {
        int id = currentWallpaperId, floor = _floor;
        FadeInOut.FADE_DURATION = FADE;
        // Queued behind a fade that is still running (the conversation's own), so the change is never dropped.
        GlobalCanvas.instance.fadeInOut.queueFadeInOut(() => RoomManager.instance?.currentRoom?.applyWallpaper(id, floor), 255, true);
    }
}
