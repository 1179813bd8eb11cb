/*
 * Lets scripts drive and check the mailbox by registering three commands with the script runner.
 * Each handler looks up the current mailbox when it runs, checks its arguments, then acts on the
 * mailbox or compares its state. A null result means the step passed; any other result is a
 * sentence saying why it failed. Steps that take an index share one lookup, so a bad index is
 * refused before a mail is touched.
 */
using System.Globalization;
using Pebblewick.Platform;

namespace Wuzu.Mail;

/// <summary>
/// Script steps for the mailbox: <c>mail add TEMPLATE_ID</c> (a mail from that template now), <c>mail arrive</c>
/// (the arrival step the timer runs), <c>mail send INDEX</c> and <c>mail claim INDEX</c> (answer or claim the
/// mail at that place of the mailbox, oldest first from 0), <c>expect-mail COUNT</c> and
/// <c>expect-mail-status INDEX STATUS</c> (BRANDNEW, UNREAD, READ or COMPLETED).
/// </summary>
public static class MailScriptCommands
{
    public static void register()
    {
        ScriptRunner.RegisterCommand("mail", mail);
        ScriptRunner.RegisterCommand("expect-mail", expectCount);
        ScriptRunner.RegisterCommand("expect-mail-status", expectStatus);
    }

    internal static string? mail(string[] args)
    {
        var box = MailManager.instance;
        if (box == null) return "the mailbox has not started yet";
        string usage = "expected add TEMPLATE_ID, arrive, send INDEX or claim INDEX";
        if (args.Length == 0) return usage;
        switch (args[0])
        {
            case "add":
                if (args.Length != 2 || !number(args[1], out int id)) return "expected add TEMPLATE_ID";
                // Checked first because addMailOfID returns false for an unknown id as well, and
                // also files an error report for it.
                if (box.findTemplate(id) == null) return $"no mail template has the id {id}";
                return box.addMailOfID(id) ? null : $"no mail could be made from template {id} (answered once already, or nothing it asks for can be chosen)";
            case "arrive":
                if (args.Length != 1) return usage;
                // Passes even when no mail arrives: with nine mails held, or during the tutorial,
                // only the next arrival is armed again.
                box.addMailAndSetNextTrigger();
                return null;
            case "send":
            {
                if (mailAt(box, args, out var m) is { } problem) return problem;
                var outcome = MailCheckSendAvailability.sendMail(m!);
                return outcome.done ? null : $"mail {args[1]} was not answered: {outcome.refusal}";
            }
            case "claim":
            {
                if (mailAt(box, args, out var m) is { } problem) return problem;
                var outcome = MailClaimOnly.claimMailReward(m!);
                return outcome.done ? null : $"mail {args[1]} was not claimed: {outcome.refusal}";
            }
            default:
                return usage;
        }
    }

    internal static string? expectCount(string[] args)
    {
        var box = MailManager.instance;
        if (box == null) return "the mailbox has not started yet";
        if (args.Length != 1 || !number(args[0], out int n) || n < 0) return "expected COUNT";
        return box.mailCount == n ? null : $"the mailbox holds {box.mailCount} mails, not {n}";
    }

    internal static string? expectStatus(string[] args)
    {
        var box = MailManager.instance;
        if (box == null) return "the mailbox has not started yet";
        // TryParse also accepts digits, so a number outside the enum would parse; IsDefined
        // rejects it.
        if (args.Length != 2 || !Enum.TryParse<MailStatus>(args[1], ignoreCase: true, out var status) || !Enum.IsDefined(status))
            return "expected INDEX BRANDNEW|UNREAD|READ|COMPLETED";
        // The index comes first here, not after a verb, hence position 0.
        if (mailAt(box, args, out var m, 0) is { } problem) return problem;
        return m!.mailStatus == status ? null : $"mail {args[0]} is {m.mailStatus}, not {status}";
    }

    /// <summary>
    /// Returns null exactly when the mail is set, which is why callers may use it with "!". With
    /// three mails held, 0 to 2 are accepted and 3 is refused. Removing a mail moves the later ones
    /// down by one.
    /// </summary>
    private static string? mailAt(MailManager box, string[] args, out MailData? mail, int at = 1)
    {
        mail = null;
        if (args.Length <= at || !number(args[at], out int i)) return "expected INDEX";
        if (i < 0 || i >= box.mailCount) return $"the mailbox holds {box.mailCount} mails; there is no mail {i}";
        mail = box.getMailAt(i);
        return null;
    }

    /// <summary>
    /// Accepts a leading minus sign, so callers check the range themselves.
    /// </summary>
    private static bool number(string text, out int n) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
}
