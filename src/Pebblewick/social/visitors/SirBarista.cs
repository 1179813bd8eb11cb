using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Save;

namespace Wuzu.Visitors;

/// <summary>
/// The barista, open from 9 to 20 o'clock (mornings 9 to 11). After a little chat at home it offers a coffee;
/// once Wuzu had one today it offers it on the first talk.
/// </summary>
public sealed class SirBarista : ShopkeeperNPC
{
    public const int IDLE = 0, MORNING = 1, COFFEE = 2, MORNING_COFFEE = 3;
    public const int OPEN_FROM = 9, OPEN_TO = 20, MORNING_FROM = 9, MORNING_TO = 11;
    public const int COFFEE_TALKS = 3;

    public bool _isMorning;
    /// <summary>Talks at home before the coffee is offered; fresh each run.</summary>
    public int _coffeeCount = COFFEE_TALKS;
    /// <summary>The picture with the steaming cup it has just made.</summary>
    internal Sprite[] _makingFrames = Array.Empty<Sprite>();
    /// <summary>Whether the last placement shows it making coffee (true) or drinking it (false).</summary>
    public bool isMaking { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (PlainPrefs.GetInt(KEYS.DAILY_COFFEE) == Time.now.DayOfYear) _coffeeCount = 0;
    }

    public override void initializeDialogue() => initializeWith(() => IDLE);

    protected override void onGameState(GameState state)
    {
        if (state != GameState.EXTERIOR) return;
        _isMorning = hourIn(MORNING_FROM, MORNING_TO);
        applyOpen(hourIn(OPEN_FROM, OPEN_TO));
    }

    // Its own talk: the category is chosen at each tap.
    protected override void onClick()
    {
        if (!WuzuWorld.isExploring() && _currentCategoryID == IDLE && --_coffeeCount < 0)
            _currentCategoryID = _isMorning ? MORNING_COFFEE : COFFEE;
        else
            _currentCategoryID = _isMorning && _currentCategoryID == IDLE && Rand.value > 0.5f ? MORNING : IDLE;
        drawLine();
        friends?.greetFriend(friendID);
        openLine(currentLine());
    }

    public override void setLocalPosition()
    {
        base.setLocalPosition();
        if (placeIndex < 0) return;
        isMaking = placeIndex == 0 && Rand.value > 0.5f;
        showIdle();
    }

    // Making shows the cup; drinking is its own idle pair, the cup put away.
    protected override Sprite[] idleFrames() => isMaking && _makingFrames.Length > 0 ? _makingFrames : base.idleFrames();
}
