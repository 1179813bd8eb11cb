/*
 * Drives mails through the two ways of finishing them, sending what they ask for and claiming what
 * they hold, and checks the bag, bank, mailbox, friendship and saved file after each. A send takes
 * the requested item or currency, grants the rewards and removes the mail; rewards that find no
 * room come back as a completed mail that can only be claimed. Refused sends must leave everything
 * as it was. Further tests cover which buttons a mail shows, the crafting shortcut and deletion.
 * Most tests make their mail with addMail and stock the bag or bank themselves.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Analytics;
using Wuzu.Character;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Mail;
using Wuzu.Missions;

namespace Pebblewick.Tests.Mail;

using Services = Pebblewick.Platform.Services;

/// <summary>Answering requests, claiming mails, the left-over mail, completion and deletion.</summary>
public sealed class MailAnswerTests : MailFixture
{
    private const int HAT = 15001;

    // Two stacks of 2 of one item, side by side, as a bag can hold after a partial take.
    private (ItemData first, ItemData second) twoStacksOfTwo()
    {
        Assert.True(bag.tryAddItem(PEBBLE, 2).added);
        var first = bag.getItemDataOrNull(PEBBLE)!;
        // Reading inventoryItems merges stacks, so the empty slot is looked up before the second
        // stack exists. The slot is then filled by hand, because a normal add could top up the
        // first stack instead.
        var second = bag.inventoryItems.First(s => s.isEmpty());
        second.itemReference = ItemCatalogue.getItem(PEBBLE);
        second.ID = PEBBLE;
        second.count = 2;
        return (first, second);
    }

    [Fact]
    public void a_three_unit_request_from_stacks_of_two_and_two_empties_the_first_and_leaves_one()
    {
        // The returned objects are the bag's own slots, so the counts checked later show how the
        // send drew from them: 2 and 2 become 0 and 1.
        var (first, second) = twoStacksOfTwo();
        var mail = addMail(PEBBLE, 3, (MailItemIDs.COINS, 20));
        int coins = bank.coins;
        var outcome = MailCheckSendAvailability.sendMail(mail);
        Assert.True(outcome.done);
        Assert.Equal(0, first.count);
        Assert.Equal(1, second.count);
        Assert.Equal(1, bag.getItemCount(PEBBLE));
        Assert.Equal(coins + 20, bank.coins);
        Assert.Equal(0, box.mailCount);
    }

    /// <summary>
    /// The columns are hats held, hats asked for, whether one of them is worn, and whether the mail
    /// can be answered.
    /// </summary>
    [Theory]
    [InlineData(1, 3, false, false)]   // too few
    [InlineData(3, 3, false, true)]
    [InlineData(1, 1, true, false)]    // the only one is worn
    [InlineData(2, 1, true, true)]
    [InlineData(2, 2, true, true)]     // two held, one worn: both may go (the worn one comes off first)
    public void the_send_button_follows_what_the_bag_holds(int held, int asked, bool wearOne, bool available)
    {
        for (int i = 0; i < held; i++) Assert.True(bag.tryAddItem(HAT, 1).added);
        // What is worn is the bag's slot object itself, not a separate item, so taking that hat
        // from the bag also affects what the character wears.
        if (wearOne) WuzuData.instance.hatItemData.Value = bag.getItemDataOrNull(HAT);
        var mail = addMail(HAT, asked, (MailItemIDs.COINS, 5));
        Assert.Equal(available, MailCheckSendAvailability.isAvailable(mail));

        // The send is tried even when the button would be off, so the availability check and the
        // send itself must agree in each row.
        var outcome = MailCheckSendAvailability.sendMail(mail);
        Assert.Equal(available, outcome.done);
        Assert.Equal(available ? held - asked : held, bag.getItemCount(HAT));
        var worn = WuzuData.instance.hatItemData.Value;
        // Whatever is worn afterwards is a slot that still holds the hat.
        Assert.True(worn == null || (worn.ID == HAT && worn.count > 0));
        // With two held, one worn and one asked for, a hat is left over and the character must
        // still be wearing one. With two asked for none is left, and the check above allows
        // nothing to be worn.
        if (wearOne && available && held - asked >= 1) Assert.NotNull(worn);
    }

    [Fact]
    public void a_request_short_at_send_time_is_refused_with_nothing_taken_or_granted()
    {
        // One pebble against a request for three: after the only stack 2 units are still missing,
        // which is the count in the error checked at the end.
        Assert.True(bag.tryAddItem(PEBBLE, 1).added);
        var mail = addMail(PEBBLE, 3, (MailItemIDs.COINS, 50), (STOOL, 1));
        int coins = bank.coins;
        var outcome = MailCheckSendAvailability.sendMail(mail);
        Assert.False(outcome.done);
        Assert.Equal(coins, bank.coins);
        Assert.Equal(1, bag.getItemCount(PEBBLE));
        Assert.Equal(0, bag.getItemCount(STOOL));
        // The very same mail object stays in the box, so the player can answer it later once the
        // bag holds enough.
        Assert.Same(mail, Assert.Single(box.mails));
        Assert.Equal(-1, friends.getRelationship(FOX));
        Assert.True(hasError("Item data is null but request Count is 2"));
    }

    [Theory]
    [InlineData(MailItemIDs.COINS, 30, 29, false)]
    [InlineData(MailItemIDs.COINS, 30, 30, true)]
    [InlineData(MailItemIDs.GEMS, 3, 2, false)]
    [InlineData(MailItemIDs.GEMS, 3, 3, true)]
    public void a_currency_request_pays_exactly_what_is_asked(int currency, int asked, int held, bool available)
    {
        // Moving by the difference sets the balance exactly: with 100 coins and 30 wanted it moves
        // by -70. The other currency is brought to zero so that it can't pay for the request by
        // mistake.
        bank.modifyCoinBy(currency == MailItemIDs.COINS ? held - bank.coins : -bank.coins);
        bank.modifyGemBy(currency == MailItemIDs.GEMS ? held - bank.gems : -bank.gems);
        var mail = addMail(currency, asked, (PEBBLE, 2));
        Assert.Equal(available, MailCheckSendAvailability.sendMail(mail).done);
        Assert.Equal(available ? held - asked : held, currency == MailItemIDs.COINS ? bank.coins : bank.gems);
        Assert.Equal(available ? 2 : 0, bag.getItemCount(PEBBLE));
    }

    [Fact]
    public void answering_meets_the_sender_raises_the_relationship_and_counts_for_the_daily_mission()
    {
        var raised = new List<int>();
        // The handler is attached before the send, since it only hears events raised after that.
        DailyMissionController.OnDailyMission += raised.Add;
        bank.modifyCoinBy(100);
        var mail = addMail(MailItemIDs.COINS, 10, (PEBBLE, 1));
        Assert.Equal(-1, friends.getRelationship(FOX));   // a friend not met yet
        Assert.True(MailCheckSendAvailability.sendMail(mail).done);
        Assert.Equal(1, friends.getRelationship(FOX));
        Assert.Equal(new[] { (int)DailyMissionType.SENDIN_PRODUCT_N_TIMES }, raised);
        // The mail must be gone from the saved file too, otherwise a restart would bring it back
        // to be answered a second time.
        Assert.Empty(savedMails()!.mails);

        // The same mail tapped again does nothing.
        Assert.False(MailCheckSendAvailability.sendMail(mail).done);
        Assert.Equal(1, friends.getRelationship(FOX));
        Assert.Single(raised);
    }

    [Fact]
    public void a_full_bag_turns_the_reward_into_a_claim_only_mail_and_its_claim_records_the_request()
    {
        // A one-time request whose only reward is a stool.
        var once = template(70, REWARD_TYPE.SWEET_POTATO_A, REWARD_TYPE.FURN_A);
        // The box only treats mail 70 as one-time if its template is in the oneTimers list, and
        // that is what the completedOneTimers checks below rest on.
        box.useTemplates(new(), oneTimers: new() { once });
        bank.modifyCoinBy(100);
        var mail = addMail(70, MailItemIDs.COINS, 10, (STOOL, 1));
        // The bag is filled after the mail is made and before it is sent, so the stool has nowhere
        // to go.
        fillBag();

        // The send still counts as done, because the coins were paid; only the reward is
        // postponed.
        Assert.True(MailCheckSendAvailability.sendMail(mail).done);
        var left = Assert.Single(box.mails);
        Assert.NotSame(mail, left);
        Assert.Equal(MailStatus.COMPLETED, left.mailStatus);
        Assert.Equal(new[] { new Vector2Int(STOOL, 1) }, left.rewards);
        // The left-over mail keeps the template, sender and request of the first one, so that its
        // later claim can be recorded against mail 70.
        Assert.Equal((70, FOX, MailItemIDs.COINS), (left.mailID, left.senderID, left.requestItemID));
        Assert.True(left.neverExpires);
        Assert.Empty(box.completedOneTimers);                     // nothing recorded while nothing was received
        Assert.Equal(1, friends.getRelationship(FOX));
        Assert.False(MailCheckSendAvailability.isAvailable(left)); // it can only be claimed

        // Still full: the claim keeps the stool in a new claim-only mail and says so.
        var again = MailClaimOnly.claimMailReward(left);
        // Done is true even though nothing fitted: the claimed mail is replaced by another with
        // the same reward, so the box still holds exactly one.
        Assert.True(again.done);
        Assert.Equal(new[] { new Vector2Int(STOOL, 1) }, Assert.Single(box.mails).rewards);

        // Taking 30 units of 12001 out of the filled bag makes room for the stool, and this time
        // the claim delivers it.
        bag.tryTakeItems(12001, 30);
        var claimed = MailClaimOnly.claimMailReward(box.getMailAt(0));
        Assert.Equal(new[] { new Vector2Int(STOOL, 1) }, claimed.received);
        Assert.Equal(1, bag.getItemCount(STOOL));
        Assert.Equal(0, box.mailCount);
        Assert.Equal(new[] { 70 }, box.completedOneTimers);
        Assert.Equal(new[] { 70 }, savedMails()!.completedOneTimers);
        // Once recorded as completed, a one-time mail can't be added to the box again.
        Assert.False(box.addMailOfID(70));
        // The relationship stood at 1 after the send and reaches 3 after the two claims, while the
        // three calls together log two send events.
        Assert.Equal(3, friends.getRelationship(FOX));
        Assert.Equal(2, analytics.events.Count(e => e.name == CustomEvents.SEND_MAIL));
    }

    [Fact]
    public void the_dance_request_brings_its_follow_up_once_even_when_the_bag_was_full()
    {
        bank.modifyCoinBy(100);
        var dance = box.findTemplate(MailManager.DANCE_MAIL_ID)!;
        // The reward mixes coins, which always find a place in the bank, with a stool that needs a
        // bag slot. That makes the send deliver only part of it.
        var mail = addMail(MailManager.DANCE_MAIL_ID, MailItemIDs.COINS, 10, (STOOL, 1), (MailItemIDs.COINS, 5));
        fillBag();
        // The coins are received, the stool comes back: recorded now, and not again at the left-over's claim.
        Assert.True(MailCheckSendAvailability.sendMail(mail).done);
        Assert.Contains(box.mails, m => m.mailID == box.danceCompletionTemplate!.mailID);
        var left = box.mails.Single(m => m.mailStatus == MailStatus.COMPLETED && m.mailID == MailManager.DANCE_MAIL_ID);
        bag.tryTakeItems(12001, 30);
        Assert.True(MailClaimOnly.claimMailReward(left).done);
        // There must still be just one follow-up after the left-over is claimed, so the claim may
        // not run the completion a second time.
        Assert.Single(box.mails, m => m.mailID == box.danceCompletionTemplate!.mailID);
        Assert.NotNull(dance);
    }

    [Fact]
    public void a_claim_grants_coins_and_gems_as_one_entry_each_and_the_reward_screen_puts_coins_last()
    {
        // Plain coins and ingredient coins are separate rewards in the mail but land in the same
        // balance: 5 + 7 = 12. They come back as a single entry.
        var gift = addMail(MailItemIDs.NOTHING_ASKED, 1, (MailItemIDs.COINS, 5), (PEBBLE, 2), (MailItemIDs.INGREDIENT_COINS, 7), (MailItemIDs.GEMS, 3));
        int coins = bank.coins, gems = bank.gems;
        var outcome = MailClaimOnly.claimMailReward(gift);
        Assert.Equal(coins + 12, bank.coins);
        Assert.Equal(gems + 3, bank.gems);
        // Each entry is an item id and an amount, where -1 stands for coins and -2 for gems. The
        // reward screen gets the same entries with the coins moved behind the gems.
        Assert.Equal(new[] { new Vector2Int(PEBBLE, 2), new Vector2Int(-1, 12), new Vector2Int(-2, 3) }, outcome.received);
        Assert.Equal(new[] { new Vector2Int(PEBBLE, 2), new Vector2Int(-2, 3), new Vector2Int(-1, 12) }, MailRewards.forRewardScreen(outcome.received));
        Assert.Equal(1, friends.getRelationship(FOX));
        Assert.Single(analytics.events, e => e.name == CustomEvents.SEND_MAIL);
    }

    /// <summary>
    /// A mail is claim-only when it asks for nothing, asks for ingredient coins or is already
    /// completed, whatever its request then says. The craft button needs a request that can be made
    /// at the worktable.
    /// </summary>
    [Theory]
    [InlineData(MailStatus.UNREAD, MailItemIDs.GEMS, false, false)]
    [InlineData(MailStatus.UNREAD, MailItemIDs.COINS, false, false)]
    [InlineData(MailStatus.UNREAD, MailItemIDs.INGREDIENT_COINS, true, false)]
    [InlineData(MailStatus.UNREAD, MailItemIDs.NOTHING_ASKED, true, false)]
    [InlineData(MailStatus.COMPLETED, PEBBLE, true, false)]
    [InlineData(MailStatus.READ, STOOL, false, true)]     // a piece made at the worktable
    [InlineData(MailStatus.READ, PEBBLE, false, false)]
    public void the_buttons_a_mail_shows(MailStatus status, int request, bool claimOnly, bool craft)
    {
        var m = new MailData { mailStatus = status, requestItemID = request, requestItemCount = 1 };
        Assert.Equal(claimOnly, m.isClaimOnly);
        Assert.Equal(craft, MailToCrafting.showsCraftButton(m));
    }

    [Fact]
    public void the_craft_button_without_a_worktable_opens_nothing()
    {
        // Listening to the popup's event shows that the refusal happens before anything opens, not
        // just that the call returns false.
        var opened = new List<int>();
        Wuzu.Crafting.WorktablePopupCanvas.onToggleWorktablePopupCanvas += opened.Add;
        Assert.False(MailToCrafting.takeToCrafting(new MailData { requestItemID = STOOL, requestItemCount = 1 }));
        Assert.Empty(opened);
    }

    [Fact]
    public void a_left_over_mail_without_an_original_comes_from_a_random_friend()
    {
        // With no mail to copy from, the new one gets mail id 0 and a sender who must exist in the
        // friend list.
        box.createLeftoverMail(null, new() { new Vector2Int(67, 1) });
        var m = Assert.Single(box.mails);
        Assert.Equal((0, MailStatus.COMPLETED), (m.mailID, m.mailStatus));
        Assert.NotNull(friends.getFriend(m.senderID));
        Assert.True(m.isClaimOnly);
        Assert.True(MailClaimOnly.claimMailReward(m).done);
        Assert.Equal(1, bag.getItemCount(67));
    }

    [Fact]
    public void deleting_warns_for_template_mails_and_deletes_the_others_at_once_with_its_sound()
    {
        var audio = (RecordingAudioService)Services.audio;
        // The recorder keeps the names of sounds played, and the sound effects preference is
        // switched on so that the delete sound reaches it.
        PlainPrefsSfxOn();
        var plain = addMail(MailItemIDs.NOTHING_ASKED, 1, (MailItemIDs.COINS, 5));
        var other = addMail(MailItemIDs.NOTHING_ASKED, 1, (MailItemIDs.COINS, 5));
        // An empty selection does nothing, even though the box holds mails.
        Assert.Equal(MailDeletion.Decision.NOTHING, MailDeletion.checkAndShowWarningOrDelete(box.mails.ToList(), Array.Empty<MailData>()));
        Assert.Equal(MailDeletion.Decision.DELETED, MailDeletion.checkAndShowWarningOrDelete(box.mails.ToList(), new[] { plain, other }));
        Assert.Equal(0, box.mailCount);
        Assert.Empty(savedMails()!.mails);
        Assert.Single(audio.playedSounds, s => s == nameof(SoundKeys.MailDelete));

        var fromTemplate = addMail(12, MailItemIDs.NOTHING_ASKED, 1, (MailItemIDs.COINS, 5));
        var plainAgain = addMail(MailItemIDs.NOTHING_ASKED, 1, (MailItemIDs.COINS, 5));
        // The answer is a warning although only the plain mail is in the second list; the template
        // mail is in the first. Nothing is removed yet, and both mails stay until deleteSelected
        // is called.
        Assert.Equal(MailDeletion.Decision.WARN, MailDeletion.checkAndShowWarningOrDelete(box.mails.ToList(), new[] { plainAgain }));
        Assert.Equal(2, box.mailCount);
        Assert.Equal(2, MailDeletion.deleteSelected(new[] { fromTemplate, plainAgain }));
        Assert.Equal(0, box.mailCount);
    }

    private static void PlainPrefsSfxOn()
    {
        Wuzu.Save.PlainPrefs.SetInt(Wuzu.Save.KEYS.SFX, 1);
    }

    [Fact]
    public void a_saved_mail_naming_an_unknown_sender_or_item_shows_but_cannot_be_answered()
    {
        bank.modifyCoinBy(100);
        var strangeSender = addMail(MailItemIDs.COINS, 10, (PEBBLE, 1));
        // The sender is changed after the mail is in the box, and as the box holds this same
        // object the change stands for a damaged save.
        strangeSender.senderID = 999;
        var strangeItem = addMail(987654, 1, (PEBBLE, 1));
        var strangeReward = addMail(MailItemIDs.COINS, 10, (987654, 1));
        // Each mail fails on a different lookup: the sender, the requested item, the reward. The
        // bank has enough coins, so a lack of money can't be the cause of a refusal.
        foreach (var m in new[] { strangeSender, strangeItem, strangeReward })
        {
            Assert.False(MailCheckSendAvailability.isAvailable(m));
            Assert.False(MailCheckSendAvailability.sendMail(m).done);
            Assert.NotEmpty(MailText.message(m));
        }
        Assert.Equal(100, bank.coins);
        Assert.Equal(3, box.mailCount);
    }
}
