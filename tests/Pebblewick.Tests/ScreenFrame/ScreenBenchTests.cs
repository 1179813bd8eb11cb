using Pebblewick.Platform;
using Xunit.Abstractions;

namespace Pebblewick.Tests.ScreenFrame;

/// <summary>The screen benchmarks' bookkeeping (nothing timed here): which side runs the screen, and what is left on.</summary>
public sealed class ScreenBenchTests : FrameFixture
{
    private sealed class FrameLog : Component
    {
        public readonly List<int> frames = new();
        protected override void Update() => frames.Add(Time.frameCount);
    }

    private readonly ScreenBench _bench;

    public ScreenBenchTests(ITestOutputHelper output) => _bench = new ScreenBench(output);

    [Fact]
    public void The_screen_runs_only_on_its_own_side_and_is_left_on_for_what_follows()
    {
        var screen = new SceneObject("Screen");
        var popup = new SceneObject("Popup");
        var logs = new[] { screen.AddComponent<FrameLog>(), popup.AddComponent<FrameLog>() };
        popup.SetActive(false);
        int start = Time.frameCount;

        var result = _bench.againstSwitchedOff("frame", "built and closed", [screen, popup],
            options: new PairedBenchOptions { warmupRounds = 1, rounds = 2, callsPerRound = 2 });

        // Rounds of two frames in turns A B, B A, A B: the screen runs in the built side's frames only.
        int[] built = { 1, 2, 7, 8, 9, 10 };
        Assert.All(logs, l => Assert.Equal(built.Select(f => start + f), l.frames));
        Assert.True(screen.activeSelf && popup.activeSelf);
        Assert.Equal(2, result.rounds);
        Assert.StartsWith("frame: ", result.line);
        Assert.Contains(" vs switched off ", result.line);
    }
}
