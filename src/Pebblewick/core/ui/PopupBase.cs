using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;

namespace Wuzu.UI;

/// <summary>
/// A pop-up window: grows in along the game's pop-up curve and shrinks away. Every pop-up window of the game
/// derives from it (or is one). Its animations belong to its transform, so killing the transform's tweens stops them.
/// </summary>
public class PopupBase : Component, IShowHideable
{
    public const float SHOW_DELAY = 0.15f;
    public const float SHOW_DURATION = 0.4f;
    public const float HIDE_DURATION = 0.25f;

    public bool shouldPlaySound = true;
    /// <summary>How far the window has opened, 0..1; its scale is the pop-up curve at this point.</summary>
    protected float _eval;

    private readonly Func<float> _getScale;
    private readonly Action<float> _setAndApply;
    private readonly Action _opened;
    private readonly Action _hideImmediate;

    public PopupBase()
    {
        _getScale = getScale;
        _setAndApply = v => { _eval = v; updateScale(); };
        _opened = opened;
        _hideImmediate = hideUIImmediate;
    }

    public float getScale() => _eval;
    public void setScale(float value) => _eval = value;

    public void updateScale()
    {
        float s = GameManager.instance.popupScaleCurve.Evaluate(_eval);
        transform.localScale = new Vector3(s, s, s);
    }

    public virtual void showUI()
    {
        Tweens.Kill(transform);
        _eval = 0f;
        sceneObject.SetActive(true);
        transform.localScale = CONSTANTS.REALLYSMALLVEC3;
        Tweens.To(_getScale, _setAndApply, 1f, SHOW_DURATION).SetDelay(SHOW_DELAY).SetTarget(transform).OnComplete(_opened);
        if (shouldPlaySound) Sfx.play(SoundKeys.PopupOpen);
    }

    public virtual void hideUI()
    {
        if (!sceneObject.activeSelf) return;
        if (shouldPlaySound) Sfx.play(SoundKeys.PopupClose);
        Tweens.Kill(transform);
        transform.localScale = Vector3.One;
        transform.DOScale(CONSTANTS.REALLYSMALLVEC3, HIDE_DURATION).SetEase(Ease.InSine).OnComplete(_hideImmediate);
    }

    public virtual void hideUIImmediate()
    {
        Tweens.Kill(transform);
        sceneObject.SetActive(false);
    }

    // The window rests at full size even if an authored curve does not end exactly at 1.
    private void opened() => transform.localScale = Vector3.One;
}
