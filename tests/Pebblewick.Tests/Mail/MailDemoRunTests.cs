using Wuzu.Currencies;
using Wuzu.Mail;
using Wuzu.Save;

namespace Pebblewick.Tests.Mail;

/// <summary>The committed mail demo played by the real executable, headless, and its mailbox record read back.</summary>
public sealed class MailDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void A_clock_jump_brings_the_mail_due_and_a_full_bag_keeps_every_reward_in_the_mailbox()
    {
        play("mail-arrival.txt");

        Assert.Equal(4, shots("mail-arrival"));
        openSaves();
        Assert.True(SaveSystem.load<MailingListWrapper>(FILENAMES.MAILING_SAVE, out var saved), "no mailbox record");
        Assert.Equal(3, saved.mails.Count);
        // The mail that arrived with the clock, from a repeatable template (none is seasonal in May).
        var arrived = saved.mails[0];
        Assert.True(arrived.mailID > 0);
        Assert.DoesNotContain(arrived.mailID, new[] { 39, 40, 41 });
        Assert.Equal(MailStatus.BRANDNEW, arrived.mailStatus);
        // The gift's furniture and the request's rewards, kept as claim-only mails.
        Assert.Equal((13, MailStatus.COMPLETED), (saved.mails[1].mailID, saved.mails[1].mailStatus));
        Assert.InRange(Assert.Single(saved.mails[1].rewards).x, 11000, 11999);   // a piece of furniture
        Assert.Equal((8, MailStatus.COMPLETED), (saved.mails[2].mailID, saved.mails[2].mailStatus));
        Assert.Equal(2, saved.mails[2].rewards.Count);
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var bank), "no purse record");
        Assert.InRange(bank.coins, 90, 97);   // the request asked for 3 to 10

        var log = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Single(log, l => l.Contains("\"Send_mail\""));
    }
}
