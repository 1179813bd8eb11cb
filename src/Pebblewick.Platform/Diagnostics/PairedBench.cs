using System.Diagnostics;
using System.Globalization;

namespace Pebblewick.Platform;

/// <summary>One side of a paired measurement: what is timed, and the untimed steps around it.</summary>
public sealed class BenchSide(string label, Action run)
{
    public string label { get; } = label;
    public Action run { get; } = run;
    /// <summary>Untimed, before every timed call: puts back what the last call changed.</summary>
    public Action? prepare { get; init; }
    /// <summary>Untimed, before each of this side's rounds: builds or switches on what the side needs.</summary>
    public Action? enter { get; init; }
    /// <summary>Untimed, after each of this side's rounds.</summary>
    public Action? leave { get; init; }
}

public sealed class PairedBenchOptions
{
    /// <summary>Rounds of both sides run first and thrown away (the JIT, caches, pools filling).</summary>
    public int warmupRounds { get; init; } = 5;
    public int rounds { get; init; } = 21;
    /// <summary>Timed calls of a side in one round; the round's figure is their mean.</summary>
    public int callsPerRound { get; init; } = 50;
    /// <summary>Show the bytes allocated a call in the printed line (they are counted either way).</summary>
    public bool showAllocations { get; init; }
    /// <summary>Where the result's line goes (a test's output, the console); nothing when null.</summary>
    public Action<string>? print { get; init; }
}

/// <summary>A figure over rounds: the median and the quartiles either side.</summary>
public readonly record struct Spread(double median, double low, double high)
{
    public static Spread Of(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return new Spread(double.NaN, double.NaN, double.NaN);
        var s = values.ToArray();
        Array.Sort(s);
        return new Spread(Quantile(s, 0.5), Quantile(s, 0.25), Quantile(s, 0.75));
    }

    // Linear between neighbours, so a short list of rounds still gives honest quartiles.
    private static double Quantile(double[] sorted, double q)
    {
        double at = q * (sorted.Length - 1);
        int i = (int)at;
        return i + 1 < sorted.Length ? sorted[i] + (sorted[i + 1] - sorted[i]) * (at - i) : sorted[i];
    }
}

/// <summary>One side's figures: milliseconds a call (or a frame) per round, and bytes allocated a call.</summary>
public sealed record SideFigures(string label, Spread time, double bytesPerCall, IReadOnlyList<double> rounds);

/// <summary>A measured side against its baseline from the same run; the ratio is taken round by round.</summary>
public sealed record PairedResult(string name, SideFigures measured, SideFigures baseline, Spread ratio, bool showAllocations, string per = "call")
{
    public int rounds => measured.rounds.Count;

    /// <summary>"name: X (median, quartiles) vs baseline Y (quartiles), ratio Z (quartiles)".</summary>
    public string line
    {
        get
        {
            var inv = CultureInfo.InvariantCulture;
            string text = string.Format(inv, "{0}: {1} (median, {2}) vs {3} {4} ({5}), ratio {6:0.000} ({7:0.000}–{8:0.000}), {9} rounds",
                name, Time(measured.time.median), Range(measured.time), baseline.label, Time(baseline.time.median), Range(baseline.time),
                ratio.median, ratio.low, ratio.high, rounds);
            if (showAllocations)
                text += string.Format(inv, "; allocated {0:0} B vs {1:0} B a {2}", measured.bytesPerCall, baseline.bytesPerCall, per);
            return text;
        }
    }

    public override string ToString() => line;

    private static string Range(Spread s) => Time(s.low) + "–" + Time(s.high);

    private static string Time(double ms) => ms >= 1
        ? ms.ToString("0.000", CultureInfo.InvariantCulture) + " ms"
        : (ms * 1000).ToString(ms >= 0.01 ? "0.0" : "0.000", CultureInfo.InvariantCulture) + " µs";
}

/// <summary>
/// Collects the rounds of a paired measurement wherever they are timed (a loop here, a game's frames) and makes
/// the result. Rounds go in ABBA order (<see cref="MeasuredFirst"/>), so a drift over the run weighs on both sides alike.
/// </summary>
public sealed class PairedRecorder(string name, string measuredLabel, string baselineLabel, bool showAllocations = false, string per = "call")
{
    private readonly List<double> _measured = new(), _baseline = new();
    private double _measuredBytes, _baselineBytes;

    /// <summary>Whether round <paramref name="round"/> times the measured side first: A B, B A, A B...</summary>
    public static bool MeasuredFirst(int round) => (round & 1) == 0;

    public int rounds => Math.Min(_measured.Count, _baseline.Count);

    /// <summary>One round of one side: milliseconds a call (or frame) and bytes a call.</summary>
    public void Add(bool measured, double msPerCall, double bytesPerCall)
    {
        (measured ? _measured : _baseline).Add(msPerCall);
        if (measured) _measuredBytes += bytesPerCall;
        else _baselineBytes += bytesPerCall;
    }

    public PairedResult Result()
    {
        int n = rounds;
        if (n == 0) throw new InvalidOperationException($"{name}: no round was measured");
        var ratios = new double[n];
        for (int i = 0; i < n; i++) ratios[i] = _measured[i] / _baseline[i];
        var m = _measured.Take(n).ToArray();
        var b = _baseline.Take(n).ToArray();
        return new PairedResult(name,
            new SideFigures(measuredLabel, Spread.Of(m), _measuredBytes / _measured.Count, m),
            new SideFigures(baselineLabel, Spread.Of(b), _baselineBytes / _baseline.Count, b),
            Spread.Of(ratios), showAllocations, per);
    }
}

/// <summary>
/// Times an action against a baseline action in the same process: warm-up rounds, then rounds that alternate the
/// two sides in ABBA order, each round the mean of many calls. Assert on the ratio, not on a raw time: the machine
/// and its load change both sides alike.
/// </summary>
public static class PairedBench
{
    public static PairedResult Run(string name, BenchSide measured, BenchSide baseline, PairedBenchOptions? options = null)
    {
        options ??= new PairedBenchOptions();
        int calls = Math.Max(1, options.callsPerRound);
        var recorder = new PairedRecorder(name, measured.label, baseline.label, options.showAllocations);
        var scratch = new PairedRecorder(name, measured.label, baseline.label);
        for (int round = 0; round < options.warmupRounds + options.rounds; round++)
        {
            var into = round < options.warmupRounds ? scratch : recorder;
            bool first = PairedRecorder.MeasuredFirst(round);
            RoundOf(first ? measured : baseline, first, calls, into);
            RoundOf(first ? baseline : measured, !first, calls, into);
        }
        var result = recorder.Result();
        options.print?.Invoke(result.line);
        return result;
    }

    private static void RoundOf(BenchSide side, bool isMeasured, int calls, PairedRecorder into)
    {
        side.enter?.Invoke();
        long ticks = 0, bytes = 0;
        var run = side.run;
        if (side.prepare == null)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++) run();
            ticks = Stopwatch.GetTimestamp() - t0;
            bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        else
        {
            for (int i = 0; i < calls; i++)
            {
                side.prepare();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                run();
                ticks += Stopwatch.GetTimestamp() - t0;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }
        side.leave?.Invoke();
        into.Add(isMeasured, ticks * 1000.0 / Stopwatch.Frequency / calls, bytes / (double)calls);
    }
}
