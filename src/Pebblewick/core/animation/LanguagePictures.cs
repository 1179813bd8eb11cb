using Pebblewick.Platform;
using Wuzu.Items;

namespace Wuzu.Animation;

/// <summary>The picture to use for one text language ("Korean", "English").</summary>
public sealed record LocalizationKeySprite
{
    public string localizationName { get; init; } = "";
    public SpriteRef sprite { get; init; }

    public LocalizationKeySprite() { }

    public LocalizationKeySprite(string localizationName, SpriteRef sprite)
    {
        this.localizationName = localizationName;
        this.sprite = sprite;
    }

    /// <summary>The first set for <paramref name="language"/>, or null when none matches.</summary>
    internal static LocalizationKeySprite? find(LocalizationKeySprite[] sets, string language)
    {
        foreach (var s in sets)
            if (s != null && s.localizationName == language) return s;
        return null;
    }
}

/// <summary>Follows the text language with a picture of its own (a title drawn with words), from the start on.</summary>
public abstract class LanguagePicture : Component
{
    public LocalizationKeySprite[] _localizationSets = Array.Empty<LocalizationKeySprite>();
    private ILocalization? _service;
    private readonly Action<string> _changed;

    protected LanguagePicture() => _changed = _ => apply();

    protected override void Start()
    {
        if (_service != null) return;
        _service = Services.localization;
        _service.languageChanged += _changed;
        apply();
    }

    protected override void OnDestroy()
    {
        if (_service == null) return;
        _service.languageChanged -= _changed;
        _service = null;
    }

    /// <summary>Shows the picture of the current language; no matching set leaves the picture as it is.</summary>
    protected void apply()
    {
        var set = LocalizationKeySprite.find(_localizationSets, Services.localization.currentLanguage);
        if (set != null) show(set.sprite.sprite);
    }

    protected abstract void show(Sprite sprite);
}

/// <summary>A screen picture that changes with the text language.</summary>
public sealed class ImageLocalization : LanguagePicture
{
    public bool _shouldSetNativeSizeOnChange;
    private Image? _image;

    public void localizeImage() => apply();

    protected override void show(Sprite sprite)
    {
        _image ??= GetComponent<Image>();
        if (_image == null) return;
        _image.sprite = sprite;
        if (_shouldSetNativeSizeOnChange) _image.SetNativeSize();
    }
}

/// <summary>A world picture that changes with the text language.</summary>
public sealed class SpriteRendererLocalization : LanguagePicture
{
    private SpriteRenderer? _spriteRenderer;

    public void localizeSprite() => apply();

    protected override void show(Sprite sprite)
    {
        _spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (_spriteRenderer != null) _spriteRenderer.sprite = sprite;
    }
}
