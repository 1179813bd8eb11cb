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

    public int getRequestItemID() => throw new NotImplementedException();
    public int getRewardableID() => throw new NotImplementedException();
    public int getItemQuantity() => throw new NotImplementedException();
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

    public MailData? generateMail(int patternIndex, int envelopeIndex, int portraitColorIndex) =>
        throw new NotImplementedException();
}
