using System.Collections;

namespace Pebblewick.Platform;

/// <summary>Yield from a routine to wait this many seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Yield to wait this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Yield to wait until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>Yield to skip this many frames.</summary>
public sealed class WaitFrames(int frames)
{
    public int frames { get; } = frames;
}

/// <summary>A running routine ("one step per frame").</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component? owner;
    internal double waitUntilScaled = double.NaN;
    internal double waitUntilUnscaled = double.NaN;
    internal int waitFrames;
    internal Func<bool>? waitCondition;
    internal AsyncOperation? waitOperation;
    internal Routine? waitRoutine;

    public bool isRunning { get; internal set; } = true;
    public void Stop() => isRunning = false;
}

/// <summary>
/// Iterator routines advanced once a frame after the components' updates. A routine yields null
/// (next frame), a wait object, an <see cref="AsyncOperation"/>, another routine or a nested iterator.
/// </summary>
public static class Routines
{
    private static readonly List<Routine> _running = new();

    public static Routine Start(IEnumerator body, Component? owner = null)
    {
        var r = new Routine { owner = owner };
        r.stack.Push(body);
        _running.Add(r);
        // Like component engines, the routine runs up to its first yield at once.
        Step(r);
        return r;
    }

    /// <summary>Calls <paramref name="step"/> once a frame until it returns true.</summary>
    public static Routine EveryFrame(Func<bool> step, Component? owner = null) => Start(StepLoop(step), owner);

    private static IEnumerator StepLoop(Func<bool> step)
    {
        while (!step()) yield return null;
    }

    public static void StopAllOwnedBy(Component owner)
    {
        foreach (var r in _running) if (r.owner == owner) r.isRunning = false;
    }

    public static int count => _running.Count;

    internal static void Tick()
    {
        if (_running.Count == 0) return;
        var snapshot = _running.ToArray();
        foreach (var r in snapshot)
        {
            if (!r.isRunning) continue;
            if (!Ready(r)) continue;
            Step(r);
        }
        _running.RemoveAll(static r => !r.isRunning);
    }

    private static bool Ready(Routine r)
    {
        if (r.waitFrames > 0) { r.waitFrames--; return false; }
        if (!double.IsNaN(r.waitUntilScaled)) { if (Time.time < r.waitUntilScaled) return false; r.waitUntilScaled = double.NaN; }
        if (!double.IsNaN(r.waitUntilUnscaled)) { if (Time.unscaledTimeAsDouble < r.waitUntilUnscaled) return false; r.waitUntilUnscaled = double.NaN; }
        if (r.waitCondition != null) { if (!r.waitCondition()) return false; r.waitCondition = null; }
        if (r.waitOperation != null) { if (!r.waitOperation.isDone) return false; r.waitOperation = null; }
        if (r.waitRoutine != null) { if (r.waitRoutine.isRunning) return false; r.waitRoutine = null; }
        return true;
    }

    private static void Step(Routine r)
    {
        while (r.isRunning && r.stack.Count > 0)
        {
            var it = r.stack.Peek();
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine failed: {e}");
                r.isRunning = false;
                return;
            }
            if (!more) { r.stack.Pop(); continue; }
            switch (it.Current)
            {
                case null: return;
                case WaitForSeconds w: r.waitUntilScaled = Time.time + w.seconds; return;
                case WaitForSecondsRealtime w: r.waitUntilUnscaled = Time.unscaledTimeAsDouble + w.seconds; return;
                case WaitUntil w: if (w.condition()) continue; r.waitCondition = w.condition; return;
                case WaitFrames w: r.waitFrames = Math.Max(0, w.frames - 1); return;
                case AsyncOperation op: if (op.isDone) continue; r.waitOperation = op; return;
                case Routine other: if (!other.isRunning) continue; r.waitRoutine = other; return;
                case IEnumerator nested: r.stack.Push(nested); continue;
                default: return;
            }
        }
        r.isRunning = false;
    }

    internal static void Reset() => _running.Clear();
}
