/*
 * Shows, animates and hides the bundle button as the trip state changes, and turns a tap into the
 * reveal and the pop-up. build creates the objects and wires the fields, which Start and the other
 * methods then rely on. Showing and hiding both animate the same image, so each first kills the
 * tweens the other may have left running. The badge component at the end mirrors the manager's
 * shouldShowBadge value onto the button's dot.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.UI;

namespace Wuzu.Explore;

/// <summary>
/// The main screen's bundle button: it pops up and wiggles while a bundle waits, and shrinks away when the bundle
/// is empty or a new trip starts. The first tap after a roll plays the reveal, with the pop-up beneath it.
/// </summary>
public sealed class BotaryButton : Component
{
    public const string NAME = "BotaryButtonActualButton";
    public const float SIZE = 220f;
    public const float POPUP_DELAY = 0.2f;

    public RectTransform _imageRt = null!;
    public BotaryPopupCanvas _bpCanvas = null!;
    public BotaryCompletionBadge _bcBadge = null!;
    public BotaryManager _botaryManager = null!;
    public Button _button = null!;
    private Sequence? _rotationSequence;
    private IDisposable? _stateLink;
    /// <summary>
    /// Set from the tap that starts a reveal until the pop-up opens; showPopupCanvas also reads it
    /// to refuse taps in between.
    /// </summary>
    private TimerHandle? _openLater;
    private Action? _hidden;
    private Action? _openPopup;

    /// <summary>
    /// Stays true while the button shrinks, because the object is deactivated only when that tween
    /// completes.
    /// </summary>
    public bool isVisible => _button.sceneObject.activeSelf;
    /// <summary>Taps count: shown and not on its way out.</summary>
    public bool takesTaps => isVisible && _button.interactable;

    protected override void Start()
    {
        var trips = ExplorationManager.instance;
        if (trips == null) return;
        if (trips.state.Value == ExploreState.COMPLETED_AND_EMPTY) hideBotaryButton();
        _stateLink = trips.state.Subscribe(onExpoStateChange);
    }

    /// <summary>
    /// Cancelling the delayed opening keeps the pop-up from appearing after the button is gone.
    /// </summary>
    protected override void OnDestroy()
    {
        _stateLink?.Dispose();
        _openLater?.Cancel();
        Tweens.Kill(_imageRt);
        _rotationSequence?.Kill();
    }

    /// <summary>
    /// COMPLETED_AND_EMPTY changes nothing here; Start looks for it once, before subscribing.
    /// </summary>
    public void onExpoStateChange(ExploreState state)
    {
        if (state == ExploreState.OUT) hideBotaryButton();
        else if (state == ExploreState.COMPLETED_WITH_LOOT) showBotaryButton();
    }

    public void showBotaryButton()
    {
        _button.sceneObject.SetActive(true);
        _button.interactable = true;
        // A shrink still running has to go first: its completion would deactivate the button just
        // shown.
        Tweens.Kill(_imageRt);
        _rotationSequence?.Kill();
        _imageRt.anchoredPosition = Vector2.Zero;
        _imageRt.localEulerAngles = Vector3.Zero;
        // Two yoyo loops of 0.2 s go up 10 and back, so the image rests at zero again after 0.4 s.
        _imageRt.DOAnchorPosY(10f, 0.2f).SetEase(Ease.InOutSine).SetLoops(2, LoopType.Yoyo);
        _imageRt.localScale = Vector3.Zero;
        _imageRt.DOScale(1f, 0.5f).SetEase(Ease.OutBack);

        // One round is five turns of 0.05 s and a 2 s rest, 2.25 s in all. The last turn ends at
        // 0, so the image rests upright and the next round starts without a jump.
        var wiggle = Tweens.Sequence().SetTarget(_imageRt);
        foreach (float z in new[] { -8f, 8f, -5f, 5f, 0f })
            wiggle.Append(_imageRt.DOLocalRotate(new Vector3(0, 0, z), 0.05f).SetEase(Ease.InOutCubic));
        wiggle.AppendInterval(2f);
        wiggle.SetLoops(-1);
        _rotationSequence = wiggle;
    }

    public void hideBotaryButton()
    {
        // No tap lands while it shrinks: a finished bundle must not open again.
        _button.interactable = false;
        Tweens.Kill(_imageRt);
        _rotationSequence?.Kill();
        _rotationSequence = null;
        _imageRt.anchoredPosition = Vector2.Zero;
        _imageRt.localEulerAngles = Vector3.Zero;
        // An inactive button has nothing to shrink, so it is only reset and left untappable.
        if (!_button.sceneObject.activeSelf) return;
        // A pop-up cut short may have left a smaller scale; the shrink starts from full size.
        _imageRt.localScale = Vector3.One;
        _imageRt.DOScale(0f, 0.33f).SetEase(Ease.InBack).OnComplete(_hidden ??= () => _button.sceneObject.SetActive(false));
    }

    /// <summary>A tap: the reveal first for a bundle not seen yet, else straight to the pop-up.</summary>
    public void showPopupCanvas()
    {
        // A second tap within POPUP_DELAY would otherwise start the reveal again and schedule
        // another opening.
        if (!takesTaps || _bpCanvas.isShown || _openLater != null) return;
        if (_botaryManager.shouldShowBadge.Value)
        {
            _botaryManager.showEffectWithLootedItems();
            _openLater = Scheduler.After(POPUP_DELAY, _openPopup ??= openPopupUnderReveal);
        }
        else _bpCanvas.showCanvas();
        _bcBadge.hideBadge();
        // The first accepted tap ends the wiggle until showBotaryButton starts a new one.
        _rotationSequence?.Kill();
        _rotationSequence = null;
        _imageRt.localEulerAngles = Vector3.Zero;
    }

    private void openPopupUnderReveal()
    {
        _openLater = null;
        _bpCanvas.showCanvas();
        // The pop-up opens after the reveal has begun, so the reveal is raised again to stay above
        // it.
        _botaryManager._effectShower?.keepOnTop();
    }

    internal static BotaryButton build(Transform parent, BotaryManager manager, BotaryPopupCanvas popup)
    {
        var holder = Ui.Rect(parent, "BotaryButton").AnchorAt(0f, 0f).Pivot(0.5f, 0.5f).Pos(170, 760).Size(SIZE, SIZE);
        var button = Ui.Button(holder, NAME, null);
        // The clear, stretched button image is the tap area. Only its child image is animated, so
        // the area keeps its size and place during the pop and the wiggle.
        button.GetComponent<Image>()!.color = Color.clear;
        button.rectTransform.Stretch();
        var image = Ui.Image(button.transform, "Image", "ui/bundle/button");
        image.rectTransform.AnchorAt(0.5f, 0.5f).Size(SIZE, SIZE);
        var dot = Ui.Image(button.transform, "Badge", "ui/badge");
        dot.rectTransform.AnchorAt(1f, 1f).Pos(-30, -30).Size(72, 72);
        var badge = dot.sceneObject.AddComponent<BotaryCompletionBadge>();
        // Must be set before the badge's Start, which subscribes only when it has a manager.
        badge._botaryManager = manager;
        var b = holder.sceneObject.AddComponent<BotaryButton>();
        // Edit mode has its own controls; the bundle waits meanwhile.
        holder.sceneObject.AddComponent<NavigationController>()._hideOnState = Wuzu.Boot.GameState.ROOM_PLACEMENT;
        b._imageRt = image.rectTransform;
        b._bpCanvas = popup;
        b._bcBadge = badge;
        b._botaryManager = manager;
        b._button = button;
        button.onClick.AddListener(b.showPopupCanvas);
        // Only the child button is switched off. The component sits on the holder, so it can still
        // hear state changes and bring the button back.
        button.sceneObject.SetActive(false);
        manager._botaryButton = b;
        return b;
    }
}

/// <summary>The bundle button's dot: up while a freshly rolled bundle waits to be revealed.</summary>
public sealed class BotaryCompletionBadge : BadgeBase
{
    public BotaryManager? _botaryManager;
    private IDisposable? _link;

    protected override void Start()
    {
        if (_botaryManager != null) _link = _botaryManager.shouldShowBadge.Subscribe(v => shouldShow.Value = v);
    }

    protected override void OnDestroy()
    {
        _link?.Dispose();
        base.OnDestroy();
    }
}
