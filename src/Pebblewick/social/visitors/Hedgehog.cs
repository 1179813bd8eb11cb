using Pebblewick.Platform;

namespace Wuzu.Visitors;

/// <summary>Naps now and then; a sleeping hedgehog wakes on the third tap and is a little grumpy about it.</summary>
public sealed class Hedgehog : NPCBase
{
    public const int IDLE = 0, SLEEP = 1, WAKE = 2, WAKE_AGAIN = 3, SEA_QUESTION = 4;
    public const int SLEEP_TALKS = 3;

    /// <summary>Taps left until it wakes; fresh each run.</summary>
    public int _sleepTalkCount = SLEEP_TALKS;
    internal Sprite[] _sleepFrames = Array.Empty<Sprite>();

    public bool isAsleep => _currentCategoryID == SLEEP;

    public override void initializeDialogue()
    {
        initializeWith(() =>
        {
            if (relationship >= 3 && Rand.value > 0.77f) return SEA_QUESTION;
            return Rand.value > 0.85f ? SLEEP : IDLE;
        });
        showIdle();
    }

    // Its own talk: no first greeting, holiday greeting or re-draw.
    protected override void onClick()
    {
        friends?.greetFriend(friendID);
        if (_currentCategoryID == WAKE)
        {
            _currentCategoryID = WAKE_AGAIN;
            drawLine();
        }
        else if (_currentCategoryID == SLEEP && --_sleepTalkCount <= 0)
        {
            _currentCategoryID = WAKE;
            drawLine();
        }
        openLine(currentLine());
    }

    protected override Sprite[] idleFrames() => isAsleep && _sleepFrames.Length > 0 ? _sleepFrames : base.idleFrames();

    // It mumbles in its sleep: the sleeping pictures stay while it talks.
    protected override Sprite[] talkFrames() => isAsleep && _sleepFrames.Length > 0 ? _sleepFrames : base.talkFrames();
}
