using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Missions;
using Wuzu.Overlay;
using Wuzu.Save;

namespace Wuzu.Mail;

/// <summary>What answering or claiming a mail did, for the screen that shows it.</summary>
public sealed class MailOutcome
{
    /// <summary>False when nothing happened (the mail could not be answered, or was answered already).</summary>
    public bool done;
    /// <summary>Why it was refused, for the report; empty when done.</summary>
    public string refusal = "";
    /// <summary>What the player received, in reward order (the reward screen merges the coins, see <see cref="MailRewards.forRewardScreen"/>).</summary>
    public List<Vector2Int> received = new();
    /// <summary>What did not fit the bag and came back as a claim-only mail.</summary>
    public List<Vector2Int> leftOvers = new();

    internal static MailOutcome refused(string why)
    {
        ErrorReport.error(why);
        return new MailOutcome { refusal = why };
    }
}

/// <summary>The reward screen's entries: the received ones in order, every coin entry merged into one shown last.</summary>
public static class MailRewards
{
    public static List<Vector2Int> forRewardScreen(IEnumerable<Vector2Int> received)
    {
        var list = new List<Vector2Int>();
        long coins = 0;
        bool anyCoins = false;
        foreach (var r in received)
        {
            if (MailItemIDs.isCoins(r.x)) { coins += r.y; anyCoins = true; }
            else list.Add(r);
        }
        if (anyCoins) list.Add(new Vector2Int(MailItemIDs.COINS, (int)Math.Min(coins, int.MaxValue)));
        return list;
    }

    // Grants coins, gems or an item; false when the bag has no room (or the item is unknown).
    internal static bool grant(Vector2Int reward)
    {
        if (reward.y <= 0) return true;
        if (MailItemIDs.isCoins(reward.x)) return CurrencyManager.instance?.modifyCoinBy(reward.y) == true;
        if (reward.x == MailItemIDs.GEMS) return CurrencyManager.instance?.modifyGemBy(reward.y) == true;
        if (reward.x < 0) return true;
        if (ItemCatalogue.getItem(reward.x) == null)
        {
            ErrorReport.errorOnce($"mail-reward-item:{reward.x}", $"A mail's reward names item {reward.x}, which the catalogue does not have; it stays in the mailbox.");
            return false;
        }
        return InventoryManager.instance?.tryAddItem(reward.x, reward.y).added == true;
    }

    // Meets the sender first, so a friend not met yet also counts the answer.
    internal static void raiseRelationship(int senderID)
    {
        var friends = FriendsManager.instance;
        if (friends == null || friends.getFriend(senderID) == null) return;
        friends.greetFriend(senderID);
        friends.progressRelationship(senderID, 1);
    }

    internal static void showBagFull()
    {
        try { GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate("InventoryIsFull")); }
        catch (Exception e) { Log.Info($"The bag-full message could not show: {e.Message}"); }
    }
}

/// <summary>Answering a request: whether it can be answered now, and the answer itself.</summary>
public static class MailCheckSendAvailability
{
    /// <summary>
    /// The send button's test: enough gems or coins, or enough of the item in the bag, where a single one held
    /// must not be worn. A mail naming an unknown sender or item cannot be answered.
    /// </summary>
    public static bool isAvailable(MailData? mail) => mail != null && whyNot(mail) == null;

    /// <summary>Why the mail cannot be answered now, or null when it can.</summary>
    public static string? whyNot(MailData mail)
    {
        if (mail.isClaimOnly) return "the mail asks for nothing to be sent";
        if (mail.requestItemCount <= 0 || mail.requestItemCount == int.MaxValue) return $"it asks for {mail.requestItemCount}, which cannot be sent";
        if (FriendsManager.instance?.getFriend(mail.senderID) == null) return $"its sender {mail.senderID} is not a friend of the roster";
        foreach (var r in mail.rewards)
            if (r.x >= 0 && ItemCatalogue.getItem(r.x) == null) return $"its reward names item {r.x}, which the catalogue does not have";
        int id = mail.requestItemID, count = mail.requestItemCount;
        var bank = CurrencyManager.instance;
        if (id == MailItemIDs.GEMS) return bank != null && bank.gems >= count ? null : "too few gems";
        if (id == MailItemIDs.COINS) return bank != null && bank.coins >= count ? null : "too few coins";
        if (ItemCatalogue.getItem(id) == null) return $"it asks for item {id}, which the catalogue does not have";
        var bag = InventoryManager.instance;
        if (bag == null) return "there is no bag";
        int held = bag.getItemCount(id);
        if (held < count) return $"the bag holds {held} of item {id}, not {count}";
        if (held == 1 && bag.getUnwornItemCount(id) == 0) return $"the only item {id} is worn";
        return null;
    }

    /// <summary>
    /// Answers the request: pays, grants the rewards (what does not fit comes back as a claim-only mail), meets
    /// the sender and raises the relationship, and takes the mail out of the mailbox. Refused, with nothing taken
    /// or granted, when the mail cannot be answered now or was answered already.
    /// </summary>
    public static MailOutcome sendMail(MailData mail)
    {
        var box = MailManager.instance;
        if (box == null || !box.mails.Contains(mail)) return new MailOutcome { refusal = "the mail is no longer in the mailbox" };
        // Checked again just before paying: the screen's last look may be a frame old.
        string? why = whyNot(mail);
        if (why != null)
        {
            int held = mail.requestItemID >= 0 ? InventoryManager.instance?.getItemCount(mail.requestItemID) ?? 0 : mail.requestItemCount;
            if (held < mail.requestItemCount) ErrorEvents.report(ErrorEvents.nullRequestItem(mail.requestItemCount - held));
            return MailOutcome.refused($"Mail {mail.mailID} from friend {mail.senderID} was not answered: {why}.");
        }

        var outcome = new MailOutcome();
        bool done = PlayerAct.run(() =>
        {
            if (!pay(mail)) return false;
            foreach (var r in mail.rewards)
            {
                if (r.x == MailItemIDs.NO_ITEM) continue;
                if (MailRewards.grant(r)) outcome.received.Add(r);
                else outcome.leftOvers.Add(r);
            }
            if (outcome.leftOvers.Count > 0) box.createLeftoverMail(mail, outcome.leftOvers);
            // A request answered with a full bag is recorded when its left-over mail is claimed.
            if (outcome.received.Count > 0) box.setCompletion(mail.mailID);
            box.deleteMail(mail);
            box.saveMails();
            return true;
        });
        if (!done) return MailOutcome.refused($"Mail {mail.mailID} from friend {mail.senderID} was not answered: the payment could not be made.");
        if (outcome.leftOvers.Count > 0) MailRewards.showBagFull();
        outcome.done = true;
        MailRewards.raiseRelationship(mail.senderID);
        DailyMissionController.raise(DailyMissionType.SENDIN_PRODUCT_N_TIMES);
        return outcome;
    }

    // Takes what is asked. Items: the unworn stacks first in bag order, then a worn one, taken off Wuzu first.
    private static bool pay(MailData mail)
    {
        int id = mail.requestItemID, count = mail.requestItemCount;
        var bank = CurrencyManager.instance;
        if (id == MailItemIDs.GEMS) return bank != null && bank.modifyGemBy(-count);
        if (id == MailItemIDs.COINS) return bank != null && bank.modifyCoinBy(-count);
        var bag = InventoryManager.instance;
        if (bag == null) return false;
        int unworn = Math.Min(bag.getUnwornItemCount(id), count);
        int rest = count - unworn;
        if (rest > 0 && !takeOffWorn(id, rest))
        {
            ErrorEvents.report(ErrorEvents.nullRequestItem(rest));
            return false;
        }
        if (bag.tryTakeItems(id, count)) return true;
        ErrorEvents.report(ErrorEvents.nullRequestItem(count - bag.getUnwornItemCount(id)));
        return false;
    }

    private static bool takeOffWorn(int id, int needed)
    {
        var wuzu = WuzuData.instance;
        if (wuzu == null) return false;
        int freed = 0;
        foreach (var slot in new[] { wuzu.hatItemData, wuzu.faceItemData, wuzu.neckItemData })
        {
            if (freed >= needed) break;
            var worn = slot.Value;
            if (worn == null || worn.ID != id || worn.count <= 0) continue;
            slot.Value = null;
            freed += worn.count;
        }
        if (freed > 0) wuzu.saveEquipped();
        return freed >= needed;
    }
}

/// <summary>Claiming a mail that asks nothing, or whose request is settled.</summary>
public static class MailClaimOnly
{
    /// <summary>
    /// Grants the rewards (what does not fit comes back as a claim-only mail), meets the sender and raises the
    /// relationship, and takes the mail out of the mailbox. A left-over mail of a paid request records the
    /// request as answered now, so its follow-up still comes.
    /// </summary>
    public static MailOutcome claimMailReward(MailData mail)
    {
        var box = MailManager.instance;
        if (box == null || !box.mails.Contains(mail)) return new MailOutcome { refusal = "the mail is no longer in the mailbox" };
        if (!mail.isClaimOnly) return MailOutcome.refused($"Mail {mail.mailID} asks for something to be sent; it cannot only be claimed.");

        var outcome = new MailOutcome();
        long coins = 0, gems = 0;
        bool bagFull = false;
        bool done = PlayerAct.run(() =>
        {
            foreach (var r in mail.rewards)
            {
                if (r.x == MailItemIDs.NO_ITEM) continue;
                bool granted = MailRewards.grant(r);
                if (granted && MailItemIDs.isCoins(r.x)) coins += r.y;
                else if (granted && r.x == MailItemIDs.GEMS) gems += r.y;
                else if (granted) outcome.received.Add(r);
                else
                {
                    bagFull |= r.x >= 0;
                    outcome.leftOvers.Add(r);
                }
            }
            if (coins > 0) outcome.received.Add(new Vector2Int(MailItemIDs.COINS, (int)Math.Min(coins, int.MaxValue)));
            if (gems > 0) outcome.received.Add(new Vector2Int(MailItemIDs.GEMS, (int)Math.Min(gems, int.MaxValue)));
            if (outcome.leftOvers.Count > 0) box.createLeftoverMail(mail, outcome.leftOvers);
            else if (mail.mailStatus == MailStatus.COMPLETED && mail.requestItemID != MailItemIDs.NOTHING_ASKED && mail.mailID > 0)
                box.setCompletion(mail.mailID);
            box.deleteMail(mail);
            box.saveMails();
            return true;
        });
        if (!done) return MailOutcome.refused($"Mail {mail.mailID} could not be claimed: the rewards could not be saved.");
        if (bagFull) MailRewards.showBagFull();
        outcome.done = true;
        MailRewards.raiseRelationship(mail.senderID);
        EventsManager.instance?.LogCustomEvent(CustomEvents.SEND_MAIL);
        return outcome;
    }
}

/// <summary>Deleting mails from the mailbox list.</summary>
public static class MailDeletion
{
    public enum Decision
    {
        /// <summary>No mail was selected.</summary>
        NOTHING,
        /// <summary>A listed mail comes from a template: the warning pop-up asks first.</summary>
        WARN,
        DELETED,
    }

    /// <summary>
    /// The delete button: nothing when none is selected; the warning when any listed mail (selected or not)
    /// carries a template id; otherwise the selected mails are deleted.
    /// </summary>
    public static Decision checkAndShowWarningOrDelete(IReadOnlyList<MailData> listed, IReadOnlyList<MailData> selected)
    {
        if (selected.Count == 0) return Decision.NOTHING;
        foreach (var m in listed)
            if (m.mailID > 0) return Decision.WARN;
        deleteSelected(selected);
        return Decision.DELETED;
    }

    /// <summary>Deletes every selected mail at once (the warning's confirm); the delete sound when any went; saved.</summary>
    public static int deleteSelected(IReadOnlyList<MailData> selected)
    {
        var box = MailManager.instance;
        if (box == null) return 0;
        int deleted = 0;
        for (int i = selected.Count - 1; i >= 0; i--)
        {
            if (!box.mails.Contains(selected[i])) continue;
            box.deleteMail(selected[i]);
            deleted++;
        }
        if (deleted > 0) Sfx.play(SoundKeys.MailDelete);
        box.saveMails();
        return deleted;
    }

    /// <summary>Deletes one mail and saves.</summary>
    public static void deleteMail(MailData mail)
    {
        var box = MailManager.instance;
        if (box == null) return;
        box.deleteMail(mail);
        box.saveMails();
    }
}

/// <summary>The craft button of a request: the worktable on the asked item, when the house has one.</summary>
public static class MailToCrafting
{
    public const string NO_WORKTABLE = "작업대가 없습니다!";

    /// <summary>Whether the mail shows a craft button: it asks for an item made at the worktable.</summary>
    public static bool showsCraftButton(MailData mail) =>
        !mail.isClaimOnly && mail.requestItemID >= 0 && ItemCatalogue.getItem(mail.requestItemID) is CraftableItemReference;

    /// <summary>Whether the house has a worktable to craft at.</summary>
    public static bool hasWorktable() => Wuzu.Room.RoomManager.instance?.hasWorktable() == true;

    /// <summary>Opens the worktable on the asked item; without a worktable, says so. True when it opened.</summary>
    public static bool takeToCrafting(MailData mail)
    {
        if (!hasWorktable())
        {
            try { GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(NO_WORKTABLE)); }
            catch (Exception e) { Log.Info($"The no-worktable message could not show: {e.Message}"); }
            return false;
        }
        Wuzu.Crafting.WorktablePopupCanvas.raiseToggle(mail.requestItemID);
        return true;
    }
}
