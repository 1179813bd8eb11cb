/*
 * Feeds the paired bench two fake sides and hand-made figures, so the outcome is known exactly.
 * One test logs each step that PairedBench.Run takes and compares the sequence. The other skips
 * the run and fills a PairedRecorder directly with times chosen to give round quartiles.
 */
using Pebblewick.Platform;

namespace Pebblewick.Tests.Core;

/// <summary>The paired measurement's bookkeeping: the turns it takes and the figures it makes (nothing timed here).</summary>
public class PairedBenchTests
{
    [Fact]
    public void Sides_take_turns_in_abba_order_with_their_steps_around_each_round()
    {
        // The sides do nothing but log, so the log is the exact order of steps.
        var log = new List<string>();
        BenchSide side(string n) => new(n, () => log.Add(n)) { prepare = () => log.Add(n + "?"), enter = () => log.Add("[" + n), leave = () => log.Add(n + "]") };
        string? printed = null;
        var result = PairedBench.Run("turns", side("A"), side("B"),
            new PairedBenchOptions { warmupRounds = 1, rounds = 3, callsPerRound = 2, print = l => printed = l });

        // Two calls a round: prepare runs before each call, enter and leave once around the pair.
        // The warm-up counts as a pair of turns here, giving 1 + 3 = 4 pairs, but not in
        // result.rounds.
        string round(string n) => $"[{n} {n}? {n} {n}? {n} {n}]";
        var expected = new[] { "A", "B", "B", "A", "A", "B", "B", "A" }.Select(round);
        Assert.Equal(string.Join(" ", expected), string.Join(" ", log));
        Assert.Equal(3, result.rounds);
        Assert.Equal(result.line, printed);
        Assert.StartsWith("turns: ", printed);
        Assert.Contains(" vs B ", printed);
    }

    [Fact]
    public void The_ratio_is_taken_round_by_round_and_spread_over_quartiles()
    {
        var r = new PairedRecorder("r", "m", "b", showAllocations: true, per: "frame");
        // A drift that doubles both sides: round by round the measured side is always 1.5 times the baseline.
        double[] baseline = { 1, 2, 4, 8, 16 };
        foreach (var b in baseline)
        {
            r.Add(true, 1.5 * b, 8);
            r.Add(false, b, 0);
        }
        var result = r.Result();
        Assert.Equal(new Spread(1.5, 1.5, 1.5), result.ratio);
        // Median 4 with quartiles 2 and 8, from 1, 2, 4, 8, 16.
        Assert.Equal(new Spread(4, 2, 8), result.baseline.time);
        Assert.Equal(8, result.measured.bytesPerCall);
        Assert.EndsWith("ratio 1.500 (1.500–1.500), 5 rounds; allocated 8 B vs 0 B a frame", result.line);
        // With no rounds there is no median, so Result throws.
        Assert.Throws<InvalidOperationException>(() => new PairedRecorder("none", "m", "b").Result());
    }
}
