using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Save;
using Wuzu.Visitors;

namespace Wuzu.Dialogue;

/// <summary>
/// Builds the otter's camp for its price less what was given so far. The donations are kept as they are, so
/// given and paid always add up to the price.
/// </summary>
public sealed class MakeCampStrategy : DialogueStrategyBase
{
    public int _campPrice = 1500;
    public DialogueText? _insufficientCoin;

    /// <summary>What building costs now.</summary>
    public int priceNow => _campPrice - SecurePrefs.GetInt(KEYS.BUILD_CAMP_CUMULATIVE);

    public override void onAnswer(ref DialogueText? nextSentence)
    {
        var otter = NPCBase.find<Otter>();
        var bank = CurrencyManager.instance;
        if (otter == null || bank == null)
        {
            ErrorReport.error("The camp was asked for, but no otter or purse is in the scene; nothing was paid.");
            nextSentence = null;
            return;
        }
        // A camp already standing is never paid for twice.
        if (Otter.storedStep is Otter.ConstructionStep.BUILT or Otter.ConstructionStep.COMPLETED) return;
        int cost = priceNow;
        if (bank.coins < cost || !bank.modifyCoinBy(-cost))
        {
            nextSentence = _insufficientCoin;
            return;
        }
        otter.startConstruction();
    }
}

/// <summary>The otter's thank-you for the camp: item 10 into the bag, then the camp story ends.</summary>
public sealed class CampRewardStrategy : DialogueStrategyBase
{
    public const int REWARD_ID = 10;

    public DialogueText? _fullBag;

    public override void onAnswer(ref DialogueText? nextSentence)
    {
        var otter = NPCBase.find<Otter>();
        var bag = InventoryManager.instance;
        if (otter == null || bag == null)
        {
            ErrorReport.error("The camp reward was asked for, but no otter or bag is in the scene; nothing was given.");
            nextSentence = null;
            return;
        }
        // The reward goes with a standing camp only, once.
        if (Otter.storedStep != Otter.ConstructionStep.BUILT) return;
        if (!bag.tryAddItem(REWARD_ID, 1).added)
        {
            nextSentence = _fullBag;
            return;
        }
        otter.finishedCampConstruction();
    }
}

/// <summary>The hipster's gift (item 11252), flying out of the portrait; a full bag gets its own line.</summary>
public sealed class HipsterGiftStrategy : DialogueStrategyBase
{
    public const int GIFT_ID = 11252;
    public static readonly System.Numerics.Vector2 ICON_SIZE = new(90, 90);

    public DialogueText? _inventoryFullDialogue;

    public override void onAnswer(ref DialogueText? nextSentence)
    {
        var bag = InventoryManager.instance;
        var item = Wuzu.Items.ItemCatalogue.getItem(GIFT_ID);
        if (bag == null || item == null)
        {
            ErrorReport.error($"The hipster's gift {GIFT_ID} could not be given: {(bag == null ? "the bag is not running" : "the catalogue has no such item")}.");
            nextSentence = null;
            return;
        }
        if (bag.tryAddItem(item, 1).added)
        {
            var portrait = Pebblewick.Platform.SceneObject.FindGlobalActive(GrantCoinForAnswerStrategy.PORTRAIT)?.rectTransform;
            Wuzu.UI.ItemParticleManager.raiseItemAcquired(portrait, item.iconSprite.sprite, ICON_SIZE, true);
        }
        else nextSentence = _inventoryFullDialogue;
        // Either way the gift talk is over; the gift can come round again.
        NPCBase.find<Hipster>()?.grantedGift();
    }
}
