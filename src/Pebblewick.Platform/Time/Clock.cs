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

    public void Advance(TimeSpan by) => now += by;
    public void AdvanceSeconds(double seconds) => now += TimeSpan.FromSeconds(seconds);
    /// <summary>Sets the time, also backwards (a player changing the device clock).</summary>
    public void Set(DateTime to) => now = DateTime.SpecifyKind(to, DateTimeKind.Local);
}
