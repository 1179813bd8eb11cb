using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Day;
using Wuzu.Items;
using Wuzu.Save;

namespace Wuzu.Mail;

/// <summary>
/// The mailbox: the mails friends sent, their arrival schedule (also while the game was closed), the templates
/// they are made from and the one-time templates already answered. "mailSave" is rewritten after every change;
/// the next arrival time lives in "MTTmstp".
/// </summary>
public sealed class MailManager : InitializableAsset
{
    public const int MAX_MAIL_COUNT = 8;
    /// <summary>The catch-up at start adds while at most this many mails are held.</summary>
    public const int CATCH_UP_LIMIT = 9;
    public const int MAX_PICK_TRIES = 1000;
    /// <summary>The template whose answer brings the dance follow-up.</summary>
    public const int DANCE_MAIL_ID = 56;
    public const int APRIL_MAIL_ID = 39;
    public static readonly int[] DECEMBER_MAIL_IDS = { 40, 41 };

    public static MailManager instance { get; private set; } = null!;

    /// <summary>Letter papers (picture keys).</summary>
    public List<string> patternSprites = new();
    /// <summary>Envelopes (picture keys); the last is kept for special mails.</summary>
    public List<string> envelopeSprites = new();

    /// <summary>Portrait backgrounds, in order.</summary>
    public static readonly Color[] BG_COLORS =
    {
        rgb(111, 149, 79), rgb(197, 109, 98), rgb(81, 107, 145), rgb(217, 92, 42), rgb(105, 82, 121),
    };

    private static Color rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>The mailbox badge: set from each mail added (true when it is brand new); the list hides it.</summary>
    public readonly ObservableValue<bool> newMailBadge = new(false);

    /// <summary>Any change of the mailbox: a mail added, removed or its status changed.</summary>
    public static event Action? onMailboxChanged;

    [SerializeField] private List<MailDataPrototype> _repeatableMails = new();
    [SerializeField] private List<MailDataPrototype> _annualMails = new();
    [SerializeField] private List<MailDataPrototype> _oneTimers = new();
    [SerializeField] private MailDataPrototype? _leftOverMail = null;
    [SerializeField] private MailDataPrototype? _danceCompletionMail = null;
    /// <summary>Hours between arrivals, drawn equally.</summary>
    [SerializeField] private List<double> _possibleNextTrigger = new() { 12, 18, 22 };

    private readonly List<MailData> _activeMails = new();
    private readonly List<int> _completedOneTimerIDs = new();
    private TimerHandle? _arrivalTimer;
    private Action<long>? _checkArrival;
    private Action? _reload;
    // The stored next arrival, kept here so the check every second reads no store.
    private long _nextDue = long.MaxValue;

    /// <summary>Tests fix the arrival intervals drawn (hours), across restarts; null draws at random.</summary>
    internal static Func<double>? drawHoursForTests;

    public int mailCount => _activeMails.Count;
    public MailData getMailAt(int index) => _activeMails[index];
    public IReadOnlyList<MailData> mails => _activeMails;
    public IReadOnlyList<int> completedOneTimers => _completedOneTimerIDs;
    public IReadOnlyList<MailDataPrototype> repeatableMails => _repeatableMails;
    public IReadOnlyList<MailDataPrototype> annualMails => _annualMails;
    public IReadOnlyList<MailDataPrototype> oneTimers => _oneTimers;
    public MailDataPrototype? leftOverTemplate => _leftOverMail;
    public MailDataPrototype? danceCompletionTemplate => _danceCompletionMail;
    public bool hasNewMail() => _activeMails.Exists(m => m.mailStatus == MailStatus.BRANDNEW);

    /// <summary>When the next mail is due, as stored.</summary>
    public long nextArrivalTicks => SecurePrefs.GetLong(KEYS.MAIL_TRIGGER_TIMESTAMP, Time.nowTicks);
    /// <summary>The arrival timer running, if any (one at most).</summary>
    public TimerHandle? arrivalTimer => _arrivalTimer is { isDone: false } ? _arrivalTimer : null;

    public override void initialize()
    {
        if (instance != null && !ReferenceEquals(instance, this)) instance.stop();
        instance = this;
        PlayerAct.registerReload(FILENAMES.MAILING_SAVE, _reload ??= loadMails);
        loadMails();
        cleanupOldMails();
        startSchedule();
        _checkArrival ??= checkArrival;
        DayManager.onEverySecond -= _checkArrival;
        DayManager.onEverySecond += _checkArrival;
        newMailBadge.Value = hasNewMail();
    }

    private void loadMails()
    {
        _activeMails.Clear();
        _completedOneTimerIDs.Clear();
        if (!SaveSystem.load<MailingListWrapper>(FILENAMES.MAILING_SAVE, out var saved) || saved == null) return;
        int dropped = 0;
        bool repaired = false;
        foreach (var m in saved.mails ?? new List<MailData>())
        {
            if (m == null) { dropped++; continue; }
            repaired |= repair(m);
            _activeMails.Add(m);
        }
        if (dropped > 0) ErrorReport.error($"The mailbox record held {dropped} empty entries; they were left out.");
        foreach (int id in saved.completedOneTimers ?? new List<int>())
        {
            if (!_completedOneTimerIDs.Contains(id)) _completedOneTimerIDs.Add(id);
            else repaired = true;
        }
        // A repair is reported once: the mended record is written at once, so the next start finds nothing to mend.
        if (dropped > 0 || repaired || saved.mails == null || saved.completedOneTimers == null) saveMails();
        onMailboxChanged?.Invoke();
    }

    // An edited or damaged entry keeps what can be kept: its rewards stay, values no mail can hold are made safe.
    private static bool repair(MailData m)
    {
        bool mended = m.message == null || m.reason == null || m.rewards == null;
        m.message ??= "";
        m.reason ??= "";
        m.rewards ??= new List<Vector2Int>();
        if (!Enum.IsDefined(m.mailStatus))
        {
            ErrorReport.error($"A saved mail (template {m.mailID}) has the unknown status {(int)m.mailStatus}; it shows as unread.");
            m.mailStatus = MailStatus.UNREAD;
            mended = true;
        }
        if (!Enum.IsDefined(m.mailType))
        {
            ErrorReport.error($"A saved mail (template {m.mailID}) has the unknown kind {(int)m.mailType}; it shows as a request.");
            m.mailType = MailType.REQUEST;
            mended = true;
        }
        if (m.requestItemCount < 0)
        {
            ErrorReport.error($"A saved mail (template {m.mailID}) asks for {m.requestItemCount}; it cannot be answered.");
            m.requestItemCount = int.MaxValue;
            mended = true;
        }
        if (m.portraitColorIndex < 0 || m.portraitColorIndex >= BG_COLORS.Length) { m.portraitColorIndex = 0; mended = true; }
        if (m.patternIndex < 0) { m.patternIndex = 0; mended = true; }
        if (m.envelopeIndex < 0) { m.envelopeIndex = 0; mended = true; }
        return mended;
    }

    // Start-up: a brand-new game waits one interval for its first mail; otherwise the schedule goes on from the
    // stored time.
    private void startSchedule()
    {
        if (!SecurePrefs.HasKey(KEYS.MAIL_TRIGGER_TIMESTAMP))
        {
            armNext();
            return;
        }
        catchUp(SecurePrefs.GetLong(KEYS.MAIL_TRIGGER_TIMESTAMP, Time.nowTicks));
    }

    // A clock behind the stored time arms the timer without a mail; otherwise the mails due since then arrive now,
    // one per interval passed. Exactly one timer is left running, however full the mailbox.
    private void catchUp(long t)
    {
        _nextDue = t;
        long now = Time.nowTicks;
        if (t > now + TimeSpan.FromHours(maxHours).Ticks)
        {
            // Further ahead than any interval: the clock was set back. No mail for it, and no wait longer than one interval.
            ErrorReport.error($"The next mail was due {TimeSpan.FromTicks(t - now)} from now, more than any wait; the clock was set back. The next mail comes one interval from now.");
            armNext();
            return;
        }
        if (now < t || GameManager.isInTutorial)
        {
            arm(drawHours());
            return;
        }
        // Ten passes fill any mailbox, so a time further back (months away, a damaged value) starts no earlier.
        t = Math.Max(t, now - (CATCH_UP_LIMIT + 1) * TimeSpan.FromHours(maxHours).Ticks);
        while (_activeMails.Count <= CATCH_UP_LIMIT)
        {
            addOneArrival();
            double hours = drawHours();
            t += TimeSpan.FromHours(hours).Ticks;
            if (t > now)
            {
                armNext(hours);
                return;
            }
        }
        // A full mailbox still keeps its schedule.
        armNext();
    }

    private double maxHours => _possibleNextTrigger.Count > 0 ? _possibleNextTrigger.Max() : 22;

    private double drawHours()
    {
        if (drawHoursForTests != null) return drawHoursForTests();
        if (_possibleNextTrigger.Count == 0) return 12;
        return _possibleNextTrigger[Rand.Range(0, _possibleNextTrigger.Count)];
    }

    /// <summary>The arrival step: a mail when there is room and no tutorial, then the next arrival armed.</summary>
    public void addMailAndSetNextTrigger()
    {
        addOneArrival();
        armNext();
    }

    private void addOneArrival()
    {
        if (_activeMails.Count > MAX_MAIL_COUNT || GameManager.isInTutorial) return;
        for (int i = 0; i < MAX_PICK_TRIES; i++)
            if (getRandomRepeatableMail()) return;
    }

    // Always armed, whatever the mailbox holds: the schedule never stops for a run.
    private void armNext(double? hours = null)
    {
        double h = hours ?? drawHours();
        arm(h);
        _nextDue = Time.nowTicks + TimeSpan.FromHours(h).Ticks;
        SecurePrefs.SetLong(KEYS.MAIL_TRIGGER_TIMESTAMP, _nextDue);
        SecurePrefs.Save();
    }

    private void arm(double hours)
    {
        _arrivalTimer?.Cancel();
        _arrivalTimer = Scheduler.After(hours * 3600 + 1, addMailAndSetNextTrigger);
    }

    // The timer runs on the game's own time; a wall clock that moved ahead while the game runs (a device asleep,
    // the clock changed) is seen here and caught up as at start.
    private void checkArrival(long _)
    {
        if (GameManager.isInTutorial || _nextDue == long.MaxValue) return;
        if (Time.nowTicks >= _nextDue + TimeSpan.TicksPerSecond) catchUp(_nextDue);
    }

    /// <summary>Tries to add one mail from a random repeatable template; out-of-season templates fail.</summary>
    public bool getRandomRepeatableMail()
    {
        if (_repeatableMails.Count == 0) return false;
        var template = _repeatableMails[Rand.Range(0, _repeatableMails.Count)];
        if (template == null || !isInSeason(template.mailID, new DateTime(Time.nowTicks).Month)) return false;
        return addMailOfID(template.mailID);
    }

    /// <summary>Whether a template may arrive in that month: 40 and 41 only in December, 39 only in April.</summary>
    public static bool isInSeason(int mailID, int month)
    {
        if (Array.IndexOf(DECEMBER_MAIL_IDS, mailID) >= 0) return month == 12;
        if (mailID == APRIL_MAIL_ID) return month == 4;
        return true;
    }

    /// <summary>Finds the template of that id: repeatable, then annual, then one-time.</summary>
    public MailDataPrototype? findTemplate(int mailID) =>
        _repeatableMails.Find(t => t?.mailID == mailID) ?? _annualMails.Find(t => t?.mailID == mailID) ?? _oneTimers.Find(t => t?.mailID == mailID);

    /// <summary>Adds one mail from the template of that id; false when it was a one-time mail already answered, unknown, or could not be made.</summary>
    public bool addMailOfID(int mailID)
    {
        if (_completedOneTimerIDs.Contains(mailID)) return false;
        var template = findTemplate(mailID);
        if (template == null)
        {
            ErrorReport.errorOnce($"mail-template:{mailID}", $"No mail template has the id {mailID}.");
            return false;
        }
        var mail = generate(template);
        if (mail == null) return false;
        if (mail.mailType == MailType.SPECIAL) mail.envelopeIndex = Math.Max(0, envelopeSprites.Count - 1);
        addNewMail(mail);
        return true;
    }

    /// <summary>Adds one mail from a template (first mails, follow-ups), with no one-time or season check.</summary>
    public void addMail(MailDataPrototype template)
    {
        var mail = generate(template);
        if (mail != null) addNewMail(mail);
    }

    private MailData? generate(MailDataPrototype template)
    {
        int pattern = Rand.Range(0, Math.Max(1, patternSprites.Count));
        int envelope = Rand.Range(0, Math.Max(1, envelopeSprites.Count - 1));
        int colour = Rand.Range(0, BG_COLORS.Length);
        return template.generateMail(pattern, envelope, colour);
    }

    /// <summary>Appends a mail, saves, and sets the badge from it.</summary>
    public void addNewMail(MailData mail)
    {
        _activeMails.Add(mail);
        saveMails();
        newMailBadge.Value = mail.mailStatus == MailStatus.BRANDNEW;
        onMailboxChanged?.Invoke();
    }

    /// <summary>
    /// Rewards that did not fit the bag come back as a claim-only mail. Without an original mail (a reward from
    /// elsewhere) the sender is a random friend and the mail names no template.
    /// </summary>
    public void createLeftoverMail(MailData? originalMail, List<Vector2Int> leftOvers)
    {
        if (leftOvers.Count == 0) return;
        var mail = _leftOverMail?.generateMail(0, 0, 0) ?? new MailData { message = _leftOverMail?.messageKey ?? "" };
        mail.patternIndex = mail.envelopeIndex = mail.portraitColorIndex = 0;
        if (originalMail != null)
        {
            mail.message = originalMail.message;
            mail.requestItemID = originalMail.requestItemID;
            mail.senderID = originalMail.senderID;
            mail.mailID = originalMail.mailID;
            mail.reason = originalMail.reason;
        }
        else
        {
            mail.mailID = 0;
            var friend = Wuzu.Friends.FriendsManager.instance?.getRandomMailSender();
            if (friend != null) mail.senderID = friend.id;
        }
        mail.dueTime = MailData.NEVER;
        mail.mailStatus = MailStatus.COMPLETED;
        mail.rewards = new List<Vector2Int>(leftOvers);
        addNewMail(mail);
    }

    /// <summary>
    /// A request made from that template was answered: the dance follow-up for its template, and a one-time
    /// template is never made again. Once only for a one-time template, however often it is called.
    /// </summary>
    public void setCompletion(int mailID)
    {
        if (_completedOneTimerIDs.Contains(mailID)) return;
        if (mailID == DANCE_MAIL_ID && _danceCompletionMail != null) addMail(_danceCompletionMail);
        if (_oneTimers.Exists(t => t?.mailID == mailID))
        {
            _completedOneTimerIDs.Add(mailID);
            saveMails();
        }
    }

    /// <summary>Takes a mail out of the mailbox; the caller saves.</summary>
    public void deleteMail(MailData mail)
    {
        if (_activeMails.Remove(mail)) onMailboxChanged?.Invoke();
    }

    /// <summary>Removes every expired mail and saves.</summary>
    public void cleanupOldMails()
    {
        long now = Time.nowTicks;
        bool removed = false;
        for (int i = _activeMails.Count - 1; i >= 0; i--)
        {
            if (_activeMails[i].dueTime > now) continue;
            _activeMails.RemoveAt(i);
            removed = true;
        }
        // Nothing expired, nothing to write: every start and every opening of the mailbox comes here.
        if (!removed) return;
        saveMails();
        onMailboxChanged?.Invoke();
    }

    /// <summary>Opening a mail marks it read (saved).</summary>
    public void markRead(MailData mail)
    {
        if (mail.mailStatus is MailStatus.READ or MailStatus.COMPLETED) return;
        mail.mailStatus = MailStatus.READ;
        saveMails();
        onMailboxChanged?.Invoke();
    }

    /// <summary>
    /// Hiding the list: every brand-new mail it showed becomes unread (saved); the badge stays only for one it
    /// did not show. Null means every mail of the mailbox was listed.
    /// </summary>
    public void markListedAsSeen(IReadOnlyCollection<MailData>? listed = null)
    {
        bool changed = false;
        foreach (var m in _activeMails)
            if (m.mailStatus == MailStatus.BRANDNEW && (listed == null || listed.Contains(m)))
            {
                m.mailStatus = MailStatus.UNREAD;
                changed = true;
            }
        newMailBadge.Value = hasNewMail();
        if (!changed) return;
        saveMails();
        onMailboxChanged?.Invoke();
    }

    /// <summary>Writes "mailSave" now; false when it could not be written.</summary>
    public bool saveMails() => SaveSystem.save(FILENAMES.MAILING_SAVE, new MailingListWrapper
    {
        mails = _activeMails,
        completedOneTimers = _completedOneTimerIDs,
    });

    /// <summary>What is wrong with the templates: each problem as a sentence naming the template.</summary>
    public List<string> validateTemplates(Func<string, bool>? hasText = null, Func<int, bool>? isFriend = null)
    {
        hasText ??= static key => Services.localization.HasText(key);
        isFriend ??= static id => Wuzu.Friends.FriendsManager.instance?.getFriend(id) != null;
        var problems = new List<string>();
        if (patternSprites.Count < 1) problems.Add("The mail has no letter paper.");
        if (envelopeSprites.Count < 2) problems.Add("The mail needs at least two envelopes: the last is kept for special mails.");
        if (_possibleNextTrigger.Count == 0 || _possibleNextTrigger.Exists(h => !(h > 0)))
            problems.Add("The mail arrival intervals must be hours above 0.");
        if (_repeatableMails.Count == 0) problems.Add("There is no repeatable mail template: no mail would ever arrive.");
        var seen = new HashSet<int>();
        void check(MailDataPrototype? t, string list, bool isLeftOver = false)
        {
            if (t == null) { problems.Add($"An entry of {list} is empty."); return; }
            string where = $"Mail template {t.mailID} ({list})";
            if (!isLeftOver && t.mailID > 0 && !seen.Add(t.mailID)) problems.Add($"{where}: another template has the same id.");
            if (string.IsNullOrEmpty(t.messageKey) || !hasText(t.messageKey)) problems.Add($"{where}: its message \"{t.messageKey}\" has no text.");
            foreach (var r in t.reasons ?? Array.Empty<string>())
                if (string.IsNullOrEmpty(r) || !hasText(r)) problems.Add($"{where}: its reason \"{r}\" has no text.");
            if (t.possibleSenders == null || t.possibleSenders.Length == 0) problems.Add($"{where}: it names no sender.");
            else foreach (int id in t.possibleSenders)
                    if (id >= 0 && !isFriend(id)) problems.Add($"{where}: its sender {id} is not a friend of the roster.");
            if (t.requestAndReward == null || t.requestAndReward.Count == 0) { problems.Add($"{where}: it has no request option."); return; }
            foreach (var o in t.requestAndReward)
            {
                if (o?.requestSet == null) { problems.Add($"{where}: an option has no request."); continue; }
                if (!(o.weight >= 0)) problems.Add($"{where}: an option's weight {o.weight} is below 0.");
                if (isLeftOver && o.requestSet.rewardType != REWARD_TYPE.NOTHING) problems.Add($"{where}: the left-over mail must ask for nothing, so it can always be made.");
                checkSlot(o.requestSet, where);
                if ((o.rewardSets?.Count ?? 0) > 3) problems.Add($"{where}: an option has {o.rewardSets!.Count} rewards; the mailbox shows three.");
                foreach (var r in o.rewardSets ?? new List<MailItemSet>())
                {
                    if (r == null) { problems.Add($"{where}: a reward slot is empty."); continue; }
                    if (r.rewardType == REWARD_TYPE.NOTHING) problems.Add($"{where}: NOTHING is a request, not a reward.");
                    checkSlot(r, where);
                }
            }
        }
        void checkSlot(MailItemSet set, string where)
        {
            if (!Enum.IsDefined(set.rewardType)) problems.Add($"{where}: the slot kind {(int)set.rewardType} is unknown.");
            if (set.rewardType == REWARD_TYPE.SPECIFIC && ItemCatalogue.getItem(set.specificItemID) == null)
                problems.Add($"{where}: it names item {set.specificItemID}, which the catalogue does not have.");
            if (set.quantityMin > set.quantityMax) problems.Add($"{where}: a slot's range [{set.quantityMin}, {set.quantityMax}] is empty.");
        }
        foreach (var t in _repeatableMails) check(t, "repeatable");
        foreach (var t in _annualMails) check(t, "annual");
        foreach (var t in _oneTimers) check(t, "one-time");
        if (_leftOverMail == null) problems.Add("There is no left-over mail template; rewards that do not fit come back in a plain mail.");
        else check(_leftOverMail, "left-over", isLeftOver: true);
        if (_danceCompletionMail == null) problems.Add($"There is no dance follow-up template for mail {DANCE_MAIL_ID}.");
        else check(_danceCompletionMail, "dance follow-up");
        return problems;
    }

    /// <summary>Replaces the templates (tests of one template's behaviour).</summary>
    internal void useTemplates(List<MailDataPrototype> repeatable, List<MailDataPrototype>? oneTimers = null,
        MailDataPrototype? leftOver = null, MailDataPrototype? dance = null)
    {
        _repeatableMails = repeatable;
        _annualMails = new();
        _oneTimers = oneTimers ?? new();
        if (leftOver != null) _leftOverMail = leftOver;
        if (dance != null) _danceCompletionMail = dance;
    }

    /// <summary>Reports the authored templates' problems once at boot.</summary>
    public static void validateAtBoot()
    {
        // Against the content's own tables in both languages, whatever the language service in use.
        var texts = new JsonLocalization(ContentRoot.folder);
        var en = texts.TableOf(Localization.ENGLISH);
        var ko = texts.TableOf(Localization.KOREAN);
        foreach (var problem in (instance ?? authored()).validateTemplates(k => en.ContainsKey(k) && ko.ContainsKey(k)))
            ErrorReport.error(problem);
    }

    /// <summary>The authored asset (templates and pictures), or an empty one when there is none.</summary>
    internal static MailManager authored() =>
        DataAssets.Load<MailManager>(nameof(MailManager)) ?? new MailManager { name = nameof(MailManager) };

    private void stop()
    {
        _arrivalTimer?.Cancel();
        _arrivalTimer = null;
        if (_checkArrival != null) DayManager.onEverySecond -= _checkArrival;
        if (_reload != null) PlayerAct.unregisterReload(FILENAMES.MAILING_SAVE, _reload);
    }

    internal static void resetStatics()
    {
        instance?.stop();
        instance = null!;
        onMailboxChanged = null;
    }
}
