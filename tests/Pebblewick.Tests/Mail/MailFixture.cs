using Pebblewick.Platform;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Mail;
using Wuzu.Recipes;
using Wuzu.Save;

namespace Pebblewick.Tests.Mail;

/// <summary>
/// A fresh game on a manual clock and a temporary data folder with the mailbox and what it reads (the bag, Wuzu's
/// worn items, the purse, recipes, friends); a restart reads back only what was saved. Arrival intervals can be
/// fixed with <see cref="drawHours"/>.
/// </summary>
public abstract class MailFixture : Pebblewick.Tests.Core.GameFixture
{
    protected static readonly Type[] MANAGERS =
    {
        typeof(DayManager), typeof(CurrencyManager), typeof(InventoryManager), typeof(WuzuData), typeof(RecipeManager),
        typeof(FriendsManager), typeof(MailManager),
    };

    protected const int FOX = 2;
    protected const int PEBBLE = 12000;
    protected const int STOOL = 11007;

    protected MailFixture(DateTime? start = null) : base(start ?? new DateTime(2026, 5, 4, 19, 0, 0), MANAGERS) { }

    public override void Dispose()
    {
        MailManager.drawHoursForTests = null;
        base.Dispose();
    }

    protected static MailManager box => MailManager.instance;
    protected static InventoryManager bag => InventoryManager.instance;
    protected static CurrencyManager bank => CurrencyManager.instance;
    protected static FriendsManager friends => FriendsManager.instance;

    /// <summary>The arrival intervals drawn from now on, in turn (then the last one again).</summary>
    protected static void drawHours(params double[] hours)
    {
        int i = 0;
        MailManager.drawHoursForTests = () => hours[Math.Min(i++, hours.Length - 1)];
    }

    /// <summary>A mail put straight into the mailbox.</summary>
    protected static MailData addMail(int request, int count, params (int id, int n)[] rewards) =>
        addMail(0, request, count, rewards);

    protected static MailData addMail(int mailID, int request, int count, params (int id, int n)[] rewards)
    {
        var m = new MailData
        {
            mailID = mailID, message = "mail_1_msg", senderID = FOX, requestItemID = request, requestItemCount = count,
            mailType = request == MailItemIDs.NOTHING_ASKED ? MailType.GIFT : MailType.REQUEST,
            rewards = rewards.Select(r => new Vector2Int(r.id, r.n)).ToList(),
        };
        box.addNewMail(m);
        return m;
    }

    protected static MailingListWrapper? savedMails() =>
        SaveSystem.load<MailingListWrapper>(FILENAMES.MAILING_SAVE, out var w) ? w : null;

    /// <summary>Every slot of the bag full of a material, so nothing else fits.</summary>
    protected static void fillBag(int with = 12001)
    {
        Assert.True(bag.tryAddItem(with, bag.maxItemCount * 30).added);
        Assert.False(bag.canAddItem(STOOL, 1));
    }

    protected static long storedNext => SecurePrefs.GetLong(KEYS.MAIL_TRIGGER_TIMESTAMP, -1);

    protected bool hasError(string part) => analytics.errors.Any(e => e.message.Contains(part));

    protected static MailDataPrototype template(int id, REWARD_TYPE request, params REWARD_TYPE[] rewards) => new()
    {
        mailID = id, messageKey = "mail_1_msg", possibleSenders = new[] { FOX }, mailType = MailType.REQUEST,
        requestAndReward = new()
        {
            new() { requestSet = new MailItemSet { rewardType = request }, rewardSets = rewards.Select(r => new MailItemSet { rewardType = r }).ToList() },
        },
    };
}
