namespace Pebblewick.Platform;

/// <summary>A scheduled timer; cancel it through <see cref="Cancel"/>.</summary>
public sealed class TimerHandle
{
    internal double due;
    internal double interval;
    internal Action callback = null!;
    internal bool repeating;
    internal bool cancelled;
    internal long seq;

    public bool isDone => cancelled || (!repeating && fired);
    internal bool fired;

    public void Cancel() => cancelled = true;
    /// <summary>Seconds until it fires next.</summary>
    public double remaining => Math.Max(0, due - Time.unscaledTimeAsDouble);
}

/// <summary>
/// Main-thread timers on the unscaled timeline: one-shot and repeating, unaffected by the time scale.
/// Timers fire in due order at the start of a frame; a repeating timer that fell behind fires once per
/// frame until caught up, never in a burst that would freeze the frame.
/// </summary>
public static class Scheduler
{
    private static readonly List<TimerHandle> _timers = new();
    private static long _seq;

    public static TimerHandle After(double seconds, Action callback) => Add(seconds, callback, false);

    public static TimerHandle Every(double seconds, Action callback)
    {
        if (seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A repeating timer needs a positive interval.");
        return Add(seconds, callback, true);
    }

    public static void Cancel(TimerHandle? handle) => handle?.Cancel();

    public static int count => _timers.Count;

    private static TimerHandle Add(double seconds, Action callback, bool repeating)
    {
        var h = new TimerHandle
        {
            due = Time.unscaledTimeAsDouble + Math.Max(0, seconds),
            interval = seconds,
            callback = callback,
            repeating = repeating,
            seq = _seq++,
        };
        _timers.Add(h);
        return h;
    }

    internal static void Tick()
    {
        if (_timers.Count == 0) return;
        double now = Time.unscaledTimeAsDouble;
        List<TimerHandle>? dueList = null;
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            var t = _timers[i];
            if (t.cancelled) { _timers.RemoveAt(i); continue; }
            if (t.due <= now) (dueList ??= new()).Add(t);
        }
        if (dueList == null) return;
        dueList.Sort(static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq));
        foreach (var t in dueList)
        {
            if (t.cancelled) continue;
            if (t.repeating) t.due += t.interval;
            else { t.fired = true; _timers.Remove(t); }
            try { t.callback(); }
            catch (Exception e) { Log.Error($"Timer callback failed: {e}"); }
        }
    }

    internal static void Reset()
    {
        _timers.Clear();
        _seq = 0;
    }
}
