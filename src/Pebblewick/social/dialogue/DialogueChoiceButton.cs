/*
 * Runs one answer button of a dialogue line, from filling to hiding. build creates it inactive and
 * wires its click; setAnswer fills it and starts a sequence that reveals it, pops it and hands
 * over to the idle animator. While a priced answer shows, coin changes rerun applyLook, which
 * picks the normal or the greyed look. The flags _appeared, _touchable and _locked together decide
 * whether a tap counts, and applyInteraction passes that result to the canvas group and the
 * button. What a chosen answer does is left to onChosen.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Currencies;
using Wuzu.Look;

namespace Wuzu.Dialogue;

/// <summary>
/// One answer: a pill with its label, an optional coin price and icon. It pops in after its place in the row,
/// then idles; an inactive answer, or one whose price the purse cannot pay, is greyed and takes no touches
/// (and follows the purse while it shows).
/// </summary>
public sealed class DialogueChoiceButton : Component
{
    public const string NAME_PREFIX = "DialogueChoice";
    public const float APPEAR_STEP = 0.05f;
    /// <summary>
    /// The label is stretched over its button, so these sizes are added to the button's own: at
    /// 1000 wide, a priced label gets about 525 and a plain one 700. The shift to the right leaves
    /// room for the price group, which spans 50 to 380 from the left edge.
    /// </summary>
    public static readonly Vector2 PRICED_LABEL_POS = new(162.03f, -2.5f);
    public static readonly Vector2 PRICED_LABEL_SIZE = new(-474.7663f, -100f);
    public static readonly Vector2 PLAIN_LABEL_POS = new(0f, -2.5f);
    public static readonly Vector2 PLAIN_LABEL_SIZE = new(-300f, -100f);

    public Label _label = null!;
    public Label _inactiveLabel = null!;
    public Label _priceLabel = null!;
    public RectTransform _priceGroup = null!;
    public Image _itemIcon = null!;
    public Image _activeImage = null!;
    public Image _inactiveImage = null!;
    public Button _button = null!;
    public CanvasGroup _group = null!;
    public ChoiceIdleAnimator _animator = null!;

    public DialogueText? _answerableText;
    public DialogueStrategyBase? _answerCallback;
    public Sequence? _sequence;

    private DialogueChoice? _choice;
    /// <summary>
    /// Set by the sequence when the delay has passed, not by setAnswer, so a button still waiting
    /// its turn takes no tap.
    /// </summary>
    private bool _appeared;
    /// <summary>
    /// The last verdict of applyLook: the answer is active and the purse covers its price.
    /// </summary>
    private bool _touchable;
    private bool _locked;
    /// <summary>
    /// True while subscribed to coin changes; keeps a refill without a hide in between from
    /// subscribing twice.
    /// </summary>
    private bool _listening;
    private readonly Action<int, int, Vector2?> _onCoins;

    /// <summary>Called with this button when the player picks it.</summary>
    public Action<DialogueChoiceButton>? onChosen;

    /// <summary>
    /// One delegate is kept for the button's life so that unsubscribing removes the very one that
    /// was added. The event's arguments are ignored because applyLook reads the purse itself.
    /// </summary>
    public DialogueChoiceButton() => _onCoins = (_, _, _) => applyLook();

    public DialogueChoice? choice => _choice;
    /// <summary>True when a tap would choose it now.</summary>
    public bool canBeChosen => sceneObject.activeInHierarchy && _appeared && _touchable && !_locked;
    /// <summary>True when it shows greyed.</summary>
    public bool isGreyed => _inactiveImage.sceneObject.activeSelf;

    /// <summary>Fills the button with an answer and starts its appearance, <paramref name="index"/> × 0.05 s late.</summary>
    public void setAnswer(DialogueChoice choice, int index)
    {
        _choice = choice;
        _locked = false;
        _appeared = false;
        sceneObject.SetActive(true);
        // An earlier sequence must end first, or its pending callback would reveal the refilled
        // button too early.
        _sequence?.Kill();
        _animator.stop();
        _group.alpha = 0f;
        // A sequence killed in mid-pop leaves its scale behind, and the animator resets the scale
        // only if its idle was running.
        transform.localScale = Vector3.One;

        string text = DialogueMessageController.translate(choice.answerMessage);
        _label.text = text;
        _inactiveLabel.text = text;
        _answerableText = choice.nextSentence;
        _answerCallback = choice.answerStrategy;

        bool priced = choice.itemPrice > 0;
        _priceGroup.sceneObject.SetActive(priced);
        if (priced) _priceLabel.text = choice.itemPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Both labels get the same layout, since a coin change can swap one for the other while
        // the answer shows.
        foreach (var l in new[] { _label, _inactiveLabel })
        {
            l.rectTransform.anchoredPosition = priced ? PRICED_LABEL_POS : PLAIN_LABEL_POS;
            l.rectTransform.sizeDelta = priced ? PRICED_LABEL_SIZE : PLAIN_LABEL_SIZE;
        }

        bool icon = choice.itemSprite.isSet;
        _itemIcon.sceneObject.SetActive(icon);
        if (icon)
        {
            _itemIcon.sprite = choice.itemSprite.sprite;
            _itemIcon.rectTransform.sizeDelta = choice.iconSize;
        }

        if (priced && !_listening)
        {
            CurrencyManager.onCoinChanged += _onCoins;
            _listening = true;
        }
        // The look is settled while the button is still transparent; touches stay off because
        // _appeared is false.
        applyLook();

        // With index 3 the button waits 0.15 s, shows and can take taps from then on, pops for 0.3
        // s, and starts idling at 0.45 s.
        _sequence = Tweens.Sequence()
            .AppendInterval(index * APPEAR_STEP)
            .AppendCallback(appear)
            .Append(transform.DOScale(1.1f, 0.1f).SetEase(Ease.OutCubic))
            .Append(transform.DOScale(1f, 0.2f).SetEase(Ease.InOutCubic))
            .AppendCallback(_animator.play);
        _sequence.SetTarget(this);
    }

    private void appear()
    {
        _group.alpha = 1f;
        _appeared = true;
        _animator.stop();
        applyInteraction();
    }

    private void applyLook()
    {
        var c = _choice;
        // A coin event already being raised can still arrive after hide has dropped the answer.
        if (c == null) return;
        bool active;
        // An inactive answer stays greyed whatever the purse holds, and a free one needs no purse.
        // A price of 30 is greyed at 29 coins and active at 30; with no currency manager a priced
        // answer is greyed.
        if (!c.isActive) active = false;
        else if (c.itemPrice <= 0) active = true;
        else active = CurrencyManager.instance != null && CurrencyManager.instance.coins >= c.itemPrice;
        _touchable = active;
        _activeImage.sceneObject.SetActive(active);
        _inactiveImage.sceneObject.SetActive(!active);
        _label.sceneObject.SetActive(active);
        _inactiveLabel.sceneObject.SetActive(!active);
        applyInteraction();
    }

    /// <summary>Stops taking touches for good, until the next answer is set (one answer per line).</summary>
    public void lockTouches()
    {
        // Kept apart from _touchable so that a later coin change, which recomputes that flag,
        // cannot reopen a locked answer.
        _locked = true;
        applyInteraction();
    }

    private void applyInteraction()
    {
        bool on = _appeared && _touchable && !_locked;
        _group.interactable = on;
        _group.blocksRaycasts = on;
        _button.interactable = on;
    }

    /// <summary>Hidden: it forgets its answer and stops its animation.</summary>
    public void hide()
    {
        // Killed first, so the delayed reveal cannot mark a hidden button as appeared.
        _sequence?.Kill();
        _sequence = null;
        _animator.stop();
        _answerCallback = null;
        _answerableText = null;
        _choice = null;
        _appeared = false;
        // Deactivating the object would not end the subscription to a static event.
        stopListening();
        sceneObject.SetActive(false);
    }

    private void clicked()
    {
        if (!canBeChosen) return;
        onChosen?.Invoke(this);
    }

    private void stopListening()
    {
        if (!_listening) return;
        CurrencyManager.onCoinChanged -= _onCoins;
        _listening = false;
    }

    protected override void OnDestroy() => stopListening();

    /// <summary>Builds an answer button (hidden) under <paramref name="parent"/>; the row's copies are built the same way.</summary>
    public static DialogueChoiceButton build(Transform parent, int index, Vector2 size)
    {
        var rt = Ui.Rect(parent, NAME_PREFIX + index);
        rt.Size(size.X, size.Y);
        var group = rt.sceneObject.AddComponent<CanvasGroup>();
        var active = Ui.Image(rt, "Active", DialogueArt.CHOICE_ACTIVE, raycastTarget: true);
        active.type = Image.Type.Sliced;
        active.rectTransform.Stretch();
        var inactive = Ui.Image(rt, "Inactive", DialogueArt.CHOICE_INACTIVE, raycastTarget: true);
        inactive.type = Image.Type.Sliced;
        inactive.rectTransform.Stretch();
        var button = rt.sceneObject.AddComponent<Button>();
        button.targetGraphic = active;

        // Long answers shrink from size 60 down to 28 to fit.
        Label label(string name, Color color)
        {
            var l = Ui.Label(rt, name, "", 60, color);
            l.rectTransform.Stretch();
            l.enableAutoSizing = true;
            l.fontSizeMin = 28;
            l.fontSizeMax = 60;
            return l;
        }
        var activeLabel = label("Label", Palette.paper);
        var inactiveLabel = label("InactiveLabel", DialogueArt.GREY_TEXT);

        var price = Ui.Rect(rt, "Price").AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(50, -2.5f).Size(330, 120);
        var coin = Ui.Image(price, "Coin", "ui/icon_coin");
        coin.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(0, 0).Size(100, 100);
        var priceLabel = Ui.Label(price, "Amount", "", 58, Palette.paper, TextAlignment.Left);
        priceLabel.rectTransform.Stretch();
        // Starts the amount 15 to the right of the coin picture, which is 100 wide.
        priceLabel.rectTransform.offsetMin = new Vector2(115, 0);

        var icon = Ui.Image(rt, "Icon");
        icon.rectTransform.AnchorAt(1f, 0.5f).Pos(-110, 0).Size(110, 110);
        icon.preserveAspect = true;

        var b = rt.sceneObject.AddComponent<DialogueChoiceButton>();
        b._label = activeLabel;
        b._inactiveLabel = inactiveLabel;
        b._priceLabel = priceLabel;
        b._priceGroup = price;
        b._itemIcon = icon;
        b._activeImage = active;
        b._inactiveImage = inactive;
        b._button = button;
        b._group = group;
        b._animator = rt.sceneObject.AddComponent<ChoiceIdleAnimator>();
        button.onClick.AddListener(b.clicked);
        rt.sceneObject.SetActive(false);
        return b;
    }
}

/// <summary>The answer's idle: a slow swell while it waits to be chosen.</summary>
public sealed class ChoiceIdleAnimator : Component
{
    /// <summary>
    /// The idle swells from 1 to this scale and back; each direction takes _period, so a full swell
    /// lasts 1.8 s.
    /// </summary>
    public float _scale = 1.025f;
    public float _period = 0.9f;
    private Tween? _idle;

    public bool isPlaying => _idle != null && _idle.IsActive();

    public void play()
    {
        stop();
        _idle = transform.DOScale(_scale, _period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public void stop()
    {
        // With no idle running the scale is left alone, so this does not disturb a pop in
        // progress.
        if (_idle == null) return;
        _idle.Kill();
        _idle = null;
        transform.localScale = Vector3.One;
    }

    /// <summary>
    /// Also covers a parent being switched off. The idle does not resume on enabling; it needs
    /// another play.
    /// </summary>
    protected override void OnDisable() => stop();
}
