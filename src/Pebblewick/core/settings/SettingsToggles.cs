using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Save;
using Wuzu.UI;

namespace Wuzu.Settings;

/// <summary>The music switch: the music manager's switch, kept in "cisum".</summary>
public sealed class BGMToggle : Component, ITogglable
{
    // Nothing at creation: the manager reads "cisum" itself when it starts, so a screen made before it does not
    // fail and one made after it does not start the playing clip over.

    public bool currentState => BGMManager.instance?.isMusicEnabled ?? PlainPrefs.GetInt(KEYS.MUSIC) > 0;

    public bool toggle()
    {
        bool on = !currentState;
        var music = BGMManager.instance;
        if (music != null) music.isMusicEnabled = on;
        SettingsPrefs.write(KEYS.MUSIC, on);
        return on;
    }
}

/// <summary>The sound-effect switch: the audio service's switch, kept in "sfxx".</summary>
public sealed class SFXToggle : Component, ITogglable
{
    protected override void Awake() => Services.audio.sfxEnabled = PlainPrefs.GetInt(KEYS.SFX) > 0;

    public bool currentState => Services.audio.sfxEnabled;

    public bool toggle()
    {
        bool on = !currentState;
        Services.audio.sfxEnabled = on;
        SettingsPrefs.write(KEYS.SFX, on);
        return on;
    }
}

/// <summary>Writes a switch and saves the settings file at once; a failed save is reported.</summary>
public static class SettingsPrefs
{
    public static void write(string key, bool on)
    {
        PlainPrefs.SetInt(key, on ? 1 : 0);
        if (!PlainPrefs.Save()) ErrorReport.error("The settings could not be saved.", key);
    }
}

/// <summary>One picture of a two-picture switch, slid and faded between its two places.</summary>
public sealed class SliderButton : Component
{
    public const float DURATION = 0.2f;

    public Vector2 _onPosition;
    public Vector2 _offPosition;
    public Image? _image;

    public void toggleOn(bool isInstant) => slide(_onPosition, 1f, isInstant);
    public void toggleOff(bool isInstant) => slide(_offPosition, 0f, isInstant);

    private void slide(Vector2 position, float alpha, bool isInstant)
    {
        if (isInstant) instantSlide(position, alpha);
        else tweenSlide(position, alpha);
    }

    public void instantSlide(Vector2 position, float alpha)
    {
        if (_image == null) return;
        Tweens.Kill(_image.rectTransform);
        Tweens.Kill(_image);
        _image.rectTransform.anchoredPosition = position;
        var c = _image.color;
        _image.color = new Color(c.r, c.g, c.b, alpha);
    }

    public void tweenSlide(Vector2 position, float alpha)
    {
        if (_image == null) return;
        Tweens.Kill(_image.rectTransform);
        Tweens.Kill(_image);
        _image.rectTransform.DOAnchorPos(position, DURATION).SetEase(Ease.OutSine);
        _image.DOFade(alpha, DURATION).SetEase(Ease.OutSine);
    }
}

/// <summary>A switch button: flips the setting on its object and slides its two pictures to match.</summary>
public sealed class SliderToggler : ButtonBase
{
    public SliderButton? _onButton;
    public SliderButton? _offButton;
    private ITogglable? _togglable;

    /// <summary>The setting on the same object (looked up on first use: it may be added after this button).</summary>
    public ITogglable? togglable
    {
        get
        {
            if (_togglable == null)
                foreach (var c in sceneObject.GetComponents<Component>())
                    if (c is ITogglable t) { _togglable = t; break; }
            return _togglable;
        }
    }

    protected override void Start()
    {
        base.Start();
        show(togglable?.currentState ?? true, instant: true);
    }

    protected override void onClick() => toggleSlider();

    public void toggleSlider()
    {
        var t = togglable;
        if (t == null) return;
        show(t.toggle(), instant: false);
        Sfx.play(SoundKeys.Click);
    }

    /// <summary>Places the pictures for <paramref name="on"/> (the screen calls it at each opening).</summary>
    public void show(bool on, bool instant)
    {
        if (_onButton == null || _offButton == null) return;
        if (on)
        {
            move(_onButton, _onButton._onPosition, 1f, instant);
            move(_offButton, _offButton._offPosition, 0f, instant);
        }
        else
        {
            move(_onButton, _onButton._offPosition, 0f, instant);
            move(_offButton, _offButton._onPosition, 1f, instant);
        }
    }

    private static void move(SliderButton b, Vector2 p, float alpha, bool instant)
    {
        if (instant) b.instantSlide(p, alpha);
        else b.tweenSlide(p, alpha);
    }
}
