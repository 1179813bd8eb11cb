using Pebblewick.Platform;
using Wuzu.Items;

namespace Wuzu.Mail;

/// <summary>The words of a mail as the mail screen shows them.</summary>
public static class MailText
{
    public const string REQUEST_COLOR = "<color=#FF562B>";
    public const string GIFT_COLOR = "<color=#03C04AFF>";
    public const string END_COLOR = "</color>";
    public const string REQUEST_LABEL_KEY = "MAIL_UI_REQUEST_ITEM_LABEL";
    public const string TIME_LEFT_KEY = "MAIL_UI_TIME_LEFT";
    /// <summary>The time left shown when more than this many days remain (and for mails that never expire).</summary>
    public const int NO_TIME_LEFT_DAYS = 365;

    /// <summary>"Crystal" for gems, "Sweet Potato" for coins, nothing for the other special ids, else the item's name.</summary>
    public static string requestName(MailData mail) => requestName(mail.requestItemID);

    public static string requestName(int id)
    {
        if (id == MailItemIDs.GEMS) return Localization.Translate("Crystal");
        if (id == MailItemIDs.COINS) return Localization.Translate("Sweet Potato");
        if (id < MailItemIDs.GEMS) return "";
        return itemName(id);
    }

    /// <summary>An item's translated name; an unknown item shows its number, so the mail still reads.</summary>
    public static string itemName(int id)
    {
        var item = ItemCatalogue.getItem(id);
        return item == null ? $"#{id}" : Localization.Translate(item.itemName);
    }

    /// <summary>The gift named in a special or gift mail's text: its first reward when that is an item.</summary>
    public static string? giftName(MailData mail) =>
        mail.mailType is MailType.SPECIAL or MailType.GIFT && mail.rewards.Count > 0 && mail.rewards[0].x > 0
            ? itemName(mail.rewards[0].x)
            : null;

    /// <summary>The message with the request, the reason and the gift put in.</summary>
    public static string message(MailData mail)
    {
        string text = Localization.Translate(mail.message);
        text = text.Replace("{request}", REQUEST_COLOR + requestName(mail) + END_COLOR, StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(mail.reason))
            text = text.Replace("{reason}", Localization.Translate(mail.reason), StringComparison.Ordinal);
        if (giftName(mail) is { } gift)
            text = text.Replace("{gift}", GIFT_COLOR + gift + END_COLOR, StringComparison.Ordinal);
        return text;
    }

    /// <summary>"{request name} x{count}" in the current language.</summary>
    public static string requestLabel(MailData mail) =>
        format(Localization.Translate(REQUEST_LABEL_KEY), requestName(mail), mail.requestItemCount);

    /// <summary>
    /// The time left: "-" for more than 365 days (never expires), otherwise days, hours and minutes, never below 0.
    /// </summary>
    public static string timeLeft(MailData mail, long nowTicks)
    {
        if (mail.neverExpires) return "-";
        var left = TimeSpan.FromTicks(Math.Max(0, mail.dueTime - nowTicks));
        if (left.TotalDays > NO_TIME_LEFT_DAYS) return "-";
        return format(Localization.Translate(TIME_LEFT_KEY), left.Days, left.Hours, left.Minutes);
    }

    public static string timeLeft(MailData mail) => timeLeft(mail, Time.nowTicks);

    // A translation with a stray brace must not stop the mail from showing.
    private static string format(string pattern, params object[] args)
    {
        try { return string.Format(pattern, args); }
        catch (FormatException)
        {
            ErrorReport.errorOnce("mail-format:" + pattern, $"The mail text \"{pattern}\" cannot be filled in.");
            return pattern;
        }
    }
}
