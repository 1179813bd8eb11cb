/*
 * Checks the path from template to screen: validating the templates, picking an option and its
 * amounts, generating the mail, and turning it into text. Some tests swap in small templates of
 * their own to pin down one rule, others use the game's templates and put many mails in the box.
 * Tests that compare wording or validate text keys must call useTexts first, because it loads the
 * real tables and sets the language to English.
 */
using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Mail;

namespace Pebblewick.Tests.Mail;

using Services = Pebblewick.Platform.Services;

/// <summary>Templates and how a mail is made from them, and the words the mail screen shows.</summary>
public sealed class MailContentTests : MailFixture
{
    [Fact]
    public void the_authored_templates_pass_the_boot_check_and_a_broken_one_is_named()
    {
        useTexts();
        Assert.Empty(box.validateTemplates());
        Assert.InRange(box.repeatableMails.Count + box.annualMails.Count + box.oneTimers.Count + 2, 20, 30);
        foreach (int id in new[] { 39, 40, 41 }) Assert.Contains(box.repeatableMails, t => t.mailID == id);
        Assert.Equal(4, box.patternSprites.Count);
        Assert.Equal("ui/mail/envelope_4", box.envelopeSprites[^1]);

        // One template carries four faults at once: an unknown item, an unknown sender, a missing
        // text and a reward of nothing. The second template adds the fifth by reusing id 1.
        // Validation has to list them all instead of stopping at the first.
        var broken = template(1, REWARD_TYPE.SPECIFIC, REWARD_TYPE.NOTHING);
        broken.requestAndReward[0].requestSet.specificItemID = 987654;
        broken.possibleSenders = new[] { 77 };
        broken.messageKey = "no_such_text";
        box.useTemplates(new() { broken, template(1, REWARD_TYPE.NOTHING) });
        var problems = box.validateTemplates();
        foreach (var part in new[] { "987654", "sender 77", "no_such_text", "NOTHING is a request", "same id" })
            Assert.Contains(problems, p => p.Contains(part));
    }

    // The game's own text tables, in English.
    private static void useTexts()
    {
        // This replaces the localization service, so lookups made afterwards read the game's
        // tables.
        Services.localization = new JsonLocalization(ContentRoot.folder);
        Services.localization.SetLanguage(Localization.ENGLISH);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(0.75f, 1)]
    [InlineData(1f, 2)]
    public void an_option_is_picked_by_weight(float r, int expected)
    {
        var t = template(1, REWARD_TYPE.NOTHING);
        // The weights add up to 4, so the options end at 0.25, 0.75 and 1, and a value on a border
        // belongs to the earlier option. For example 0.75 × 4 = 3 equals 1 + 2 and still picks the
        // second.
        t.requestAndReward = new() { new() { weight = 1 }, new() { weight = 2 }, new() { weight = 1 } };
        Assert.Same(t.requestAndReward[expected], t.pickOption(r));
    }

    [Theory]
    [InlineData(REWARD_TYPE.MAT_A, 2, 5)]
    [InlineData(REWARD_TYPE.MAT_B, 1, 3)]
    [InlineData(REWARD_TYPE.MAT_C, 1, 2)]
    [InlineData(REWARD_TYPE.SWEET_POTATO_A, 3, 10)]
    [InlineData(REWARD_TYPE.SWEET_POTATO_B, 10, 20)]
    [InlineData(REWARD_TYPE.SWEET_POTATO_C, 20, 30)]
    [InlineData(REWARD_TYPE.FURN_B, 1, 1)]
    public void quantities_cover_their_whole_range(REWARD_TYPE type, int min, int max)
    {
        var set = new MailItemSet { rewardType = type };
        // With 2000 draws over at most 11 values, every amount should turn up. Comparing the
        // sorted distinct values catches both a missing end of the range and an amount outside it.
        var seen = Enumerable.Range(0, 2000).Select(_ => set.getItemQuantity()).Distinct().Order().ToArray();
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen);
    }

    [Fact]
    public void a_craftable_request_needs_an_unlocked_recipe_and_fails_without_one()
    {
        // The default recipes include rarity-1 furniture, and no rarity-3 furniture.
        int furn = new MailItemSet { rewardType = REWARD_TYPE.FURN_A }.getRequestItemID();
        Assert.Equal(ItemType.FURNITURE, ItemCatalogue.getItem(furn)!.itemType);
        // When no unlocked recipe fits the request, the whole mail is given up and null comes
        // back, so callers must expect that.
        Assert.Null(template(1, REWARD_TYPE.FURN_C, REWARD_TYPE.SWEET_POTATO_A).generateMail(0, 0, 0));
    }

    [Fact]
    public void an_ingredient_price_is_rerolled_on_the_reward_side_and_a_priceless_side_counts_zero()
    {
        // Two pebbles at 4 coins: 2 × 4 × 0.5 × 0.75 = 3.
        var t = template(1, REWARD_TYPE.SPECIFIC, REWARD_TYPE.INGRIDENT_PRICE);
        // Equal minimum and maximum fix the amount at two, which makes the price below
        // predictable.
        t.requestAndReward[0].requestSet = new MailItemSet { rewardType = REWARD_TYPE.SPECIFIC, specificItemID = PEBBLE, quantityMin = 2, quantityMax = 2 };
        var mail = t.generateMail(0, 0, 0)!;
        Assert.Equal((PEBBLE, 2), (mail.requestItemID, mail.requestItemCount));
        Assert.Equal(new[] { new Vector2Int(MailItemIDs.INGREDIENT_COINS, 3) }, mail.rewards);

        // Coins have no ingredient price, so the reward is 0. The mail is still made, and the
        // problem is only reported as an error.
        var coins = template(2, REWARD_TYPE.SWEET_POTATO_A, REWARD_TYPE.INGRIDENT_PRICE).generateMail(0, 0, 0)!;
        Assert.Equal(new[] { new Vector2Int(MailItemIDs.INGREDIENT_COINS, 0) }, coins.rewards);
        Assert.True(hasError("no coin price"));
    }

    [Fact]
    public void a_generated_mail_takes_its_template_and_the_special_one_the_golden_envelope()
    {
        // Sender, envelope and pattern are drawn at random, so 40 mails of each kind are made to
        // give the highest ordinary envelope, index 3, a good chance to appear.
        for (int i = 0; i < 40; i++)
        {
            Assert.True(box.addMailOfID(14));
            Assert.True(box.addMailOfID(11));
        }
        foreach (var m in box.mails)
        {
            Assert.Equal(MailStatus.BRANDNEW, m.mailStatus);
            // Index 4 is the last envelope and belongs to special mails alone; the others stay
            // within 0 to 3.
            Assert.True(m.mailType == MailType.SPECIAL ? m.envelopeIndex == 4 : m.envelopeIndex < 4);
            Assert.InRange(m.patternIndex, 0, 3);
            Assert.InRange(m.portraitColorIndex, 0, 4);
            Assert.NotNull(friends.getFriend(m.senderID));
        }
        Assert.Contains(box.mails, m => m.envelopeIndex == 3);
        // The record's keys are the field names; rewards are x/y pairs and the enums their numbers.
        string json = Wuzu.Save.SaveSystem.toJson(savedMails()!);
        foreach (var key in new[] { "\"mails\":[", "\"completedOneTimers\":[", "\"rewards\":[{\"x\":", "\"mailStatus\":2", "\"dueTime\":", "\"portraitColorIndex\":" })
            Assert.Contains(key, json);
        Assert.True(box.hasNewMail());
        Assert.True(box.newMailBadge.Value);
        // Listing the mails turns brand-new ones into unread ones and saves that, so the badge
        // doesn't come back after a restart.
        box.markListedAsSeen();
        Assert.False(box.hasNewMail());
        Assert.All(savedMails()!.mails, m => Assert.Equal(MailStatus.UNREAD, m.mailStatus));
    }

    [Theory]
    [InlineData(-1L, "-")]
    [InlineData(400L * 24 * 60, "-")]
    [InlineData(60L, "0d 1h 0m left")]
    [InlineData(3L * 24 * 60 + 125, "3d 2h 5m left")]
    [InlineData(-30L, "0d 0h 0m left")]   // past due and not yet cleaned up: never below 0
    public void the_time_left_reads_dash_beyond_a_year(long minutesLeft, string expected)
    {
        useTexts();
        long now = clock.now.Ticks;
        // The -1 row stands for a mail that never expires; other rows are counted from now. 3 days
        // and 125 minutes read as 3d 2h 5m, and 400 days is past the limit and reads as a dash.
        var mail = new MailData { dueTime = minutesLeft == -1 ? MailData.NEVER : now + TimeSpan.FromMinutes(minutesLeft).Ticks };
        Assert.Equal(expected, MailText.timeLeft(mail, now));
    }

    [Fact]
    public void the_message_fills_in_the_request_the_reason_and_the_gift()
    {
        useTexts();
        var request = new MailData { message = "mail_1_msg", reason = "mail_reason_tea", requestItemID = MailItemIDs.GEMS, requestItemCount = 2 };
        string text = MailText.message(request);
        Assert.StartsWith("Hello, Wuzu! Could you spare me some <color=#FF562B>Crystal</color>? I'm hosting a tea party.", text);
        Assert.Equal("Crystal x2", MailText.requestLabel(request));

        // A gift asks for nothing, so its text names the reward instead, in another colour, and
        // its request name is empty.
        var gift = new MailData { message = "mail_13_msg", mailType = MailType.GIFT, requestItemID = MailItemIDs.NOTHING_ASKED, rewards = { new(STOOL, 1) } };
        Assert.Contains("<color=#03C04AFF>" + Localization.Translate(ItemCatalogue.getItem(STOOL)!.itemName) + "</color>", MailText.message(gift));
        Assert.Equal("", MailText.requestName(gift));
        Assert.Equal(Localization.Translate("Sweet Potato"), MailText.requestName(MailItemIDs.COINS));
    }
}
