using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Day;
using Wuzu.Save;

namespace Wuzu.Visitors;

/// <summary>What Wuzu wears, as the characters see it (nothing before Wuzu exists).</summary>
internal static class Worn
{
    public static bool hat => WuzuData.instance?.getEquipped().hat != null;
    public static bool face => WuzuData.instance?.getEquipped().face != null;
    public static bool longing => DayManager.instance?.isLonging ?? false;
}

/// <summary>Idle, friendly and trusted talk, and now and then a prank for an old friend.</summary>
public sealed class CreamRat : NPCBase
{
    public const int IDLE = 0, FRIENDLY = 1, TRUSTED = 2, PRANK = 3;

    public override void initializeDialogue() => initializeWith(() => relationship switch
    {
        <= 2 => IDLE,
        <= 6 => FRIENDLY,
        _ => Rand.value > 0.88f ? PRANK : TRUSTED,
    });

    protected override Sprite[] idleFrames() =>
        _currentCategoryID == PRANK && _storyFrames.Length > 0 ? _storyFrames : base.idleFrames();

    internal Sprite[] _storyFrames = Array.Empty<Sprite>();
}

/// <summary>Talks about the cream rat, baseball, and missing Wuzu after a long time away.</summary>
public sealed class GreyRat : NPCBase
{
    public const int IDLE = 0, CREAM = 1, BASEBALL = 2, LONGING = 3;
    public const int CREAM_RAT_ID = 0;

    public CreamRat? _creamRat;

    public override void initializeDialogue()
    {
        // Whichever of the two was placed first, the grey rat finds the cream rat standing with it.
        if (_creamRat == null || _creamRat.isDestroyed) _creamRat = find<CreamRat>();
        _creamRat?.initializeDialogue();
        _rerolledCatagorysThreshold = CREAM;
        initializeWith(() =>
        {
            if (Worn.longing) return LONGING;
            if (relationship >= 7 && Rand.value > 0.8f) return BASEBALL;
            return (friends?.getRelationship(CREAM_RAT_ID) ?? -1) >= 3 ? IDLE : CREAM;
        });
    }
}

/// <summary>Notices Wuzu's hat now and then.</summary>
public sealed class Fox : NPCBase
{
    public const int IDLE = 0, WEARABLE = 1;

    public override void initializeDialogue() => initializeWith(() => IDLE);

    protected override void onClick()
    {
        bool switched = false;
        if (_currentCategoryID == IDLE && Rand.value > 0.9f && Worn.hat) { _currentCategoryID = WEARABLE; switched = true; }
        else if (_currentCategoryID == WEARABLE) { _currentCategoryID = IDLE; switched = true; }
        if (switched)
        {
            drawLine();
            storeLine();
        }
        base.onClick();
    }
}

/// <summary>Sometimes talks about its friend the hamster.</summary>
public sealed class Guineapig : NPCBase
{
    public const int IDLE = 0, HAMSTER = 1;

    public override void initializeDialogue() =>
        initializeWith(() => relationship >= 3 && Rand.value > 0.88f ? HAMSTER : IDLE);

    protected override void onClick()
    {
        base.onClick();
        if (_currentCategoryID != HAMSTER) return;
        _currentCategoryID = IDLE;
        drawLine();
    }
}

/// <summary>Dreams of the sea and reads; misses Wuzu after a long time away.</summary>
public sealed class Hamster : NPCBase
{
    public const int IDLE = 0, SEA = 1, BOOK = 2, LONGING = 3;

    public override void initializeDialogue() => initializeWith(() =>
    {
        if (Worn.longing) return LONGING;
        if (relationship <= 2 || Rand.value <= 0.7f) return IDLE;
        return Rand.value > 0.5f ? BOOK : SEA;
    });

    protected override Sprite[] idleFrames() =>
        _currentCategoryID == BOOK && _storyFrames.Length > 0 ? _storyFrames : base.idleFrames();

    internal Sprite[] _storyFrames = Array.Empty<Sprite>();
}

/// <summary>Has a secret, an eye for Wuzu's look, and a gift for a close friend.</summary>
public sealed class Hipster : NPCBase
{
    public const int IDLE = 0, SECRET = 1, WEARABLE = 2, GIFT = 3;

    public override void initializeDialogue() => initializeWith(() =>
    {
        if ((Worn.hat || Worn.face) && Rand.value > 0.88f) return WEARABLE;
        int r = relationship;
        if (r < 3) return IDLE;
        if (r >= 7 && Rand.value > 0.9f) return GIFT;
        return Rand.value > 0.9f ? SECRET : IDLE;
    });

    /// <summary>The gift answer was chosen: back to idle talk with a new line, kept and saved.</summary>
    public void grantedGift()
    {
        _currentCategoryID = IDLE;
        drawLine();
        storeLine();
        if (_friendReference != null) _friendReference.needToSetDialogue = false;
        friends?.saveManagedFriends();
        showIdle();
    }

    protected override Sprite[] idleFrames() =>
        _currentCategoryID == GIFT && _storyFrames.Length > 0 ? _storyFrames : base.idleFrames();

    internal Sprite[] _storyFrames = Array.Empty<Sprite>();
}

/// <summary>Small talk only.</summary>
public sealed class Pika : NPCBase
{
    public override void initializeDialogue() => initializeWith(() => 0);
}

/// <summary>
/// A character with opening hours: shown only while open, with its open and closed objects shown to match, at a
/// random one of its places.
/// </summary>
public abstract class ShopkeeperNPC : NPCBase
{
    public List<System.Numerics.Vector3> _localPositions = new();
    public List<SceneObject> _openObjects = new();
    public List<SceneObject> _closedObjects = new();
    public bool _isOpen = true;
    private IDisposable? _stateSubscription;

    protected override void OnEnable()
    {
        base.OnEnable();
        _stateSubscription ??= GameManager.instance.gameState.Subscribe(onGameState);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _stateSubscription?.Dispose();
        _stateSubscription = null;
    }

    protected abstract void onGameState(GameState state);

    /// <summary>Opens or closes by the hour and shows the objects that go with it.</summary>
    protected void applyOpen(bool open)
    {
        bool opened = open && !_isOpen;
        _isOpen = open;
        foreach (var o in _openObjects) o?.SetActive(open);
        foreach (var o in _closedObjects) o?.SetActive(!open);
        if (!open) setShown(false);
        else if (opened) setLocalPosition();
    }

    /// <summary>The index of the place taken by the last <see cref="setLocalPosition"/>; -1 when closed.</summary>
    public int placeIndex { get; private set; } = -1;

    public override void setLocalPosition()
    {
        if (!_isOpen)
        {
            setShown(false);
            placeIndex = -1;
            return;
        }
        setShown(true);
        if (_localPositions.Count == 0)
        {
            placeIndex = 0;
            base.setLocalPosition();
            return;
        }
        placeIndex = Rand.Range(0, _localPositions.Count);
        transform.localPosition = _localPositions[placeIndex];
    }

    protected static bool hourIn(int from, int to) => Time.now.Hour >= from && Time.now.Hour <= to;
}

/// <summary>Opens from 10 to 20 o'clock; a gift for a big wallpaper spender.</summary>
public sealed class Beaver : ShopkeeperNPC
{
    public const int IDLE = 0, GIFT = 1;
    public const int OPEN_FROM = 10, OPEN_TO = 20;

    public override void initializeDialogue() => initializeWith(() =>
        SecurePrefs.GetInt(KEYS.CUM_WALLPAPER_SPEND) > CONSTANTS.WALLPAPER_GIFT_THRESHOLD ? GIFT : IDLE);

    // Every change of the game's state.
    protected override void onGameState(GameState state) => applyOpen(hourIn(OPEN_FROM, OPEN_TO));
}
