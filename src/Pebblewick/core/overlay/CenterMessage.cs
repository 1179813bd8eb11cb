using Pebblewick.Platform;

namespace Wuzu.Overlay;

/// <summary>The toast: a short message in the middle of the screen with the warning sound.</summary>
public sealed class CenterMessage : Component
{
    public const float FADE = 0.2f;
    public const float HOLD = 1.25f;

    private GlobalCanvas _owner = null!;
    private CanvasGroup _group = null!;
    private Label _label = null!;
    private Sequence? _sequence;
    private SoundHandle _warning = SoundHandle.none;

    public Label label => _label;
    public CanvasGroup group => _group;
    public bool isShowing => sceneObject.activeSelf;

    internal void setup(GlobalCanvas owner, CanvasGroup group, Image background, Label label)
    {
        _owner = owner;
        _group = group;
        _label = label;
    }

    /// <summary>Shows a toast; a new one replaces the text and restarts the timing of one that is showing.</summary>
    public void showMessage(string msg)
    {
        _label.text = msg;
        _owner.show();
        sceneObject.SetActive(true);
        if (_warning != SoundHandle.none) Sfx.stop(_warning);
        _warning = Sfx.play(SoundKeys.Warning);
        _sequence?.Kill();
        var seq = Tweens.Sequence().SetTarget(this);
        seq.Append(_group.DOFade(1f, FADE).SetEase(Ease.OutCubic));
        seq.AppendInterval(HOLD);
        seq.Append(_group.DOFade(0f, FADE).SetEase(Ease.OutCubic));
        seq.AppendCallback(() =>
        {
            sceneObject.SetActive(false);
            _owner.refreshActive();
        });
        _sequence = seq;
    }
}
