using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Items;

namespace Wuzu.Mail;

/// <summary>
/// The mailbox: the mails friends sent, their arrival schedule (also while the game was closed), the templates
/// they are made from and the one-time templates already answered.
/// </summary>
public sealed class MailManager : InitializableAsset
{
    public const int MAX_MAIL_COUNT = 8;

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

    /// <summary>The badge's value: true when the last mail added is brand new (set false when the list is shown).</summary>
    public readonly ObservableValue<bool> newMailBadge = new(false);

    /// <summary>Any change of the mailbox (added, removed, status changed).</summary>
    public static event Action? onMailboxChanged;

    [SerializeField] private List<MailDataPrototype> _repeatableMails = new();
    [SerializeField] private List<MailDataPrototype> _annualMails = new();
    [SerializeField] private List<MailDataPrototype> _oneTimers = new();
    [SerializeField] private MailDataPrototype? _leftOverMail = null;
    [SerializeField] private MailDataPrototype? _danceCompletionMail = null;
    [SerializeField] private List<double> _possibleNextTrigger = new() { 12, 18, 22 };

    private readonly List<MailData> _activeMails = new();
    private readonly List<int> _completedOneTimerIDs = new();

    public int mailCount => _activeMails.Count;
    public MailData getMailAt(int index) => _activeMails[index];
    public IReadOnlyList<MailData> mails => _activeMails;
    public IReadOnlyList<int> completedOneTimers => _completedOneTimerIDs;
    public bool hasNewMail() => _activeMails.Exists(m => m.mailStatus == MailStatus.BRANDNEW);

    public override void initialize()
    {
        instance = this;
    }

    public void addMailAndSetNextTrigger() { _ = _leftOverMail; _ = _danceCompletionMail; onMailboxChanged?.Invoke(); }
    public bool getRandomRepeatableMail() => false;
    public bool addMailOfID(int mailID) => false;
    public void addMail(MailDataPrototype template) { }
    public void addNewMail(MailData mail) { }
    public void createLeftoverMail(MailData? originalMail, List<Vector2Int> leftOvers) { }
    public void setCompletion(int mailID) { }
    public void deleteMail(MailData mail) { }
    public void cleanupOldMails() { }
    public void saveMails() { }

    internal static void resetStatics()
    {
        instance = null!;
        onMailboxChanged = null;
    }
}
