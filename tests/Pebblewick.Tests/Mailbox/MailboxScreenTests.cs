/*
 * Plays the mailbox screens on the loaded main interface and checks what they show against the
 * live mailbox, the bag, the purse and the saved record. A test first puts mails straight into the
 * box with addMail, then goes in through openMailbox and openMail, which tap objects found by name
 * and run enough frames for each transition to end. Letters must be in the box before the list
 * opens, or be followed by a relist. Most steps go through the pointer, but calls that must land
 * within one frame go straight to the component.
 */
using Pebblewick.Platform;
using Pebblewick.Tests.Mail;
using Wuzu;
using Wuzu.Items;
using Wuzu.Mail;
using Wuzu.Overlay;
using Wuzu.Scenes;
using Wuzu.UI;

namespace Pebblewick.Tests.Mailbox;

/// <summary>The mailbox screens over the house and its main interface; taps go through the pointer.</summary>
public sealed class MailboxScreenTests : MailFixture
{
    /// <summary>
    /// One frame at 60 per second; Engine.Run takes the seconds to play and this step.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// A piece of furniture, used as the craftable request in the craft button cases.
    /// </summary>
    private const int LEAF_BED = 11001;

    /// <summary>
    /// The base constructor has already started the managers on a fresh save, so the interface is
    /// built over a running game with an empty mailbox.
    /// </summary>
    public MailboxScreenTests()
    {
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
    }

    /// <summary>
    /// Read from the current interface at each use, so it still points at the right screen after a
    /// restart and a second load. It fails when no interface is loaded.
    /// </summary>
    private static MailCanvas screen => MainInterface.current!.parts.mail;
    private static MailPopupCanvas popups => screen.popups;
    private static FadeInOut fade => GlobalCanvas.instance.fadeInOut;

    /// <summary>
    /// Throws with the name rather than returning null, so a renamed or hidden object fails at the
    /// lookup and not at a later tap.
    /// </summary>
    private static SceneObject find(string name) =>
        SceneObject.FindGlobalActive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>
    /// Presses and releases at the object's centre. Press and release each need a frame of their
    /// own: without a step between them no frame would see the button down. One tap therefore costs
    /// two frames.
    /// </summary>
    private static void tap(SceneObject o)
    {
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(o.rectTransform!);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    /// <summary>
    /// Can be called again in the same test, because MenuButton is tapped only while MailButton is
    /// out of sight. The last check makes sure that the fade has ended before the caller's next
    /// tap; if the screen did not open, the failure lists the reported errors.
    /// </summary>
    private void openMailbox()
    {
        // The menu stays open after the first visit.
        if (SceneObject.FindGlobalActive("MailButton")?.activeInHierarchy != true) tap(find("MenuButton"));
        tap(find("MailButton"));
        Engine.Run(1.2f, Dt);
        Assert.True(screen.isShown, string.Join("; ", analytics.errors.Select(e => e.message)));
        Assert.False(fade.isShowing);
    }

    /// <summary>
    /// Needs the mailbox open. The index is the letter's place in the list, which follows the order
    /// of the box: 0 is the first mail added.
    /// </summary>
    private void openMail(int index)
    {
        tap(find("MailItem" + index));
        Engine.Run(0.8f, Dt);
        Assert.True(popups.isDescriptionOpen);
    }

    /// <summary>
    /// addMail makes a GIFT of a mail that asks for nothing, so the type and the envelope, here the
    /// last sprite, are set afterwards. Call it before the list opens.
    /// </summary>
    private MailData special()
    {
        var m = addMail(MailItemIDs.NOTHING_ASKED, 1, (MailItemIDs.GEMS, 3));
        m.mailType = MailType.SPECIAL;
        m.envelopeIndex = box.envelopeSprites.Count - 1;
        return m;
    }

    [Fact]
    public void After_a_restart_the_dot_shows_while_a_mail_waits_that_the_list_never_showed()
    {
        addMail(MailItemIDs.NOTHING_ASKED, 1, (STOOL, 1));
        restart();
        // The restart brings back only saved data, so the interface is loaded again over the
        // restored mailbox before its dots are read.
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        Engine.Run(0.5f, Dt);
        Assert.Equal(MailStatus.BRANDNEW, Assert.Single(box.mails).mailStatus);
        Assert.True(find("MailBadge").GetComponent<MailBadge>()!.shouldShow.Value);
        Assert.True(find("MenuButton").GetComponentInChildren<MenuButtonBadge>(includeInactive: true)!.shouldShow.Value);
    }

    /// <summary>
    /// The three mails cover a request for an item, a gift and a request for coins. The gift is at
    /// index 1, which the gift mark checks rely on.
    /// </summary>
    [Fact]
    public void The_mail_button_opens_every_mail_behind_the_fade_and_closing_makes_new_mail_unread()
    {
        addMail(PEBBLE, 2, (MailItemIDs.COINS, 5));
        addMail(MailItemIDs.NOTHING_ASKED, 1, (STOOL, 1));
        addMail(MailItemIDs.COINS, 3, (MailItemIDs.GEMS, 1));
        var dot = find("MailBadge").GetComponent<MailBadge>()!;
        var menuDot = find("MenuButton").GetComponentInChildren<MenuButtonBadge>(includeInactive: true)!;
        // Lit while the menu is still closed, and the menu's own dot with it.
        Assert.True(dot.shouldShow.Value);
        Assert.True(menuDot.shouldShow.Value);

        openMailbox();

        var items = screen.listing.activeMailItems;
        Assert.Equal(3, items.Count);
        Assert.Equal(box.mails, items.Select(i => i.mailData));
        var grid = screen.listing._contentRT;
        // Two letters to a row, so three mails take two rows. With a top offset and spacing of 40
        // and a cell height of 480 that is 40 + 40 + 2 × 520 + 250 = 1370.
        Assert.Equal(MailListingManager.TOP_OFFSET + MailListingManager.V_SPACING
            + 2 * (MailListingManager.V_SPACING + MailListingManager.CELL.Y) + 250, grid.sizeDelta.Y, 3);
        // Showing the list is enough to put out both outer dots, while each letter keeps its own
        // badge until later.
        Assert.False(dot.shouldShow.Value);
        Assert.False(menuDot.shouldShow.Value);
        // Closed letters: the envelope shows and the request icon waits; the gift shows its gift mark.
        Assert.All(items, i => Assert.Equal(1f, i._mailImageRoot.alpha));
        Assert.True(items[1]._giftImage.enabled);
        Assert.False(items[0]._giftImage.enabled);
        Assert.All(items, i => Assert.True(i._notificationBadge.enabled));

        ScreenStack.current!.back();
        Engine.Run(1.2f, Dt);
        Assert.False(screen.isShown);
        Assert.All(box.mails, m => Assert.Equal(MailStatus.UNREAD, m.mailStatus));
        // The live mails and the saved copy are checked apart, since a status changed only in
        // memory would be lost at the next start.
        Assert.All(savedMails()!.mails, m => Assert.Equal(MailStatus.UNREAD, m.mailStatus));
        // Closed, the grid holds nothing and its scroll view is off.
        Assert.Empty(screen.listing.activeMailItems);
        Assert.False(screen.listing._scrollRect.sceneObject.activeSelf);
    }

    [Fact]
    public void A_special_new_mail_shines_until_opened_and_shows_its_plain_envelope_after()
    {
        var m = special();
        openMailbox();
        var item = screen.listing.activeMailItems[0];
        Assert.True(item.isShining);
        Assert.True(Tweens.IsTweening(item._glowRt));

        openMail(0);
        Assert.False(item.isShining);
        Assert.False(Tweens.IsTweening(item._glowRt));
        Assert.Equal(MailStatus.READ, m.mailStatus);
        // Saved as soon as the letter opens, with neither the letter nor the mailbox closed yet.
        Assert.Equal(MailStatus.READ, savedMails()!.mails[0].mailStatus);

        ScreenStack.current!.back();   // the letter
        Engine.Run(0.8f, Dt);
        ScreenStack.current!.back();   // the mailbox
        Engine.Run(1.2f, Dt);
        openMailbox();
        // Fetched again because closing the mailbox empties the grid; the earlier item no longer
        // stands for this mail.
        item = screen.listing.activeMailItems[0];
        Assert.False(item.isShining);
        Assert.Equal(0f, item._mailImageRoot.alpha);
        Assert.Equal(Graphics.sprites.TryGet(box.envelopeSprites[^1]), item._envelopeImage.sprite);
    }

    [Fact]
    public void Send_answers_once_however_fast_the_taps_and_the_rewards_show_coins_last()
    {
        Assert.True(bag.tryAddItem(PEBBLE, 3).added);
        int coins = bank.coins;
        addMail(PEBBLE, 2, (MailItemIDs.COINS, 5), (STOOL, 1));
        openMailbox();
        openMail(0);
        Assert.True(popups.description._availabilityChecker.isAvailable);

        // Two taps before the pop-up changes: the first answers, the second finds nothing to answer.
        popups.description._availabilityChecker.sendMail();
        // Called directly because tap would play two frames in between. A second answer would show
        // in the counts below: 3 pebbles less 2 leaves 1, with one stool and 5 coins gained.
        popups.description._availabilityChecker.sendMail();
        Engine.Run(1.5f, Dt);

        Assert.Equal(1, bag.getItemCount(PEBBLE));
        Assert.Equal(1, bag.getItemCount(STOOL));
        Assert.Equal(coins + 5, bank.coins);
        Assert.Equal(0, box.mailCount);
        Assert.Empty(savedMails()!.mails);
        Assert.True(popups.isRewardOpen);
        Assert.False(popups.isDescriptionOpen);
        // The pop-up's list can hold slots that are switched off, so only the active ones count as
        // shown.
        var shown = popups.rewardPopup.rewardItems.Where(r => r.sceneObject.activeSelf).ToList();
        Assert.Equal(2, shown.Count);
        // The mail lists its coins first, yet the stool (x1) comes before them (x5). The 1.2 scale
        // below is that of a single row of up to three rewards.
        Assert.Equal("x1", shown[0]._quantityLabel.text);
        Assert.Equal("x5", shown[1]._quantityLabel.text);
        Assert.Equal(1.2f, shown[0]._rt.localScale.X, 2);
        Assert.Empty(screen.listing.activeMailItems);
    }

    [Fact]
    public void Send_stays_grey_while_the_request_cannot_be_paid()
    {
        Assert.True(bag.tryAddItem(PEBBLE, 1).added);
        addMail(PEBBLE, 3, (MailItemIDs.COINS, 5));
        openMail0();
        var checker = popups.description._availabilityChecker;
        Assert.False(checker.isAvailable);
        Assert.False(checker._button.interactable);
        // A tap on the grey button must change nothing: the one pebble and the mail both stay.
        tap(find("MailSendButton"));
        Assert.Equal(1, bag.getItemCount(PEBBLE));
        Assert.Equal(1, box.mailCount);

        // Two more arrive in the bag: the next frame's look turns it brown.
        Assert.True(bag.tryAddItem(PEBBLE, 2).added);
        Engine.Step(Dt);
        Assert.True(checker.isAvailable);
    }

    private void openMail0()
    {
        openMailbox();
        openMail(0);
    }

    [Fact]
    public void Claim_grants_once_however_fast_the_taps()
    {
        int coins = bank.coins;
        addMail(MailItemIDs.NOTHING_ASKED, 1, (MailItemIDs.COINS, 10));
        openMail0();
        Assert.False(popups.description._sendBtn.sceneObject.activeSelf);
        Assert.True(popups.description._claimBtn.sceneObject.activeSelf);
        var claim = popups.description._mailClaimOnly;
        // Both calls fall in the same frame; a second grant would leave 20 coins more instead of
        // 10.
        claim.claimMailReward();
        claim.claimMailReward();
        Engine.Run(1.5f, Dt);
        Assert.Equal(coins + 10, bank.coins);
        Assert.Equal(0, box.mailCount);
        Assert.True(popups.isRewardOpen);
    }

    /// <summary>
    /// The rewards of 1, 2 and 3 coins tell the mails apart. Ticking the first and the last must
    /// leave the one worth 2, whose count is the y of its reward.
    /// </summary>
    [Fact]
    public void Delete_removes_the_ticked_mails_once_and_asks_first_when_a_friend_waits_on_one()
    {
        addMail(MailItemIDs.NOTHING_ASKED, 1, (MailItemIDs.COINS, 1));
        addMail(MailItemIDs.NOTHING_ASKED, 1, (MailItemIDs.COINS, 2));
        addMail(MailItemIDs.NOTHING_ASKED, 1, (MailItemIDs.COINS, 3));
        openMailbox();
        tap(find("DeleteModeButton"));
        Engine.Run(0.3f, Dt);
        Assert.True(screen.deleteToggle.isOn);
        tap(find("MailItem0"));
        tap(find("MailItem2"));
        // In delete mode a tap ticks a letter instead of opening it.
        Assert.False(popups.isShown);

        var delete = find("DeleteSelectedButton");
        tap(delete);
        // The tap has already deleted the ticked pair, so this repeat must not take the remaining
        // mail.
        screen.deleteToggle._deleteSelected.checkAndShowWarningOrDelete();
        Engine.Run(0.5f, Dt);
        Assert.Equal(1, box.mailCount);
        Assert.Equal(2, box.mails[0].rewards[0].y);
        Assert.Single(savedMails()!.mails);
        Assert.Single(screen.listing.activeMailItems);
        Assert.False(screen.deleteToggle.isOn);

        // A mail made from a template: the warning comes first, and only its confirm deletes.
        addMail(15, PEBBLE, 2, (MailItemIDs.COINS, 4));
        // The mail was added while the list was on screen, so the list is built again before
        // letters are tapped by index.
        screen.listing.relist();
        tap(find("DeleteModeButton"));
        Engine.Run(0.3f, Dt);
        tap(find("MailItem0"));
        tap(find("DeleteSelectedButton"));
        Engine.Run(0.8f, Dt);
        Assert.True(popups.isDeletionOpen);
        // Nothing is gone while the warning is open; the count falls only after the confirm.
        Assert.Equal(2, box.mailCount);
        tap(find("DeleteConfirmButton"));
        Engine.Run(0.8f, Dt);
        Assert.Equal(1, box.mailCount);
        // MailItem0 was the gift of 2 coins left by the first deletion. Mail 15 was added after it
        // and is the one that stays.
        Assert.Equal(15, box.mails[0].mailID);
        Assert.False(popups.isShown);
    }

    [Fact]
    public void The_back_key_closes_the_pop_ups_then_delete_mode_then_the_mailbox()
    {
        addMail(MailItemIDs.NOTHING_ASKED, 1, (STOOL, 1));
        openMail0();
        tap(find("MailClaimButton"));
        Engine.Run(1f, Dt);
        Assert.True(popups.isRewardOpen);

        // Each step back undoes one layer, and the checks between them prove that the layer below
        // is still there: reward pop-up, delete mode, then the mailbox itself.
        ScreenStack.current!.back();
        Engine.Run(0.8f, Dt);
        Assert.False(popups.isShown);
        Assert.False(popups.rewardPopup._batchedImage.enabled);
        Assert.True(screen.isShown);

        tap(find("DeleteModeButton"));
        Engine.Run(0.3f, Dt);
        ScreenStack.current!.back();
        Engine.Run(0.3f, Dt);
        Assert.False(screen.deleteToggle.isOn);
        Assert.True(screen.isShown);

        ScreenStack.current!.back();
        Engine.Run(1.2f, Dt);
        Assert.False(screen.isShown);
        // Finding a button of the main interface shows that the player is back at the house and
        // not on an empty screen.
        Assert.NotNull(SceneObject.FindGlobalActive("RoomEditorButton"));
    }

    [Fact]
    public void Time_left_is_a_dash_for_mail_that_never_expires_and_counts_down_by_the_minute()
    {
        var never = addMail(PEBBLE, 1, (MailItemIDs.COINS, 1));
        var soon = addMail(PEBBLE, 1, (MailItemIDs.COINS, 1));
        // Set after the mail is in the box and before its letter opens. 90 minutes reads as 0
        // days, 1 hour, 30 minutes.
        soon.dueTime = clock.now.AddMinutes(90).Ticks;
        Assert.True(never.neverExpires);
        openMail0();
        Assert.Equal("-", popups.description._timeLeftLabel.text);

        ScreenStack.current!.back();
        Engine.Run(0.8f, Dt);
        openMail(1);
        Assert.Equal(string.Format(Localization.Translate(MailText.TIME_LEFT_KEY), 0, 1, 30), popups.description._timeLeftLabel.text);
        clock.AdvanceSeconds(60);
        Engine.Step(Dt);
        // One minute later 89 are left, so 1 hour 29; a single frame is enough to refresh the
        // label. The next jump of 120 minutes would give -31 without a floor.
        Assert.Equal(string.Format(Localization.Translate(MailText.TIME_LEFT_KEY), 0, 1, 29), popups.description._timeLeftLabel.text);
        // Expired while open: it stops at nothing left rather than counting below zero.
        clock.AdvanceSeconds(2 * 3600);
        Engine.Step(Dt);
        Assert.Equal(string.Format(Localization.Translate(MailText.TIME_LEFT_KEY), 0, 0, 0), popups.description._timeLeftLabel.text);
    }

    /// <summary>
    /// With a craft button Send moves aside to make room; without one it sits in the centre at x =
    /// 0. The gems case covers a request that is no bag item.
    /// </summary>
    [Theory]
    [InlineData(LEAF_BED, true, MailboxLayout.SEND_WITH_CRAFT_X)]
    [InlineData(PEBBLE, false, 0f)]
    [InlineData(MailItemIDs.GEMS, false, 0f)]
    public void A_craftable_request_shows_the_craft_button_beside_send(int request, bool craft, float sendX)
    {
        addMail(request, 1, (MailItemIDs.COINS, 5));
        openMail0();
        var d = popups.description;
        Assert.True(d._sendBtn.sceneObject.activeSelf);
        Assert.Equal(craft, d._craftBtn.sceneObject.activeSelf);
        Assert.False(d._claimBtn.sceneObject.activeSelf);
        Assert.Equal(sendX, d._sendBtn.rectTransform.anchoredPosition.X, 3);
        // The rest concerns the craft button, which only the bed's case shows.
        if (!craft) return;
        Assert.Equal(MailboxLayout.CRAFT_X, d._craftBtn.rectTransform.anchoredPosition.X, 3);
        // A new house has no worktable yet: the button says so and opens nothing.
        tap(find("MailCraftButton"));
        // The refusal is a message over the letter, which stays open so that the player can still
        // answer it.
        Assert.True(GlobalCanvas.instance.centerMessage.sceneObject.activeSelf);
        Assert.Equal(Localization.Translate(MailToCrafting.NO_WORKTABLE), GlobalCanvas.instance.centerMessage.label.text);
        Assert.True(popups.isDescriptionOpen);
    }
}
