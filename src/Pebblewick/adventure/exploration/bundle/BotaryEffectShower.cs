/*
 * Runs the reveal as a sequence driven by taps. setDataAndShowCanvas stores the finds and showUI
 * puts up the closed bundle; the first proceedNext fills in the first find and starts shake, whose
 * end calls burst, which calls showRibbon a second later. From then on each tap flips a recipe
 * card or moves to the next find, until skipAll closes the canvas. _isActive is false from the
 * first find's tap until the ribbon appears, and taps and skips are dropped meanwhile. The dust
 * and confetti come from BurstParticles, which reuses its pictures from a pool.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Items;
using Wuzu.Recipes;
using Wuzu.UI;

namespace Wuzu.Explore;

/// <summary>
/// The reveal of a fresh bundle: the bundle shakes and bursts on the first tap, then every tap shows the next find
/// (a recipe first face down, then one card flip per copy), under a ribbon that cheers louder for a big haul. It
/// ends with the skip button or the tap after the last find, and then shows the trip's album picture, if any.
/// </summary>
public sealed class BotaryEffectShower : Component, IShowHideable
{
    /// <summary>More distinct finds than this earn the super-success ribbon.</summary>
    public const int SUPER_THRESHOLD = 15;
    /// <summary>
    /// The catalogue id whose name stands under a recipe that is still face down.
    /// </summary>
    public const int UNREVEALED_RECIPE = 64;
    /// <summary>
    /// Seconds of shaking before the burst. The bundle's scaling takes 0.2 + 0.9 = 1.1 seconds and
    /// so ends within it.
    /// </summary>
    public const float SHAKE = 1.25f;
    /// <summary>
    /// Seconds from the burst to the ribbon, and so to the next tap that counts. burst spends the
    /// first 0.75 on the wait for the confetti and subtracts that from this value, so it must not
    /// be smaller.
    /// </summary>
    public const float RIBBON_DELAY = 1f;

    /// <summary>
    /// Pairs of item id and amount. Null means that no reveal is running, and proceedNext then
    /// ignores taps.
    /// </summary>
    private IReadOnlyList<KeyValuePair<int, int>>? _lootedItems;
    /// <summary>
    /// Index of the find on show. It starts at -1 because proceedNext raises it before reading.
    /// </summary>
    private int _lootedItemsEnumerator = -1;
    /// <summary>
    /// How many finds have been shown; card flips don't count. Zero means the bundle is still
    /// closed, which is what lets it twitch.
    /// </summary>
    private int _steps;
    /// <summary>
    /// Whether taps and skips count at present.
    /// </summary>
    private bool _isActive = true;
    /// <summary>
    /// Id of the recipe on show, prefix included, or -1 when the find is an ordinary item.
    /// </summary>
    private int _targetRecipeID = -1;
    /// <summary>
    /// Copies of the current recipe still to be flipped; each one takes a tap before the next find
    /// can come.
    /// </summary>
    private int _recipeStackCount;
    /// <summary>
    /// Id of the item the flipped recipe makes. It is a field because the callback in the middle of
    /// the flip reads it later.
    /// </summary>
    private int _unlocked;
    private AlbumData? _queuedAlbumData;
    private bool _isSuper;
    private Sequence? _flipSequence;
    /// <summary>
    /// The shaking sound, kept so that it can be cut off at the burst or when the reveal is torn
    /// down; none when there is nothing to stop.
    /// </summary>
    private SoundHandle _step1Emitter = SoundHandle.none;

    public RectTransform _bundle = null!;
    public RectTransform _bundleGlow = null!;
    public SceneObject _particleObject = null!;
    public Button _skipButton = null!;
    public BurstParticles[] _dust = Array.Empty<BurstParticles>();
    public RectTransform _burst = null!;
    public RectTransform _ribbon = null!;
    public Label _ribbonLabel = null!;
    public RectTransform[] _outerHorns = Array.Empty<RectTransform>();
    public RectTransform[] _innerHorns = Array.Empty<RectTransform>();
    public BurstParticles[] _confetti = Array.Empty<BurstParticles>();
    public RectTransform _superBackground = null!;
    public RectTransform _superWuzu = null!;
    public RectTransform _itemDisplay = null!;
    public Image _itemImage = null!;
    public Label _itemName = null!;
    public Label _itemNameShadow = null!;
    public Label _itemCount = null!;
    public RectTransform _countBadge = null!;
    public RectTransform _itemGlow = null!;
    public Image _cardImage = null!;
    public Image _cardPattern = null!;
    public Image _recipeProduct = null!;
    public BotaryEffectCanvas _canvas = null!;

    /// <summary>
    /// These callbacks are created on first use and then kept, so later reveals and flips don't
    /// allocate them again.
    /// </summary>
    private Action? _shakeDone;
    private Action? _ribbonUp;
    private Action? _confettiBurst;
    private Action? _twitch;
    private Action? _flipTurned;

    public bool isActive => _isActive;
    public int steps => _steps;
    public bool isSuper => _isSuper;
    public int targetRecipeID => _targetRecipeID;
    public int recipeStackCount => _recipeStackCount;
    public int unlocked => _unlocked;
    public AlbumData? queuedAlbumData => _queuedAlbumData;
    /// <summary>What the ribbon says (its translation key).</summary>
    public string ribbonKey => _isSuper ? "supersuccess" : "expoSuccess";

    /// <summary>
    /// Holds the picture until skipAll shows it; passing null clears it.
    /// </summary>
    public void queueAlbumUnlock(AlbumData? album) => _queuedAlbumData = album;

    /// <summary>
    /// The list is kept by reference and read on each tap, so the caller must not change it while
    /// the reveal runs.
    /// </summary>
    public void setDataAndShowCanvas(IReadOnlyList<KeyValuePair<int, int>> bundle)
    {
        _lootedItems = bundle;
        _lootedItemsEnumerator = -1;
        _steps = 0;
        _isActive = true;
        // Counts the entries, not their amounts: 15 finds give the plain ribbon, 16 the super one.
        _isSuper = bundle.Count > SUPER_THRESHOLD;
        _canvas.showCanvas();
        // Hidden until burst shows it, as a skip would not count before then anyway.
        _skipButton.sceneObject.SetActive(false);
    }

    /// <summary>Keeps the reveal the top screen (the pop-up opens beneath it).</summary>
    public void keepOnTop()
    {
        if (_canvas.isShown) ScreenStack.screenShown(_canvas);
    }

    /// <summary>
    /// Puts the screen back to the closed bundle, whatever an earlier reveal left behind.
    /// </summary>
    public void showUI()
    {
        _particleObject.SetActive(true);
        foreach (var o in new[] { _burst, _ribbon, _itemDisplay, _superBackground, _superWuzu }) o.sceneObject.SetActive(false);
        _cardImage.sceneObject.SetActive(false);
        _bundle.sceneObject.SetActive(true);
        _bundleGlow.sceneObject.SetActive(true);
        // The glow pulses without end and the twitch keeps restarting itself, so tweens left from
        // before must go first or they would fight the new scales and angles.
        Tweens.Kill(_bundle);
        Tweens.Kill(_bundleGlow);
        _bundle.localEulerAngles = Vector3.Zero;
        _bundle.localScale = Vector3.Zero;
        _bundleGlow.localScale = Vector3.Zero;
        // Bundle and glow share delay, length and ease and so pop up together; the bundle's
        // arrival starts the twitching.
        _bundle.DOScale(1f, 0.3f).SetDelay(0.2f).SetEase(Ease.OutBack).OnComplete(_twitch ??= twitch);
        _bundleGlow.DOScale(1f, 0.3f).SetDelay(0.2f).SetEase(Ease.OutBack)
            .OnComplete(() => _bundleGlow.DOScale(1.2f, 0.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
    }

    // The waiting bundle twitches now and then until it is opened.
    private void twitch()
    {
        // This test ends the chain: once a find has been stepped to or the canvas is gone, no
        // further twitch is planned.
        if (_steps > 0 || !_canvas.isShown) return;
        var strength = new Vector3(Rand.Range(5f, 10f), Rand.Range(5f, 10f), Rand.Range(5f, 10f));
        // Each twitch starts the next when it ends, after a fresh pause of 0.75 to 1 second.
        _bundle.DOPunchRotation(strength, 0.75f, Rand.Range(3, 7), 0.5f).SetEase(Ease.Linear)
            .SetDelay(Rand.Range(0.75f, 1f)).OnComplete(_twitch);
    }

    /// <summary>A tap on the reveal.</summary>
    public void proceedNext()
    {
        if (!_isActive || _lootedItems == null) return;
        // Unflipped copies take the tap first. A recipe with amount 2 needs one tap to appear and
        // two to flip, and only the fourth moves on.
        if (_targetRecipeID >= CONSTANTS.RECIPE_PREFIX && _recipeStackCount > 0)
        {
            flipCard();
            return;
        }
        // With three finds the index runs 0, 1, 2, and the next tap makes it 3 and closes. An
        // empty list closes on the first tap.
        if (++_lootedItemsEnumerator >= _lootedItems.Count)
        {
            skipAll();
            return;
        }
        if (_steps == 0)
        {
            // Blocks taps until showRibbon. The first find is still filled in below, while its
            // display is hidden, so it is ready when burst uncovers it.
            _isActive = false;
            shake();
        }
        else
        {
            _burst.sceneObject.SetActive(false);
            _itemImage.sceneObject.SetActive(true);
        }
        _steps++;

        var (id, amount) = _lootedItems[_lootedItemsEnumerator];
        // A flip still in progress would reach its halfway callback and hide the new find's
        // picture.
        _flipSequence?.Kill();
        _cardImage.sceneObject.SetActive(false);
        _itemImage.sceneObject.SetActive(true);
        // A flip leaves the picture raised, turned on edge and switched off, so it is shown again
        // and its position and angle are reset for each find.
        _itemImage.rectTransform.anchoredPosition = new Vector2(0, -11);
        _itemImage.transform.localEulerAngles = Vector3.Zero;
        if (id >= CONSTANTS.RECIPE_PREFIX)
        {
            _targetRecipeID = id;
            _recipeStackCount = amount;
            // The badge says 1 because each flip stands for one copy; the full amount is kept in
            // _recipeStackCount.
            showItem(id, 1, nameOf(UNREVEALED_RECIPE));
        }
        else
        {
            // Clears the previous recipe, so the next tap is not taken for a flip.
            _targetRecipeID = -1;
            showItem(id, amount, nameOf(id));
        }
        _itemImage.transform.localScale = new Vector3(0.5f);
        _itemImage.transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
        _itemName.transform.localScale = new Vector3(0.25f);
        _itemName.transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
        _countBadge.localScale = new Vector3(0.25f);
        _countBadge.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// An id the catalogue doesn't know leaves the picture without a sprite but still shows name
    /// and amount.
    /// </summary>
    private void showItem(int id, int amount, string name)
    {
        var item = ItemCatalogue.getItem(id);
        _itemImage.sprite = item?.iconSprite.sprite;
        _itemImage.preserveAspect = true;
        setName(name);
        _itemCount.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The only way to set the name, so that the label and its shadow can't differ.
    /// </summary>
    private void setName(string name)
    {
        _itemName.text = name;
        _itemNameShadow.text = name;
    }

    /// <summary>
    /// Gives an empty text for an unknown id, so callers need no null check.
    /// </summary>
    private static string nameOf(int id) =>
        ItemCatalogue.getItem(id) is { } item ? Localization.Translate(item.itemName) : "";

    private void shake()
    {
        // Stops the twitch or the pop-up scaling, then straightens the bundle, so the shake starts
        // from a level pose.
        Tweens.Kill(_bundle);
        _bundle.localEulerAngles = Vector3.Zero;
        // Tied to the bundle as its target, so Tweens.Kill(_bundle) stops this sequence as well.
        var grow = Tweens.Sequence().SetTarget(_bundle);
        grow.Append(_bundle.DOScale(0.9f, 0.2f).SetEase(Ease.InOutSine));
        grow.Append(_bundle.DOScale(1.2f, 0.9f).SetEase(Ease.InOutSine));
        _bundle.DOShakeRotation(SHAKE, 10f, 30, 75f, false).SetEase(Ease.InQuart).OnComplete(_shakeDone ??= burst);
        _step1Emitter = Sfx.play(SoundKeys.BotaryStep1);
    }

    private void burst()
    {
        _burst.sceneObject.SetActive(true);
        _burst.localScale = Vector3.Zero;
        // The flash takes 0.2 + 0.5 + 0.2 = 0.9 seconds and is over before taps count again at one
        // second.
        var pop = Tweens.Sequence().SetTarget(_burst);
        pop.Append(_burst.DOScale(1f, 0.2f).SetEase(Ease.OutCubic));
        pop.AppendInterval(0.5f);
        pop.Append(_burst.DOScale(0f, 0.2f).SetEase(Ease.InCubic));
        foreach (var d in _dust) d.emit(Rand.Range(20, 30));
        Sfx.play(SoundKeys.Fanfare);

        // Uncovers the find that the first tap already filled in.
        _itemDisplay.sceneObject.SetActive(true);
        _itemGlow.localScale = Vector3.Zero;
        _itemGlow.DOScale(1f, 0.2f).OnComplete(() =>
            _itemGlow.DOScale(1.2f, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
        // Each loop adds another half turn to the last angle, so the glow keeps turning instead of
        // jumping back. The pulse above runs beside it on the scale.
        _itemGlow.DOLocalRotate(new Vector3(0, 0, 180f), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        // The glow's endless pulse would otherwise run on after its object is hidden.
        Tweens.Kill(_bundle);
        Tweens.Kill(_bundleGlow);
        _bundle.sceneObject.SetActive(false);
        _bundleGlow.sceneObject.SetActive(false);
        _particleObject.SetActive(false);
        _skipButton.sceneObject.SetActive(true);
        if (_step1Emitter != SoundHandle.none) Sfx.stop(_step1Emitter);
        _step1Emitter = SoundHandle.none;
        Sfx.play(SoundKeys.BotaryStep2);

        // Confetti flies at 0.75 seconds and the ribbon drops at 1. With this component as the
        // target, Tweens.Kill(this) cancels both if the reveal is closed early.
        var later = Tweens.Sequence().SetTarget(this);
        later.AppendInterval(0.75f);
        later.AppendCallback(_confettiBurst ??= () => { foreach (var c in _confetti) c.emit(Rand.Range(3, 7)); });
        later.AppendInterval(RIBBON_DELAY - 0.75f);
        later.AppendCallback(_ribbonUp ??= showRibbon);
    }

    private void showRibbon()
    {
        // Opens the reveal to taps and skips again, at the start of the ribbon's drop rather than
        // its end.
        _isActive = true;
        _ribbon.sceneObject.SetActive(true);
        _ribbonLabel.text = Localization.Translate(ribbonKey);
        if (_isSuper)
        {
            _superBackground.sceneObject.SetActive(true);
            _superBackground.localScale = Vector3.Zero;
            _superBackground.DOScale(1f, 0.2f).SetDelay(0.5f);
            _superWuzu.sceneObject.SetActive(true);
            _superWuzu.anchoredPosition = new Vector2(0, 50);
            // Only x and y grow, so z has to start at 1.
            _superWuzu.localScale = new Vector3(0, 0, 1);
            _superWuzu.DOScaleX(1f, 0.3f).SetDelay(0.5f);
            _superWuzu.DOScaleY(1f, 0.2f).SetDelay(0.5f);
            // Two yoyo loops make one hop: up from 50 to 300 in 0.6 seconds and back down in
            // another 0.6.
            _superWuzu.DOAnchorPosY(300f, 0.6f).SetDelay(0.5f).SetEase(Ease.InOutCubic).SetLoops(2, LoopType.Yoyo);
        }
        // The ribbon drops to wherever it stood on entry: built at 640, it starts at 1140 and
        // lands on 640.
        var rest = _ribbon.anchoredPosition;
        _ribbon.anchoredPosition = rest + new Vector2(0, 500);
        _ribbon.localScale = new Vector3(0, 0, 1);
        _ribbon.DOAnchorPos(rest, 0.5f).SetEase(Ease.OutBack);
        _ribbon.DOScaleY(1f, 0.2f).SetEase(Ease.OutCubic);
        _ribbon.DOScaleX(1f, 0.6f).SetEase(Ease.OutBack);
        _ribbonLabel.transform.localScale = Vector3.Zero;
        _ribbonLabel.transform.DOScale(1f, 0.4f).SetDelay(0.1f);
        // The inner horns begin 0.17 seconds after the outer ones (0.5 against 0.33).
        foreach (var h in _innerHorns) { h.localScale = Vector3.Zero; h.DOScale(1f, 0.66f).SetDelay(0.5f).SetEase(Ease.OutBack); }
        foreach (var h in _outerHorns) { h.localScale = Vector3.Zero; h.DOScale(1f, 0.66f).SetDelay(0.33f).SetEase(Ease.OutBack); }
    }

    /// <summary>Card colours by what the recipe makes: seasonal sets without the pattern, the rest by kind.</summary>
    public static (ItemType key, bool pattern) cardColorsFor(ItemReference made) => made.season switch
    {
        Season.HALLOWEEN => (ItemType.RECIPE, false),
        Season.HOLIDAY => (ItemType.MATERIAL, false),
        _ => (made.itemType.matches(ItemType.WEARABLE) ? ItemType.WEARABLE : ItemType.FURNITURE, true),
    };

    /// <summary>
    /// Turns up one copy of the recipe on show. proceedNext calls it only while a recipe is set and
    /// copies remain, which the subtraction below relies on.
    /// </summary>
    private void flipCard()
    {
        // A recipe's id is its product's id plus the prefix, so prefix + 12 gives item 12.
        _unlocked = _targetRecipeID - CONSTANTS.RECIPE_PREFIX;
        var made = ItemCatalogue.getItem(_unlocked);
        if (made != null)
        {
            var (key, pattern) = cardColorsFor(made);
            _cardPattern.sceneObject.SetActive(pattern);
            // The comparison with true also covers a missing manager; the card then keeps the
            // sprite and colour it has.
            if (RecipeManager.instance?.colorDict.TryGetValue(key, out var set) == true)
            {
                _cardImage.sprite = set.flipCardSprite.sprite;
                _cardPattern.color = set.itemBGColor;
            }
            _recipeProduct.sprite = made.iconSprite.sprite;
            _recipeProduct.transform.localScale = made.iconScaleVec3;
        }
        // A quick tap can arrive during the last flip; that one is stopped before the pose is
        // reset under it.
        _flipSequence?.Kill();
        var item = _itemImage.rectTransform;
        item.anchoredPosition = new Vector2(0, -11);
        item.localScale = Vector3.One;
        item.localEulerAngles = Vector3.Zero;
        var card = _cardImage.rectTransform;
        var seq = Tweens.Sequence().SetTarget(this);
        // In 0.2 seconds the picture turns to 90 degrees while it rises and grows. Seen edge-on it
        // has no visible face, which hides the swap to the card; the card then turns from -90 to 0
        // in another 0.2.
        seq.Append(item.DOLocalRotate(new Vector3(0, 90, 0), 0.2f).SetEase(Ease.InSine));
        seq.Join(item.DOAnchorPosY(50f, 0.2f).SetEase(Ease.InSine));
        seq.Join(item.DOScale(1.2f, 0.2f).SetEase(Ease.InSine));
        // Made on the first flip and reused, so it takes the item from _unlocked at the time of
        // the turn. The card transform stays the one from the first call, so _cardImage must
        // remain the same object.
        seq.AppendCallback(_flipTurned ??= () =>
        {
            _itemImage.sceneObject.SetActive(false);
            _cardImage.sceneObject.SetActive(true);
            var name = (ItemCatalogue.getItem(_unlocked) is { } m ? Localization.Translate(m.itemName) : "") + "\n" + Localization.Translate("Recipe");
            setName(name);
            // Starts the card at the height, size and edge-on angle the picture has reached, so
            // the two halves look like one turn.
            card.localEulerAngles = new Vector3(0, -90, 0);
            card.anchoredPosition = new Vector2(0, 50);
            card.localScale = new Vector3(1.2f);
        });
        seq.Append(card.DOLocalRotate(Vector3.Zero, 0.2f).SetEase(Ease.OutSine));
        seq.Join(card.DOAnchorPosY(-11f, 0.2f).SetEase(Ease.OutSine));
        seq.Join(card.DOScale(1f, 0.2f).SetEase(Ease.OutSine));
        _flipSequence = seq;
        Sfx.play(SoundKeys.CardFlip);
        // Counted at the start of the flip, not at its end, so a tap during the animation already
        // acts on what is left.
        _recipeStackCount--;
    }

    /// <summary>The skip button, or the tap after the last find: the reveal closes and the trip's picture shows.</summary>
    public void skipAll()
    {
        // A skip is dropped while the bundle shakes and bursts, so the back key can't break into
        // that part either.
        if (!_isActive || !_canvas.isShown) return;
        // Makes proceedNext ignore taps that arrive while the canvas closes.
        _lootedItems = null;
        _canvas.hideCanvas();
        // Taken out of the field before it is shown, so the same picture can't come up after a
        // later reveal.
        var album = _queuedAlbumData;
        _queuedAlbumData = null;
        // A negative album id counts as no picture.
        if (album != null && album.albumID >= 0) AlbumManager.instance?.showAlbumAnyways(album.albumID);
    }

    /// <summary>
    /// Ends the flip and the confetti and forgets the recipe, but leaves the pictures standing;
    /// hideUIImmediate goes on to clear those.
    /// </summary>
    public void hideUI()
    {
        _flipSequence?.Kill();
        _flipSequence = null;
        _recipeStackCount = 0;
        _targetRecipeID = -1;
        foreach (var c in _confetti) c.stop();
    }

    public void hideUIImmediate()
    {
        hideUI();
        // Cancels the confetti and ribbon callbacks still waiting after a burst, which would
        // otherwise run on a closed screen.
        Tweens.Kill(this);
        foreach (var t in new[] { _bundle, _bundleGlow, _burst, _ribbon, _itemGlow, _superWuzu, _superBackground })
        {
            Tweens.Kill(t);
            t.sceneObject.SetActive(false);
        }
        _itemGlow.localScale = Vector3.Zero;
        _itemDisplay.sceneObject.SetActive(false);
        foreach (var d in _dust) d.stop();
        if (_step1Emitter != SoundHandle.none) Sfx.stop(_step1Emitter);
        _step1Emitter = SoundHandle.none;
        _lootedItems = null;
    }
}

/// <summary>A handful of pieces flung out of a point and fading as they fall: confetti and dust on the reveal.</summary>
public sealed class BurstParticles : Component
{
    /// <summary>
    /// An empty array falls back to the dust sprite in take.
    /// </summary>
    public string[] _spriteKeys = Array.Empty<string>();
    public float _size = 48f;
    /// <summary>
    /// Farthest flight of a piece in canvas units; the actual one is 40 to 100 percent of it.
    /// </summary>
    public float _distance = 420f;
    public float _duration = 0.9f;
    /// <summary>
    /// Pieces are kept for reuse and not removed. An inactive one is free, an active one is in
    /// flight.
    /// </summary>
    private readonly List<Image> _pool = new();

    public int liveCount => _pool.Count(p => p.sceneObject.activeSelf);

    public void emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var piece = take();
            var rt = piece.rectTransform;
            // A reused piece still has the place, angle and zero alpha of its last flight, so
            // these are set anew.
            rt.anchoredPosition = Vector2.Zero;
            rt.localScale = Vector3.One;
            rt.localEulerAngles = new Vector3(0, 0, Rand.Range(0f, 360f));
            var c = piece.color;
            piece.color = new Color(c.r, c.g, c.b, 1f);
            float angle = Rand.Range(0f, MathF.Tau);
            float far = _distance * Rand.Range(0.4f, 1f);
            // The end point lies on a circle lowered by 30 percent of the distance, which looks
            // like falling. With far = 420, a piece flung to the right ends at (420, -126) and one
            // flung straight up at (0, 294).
            var to = new Vector2(MathF.Cos(angle) * far, MathF.Sin(angle) * far - far * 0.3f);
            rt.DOAnchorPos(to, _duration).SetEase(Ease.OutCubic);
            rt.DOLocalRotate(new Vector3(0, 0, Rand.Range(-360f, 360f)), _duration, RotateMode.FastBeyond360);
            // Switching the piece off when it has faded returns it to the pool. The flight and the
            // turn last as long, so they are over too.
            piece.DOFade(0f, _duration).SetEase(Ease.InCubic).OnComplete(() => piece.sceneObject.SetActive(false));
        }
    }

    public void stop()
    {
        foreach (var p in _pool)
        {
            // The fade belongs to the image but the flight and turn to its transform, so both
            // targets have to be stopped before the piece is freed.
            Tweens.Kill(p);
            Tweens.Kill(p.rectTransform);
            p.sceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Returns the first free piece, switched on, or adds one. The pool therefore grows to the
    /// largest number in flight at one time.
    /// </summary>
    private Image take()
    {
        foreach (var p in _pool)
            if (!p.sceneObject.activeSelf) { p.sceneObject.SetActive(true); return p; }
        // The pool's size picks the key in turn: with four keys the fifth piece, at size 4, gets
        // the first key again.
        string key = _spriteKeys.Length == 0 ? "ui/bundle/dust" : _spriteKeys[_pool.Count % _spriteKeys.Length];
        var img = Ui.Image(transform, "Piece" + _pool.Count, key);
        // Dust is wider than high: a size of 160 gives 160 by 100. Other pieces are square.
        img.rectTransform.AnchorAt(0.5f, 0.5f).Size(_size, _size * (key.EndsWith("dust") ? 0.625f : 1f));
        _pool.Add(img);
        return img;
    }
}
