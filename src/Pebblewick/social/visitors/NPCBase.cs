using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Animation;
using Wuzu.Boot;
using Wuzu.Dialogue;
using Wuzu.Friends;
using Wuzu.Touch;

namespace Wuzu.Visitors;

/// <summary>
/// A friend standing in the world. A tap opens a conversation whose line the character chose earlier from its
/// categories of lines; the choice is kept in the friend's record so the same line waits until a new one is due.
/// The first tap of the day on a met friend raises the friendship and shows the heart display on the first line.
/// </summary>
public abstract class NPCBase : WorldTappable, IPointerClickHandler
{
    public FriendReference? _friendReference;
    public Vector3 _localPosition;
    public int _currentCategoryID;
    public int _currentDialogueID;
    public int _rerolledCatagorysThreshold;
    /// <summary>False while a holiday greeting is still due in this run.</summary>
    public bool hasSpokenSpecial = true;

    /// <summary>The picture key ("cream_rat", "otter", ...).</summary>
    public string key = "";
    /// <summary>The character's lines by category.</summary>
    public NPCDialogues? _lines;
    /// <summary>The figure: picture, collider and flip-book (the root stays active so it keeps listening).</summary>
    public SpriteRenderer? _figure;
    internal BatchedSpriteRenderer? _flipBook;
    internal Sprite[] _idleFrames = Array.Empty<Sprite>();
    internal Sprite[] _talkFrames = Array.Empty<Sprite>();
    private int _tapFrame = -1;
    private bool _talking;

    /// <summary>Rendered frames each picture of the idle and talk pairs stays.</summary>
    public const int IDLE_FRAMES = 30;
    public const int TALK_FRAMES = 12;

    private static readonly List<NPCBase> _present = new();

    /// <summary>The characters in the world now (answers reach the otter and the hipster through it).</summary>
    public static IReadOnlyList<NPCBase> present => _present;

    /// <summary>The first character of that kind in the world, or null.</summary>
    public static T? find<T>() where T : NPCBase => _present.OfType<T>().FirstOrDefault(n => !n.isDestroyed);

    /// <summary>The friend's id; -1 without a friend.</summary>
    public int friendID => _friendReference?.id ?? -1;

    /// <summary>Whether the figure is shown (a closed shop's keeper is not).</summary>
    public bool isShown => _figure != null && _figure.sceneObject.activeSelf;

    /// <summary>The talk pair plays while this character's conversation is open.</summary>
    public bool isTalking => _talking;

    protected static FriendsManager? friends => FriendsManager.instance;

    /// <summary>The friend's record if met (choosing a line meets the friend first).</summary>
    protected FriendData? record => friendID < 0 ? null : friends?.getUnlockedFriend(friendID);

    /// <summary>The relationship with this character's friend (0 when not met).</summary>
    protected int relationship => record?.relationship ?? 0;

    protected override void Awake()
    {
        _present.Add(this);
        // A holiday greeting is due once per run on the days that have one.
        hasSpokenSpecial = holidayOf(Time.now) == Holiday.NONE;
    }

    protected override void OnDestroy() => _present.Remove(this);

    protected override void onWorldTap() => tapped();

    /// <summary>A tap from the pointer: a press that moved further than the touch library's tap allows is a drag.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (Vector2.DistanceSquared(eventData.position, eventData.pressPosition) > TouchInput.tapSlop * TouchInput.tapSlop) return;
        tapped();
    }

    /// <summary>The shared tap: the heart of the first tap of the day, then the member's talk.</summary>
    public void tapped()
    {
        if (!isShown || DialogueCanvas.instance is not { } canvas || canvas.isShown) return;
        // The touch library's tap and the pointer's click of one press count once.
        if (_tapFrame == Time.frameCount) return;
        _tapFrame = Time.frameCount;
        var fm = friends;
        var data = record;
        if (fm != null && data != null)
        {
            DialogueCanvas.reservedHeart = data.relationship;
            if (!data.haveSpoken) DialogueCanvas.isShowEffect = fm.talkedTo(friendID);
        }
        onClick();
        // Nothing opened (Jack, a category without lines): the heart is not left for another friend's line.
        if (!canvas.isShown) DialogueCanvas.isShowEffect = false;
    }

    /// <summary>Chooses a new line or restores the pending one.</summary>
    public abstract void initializeDialogue();

    /// <summary>The lines of the current category; none (reported) when the category has none.</summary>
    public virtual DialogueText[]? getCategoryDialogue() => linesOf(_currentCategoryID);

    protected DialogueText[]? linesOf(int category)
    {
        var lines = _lines?.linesOf(category);
        if (lines == null) ErrorEvents.report(ErrorEvents.noDialogueCatalogue(_friendReference?.name ?? key));
        return lines;
    }

    public virtual void setLocalPosition() => transform.localPosition = _localPosition;

    /// <summary>The default talk: a first greeting, a holiday greeting, or the pending line.</summary>
    protected virtual void onClick()
    {
        var fm = friends;
        if (fm != null && friendID >= 0 && fm.isGreeting(friendID))
        {
            _currentCategoryID = 0;
            _currentDialogueID = 0;
            openLine(currentLine());
            fm.greetFriend(friendID);
            if (_friendReference != null) _friendReference.needToSetDialogue = true;
            // The next talk shows a freshly chosen line.
            initializeDialogue();
            return;
        }
        fm?.greetFriend(friendID);

        if (!hasSpokenSpecial && openHolidayGreeting()) return;
        hasSpokenSpecial = true;

        openLine(currentLine());
        if (_currentCategoryID <= _rerolledCatagorysThreshold) drawLine();
    }

    /// <summary>The line the category and index name now; a kept index past a shorter list wraps round.</summary>
    protected DialogueText? currentLine()
    {
        var lines = getCategoryDialogue();
        if (lines == null) return null;
        return lines[wrap(_currentDialogueID, lines.Length)];
    }

    protected static int wrap(int index, int count) => count <= 0 ? 0 : ((index % count) + count) % count;

    /// <summary>A new random line index in the current category (not stored).</summary>
    protected void drawLine()
    {
        var lines = _lines?.linesOf(_currentCategoryID);
        _currentDialogueID = lines == null ? 0 : Rand.Range(0, lines.Length);
    }

    /// <summary>Opens a line of this character's (nothing when there is none: the category was reported).</summary>
    protected void openLine(DialogueText? line)
    {
        if (line == null) return;
        startTalking();
        DialogueCanvas.openDialogue(line, stopTalking, false);
    }

    /// <summary>
    /// The holiday greeting with this friend's portrait, once a run on 24 and 25 December and 1 January. False
    /// (nothing opened) on another day or when the holiday has no lines: the own line follows instead.
    /// </summary>
    protected bool openHolidayGreeting()
    {
        var keys = holidayOf(Time.now) switch
        {
            Holiday.CHRISTMAS => GameManager.instance.christmas,
            Holiday.NEW_YEAR => GameManager.instance.newYears,
            _ => Array.Empty<string>(),
        };
        hasSpokenSpecial = true;
        var usable = keys.Where(k => !string.IsNullOrEmpty(k)).ToArray();
        if (usable.Length == 0) return false;
        var greeting = new DialogueText
        {
            name = "holiday",
            sentence = usable[Rand.Range(0, usable.Length)],
            speakerName = _friendReference?.friendName ?? "",
            speakerPortrait = _friendReference?.portraitSprite ?? default,
        };
        // Its own completion: a greeting never runs what another conversation left behind.
        openLine(greeting);
        return true;
    }

    public enum Holiday { NONE, CHRISTMAS, NEW_YEAR }

    public static Holiday holidayOf(DateTime day) => day switch
    {
        { Month: 12, Day: 24 or 25 } => Holiday.CHRISTMAS,
        { Month: 1, Day: 1 } => Holiday.NEW_YEAR,
        _ => Holiday.NONE,
    };

    /// <summary>
    /// The shared shape of choosing a line: restore the pending one, or when a new one is due choose the category
    /// by <paramref name="chooseCategory"/>, draw a line and keep both in the friend's record.
    /// </summary>
    protected void initializeWith(Func<int> chooseCategory)
    {
        // Choosing meets the friend: a character placed in the world counts as met from its first placement, so
        // its first tap of the day brings the heart.
        if (friendID >= 0) friends?.greetFriend(friendID);
        var friend = _friendReference;
        var data = record;
        if (friend != null && !friend.needToSetDialogue && data != null)
        {
            binaryToCategoryAndDialogueIDs(data.currentDialogueBinary);
            // A damaged record naming a category without lines gets a fresh choice.
            if (_lines?.linesOf(_currentCategoryID) != null) return;
        }
        _currentCategoryID = chooseCategory();
        drawLine();
        storeLine();
    }

    /// <summary>Keeps the category and line in the friend's record (only a met friend has one); a new line is no longer due.</summary>
    protected void storeLine()
    {
        var data = record;
        if (data != null) data.currentDialogueBinary = categoryAndDialogueIDsToBinary();
        if (_friendReference != null && data != null) _friendReference.needToSetDialogue = false;
    }

    /// <summary>The story moves to <paramref name="category"/> with a new line, kept in the record.</summary>
    public void setCategory(int category)
    {
        _currentCategoryID = category;
        drawLine();
        storeLine();
        showIdle();
    }

    public uint categoryAndDialogueIDsToBinary() =>
        (uint)(_currentDialogueID & 0xFF) | (uint)(_currentCategoryID & 0xFF) << 8;

    public void binaryToCategoryAndDialogueIDs(uint savedBinary)
    {
        _currentDialogueID = (int)(savedBinary & 0xFF);
        _currentCategoryID = (int)((savedBinary >> 8) & 0xFF);
    }

    // Pictures.

    /// <summary>The idle pair shown now (a member's story may change it).</summary>
    protected virtual Sprite[] idleFrames() => _idleFrames;

    protected virtual Sprite[] talkFrames() => _talkFrames.Length > 0 ? _talkFrames : idleFrames();

    protected void startTalking()
    {
        _talking = true;
        play(talkFrames(), TALK_FRAMES);
    }

    protected void stopTalking()
    {
        _talking = false;
        showIdle();
        onConversationEnd();
    }

    /// <summary>This character's conversation has closed.</summary>
    protected virtual void onConversationEnd() { }

    /// <summary>Back to the idle pictures of the current story.</summary>
    public void showIdle()
    {
        if (!_talking) play(idleFrames(), IDLE_FRAMES);
    }

    protected void play(Sprite[] frames, int everyNthFrame)
    {
        if (_figure == null || frames.Length == 0) return;
        _figure.sprite = frames[0];
        if (_flipBook == null) return;
        _flipBook.sprites = frames;
        if (_flipBook.isActiveAndEnabled) _flipBook.changeFrameSpeed(everyNthFrame);
        else _flipBook.animateOnEveryNthFrame = everyNthFrame;
    }

    /// <summary>Shows or hides the figure (the root keeps listening to the day).</summary>
    protected void setShown(bool shown) => _figure?.sceneObject.SetActive(shown);

    internal static void resetStatics()
    {
        _present.Clear();
        RewardNPCManager.resetStatics();
    }
}
