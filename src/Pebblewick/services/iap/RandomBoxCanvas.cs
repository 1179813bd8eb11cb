using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.IAP;

/// <summary>
/// The random box's reveal: a wooden chest that opens on a tap, then one card per item (its icon and name), each
/// tap sending the item off to the bag. The items are already in the bag when the reveal starts (the box is
/// granted whole), so the cards only show them and leaving early loses nothing. Reused, never rebuilt.
/// </summary>
public sealed class RandomBoxCanvas : CanvasBase
{
    public const string NAME = "RandomBoxCanvas";
    /// <summary>Above the gem screen, below the flying items.</summary>
    public const int SORT_ORDER = 400;
    public const string TO_IDLE = "ToIdle";
    public const string TO_OPEN = "ToOpen";
    public const string CHEST_CLOSED = "ui/gems/chest_closed";
    public const string CHEST_OPEN = "ui/gems/chest_open";
    public const float FADE = 0.2f;
    public const float CARD_IN = 0.4f;
    private static readonly Vector2 CARD_START = new(0, -50);
    private const float CARD_UP = 100f;
    private static readonly Vector2 FLY_SIZE = new(90, 90);

    public Image _boxImage = null!;
    public RectTransform _box = null!;
    public RectTransform _cardRt = null!;
    public Image _itemImage = null!;
    public Label _itemNameLabel = null!;
    public SceneObject _touchToContinue = null!;
    public Label _promptLabel = null!;
    public SwapChestTopAndBottom _chest = null!;

    private bool _isBoxClosed = true;
    private bool _touchEnabled;
    private readonly int[] _lootedItems = { GemOffers.EMPTY, GemOffers.EMPTY, GemOffers.EMPTY };
    private int _currentIndex;
    private string? _trigger;
    private Action? _displayDone;
    private Action? _closed;

    public bool isBoxClosed => _isBoxClosed;
    public bool touchEnabled => _touchEnabled;
    public int currentIndex => _currentIndex;
    /// <summary>The chest animation's last trigger ("ToIdle" or "ToOpen"), null when cleared.</summary>
    public string? trigger => _trigger;
    public IReadOnlyList<int> lootedItems => _lootedItems;

    /// <summary>
    /// Shows a granted box (its items already in the bag). An empty box shows nothing: there is no card to show.
    /// </summary>
    public void showLootboxCanvas(int[] box)
    {
        if (GemOffers.filled(box) == 0 || isShown) return;
        for (int i = 0; i < _lootedItems.Length; i++) _lootedItems[i] = i < box.Length && box[i] > 0 ? box[i] : GemOffers.EMPTY;
        _currentIndex = 0;
        _isBoxClosed = true;
        _touchEnabled = true;
        _trigger = null;
        resetCardPos();
        _cardRt.sceneObject.SetActive(false);
        _chest.toIdle();
        _promptLabel.text = Localization.Translate("randomBoxTap");
        _touchToContinue.SetActive(true);
        showCanvas();
        Tweens.Kill(_canvasGroup);
        _canvasGroup!.alpha = 0f;
        _canvasGroup.DOFade(1f, FADE).SetEase(Ease.OutSine);
        _trigger = TO_IDLE;
    }

    /// <summary>A tap anywhere on the reveal.</summary>
    public void onTap()
    {
        if (!_touchEnabled || _canvasGroup!.alpha < 1f || Tweens.IsTweening(_cardRt)) return;
        _touchEnabled = false;
        if (_isBoxClosed)
        {
            if (!_touchToContinue.activeSelf) return;
            _trigger = TO_OPEN;
            _touchToContinue.SetActive(false);
            _chest.open(displayLoots);
            return;
        }
        var item = ItemCatalogue.getItem(_lootedItems[_currentIndex]);
        if (item != null) ItemParticleManager.raiseItemAcquired(_itemImage.rectTransform, item.iconSprite.sprite, FLY_SIZE, true);
        _currentIndex++;
        if (_currentIndex < _lootedItems.Length && _lootedItems[_currentIndex] > 0) displayLoots();
        else closeCanvas();
    }

    /// <summary>The current item's card comes up out of the chest.</summary>
    public void displayLoots()
    {
        if (_currentIndex >= _lootedItems.Length || _lootedItems[_currentIndex] <= 0)
        {
            closeCanvas();
            return;
        }
        resetCardPos();
        _cardRt.sceneObject.SetActive(true);
        var item = ItemCatalogue.getItem(_lootedItems[_currentIndex]);
        _itemImage.sprite = item?.iconSprite.sprite;
        _itemImage.rectTransform.localScale = new Vector3(item?.iconScale ?? 1f, item?.iconScale ?? 1f, 1f);
        _itemNameLabel.text = item == null ? "" : Localization.Translate(item.itemName);
        _cardRt.DOScaleX(1f, CARD_IN).SetEase(Ease.InOutBack);
        _cardRt.DOScaleY(1f, CARD_IN).SetEase(Ease.OutBack);
        _cardRt.DOAnchorPosY(CARD_UP, CARD_IN).SetEase(Ease.OutBack, 20f).OnComplete(_displayDone ??= cardShown);
    }

    private void cardShown()
    {
        _isBoxClosed = false;
        enableTouch();
        _touchToContinue.SetActive(true);
    }

    public void enableTouch() => _touchEnabled = true;

    public void resetCardPos()
    {
        Tweens.Kill(_cardRt);
        _cardRt.localScale = new Vector3(0, 0, 1);
        _cardRt.anchoredPosition = CARD_START;
    }

    public void closeCanvas()
    {
        _touchEnabled = false;
        Tweens.Kill(_canvasGroup);
        _canvasGroup!.DOFade(0f, FADE).SetEase(Ease.OutSine).OnComplete(_closed ??= hideCanvasImmediate);
    }

    public override void hideCanvasImmediate()
    {
        base.hideCanvasImmediate();
        if (_chest == null) return;
        _chest.stop();
        _isBoxClosed = true;
        _touchEnabled = false;
        _trigger = null;
        _touchToContinue.SetActive(false);
    }

    /// <summary>The back key: the items are in the bag already, so the reveal just ends.</summary>
    public override void close()
    {
        if (isShown) closeCanvas();
    }

    public static RandomBoxCanvas build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent, SORT_ORDER);
        var t = root.transform;
        var dim = Ui.Image(t, "Background", color: new Color(0.1f, 0.07f, 0.05f, 0.85f), raycastTarget: true);
        dim.rectTransform.Stretch();
        var rays = Ui.Image(t, "Rays", "ui/gems/rays");
        rays.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 80).Size(1300, 1300);

        var box = Ui.Image(t, "Chest", CHEST_CLOSED);
        box.preserveAspect = true;
        box.rectTransform.AnchorAt(0.5f, 0.5f).Pivot(0.5f, 0f).Pos(0, -640).Size(760, 640);

        // The card rises from its holder, which sits above the chest's lid.
        var holder = Ui.Rect(t, "CardHolder").AnchorAt(0.5f, 0.5f).Pos(0, 220).Size(10, 10);
        var card = Ui.Image(holder, "Card", "ui/gems/card");
        card.rectTransform.AnchorAt(0.5f, 0.5f).Size(560, 720);
        var icon = Ui.Image(card.transform, "ItemImage");
        icon.preserveAspect = true;
        icon.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 70).Size(360, 360);
        var name = Ui.Label(card.transform, "ItemName", "", 56, Palette.ink);
        name.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 60).Size(480, 150);
        name.enableAutoSizing = true;
        name.fontSizeMin = 28;
        name.fontSizeMax = 56;

        var prompt = Ui.Label(t, "TouchToContinue", Localization.Translate("randomBoxTap"), 64, Palette.paper);
        prompt.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 260).Size(1000, 120);

        // Every tap on the reveal moves it on.
        var tapArea = Ui.Button(t, "RandomBoxTapArea", null);
        tapArea.GetComponent<Image>()!.color = Color.clear;
        tapArea.rectTransform.Stretch();

        root.AddComponent<DepthController>().hasBackground = false;
        var chest = box.sceneObject.AddComponent<SwapChestTopAndBottom>();
        chest._image = box;
        var screen = root.AddComponent<RandomBoxCanvas>();
        screen.fadeDuration = FADE;
        screen._boxImage = box;
        screen._box = box.rectTransform;
        screen._cardRt = card.rectTransform;
        screen._itemImage = icon;
        screen._itemNameLabel = name;
        screen._touchToContinue = prompt.sceneObject;
        screen._promptLabel = prompt;
        screen._chest = chest;
        tapArea.onClick.AddListener(screen.onTap);
        prompt.sceneObject.SetActive(false);
        root.SetActive(true);
        return screen;
    }
}

/// <summary>
/// The chest's animation, a tween sequence of our own: a gentle bob while idle; on opening a shake, then the lid
/// swings up (the open frame, with its sound) and, a moment later, the first card is called.
/// </summary>
public sealed class SwapChestTopAndBottom : Component
{
    public const float SHAKE = 0.45f;
    public const float OPEN_HOLD = 0.25f;

    public Image _image = null!;
    private Action? _onChestOpen;
    private Action? _lift;
    private Action? _opened;

    public void toIdle()
    {
        stop();
        _image.sprite = Graphics.sprites.Get(RandomBoxCanvas.CHEST_CLOSED);
        _image.rectTransform.DOScaleY(1.04f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>"ToOpen": shake, lift the lid, then <paramref name="onChestOpen"/>.</summary>
    public void open(Action onChestOpen)
    {
        stop();
        _onChestOpen = onChestOpen;
        var seq = Tweens.Sequence().SetTarget(this);
        seq.Append(_image.rectTransform.DOShakeRotation(SHAKE, new Vector3(0, 0, 8f), 20, 60f, false));
        seq.AppendCallback(_lift ??= bringChestTopToFront);
        seq.AppendInterval(OPEN_HOLD);
        seq.AppendCallback(_opened ??= raiseOnChestOpen);
    }

    /// <summary>The lid comes up in front: the open frame, and the chest's sound.</summary>
    public void bringChestTopToFront()
    {
        _image.sprite = Graphics.sprites.Get(RandomBoxCanvas.CHEST_OPEN);
        Sfx.play(SoundKeys.OpenChest);
    }

    private void raiseOnChestOpen()
    {
        var a = _onChestOpen;
        _onChestOpen = null;
        a?.Invoke();
    }

    public void stop()
    {
        Tweens.Kill(this);
        Tweens.Kill(_image.rectTransform);
        _image.rectTransform.localScale = Vector3.One;
        _image.rectTransform.localEulerAngles = Vector3.Zero;
    }
}
