using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Analytics;

namespace Wuzu.Shop;

/// <summary>
/// The squirrel behind the counter: a line in the speech bubble when the store shows, another whenever a slot is
/// tapped, and a special one after a reroll. A line types out letter by letter while the squirrel talks.
/// </summary>
public sealed class Shopkeeper : Component
{
    public const float CHARACTERS_PER_SECOND = 17f;
    public const float TYPE_DELAY = 0.25f;
    public const float BUBBLE_DURATION = 0.33f;
    /// <summary>Letters typed per mouth movement.</summary>
    private const int LETTERS_PER_FLAP = 2;

    public ShopListingManager _listingManager = null!;
    public RectTransform _dialogueBubble = null!;
    public Label _dialogueText = null!;
    public Image _figure = null!;
    public string _idleSprite = "ui/shop/squirrel_idle";
    public string _talkSprite = "ui/shop/squirrel_talk";
    public string[] _normalTexts = Array.Empty<string>();
    public string[] _specialTexts = Array.Empty<string>();
    public string[] _onSelectTexts = Array.Empty<string>();

    private Tween? _typing;
    private Action? _onSelect;
    private bool _loggedFirstShow;

    /// <summary>The key of the line said last (for scripts and tests).</summary>
    public string? currentLine { get; private set; }
    public bool isTalking => _typing != null && _typing.IsActive();

    protected override void OnEnable()
    {
        ShopListing.onItemClick += _onSelect ??= () => sayRandom(_onSelectTexts);
    }

    protected override void OnDisable()
    {
        if (_onSelect != null) ShopListing.onItemClick -= _onSelect;
        stop();
    }

    /// <summary>What the store's showing does: the first time it is logged, each time a greeting is said.</summary>
    public void greet()
    {
        if (!_loggedFirstShow)
        {
            _loggedFirstShow = true;
            EventsManager.instance?.LogCustomEvent(CustomEvents.DARAM_STORE);
        }
        sayRandom(_normalTexts);
    }

    public void sayRandom(string[] keys)
    {
        if (keys.Length > 0) say(keys[Rand.Range(0, keys.Length)]);
    }

    public void saySpecial() => sayRandom(_specialTexts);

    /// <summary>Stops the line being said and types <paramref name="key"/>'s text in a bubble that pops in.</summary>
    public void say(string key)
    {
        stop();
        currentLine = key;
        _dialogueText.text = "";
        _dialogueBubble.localScale = new Vector3(0, 0, 1);
        _dialogueBubble.DOScale(1f, BUBBLE_DURATION).SetEase(Ease.OutBack);
        _typing = _dialogueText.DOText(Localization.Translate(key), CHARACTERS_PER_SECOND, richTextEnabled: true)
            .SetSpeedBased()
            .SetEase(Ease.Linear)
            .SetDelay(TYPE_DELAY)
            .OnUpdate(flap)
            .OnComplete(rest);
    }

    private void flap()
    {
        bool open = _dialogueText.text.Length / LETTERS_PER_FLAP % 2 == 1;
        _figure.sprite = Graphics.sprites.Get(open ? _talkSprite : _idleSprite);
    }

    private void rest()
    {
        _typing = null;
        _figure.sprite = Graphics.sprites.Get(_idleSprite);
    }

    private void stop()
    {
        _typing?.Kill();
        _typing = null;
        Tweens.Kill(_dialogueBubble);
        if (_figure != null) _figure.sprite = Graphics.sprites.Get(_idleSprite);
    }
}
