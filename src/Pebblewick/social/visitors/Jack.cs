using Pebblewick.Platform;

namespace Wuzu.Visitors;

/// <summary>The miner in the cave: dozes on its pick or mines. A tap only makes it look up for a moment.</summary>
public sealed class Jack : NPCBase
{
    public const int LAZY_FRAMES = 24;
    public const int MINING_FRAMES = 13;

    internal Sprite[] _lazyFrames = Array.Empty<Sprite>();
    internal Sprite[] _miningFrames = Array.Empty<Sprite>();
    private bool _isIdle = true;

    /// <summary>The lazy pictures are playing.</summary>
    public bool isIdle => _isIdle;

    public override void initializeDialogue() { }

    public override Wuzu.Dialogue.DialogueText[]? getCategoryDialogue() => null;

    public void playLazy()
    {
        transform.localPosition = _localPosition;
        _isIdle = true;
        play(_lazyFrames, LAZY_FRAMES);
    }

    public void startMining()
    {
        _isIdle = false;
        play(_miningFrames, MINING_FRAMES);
    }

    // No conversation: a small hop says it noticed.
    protected override void onClick()
    {
        friends?.greetFriend(friendID);
        Tweens.Kill(transform);
        transform.localScale = System.Numerics.Vector3.One;
        transform.DOPunchScale(new System.Numerics.Vector3(0.08f, 0.12f, 0f), 0.3f);
    }

    protected override Sprite[] idleFrames() => _isIdle ? _lazyFrames : _miningFrames;
}
