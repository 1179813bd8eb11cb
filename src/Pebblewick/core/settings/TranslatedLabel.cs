using Pebblewick.Platform;

namespace Wuzu.Settings;

/// <summary>
/// A label that shows one translation key and follows a language change at once (screens that stay built, such as
/// the main interface's captions, would otherwise keep the old language until the next start).
/// </summary>
public sealed class TranslatedLabel : Component
{
    public string key = "";

    private Label? _label;
    private readonly Action<string> _changed;
    private ILocalization? _service;

    public TranslatedLabel() => _changed = _ => refresh();

    protected override void OnEnable()
    {
        _label ??= GetComponent<Label>();
        _service = Services.localization;
        _service.languageChanged += _changed;
        refresh();
    }

    protected override void OnDisable()
    {
        if (_service != null) _service.languageChanged -= _changed;
        _service = null;
    }

    private void refresh()
    {
        if (_label != null && key.Length > 0) _label.text = Localization.Translate(key);
    }
}
