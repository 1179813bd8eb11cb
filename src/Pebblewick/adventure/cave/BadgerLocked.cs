/*
 * Moves the badger between digging and idling according to its MiningCave. When the game state
 * turns to CAVE, refresh reads the cave's status and picks one of two poses, each setting place,
 * facing and frames together. A tap opens the offer line, is ignored during the digging, or, once
 * the cave is ready, ends in the cave's proceedToUnlockedCave.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Animation;
using Wuzu.Boot;
using Wuzu.Dialogue;

namespace Wuzu.Cave;

/// <summary>
/// The badger in front of the locked cave: idles and offers to dig; once paid it digs until the cave is ready,
/// and a tap then lets Wuzu in.
/// </summary>
public sealed class BadgerLocked : CaveTappable
{
    public const int DIGGING_FRAMES = 15;
    public const int IDLE_FRAMES = 44;

    public MiningCave _miningCave = null!;
    public DialogueText? _initialiDialogue;
    public DialogueText? _completedDialogue;
    public Sprite[] _diggingSprites = Array.Empty<Sprite>();
    public Vector3 _digginPosition;
    public Sprite[] _idleSprites = Array.Empty<Sprite>();
    public Vector3 _idlePosition;
    public SpriteRenderer _renderer = null!;
    public BatchedSpriteRenderer _flipBook = null!;

    private IDisposable? _stateSub;

    public bool isDigging { get; private set; }

    protected override void Start()
    {
        _stateSub = GameManager.instance.gameState.Subscribe(state =>
        {
            if (state == GameState.CAVE) refresh();
        });
    }

    protected override void OnDestroy() => _stateSub?.Dispose();

    public void refresh()
    {
        // The status is still INPROGRESS when the digging time is over, so isCaveReady has to be
        // asked too: a ready cave shows an idle badger waiting for its tap.
        if (_miningCave.status == CaveStatus.INPROGRESS && !_miningCave.isCaveReady) startDigging();
        else startIdling();
    }

    public void startDigging()
    {
        isDigging = true;
        transform.localPosition = _digginPosition;
        // Half a turn about Y mirrors the picture; startIdling sets the angles back to zero.
        transform.localEulerAngles = new Vector3(0, 180, 0);
        play(_diggingSprites, DIGGING_FRAMES);
    }

    public void startIdling()
    {
        isDigging = false;
        transform.localPosition = _idlePosition;
        transform.localEulerAngles = Vector3.Zero;
        play(_idleSprites, IDLE_FRAMES);
    }

    private void play(Sprite[] frames, int every)
    {
        // With no frames the renderer keeps its present picture and speed, and frames[0] is not
        // read.
        if (frames.Length == 0) return;
        _renderer.sprite = frames[0];
        _flipBook.sprites = frames;
        _flipBook.changeFrameSpeed(every);
    }

    public override void onTap()
    {
        // A tap while a dialogue is open is dropped, so it can neither restart a line nor call
        // proceedToUnlockedCave behind it.
        if (DialogueCanvas.instance is { isShown: true }) return;
        var cave = _miningCave;
        if (cave.status == CaveStatus.INPROGRESS)
        {
            if (!cave.isCaveReady) return;
            startIdling();
            DialogueCanvas.openDialogue(_completedDialogue, null, false);
            cave.proceedToUnlockedCave();
            return;
        }
        DialogueCanvas.openDialogue(_initialiDialogue, null, false);
    }

    /// <summary>The end of the badger's leaving: it lets go of the cave, says its last line and Wuzu goes in.</summary>
    public void uponDeath()
    {
        // The badger is built under LockedCave; once detached, it no longer moves, shows or hides
        // with that object.
        transform.SetParent(null);
        if (sceneObject.GetComponentInChildren<BoxCollider2D>() is { } box) box.enabled = false;
        DialogueCanvas.openDialogue(_completedDialogue, null, false);
        _miningCave.proceedToUnlockedCave();
    }
}
