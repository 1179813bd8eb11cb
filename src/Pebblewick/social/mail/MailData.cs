using System.Text.Json.Serialization;
using Wuzu.Items;

namespace Wuzu.Mail;

/// <summary>Where a mail stands; the numbers are written in "mailSave".</summary>
public enum MailStatus
{
    /// <summary>The request is settled; only the rewards remain to be claimed.</summary>
    COMPLETED = 0,
    READ = 1,
    /// <summary>Never shown in the mailbox list.</summary>
    BRANDNEW = 2,
    /// <summary>Shown in the list, not opened.</summary>
    UNREAD = 3,
}

public enum MailType
{
    REQUEST = 0,
    /// <summary>Golden envelope; its text may name the gift.</summary>
    SPECIAL = 1,
    GIFT = 2,
    SEASONAL = 3,
}

/// <summary>The special item ids a mail's request or rewards may hold besides catalogue items.</summary>
public static class MailItemIDs
{
    public const int COINS = -1;
    public const int GEMS = -2;
    /// <summary>Coins worth an ingredient's price; granted as coins.</summary>
    public const int INGREDIENT_COINS = -3;
    /// <summary>Nothing is asked: a gift.</summary>
    public const int NOTHING_ASKED = -900;
    /// <summary>No item could be chosen: the mail is not made.</summary>
    public const int NO_ITEM = ItemCatalogue.NO_ITEM;
    /// <summary>A quantity replaced at generation by an ingredient price.</summary>
    public const int PRICE_MARKER = -75;

    public static bool isCoins(int id) => id is COINS or INGREDIENT_COINS;
    public static bool isCurrency(int id) => id is COINS or GEMS or INGREDIENT_COINS;
}

/// <summary>One mail in the mailbox; saved with these field names.</summary>
public sealed class MailData
{
    /// <summary>The never-expiring due time: the ticks of the largest date.</summary>
    public static readonly long NEVER = DateTime.MaxValue.Ticks;

    public int mailID;
    public string message = "";
    public string reason = "";
    public MailType mailType;
    public int portraitColorIndex;
    public int senderID;
    public long dueTime = NEVER;
    public MailStatus mailStatus = MailStatus.BRANDNEW;
    public int requestItemID = MailItemIDs.NOTHING_ASKED;
    public int requestItemCount;
    public List<Vector2Int> rewards = new();
    public int patternIndex;
    public int envelopeIndex;

    /// <summary>True when the mail asks for nothing or its request is already settled: it can only be claimed.</summary>
    [JsonIgnore]
    public bool isClaimOnly => mailStatus == MailStatus.COMPLETED || requestItemID < MailItemIDs.GEMS;

    [JsonIgnore]
    public bool neverExpires => dueTime >= NEVER;

    public MailData clone()
    {
        var c = (MailData)MemberwiseClone();
        c.rewards = new List<Vector2Int>(rewards);
        return c;
    }
}

/// <summary>The content of "mailSave".</summary>
public sealed class MailingListWrapper
{
    public List<MailData> mails = new();
    public List<int> completedOneTimers = new();
}
