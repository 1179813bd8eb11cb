using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Mail;
using Wuzu.Save;

namespace Pebblewick.Tests.Mailbox;

/// <summary>The committed mailbox demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class MailboxDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    private const int TWIG = 12000;
    private const int CLAY = 12001;

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_answer_the_claim_and_the_deletion_leave_the_special_letter_and_their_rewards()
    {
        play("mailbox.txt");

        Assert.Equal(10, shots("mailbox"));
        openSaves();
        Assert.True(SaveSystem.load<MailingListWrapper>(FILENAMES.MAILING_SAVE, out var mail), "no mail record");
        // Left: the golden special letter, never opened, seen in the list.
        var left = Assert.Single(mail.mails);
        Assert.Equal(14, left.mailID);
        Assert.Equal(MailType.SPECIAL, left.mailType);
        Assert.Equal(MailStatus.UNREAD, left.mailStatus);

        // The request for 2 or 3 twigs or clay was paid from the 3 of each set up, once.
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        int twigs = bag.itemData.Where(s => s.ID == TWIG).Sum(s => s.count);
        int clay = bag.itemData.Where(s => s.ID == CLAY).Sum(s => s.count);
        Assert.InRange(twigs + clay, 3, 4);
        Assert.True(twigs == 3 || clay == 3, $"twigs {twigs}, clay {clay}");
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var purse), "no purse record");
        // From none: gift 12 gives 10–20 sweet potatoes, the request's ingredient price a few more; no gems.
        Assert.InRange(purse.coins, 10, 200);
        Assert.Equal(0, purse.gems);
    }
}
