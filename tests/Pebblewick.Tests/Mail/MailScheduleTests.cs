using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Mail;
using Wuzu.Save;

namespace Pebblewick.Tests.Mail;

using Services = Pebblewick.Platform.Services;

/// <summary>When mail arrives: the arrival step, the catch-up at start, a new game, a clock set back.</summary>
public sealed class MailScheduleTests : MailFixture
{
    private long now => clock.now.Ticks;
    private static long hours(double h) => TimeSpan.FromHours(h).Ticks;

    private void holdMails(int n)
    {
        for (int i = 0; i < n; i++) addMail(MailItemIDs.NOTHING_ASKED, 1, (MailItemIDs.COINS, 5));
    }

    [Theory]
    [InlineData(7, 8)]
    [InlineData(8, 9)]
    [InlineData(9, 9)]
    [InlineData(12, 12)]
    public void an_arrival_adds_while_at_most_eight_are_held_and_always_arms_the_next(int held, int after)
    {
        holdMails(held);
        drawHours(18);
        box.addMailAndSetNextTrigger();
        Assert.Equal(after, box.mailCount);
        Assert.NotNull(box.arrivalTimer);
        Assert.Equal(now + hours(18), storedNext);
        Assert.Equal(18 * 3600 + 1, box.arrivalTimer!.remaining, 3);
    }

    [Theory]
    [InlineData(40.0, 2, 3, 22.0)]   // 12 h, 18 h, then 22 h pass now after the third mail
    [InlineData(1.0, 2, 1, 12.0)]
    [InlineData(40.0, 8, 1, 22.0)]   // the ninth arrives, then there is no room; the passes still run out the time
    [InlineData(40.0, 12, 0, 12.0)]  // an overfull mailbox adds nothing but keeps its schedule
    [InlineData(2e7, 0, 9, 22.0)]    // thousands of years back (a damaged time): a full mailbox, at once
    public void the_start_catches_up_the_mails_due_while_closed(double hoursAgo, int held, int added, double nextIn)
    {
        holdMails(held);
        SecurePrefs.SetLong(KEYS.MAIL_TRIGGER_TIMESTAMP, now - hours(hoursAgo));
        SecurePrefs.Save();
        drawHours(12, 18, 22);
        restart();
        Assert.Equal(held + added, box.mailCount);
        Assert.Equal(held + added, savedMails()!.mails.Count);
        Assert.Equal(now + hours(nextIn), storedNext);
        Assert.NotNull(box.arrivalTimer);
    }

    [Fact]
    public void a_new_game_gets_no_mail_at_its_first_boot_and_one_after_the_first_interval()
    {
        Assert.Equal(0, box.mailCount);
        long next = storedNext;
        Assert.InRange(next - now, hours(12), hours(22));

        // The timer runs on the game's own time.
        clock.AdvanceSeconds((next - now) / TimeSpan.TicksPerSecond + 1);
        for (int i = 0; i < 3; i++) Engine.Step(1f);
        Assert.Equal(1, box.mailCount);
        Assert.InRange(storedNext - now, hours(12) - TimeSpan.TicksPerSecond * 5, hours(22));
    }

    [Fact]
    public void a_clock_set_back_brings_no_flood_and_keeps_one_timer()
    {
        // A little behind: the stored time stands and the timer waits.
        SecurePrefs.SetLong(KEYS.MAIL_TRIGGER_TIMESTAMP, now + hours(3));
        SecurePrefs.Save();
        drawHours(12);
        restart();
        Assert.Equal(0, box.mailCount);
        Assert.Equal(now + hours(3), storedNext);
        Assert.NotNull(box.arrivalTimer);

        // Far behind (the clock went back a month): reported, and the next mail is one interval away, not a month.
        SecurePrefs.SetLong(KEYS.MAIL_TRIGGER_TIMESTAMP, now + hours(24 * 30));
        SecurePrefs.Save();
        restart();
        Assert.Equal(0, box.mailCount);
        Assert.Equal(now + hours(12), storedNext);
        Assert.True(hasError("clock was set back"));
        Assert.NotNull(box.arrivalTimer);
    }

    [Fact]
    public void the_wall_clock_moving_ahead_while_running_catches_up_as_at_start()
    {
        SecurePrefs.SetLong(KEYS.MAIL_TRIGGER_TIMESTAMP, now + hours(12));
        SecurePrefs.Save();
        restart();
        Assert.Equal(0, box.mailCount);
        drawHours(12, 18, 22);
        // Forty hours past the due time on the wall clock, a moment on the game's timeline.
        clock.Advance(TimeSpan.FromHours(52));
        for (int i = 0; i < 3; i++) Engine.Step(1f);
        Assert.Equal(3, box.mailCount);
        Assert.True(storedNext > now);
    }

    [Fact]
    public void the_tutorial_holds_mail_back_without_moving_the_schedule()
    {
        long due = now - hours(30);
        SecurePrefs.SetLong(KEYS.MAIL_TRIGGER_TIMESTAMP, due);
        SecurePrefs.Save();
        GameManager.isInTutorial = true;
        try
        {
            restart();
            Assert.Equal(0, box.mailCount);
            Assert.Equal(due, storedNext);
            Assert.NotNull(box.arrivalTimer);
        }
        finally { GameManager.isInTutorial = false; }
    }

    [Theory]
    [InlineData(40, 6, false)]
    [InlineData(40, 12, true)]
    [InlineData(41, 11, false)]
    [InlineData(41, 12, true)]
    [InlineData(39, 4, true)]
    [InlineData(39, 5, false)]
    [InlineData(1, 6, true)]
    public void seasonal_templates_arrive_only_in_their_month(int mailID, int month, bool allowed) =>
        Assert.Equal(allowed, MailManager.isInSeason(mailID, month));

    [Fact]
    public void an_out_of_season_pick_fails_and_the_arrival_tries_another()
    {
        // June: template 40 is refused every time, so only template 1 can arrive.
        box.useTemplates(new() { template(40, REWARD_TYPE.NOTHING, REWARD_TYPE.SWEET_POTATO_A) });
        Assert.False(box.getRandomRepeatableMail());
        Assert.Equal(0, box.mailCount);
        box.useTemplates(new() { template(40, REWARD_TYPE.NOTHING, REWARD_TYPE.SWEET_POTATO_A), template(1, REWARD_TYPE.NOTHING, REWARD_TYPE.SWEET_POTATO_A) });
        box.addMailAndSetNextTrigger();
        Assert.Equal(1, Assert.Single(box.mails).mailID);
    }

    [Fact]
    public void a_damaged_mailbox_record_keeps_every_mail_it_can()
    {
        var path = SaveSystem.pathOf(FILENAMES.MAILING_SAVE)!;
        SaveSystem.saveImmediate(FILENAMES.MAILING_SAVE, new MailingListWrapper
        {
            mails = new() { null!, new MailData { mailID = 3, mailStatus = (MailStatus)7, mailType = (MailType)9, rewards = null!, senderID = FOX }, new MailData { mailID = 4 } },
            completedOneTimers = new() { 56, 56 },
        });
        restart();
        Assert.Equal(new[] { 3, 4 }, box.mails.Select(m => m.mailID));
        Assert.Equal(MailStatus.UNREAD, box.getMailAt(0).mailStatus);
        Assert.Equal(MailType.REQUEST, box.getMailAt(0).mailType);
        Assert.Empty(box.getMailAt(0).rewards);
        Assert.Equal(new[] { 56 }, box.completedOneTimers);
        Assert.True(hasError("unknown status"));

        // A file that is no record at all is reported and set aside; the last good copy is read instead.
        File.WriteAllText(path, "not a mailbox");
        analytics.Clear();
        restart();
        Assert.Equal(new[] { 3, 4 }, box.mails.Select(m => m.mailID));
        Assert.NotEmpty(analytics.errors);
        Assert.NotNull(box.arrivalTimer);
    }

    [Fact]
    public void expired_mails_leave_at_the_first_check_after_their_time()
    {
        var hour = template(5, REWARD_TYPE.NOTHING, REWARD_TYPE.SWEET_POTATO_A);
        hour.targetDurationInMinutes = 60;
        var never = template(6, REWARD_TYPE.NOTHING, REWARD_TYPE.SWEET_POTATO_A);
        box.addMail(hour);
        box.addMail(never);
        clock.Advance(TimeSpan.FromMinutes(59));
        box.cleanupOldMails();
        Assert.Equal(2, box.mailCount);
        clock.Advance(TimeSpan.FromMinutes(1));
        box.cleanupOldMails();
        Assert.Equal(6, Assert.Single(box.mails).mailID);
        Assert.Equal(6, Assert.Single(savedMails()!.mails).mailID);
    }
}
