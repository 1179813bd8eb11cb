using Pebblewick.Platform;
using Wuzu.Day;

namespace Wuzu.Scenes;

/// <summary>
/// The sky and the grass above the house follow the time of day, as outside does: blue by day, warmed in the
/// evening, dark at night. Checked when the house is shown, once a minute and whenever day or night is announced
/// again; a colour is set only when it turns. The walkthrough plays by day (its trip is turned back by the sun),
/// so the sky is blue until it ends, like the explore sign.
/// </summary>
public sealed class SurfaceTimeOfDay : Component
{
    public static readonly Color EVENING_SKY = Color.FromHex("#f2c59c");
    public static readonly Color NIGHT_SKY = Color.FromHex("#2e3a66");
    /// <summary>Multiplied into the grass: warm in the evening (as outside), a moonlit blue at night.</summary>
    public static readonly Color EVENING_TINT = Color.FromHex("#f6cfa8");
    public static readonly Color NIGHT_TINT = Color.FromHex("#7f88b8");

    public SpriteRenderer _sky = null!;
    public SpriteRenderer[] _grass = Array.Empty<SpriteRenderer>();
    private Action<long>? _onMinute;
    private IDisposable? _dayNight;

    public TimeType shown { get; private set; } = TimeType.IRRELEVANT;

    protected override void OnEnable()
    {
        DayManager.onEveryMinute += _onMinute ??= _ => refresh();
        _dayNight = DayManager.instance?.onDayNight.Subscribe(_ => refresh());
        refresh();
    }

    protected override void OnDisable()
    {
        if (_onMinute != null) DayManager.onEveryMinute -= _onMinute;
        _dayNight?.Dispose();
        _dayNight = null;
    }

    public void refresh()
    {
        var time = DayManager.instance?.currentTimeType ?? TimeType.IRRELEVANT;
        if (time == TimeType.IRRELEVANT) time = DayManager.getTimeType(Time.now.Hour);
        if (Boot.GameManager.isInTutorial) time = TimeType.DAY;
        if (time == shown) return;
        shown = time;
        _sky.color = time switch
        {
            TimeType.EVENING => EVENING_SKY,
            TimeType.NIGHT => NIGHT_SKY,
            _ => Look.Palette.sky,
        };
        var tint = time switch
        {
            TimeType.EVENING => EVENING_TINT,
            TimeType.NIGHT => NIGHT_TINT,
            _ => Color.white,
        };
        foreach (var g in _grass) g.color = tint;
    }
}
