using Pebblewick.Platform;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Save;

namespace Wuzu.Mail;

/// <summary>
/// The one place the mailbox screens reach the mail rules: answering, claiming, deleting, the send button's test
/// and a mail's texts. The screens never touch the bag, the currencies or the mailbox's list themselves.
/// </summary>
public static class MailboxCalls
{
    public const string REQUEST_LABEL_KEY = "MAIL_UI_REQUEST_ITEM_LABEL";
    public const string REQUEST_COLOR = "#FF562B";
    public const string GIFT_COLOR = "#03C04AFF";

    /// <summary>Whether the request of <paramref name="mail"/> can be paid now (a worn single item cannot).</summary>
    public static bool canSend(MailData mail)
    {
        if (mail.isClaimOnly) return false;
        switch (mail.requestItemID)
        {
            case MailItemIDs.GEMS: return ((CurrencyManager?)CurrencyManager.instance)?.gems >= mail.requestItemCount;
            case MailItemIDs.COINS: return ((CurrencyManager?)CurrencyManager.instance)?.coins >= mail.requestItemCount;
        }
        var bag = (InventoryManager?)InventoryManager.instance;
        if (bag == null || mail.requestItemID < 0 || ItemCatalogue.getItem(mail.requestItemID) == null) return false;
        return bag.getUnwornItemCount(mail.requestItemID) >= mail.requestItemCount && mail.requestItemCount > 0;
    }

    /// <summary>
    /// Answers the request: pays, grants the rewards (what does not fit comes back as a claim-only mail), raises
    /// the sender's relationship and removes the mail. Returns what was received, or null when nothing was done.
    /// </summary>
    public static List<Vector2Int>? send(MailData mail)
    {
        var manager = (MailManager?)MailManager.instance;
        if (manager == null || !canSend(mail)) return null;
        var received = new List<Vector2Int>();
        var leftOvers = new List<Vector2Int>();
        bool done = PlayerAct.run(() =>
        {
            if (!pay(mail)) return false;
            grant(mail, received, leftOvers, false);
            finish(manager, mail, leftOvers);
            if (received.Count > 0) manager.setCompletion(mail.mailID);
            Wuzu.Missions.DailyMissionController.raise(Wuzu.Missions.DailyMissionType.SENDIN_PRODUCT_N_TIMES);
            return true;
        });
        return done ? received : null;
    }

    /// <summary>Claims a gift or a settled mail's rewards. Returns what was received, or null when nothing was done.</summary>
    public static List<Vector2Int>? claim(MailData mail)
    {
        var manager = (MailManager?)MailManager.instance;
        if (manager == null || !mail.isClaimOnly) return null;
        var received = new List<Vector2Int>();
        var leftOvers = new List<Vector2Int>();
        bool done = PlayerAct.run(() =>
        {
            grant(mail, received, leftOvers, true);
            finish(manager, mail, leftOvers);
            return true;
        });
        if (done) Wuzu.Analytics.EventsManager.instance?.LogCustomEvent("Send_mail");
        return done ? received : null;
    }

    private static bool pay(MailData mail)
    {
        var money = (CurrencyManager?)CurrencyManager.instance;
        switch (mail.requestItemID)
        {
            case MailItemIDs.GEMS: return money != null && money.modifyGemBy(-mail.requestItemCount);
            case MailItemIDs.COINS: return money != null && money.modifyCoinBy(-mail.requestItemCount);
        }
        return ((InventoryManager?)InventoryManager.instance)?.tryTakeItems(mail.requestItemID, mail.requestItemCount) == true;
    }

    private static void grant(MailData mail, List<Vector2Int> received, List<Vector2Int> leftOvers, bool tellFull)
    {
        var money = (CurrencyManager?)CurrencyManager.instance;
        var bag = (InventoryManager?)InventoryManager.instance;
        foreach (var r in mail.rewards)
        {
            if (MailItemIDs.isCoins(r.x)) { money?.modifyCoinBy(r.y); received.Add(r); }
            else if (r.x == MailItemIDs.GEMS) { money?.modifyGemBy(r.y); received.Add(r); }
            else if (r.x >= 0 && bag != null && bag.tryAddItem(r.x, r.y).added) received.Add(r);
            else if (r.x >= 0) leftOvers.Add(r);
        }
        if (tellFull && leftOvers.Count > 0 && Overlay.GlobalCanvas.exists)
            Overlay.GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate("InventoryIsFull"));
    }

    private static void finish(MailManager manager, MailData mail, List<Vector2Int> leftOvers)
    {
        if (leftOvers.Count > 0) manager.createLeftoverMail(mail, leftOvers);
        var friends = (FriendsManager?)FriendsManager.instance;
        if (friends != null)
        {
            friends.greetFriend(mail.senderID);
            friends.progressRelationship(mail.senderID, 1);
        }
        manager.deleteMail(mail);
        manager.saveMails();
    }

    /// <summary>The translated name of what a mail asks (empty for the special ids below -2).</summary>
    public static string requestName(int id)
    {
        if (id == MailItemIDs.GEMS) return Localization.Translate("Crystal");
        if (id == MailItemIDs.COINS) return Localization.Translate("Sweet Potato");
        if (id < MailItemIDs.INGREDIENT_COINS) return "";
        var item = ItemCatalogue.getItem(id);
        return item == null ? "" : Localization.Translate(item.itemName);
    }

    /// <summary>The mail's text with its request, reason and gift filled in.</summary>
    public static string message(MailData mail)
    {
        var text = Localization.Translate(mail.message)
            .Replace("{request}", $"<color={REQUEST_COLOR}>{requestName(mail.requestItemID)}</color>");
        if (!string.IsNullOrEmpty(mail.reason)) text = text.Replace("{reason}", Localization.Translate(mail.reason));
        if (mail.mailType is MailType.SPECIAL or MailType.GIFT && mail.rewards.Count > 0 && mail.rewards[0].x > 0)
        {
            var gift = ItemCatalogue.getItem(mail.rewards[0].x);
            if (gift != null) text = text.Replace("{gift}", $"<color={GIFT_COLOR}>{Localization.Translate(gift.itemName)}</color>");
        }
        return text;
    }

    public static string requestLabel(MailData mail) =>
        string.Format(Localization.Translate(REQUEST_LABEL_KEY), requestName(mail.requestItemID), mail.requestItemCount);

    public static string senderName(int senderID)
    {
        var friend = ((FriendsManager?)FriendsManager.instance)?.getFriend(senderID);
        return friend == null ? "" : Localization.Translate(friend.friendName);
    }
}
