using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Character;

/// <summary>
/// Plays Wuzu's animations on its body picture: the flip-book of poses, the head anchor following each pose
/// (so whatever is worn stays on the head), a slow breathing squash, and the worn items' view changes the
/// animation asks for.
/// </summary>
public sealed class WuzuAnimator : Component
{
    private SpriteAnimation? _flipBook;
    private SpriteRenderer? _body;
    private int _shownStep = -1;
    private WearableView _lastWear = WearableView.FRONT;
    private bool _sideView;
    private Tween? _breath;

    /// <summary>The head anchor: moved and tilted to each pose's head.</summary>
    public Transform? head { get; set; }
    /// <summary>Where a hat and a face item sit on the head, seen from the front and from the side.</summary>
    public Transform? hatSeat { get; set; }
    public Transform? faceSeat { get; set; }
    public Vector3 hatSeatFront { get; set; }
    public Vector3 hatSeatSide { get; set; }
    public Vector3 faceSeatFront { get; set; }
    public Vector3 faceSeatSide { get; set; }
    /// <summary>Where a necklace sits below the head, seen from the front and from the side.</summary>
    public Transform? neckSeat { get; set; }
    public Vector3 neckSeatFront { get; set; }
    public Vector3 neckSeatSide { get; set; }
    /// <summary>Pictures whose chest is covered (a book held up, lying down): no necklace shows over them.</summary>
    public ISet<string> chestHiddenPictures { get; set; } = new HashSet<string>();
    /// <summary>True while the picture showing covers the chest.</summary>
    public bool chestHidden { get; private set; }
    /// <summary>True while the picture showing is a side view.</summary>
    public bool sideView => _sideView;
    /// <summary>Told when the chest becomes covered or uncovered.</summary>
    public Action<bool>? onChest { get; set; }

    /// <summary>Told when a picture asks the worn items to change view (SIDE, FRONT or HIDE).</summary>
    public Action<WearableView>? onWear { get; set; }

    /// <summary>The animation playing, or none.</summary>
    public WuzuAnimationSet? current { get; private set; }

    /// <summary>The body picture; there as soon as the animator is added, awake or not (scenes build inactive).</summary>
    public SpriteRenderer body => _body ??= GetOrAddComponent<SpriteRenderer>();

    private SpriteAnimation flipBook
    {
        get
        {
            if (_flipBook != null) return _flipBook;
            _flipBook = GetOrAddComponent<SpriteAnimation>();
            _flipBook.target = body;
            _flipBook.playOnEnable = false;
            return _flipBook;
        }
    }

    protected override void Awake() => _ = flipBook;

    /// <summary>Plays <paramref name="set"/> from its first picture; none stops on the picture shown.</summary>
    public void play(WuzuAnimationSet? set)
    {
        current = set;
        _breath?.Kill();
        _breath = null;
        transform.localScale = Vector3.One;
        if (set == null || set.frames.Length == 0)
        {
            flipBook.Stop();
            _shownStep = -1;
            return;
        }
        set.build();
        flipBook.frames = set.steps!;
        flipBook.frameRate = set.fps;
        flipBook.loop = set.loop;
        flipBook.Restart();
        _shownStep = -1;
        showStep(0);
        if (set.breathe > 0 && set.breathSeconds > 0)
            _breath = transform.DOScale(new Vector3(1f - set.breathe * 0.5f, 1f + set.breathe, 1f), set.breathSeconds)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Tells the worn items again what the picture showing asked of them (a new hat was put on).</summary>
    public void reapplyWear()
    {
        if (current == null) return;
        placeSeats();
        onWear?.Invoke(_lastWear);
    }

    private void placeSeats()
    {
        if (hatSeat != null) hatSeat.localPosition = _sideView ? hatSeatSide : hatSeatFront;
        if (faceSeat != null) faceSeat.localPosition = _sideView ? faceSeatSide : faceSeatFront;
        if (neckSeat != null) neckSeat.localPosition = _sideView ? neckSeatSide : neckSeatFront;
    }

    protected override void LateUpdate()
    {
        if (current?.steps == null) return;
        int i = flipBook.frameIndex;
        if (i != _shownStep) showStep(i);
    }

    protected override void OnDestroy() => _breath?.Kill();

    private void showStep(int i)
    {
        var set = current!;
        if (i < 0 || i >= set.steps!.Length) return;
        _shownStep = i;
        body.sprite = set.steps[i];
        var pose = set.stepPoses![i];
        if (head != null)
        {
            head.localPosition = pose.head;
            head.localEulerAngles = new Vector3(0, 0, pose.angle);
        }
        _sideView = pose.side;
        placeSeats();
        bool covered = chestHiddenPictures.Contains(set.stepPictures![i]);
        if (covered != chestHidden)
        {
            chestHidden = covered;
            onChest?.Invoke(covered);
        }
        var wear = set.stepWear![i];
        if (wear == WearableView.KEEP) return;
        if (wear == WearableView.AUTO) wear = pose.side ? WearableView.SIDE : WearableView.FRONT;
        _lastWear = wear;
        onWear?.Invoke(wear);
    }
}
