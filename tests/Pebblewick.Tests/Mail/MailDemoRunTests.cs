using Wuzu.Mail;
using Wuzu.Save;

namespace Pebblewick.Tests.Mail;

/// <summary>The committed mail demo played by the real executable, headless, and its mailbox record read back.</summary>
public sealed class MailDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void A_clock_jump_brings_the_mail_due_and_answering_and_claiming_leave_the_one_that_came()
    {
        play("mail-arrival.txt");

        Assert.Equal(3, shots("mail-arrival"));
        openSaves();
        Assert.True(SaveSystem.load<MailingListWrapper>(FILENAMES.MAILING_SAVE, out var saved), "no mailbox record");
        // The mail that arrived with the clock, from a repeatable template (none is seasonal in May).
        var arrived = Assert.Single(saved.mails);
        Assert.True(arrived.mailID > 0);
        Assert.Equal(MailStatus.BRANDNEW, arrived.mailStatus);
        Assert.DoesNotContain(arrived.mailID, new[] { 39, 40, 41 });

        var log = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Single(log, l => l.Contains("\"Send_mail\""));
    }
}
