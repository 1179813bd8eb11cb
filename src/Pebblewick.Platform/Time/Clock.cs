namespace Pebblewick.Platform;

/// <summary>The device's local wall clock. Tick counts are <see cref="DateTime"/> ticks in local time.</summary>
public interface IClock
{
    DateTime now { get; }
    long nowTicks => now.Ticks;
}

public sealed class RealClock : IClock
{
    public DateTime now => DateTime.Now;
}

/// <summary>A clock that moves only when told to: tests and scripted play.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) => now = DateTime.SpecifyKind(start, DateTimeKind.Local);
    public ManualClock() : this(new DateTime(2026, 1, 5, 12, 0, 0)) { }

    public DateTime now { get; private set; }

    public void Advance(TimeSpan by) => AdvanceSeconds(by.TotalSeconds);

    /// <summary>Moves the time on; it stops at the last moment a date can hold (and at the first going back).</summary>
    public void AdvanceSeconds(double seconds)
    {
        if (!CanAdvance(seconds))
        {
            now = seconds > 0 ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local) : DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Local);
            return;
        }
        now = now.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>True when <paramref name="seconds"/> from now is still a date.</summary>
    public bool CanAdvance(double seconds)
    {
        if (!double.IsFinite(seconds)) return false;
        double ticks = seconds * TimeSpan.TicksPerSecond;
        return ticks >= 0 ? ticks <= DateTime.MaxValue.Ticks - now.Ticks : -ticks <= now.Ticks;
    }
    /// <summary>Sets the time, also backwards (a player changing the device clock).</summary>
    public void Set(DateTime to) => now = DateTime.SpecifyKind(to, DateTimeKind.Local);
}
