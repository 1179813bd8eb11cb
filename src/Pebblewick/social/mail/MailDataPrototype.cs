using Pebblewick.Platform;
using Wuzu.Friends;
using Wuzu.Items;

namespace Wuzu.Mail;

/// <summary>How a request or reward slot is rolled.</summary>
public enum REWARD_TYPE
{
    FURN_A = 0,
    FURN_B = 1,
    FURN_C = 2,
    ACC_A = 3,
    ACC_B = 4,
    ACC_C = 5,
    MAT_A = 6,
    MAT_B = 7,
    MAT_C = 8,
    SWEET_POTATO_A = 9,
    SWEET_POTATO_B = 10,
    SWEET_POTATO_C = 11,
    CRYSTAL = 12,
    INGRIDENT_PRICE = 13,
    SPECIFIC = 14,
    NOTHING = 15,
}

/// <summary>One request or reward slot of a template.</summary>
public sealed class MailItemSet
{
    public REWARD_TYPE rewardType;
    public int quantityMin = 1;
    public int quantityMax = 1;
    public int specificItemID;

    /// <summary>What this slot asks for: a craftable the player has the recipe of, a material, a currency or nothing.</summary>
    public int getRequestItemID() => rewardType switch
    {
        <= REWARD_TYPE.FURN_C => ItemCatalogue.getCraftableWithRecipeOfRariety(ItemType.FURNITURE, rarity),
        <= REWARD_TYPE.ACC_C => ItemCatalogue.getCraftableWithRecipeOfRariety(ItemType.WEARABLE, rarity),
        <= REWARD_TYPE.MAT_C => ItemCatalogue.getItemOfRariety(ItemType.MATERIAL, rarity),
        <= REWARD_TYPE.SWEET_POTATO_C => MailItemIDs.COINS,
        REWARD_TYPE.CRYSTAL => MailItemIDs.GEMS,
        REWARD_TYPE.INGRIDENT_PRICE => MailItemIDs.INGREDIENT_COINS,
        REWARD_TYPE.SPECIFIC => specificItemID,
        REWARD_TYPE.NOTHING => MailItemIDs.NOTHING_ASKED,
        _ => MailItemIDs.NO_ITEM,
    };

    /// <summary>What this slot gives: any item of its kind and rarity, a currency, or no item.</summary>
    public int getRewardableID() => rewardType switch
    {
        <= REWARD_TYPE.FURN_C => ItemCatalogue.getItemOfRariety(ItemType.FURNITURE, rarity),
        <= REWARD_TYPE.ACC_C => ItemCatalogue.getItemOfRariety(ItemType.WEARABLE, rarity),
        <= REWARD_TYPE.MAT_C => ItemCatalogue.getItemOfRariety(ItemType.MATERIAL, rarity),
        <= REWARD_TYPE.SWEET_POTATO_C => MailItemIDs.COINS,
        REWARD_TYPE.CRYSTAL => MailItemIDs.GEMS,
        REWARD_TYPE.INGRIDENT_PRICE => MailItemIDs.INGREDIENT_COINS,
        REWARD_TYPE.SPECIFIC => specificItemID,
        _ => MailItemIDs.NO_ITEM,
    };

    /// <summary>How many: fixed ranges for the rarity kinds, the authored range (at least 1) otherwise.</summary>
    public int getItemQuantity() => rewardType switch
    {
        <= REWARD_TYPE.ACC_C => 1,
        REWARD_TYPE.MAT_A => between(2, 5),
        REWARD_TYPE.MAT_B => between(1, 3),
        REWARD_TYPE.MAT_C => between(1, 2),
        REWARD_TYPE.SWEET_POTATO_A => between(3, 10),
        REWARD_TYPE.SWEET_POTATO_B => between(10, 20),
        REWARD_TYPE.SWEET_POTATO_C => between(20, 30),
        REWARD_TYPE.INGRIDENT_PRICE => MailItemIDs.PRICE_MARKER,
        _ => Math.Max(1, between(quantityMin, quantityMax)),
    };

    // Rarity 1 to 3 of the A, B and C kinds.
    private int rarity => rewardType <= REWARD_TYPE.MAT_C ? (int)rewardType % 3 + 1 : 0;

    // Inclusive at both ends (the platform's range leaves out its top).
    private static int between(int min, int max) => Rand.Range(min, Math.Max(min, max) + 1);
}

/// <summary>One weighted option of a template: what is asked and the reward slots.</summary>
public sealed class MailRequestAndReward
{
    public float weight = 1f;
    public MailItemSet requestSet = new();
    public List<MailItemSet> rewardSets = new();
}

/// <summary>A mail template (content).</summary>
public sealed class MailDataPrototype
{
    public int mailID;
    public string messageKey = "";
    /// <summary>Friend ids; a negative entry stands for a random friend with a mail portrait.</summary>
    public int[] possibleSenders = Array.Empty<int>();
    public MailType mailType;
    /// <summary>Negative: the mail never expires.</summary>
    public int targetDurationInMinutes = -1;
    public List<MailRequestAndReward> requestAndReward = new();
    public string[] reasons = Array.Empty<string>();

    /// <summary>
    /// A new mail from this template, its option picked by weight; none when the request cannot be chosen (no
    /// craftable of that rarity with an unlocked recipe) or no friend can send it.
    /// </summary>
    public MailData? generateMail(int patternIndex, int envelopeIndex, int portraitColorIndex)
    {
        var option = pickOption(Rand.value);
        if (option == null)
        {
            ErrorReport.errorOnce($"mail-no-option:{mailID}", $"Mail template {mailID} has no request option; no mail is made from it.");
            return null;
        }
        int sender = pickSender();
        if (sender < 0) return null;
        var mail = new MailData
        {
            patternIndex = patternIndex,
            envelopeIndex = envelopeIndex,
            portraitColorIndex = portraitColorIndex,
            mailStatus = MailStatus.BRANDNEW,
            mailID = mailID,
            message = messageKey,
            senderID = sender,
            reason = reasons.Length > 0 ? reasons[Rand.Range(0, reasons.Length)] : "",
            mailType = mailType,
            dueTime = targetDurationInMinutes < 0 ? MailData.NEVER : Time.nowTicks + TimeSpan.FromMinutes(targetDurationInMinutes).Ticks,
        };
        var request = option.requestSet ?? new MailItemSet { rewardType = REWARD_TYPE.NOTHING };
        mail.requestItemID = request.getRequestItemID();
        if (mail.requestItemID == MailItemIDs.NO_ITEM) return null;
        mail.requestItemCount = request.getItemQuantity();
        foreach (var slot in option.rewardSets)
        {
            if (slot == null) continue;
            int quantity = slot.getItemQuantity();
            if (quantity == MailItemIDs.PRICE_MARKER) quantity = ingredientPrice(request);
            mail.rewards.Add(new Vector2Int(slot.getRewardableID(), quantity));
        }
        return mail;
    }

    /// <summary>
    /// The option at <paramref name="r"/> (0 to 1) of the summed weights; the last one when rounding leaves none.
    /// </summary>
    public MailRequestAndReward? pickOption(float r)
    {
        if (requestAndReward.Count == 0) return null;
        float total = 0f;
        foreach (var o in requestAndReward) total += Math.Max(0f, o?.weight ?? 0f);
        float left = r * total;
        foreach (var o in requestAndReward)
        {
            if (o == null) continue;
            float w = Math.Max(0f, o.weight);
            if (w >= left) return o;
            left -= w;
        }
        return requestAndReward.LastOrDefault(o => o != null);
    }

    private int pickSender()
    {
        int sender = possibleSenders.Length > 0 ? possibleSenders[Rand.Range(0, possibleSenders.Length)] : -1;
        if (sender >= 0) return sender;
        var friend = FriendsManager.instance?.getRandomMailSender();
        if (friend == null)
        {
            ErrorReport.errorOnce("mail-no-sender", "No friend has a mail portrait, so no friend can send a mail.");
            return -1;
        }
        return friend.id;
    }

    /// <summary>
    /// Coins worth half of three quarters of what the request slot is worth, rolled once more on the reward side.
    /// A side with no price of its own (a currency, nothing) counts as 0 and is reported.
    /// </summary>
    internal int ingredientPrice(MailItemSet request)
    {
        int q = request.getItemQuantity();
        int id = request.getRewardableID();
        var item = id >= 0 ? ItemCatalogue.getItem(id) : null;
        if (item == null || q < 0)
        {
            ErrorReport.errorOnce($"mail-price:{mailID}:{request.rewardType}",
                $"Mail template {mailID} prices its reward by a {request.rewardType} request, which has no coin price; the reward is 0 coins.");
            return 0;
        }
        return (int)Math.Round(q * item.coinPrice * 0.5 * 0.75, MidpointRounding.AwayFromZero);
    }
}
