using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Animation;
using Wuzu.Dialogue;
using Wuzu.Save;
using Wuzu.Touch;

namespace Wuzu.Visitors;

/// <summary>
/// The reward visitors' area: when it is shown, at most one of them stands there, while a video is ready and the
/// last visit ended long enough ago.
/// </summary>
public sealed class RewardNPCManager : Component
{
    public const string VISITOR_KEY = "reward_visitor";
    public const string TURTLE_KEY = "turtle";

    public List<SceneObject> _npcs = new();

    /// <summary>The visitor standing now, or null.</summary>
    public SceneObject? shown => _npcs.FirstOrDefault(n => n != null && !n.isDestroyed && n.activeSelf);

    protected override void OnEnable() => refresh();

    /// <summary>The area is shown: hide them all, then let one come if it may.</summary>
    public void refresh()
    {
        foreach (var n in _npcs) n?.SetActive(false);
        if (_npcs.Count == 0 || !mayAppear()) return;
        _npcs[Rand.Range(0, _npcs.Count)].SetActive(true);
    }

    /// <summary>Whether a rewarded video is ready (the ads manager's answer; tests may stand in for it).</summary>
    internal static Func<bool> isRewardedReady = defaultReady;

    private static bool defaultReady() => AdsManager.instance is { } ads && !ads.isDestroyed && ads.IsRewardedReady();

    internal static void resetStatics()
    {
        isRewardedReady = defaultReady;
        RewardVisitor.nextLineForScripts = -1;
    }

    /// <summary>A video is ready and the time stored at the last visit has passed.</summary>
    public static bool mayAppear() => isRewardedReady() && nextVisitTicks() < Time.nowTicks;

    /// <summary>
    /// When a visitor may come again. A time further ahead than one interval can only come from a clock set back:
    /// it is brought back to one interval from now (and kept), so the visitors wait no longer than usual.
    /// </summary>
    public static long nextVisitTicks()
    {
        long stored = SecurePrefs.GetLong(KEYS.LAST_REWARD_NPC_TIMESTAMP);
        long latest = Time.now.AddMinutes(CONSTANTS.REWARD_NPC_INTERVAL_IN_MINS).Ticks;
        if (stored <= latest) return stored;
        SecurePrefs.SetLong(KEYS.LAST_REWARD_NPC_TIMESTAMP, latest);
        SecurePrefs.Save();
        return latest;
    }

    /// <summary>A visit ended: the visitor goes and the next may come after the interval.</summary>
    public static void hideVisitor(SceneObject visitor)
    {
        visitor.SetActive(false);
        SecurePrefs.SetLong(KEYS.LAST_REWARD_NPC_TIMESTAMP, Time.now.AddMinutes(CONSTANTS.REWARD_NPC_INTERVAL_IN_MINS).Ticks);
        SecurePrefs.Save();
    }
}

/// <summary>A visitor who offers coins for an advert; a tap rings the bell and opens one of its lines.</summary>
public abstract class RewardVisitor : WorldTappable, IPointerClickHandler
{
    public string key = "";
    public DialogueText[] _dialogues = Array.Empty<DialogueText>();
    public SpriteRenderer? _figure;
    internal BatchedSpriteRenderer? _flipBook;
    internal Sprite[] _idleFrames = Array.Empty<Sprite>();
    internal Sprite[] _talkFrames = Array.Empty<Sprite>();
    private int _tapFrame = -1;

    /// <summary>Scripts only: the index of the line the next talk opens (-1 = random).</summary>
    internal static int nextLineForScripts = -1;

    /// <summary>A random line index, or the one a script asked for.</summary>
    protected int drawIndex()
    {
        int asked = nextLineForScripts;
        nextLineForScripts = -1;
        return asked >= 0 && asked < _dialogues.Length ? asked : Rand.Range(0, _dialogues.Length);
    }

    protected override void onWorldTap() => tapped();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (System.Numerics.Vector2.DistanceSquared(eventData.position, eventData.pressPosition) > TouchInput.tapSlop * TouchInput.tapSlop) return;
        tapped();
    }

    /// <summary>A tap while its conversation is not open: the bell and a line; the visitor goes when the talk ends.</summary>
    public void tapped()
    {
        if (!sceneObject.activeInHierarchy || DialogueCanvas.instance is not { } canvas || canvas.isShown) return;
        // The touch library's tap and the pointer's click of one press count once.
        if (_tapFrame == Time.frameCount) return;
        _tapFrame = Time.frameCount;
        var line = chooseLine();
        if (line == null)
        {
            Wuzu.Analytics.ErrorEvents.report(Wuzu.Analytics.ErrorEvents.noDialogueCatalogue(key));
            return;
        }
        Sfx.play(SoundKeys.DoorBell);
        // The coins of a watched advert fly from the visitor's sack.
        foreach (var c in line.choices)
            if (c?.answerStrategy is WatchAdForCoinStrategy ad) ad._particlePos = transform.position + new System.Numerics.Vector3(0, 1f, 0);
        setFrames(_talkFrames);
        DialogueCanvas.openDialogue(line, leave, false);
    }

    protected abstract DialogueText? chooseLine();

    private void leave()
    {
        setFrames(_idleFrames);
        RewardNPCManager.hideVisitor(sceneObject);
    }

    private void setFrames(Sprite[] frames)
    {
        if (_figure == null || frames.Length == 0) return;
        _figure.sprite = frames[0];
        if (_flipBook == null) return;
        _flipBook.sprites = frames;
        if (_flipBook.isActiveAndEnabled) _flipBook.changeFrameSpeed(0);
    }
}

/// <summary>The peddler hare: one of its lines, each offering coins for an advert.</summary>
public sealed class WatchAdForCoinNPC : RewardVisitor
{
    protected override DialogueText? chooseLine() =>
        _dialogues.Length == 0 ? null : _dialogues[drawIndex()];
}

/// <summary>The turtle: its second line promises twice as much next time, and the next visit keeps the promise.</summary>
public sealed class WatchAdForCoinTurtle : RewardVisitor
{
    public const string DOUBLE_KEY = "DDOBLE";
    public const int PROMISE_LINE = 1;

    public DialogueText? _afterDouble;

    protected override DialogueText? chooseLine()
    {
        DialogueText? line;
        if (SecurePrefs.GetBool(DOUBLE_KEY) && _afterDouble != null)
        {
            line = _afterDouble;
            SecurePrefs.SetBool(DOUBLE_KEY, false);
        }
        else
        {
            if (_dialogues.Length == 0) return null;
            int index = drawIndex();
            line = _dialogues[index];
            if (index == PROMISE_LINE) SecurePrefs.SetBool(DOUBLE_KEY, true);
        }
        SecurePrefs.Save();
        return line;
    }
}
