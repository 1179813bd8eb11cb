/*
 * Adapts R3's frame work and .NET timers to the engine loop, which drives both through their Tick
 * methods. Frame callbacks wait in a queue until the next Tick, then run once per Tick until they
 * return false or throw. Timers are compared with the unscaled time and stay listed while active.
 * An exception from either kind of callback is logged, so the rest still run.
 */
using R3;

namespace Pebblewick.Platform;

/// <summary>R3 frame provider stepped by the engine loop, so DelayFrame and frame throttles follow our frames.</summary>
public sealed class LoopFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<IFrameRunnerWorkItem> _added = new();
    private long _frame;

    public override long GetFrameCount() => _frame;

    /// <summary>
    /// Queued apart from _items, so work registered by a running callback first runs on the next
    /// Tick.
    /// </summary>
    public override void Register(IFrameRunnerWorkItem callback) => _added.Add(callback);

    public int pendingCount => _items.Count + _added.Count;

    internal void Tick()
    {
        _frame++;
        if (_added.Count > 0) { _items.AddRange(_added); _added.Clear(); }
        for (int i = 0; i < _items.Count; i++)
        {
            bool keep;
            try { keep = _items[i].MoveNext(_frame); }
            catch (Exception e) { Log.Error($"Frame work failed: {e}"); keep = false; }
            // Step back because removal shifts the next item into slot i, which would otherwise be
            // skipped.
            if (!keep) { _items.RemoveAt(i); i--; }
        }
    }

    internal void Reset()
    {
        _items.Clear();
        _added.Clear();
        _frame = 0;
    }
}

/// <summary>
/// A <see cref="TimeProvider"/> on the engine's unscaled timeline: its timers fire from the loop on the
/// main thread, and under the manual clock they fire exactly when the timeline passes their due time.
/// </summary>
public sealed class LoopTimeProvider : TimeProvider
{
    private readonly List<LoopTimer> _timers = new();

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => (long)(Time.unscaledTimeAsDouble * TimeSpan.TicksPerSecond);
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(Time.clock.now).ToUniversalTime();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new LoopTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    internal void Tick()
    {
        if (_timers.Count == 0) return;
        double now = Time.unscaledTimeAsDouble;
        // Iterates over a copy because a callback may create or re-arm timers, which can add to
        // _timers.
        foreach (var t in _timers.ToArray())
        {
            if (!t.active || t.due > now) continue;
            // Rescheduled before Fire so that a Change or Dispose inside the callback has the last
            // word. A late timer fires once per Tick: due 1.0, period 0.5, now 2.2 gives due 1.5,
            // then 2.0, then 2.5 over three Ticks.
            if (t.period > 0) t.due += t.period;
            else t.active = false;
            try { t.Fire(); }
            catch (Exception e) { Log.Error($"Timer work failed: {e}"); }
        }
        _timers.RemoveAll(static t => !t.active);
    }

    internal void Track(LoopTimer t)
    {
        // A re-armed timer may still be listed; a second entry could fire it twice in one Tick.
        if (!_timers.Contains(t)) _timers.Add(t);
    }

    internal void Reset() => _timers.Clear();

    internal sealed class LoopTimer(LoopTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        internal double due;
        internal double period;
        internal bool active;

        internal void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // Only disarms; the next Tick drops the entry from the list.
            if (dueTime == Timeout.InfiniteTimeSpan) { active = false; return true; }
            due = Time.unscaledTimeAsDouble + Math.Max(0, dueTime.TotalSeconds);
            // Zero marks a one-shot timer, which Tick deactivates before firing.
            this.period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
            active = true;
            owner.Track(this);
            return true;
        }

        public void Dispose() => active = false;
        public ValueTask DisposeAsync() { active = false; return ValueTask.CompletedTask; }
    }
}
