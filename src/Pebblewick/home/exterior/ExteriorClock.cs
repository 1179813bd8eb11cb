using Pebblewick.Platform;
using Wuzu.Day;

namespace Wuzu.Exterior;

/// <summary>While the player is outside, a check a minute whether the time of day has turned (nothing while inside).</summary>
public sealed class ExteriorClock : Component
{
    public ExteriorRoom _room = null!;
    private Action<long>? _onMinute;

    protected override void OnEnable() => DayManager.onEveryMinute += _onMinute ??= _ => _room.refreshTimeOfDay();

    protected override void OnDisable()
    {
        if (_onMinute != null) DayManager.onEveryMinute -= _onMinute;
    }
}
