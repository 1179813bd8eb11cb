using System.Diagnostics;
using Pebblewick.Platform;
using Xunit.Abstractions;

namespace Pebblewick.Tests.ScreenFrame;

using Engine = Pebblewick.Platform.Engine;

/// <summary>
/// What the screen benchmarks measure, one frame at a time (an engine step and the whole frame composed into a draw
/// list, headless): a frame with a screen built and closed against the same frame with it switched off, and first
/// shows, each with the frame that draws it, against a plain frame just before.
/// </summary>
public sealed class ScreenBench
{
    public const float Dt = 1f / 60f;
    /// <summary>A closed screen against itself switched off: a tenth over is noise, more is work done while closed.</summary>
    public const double CLOSED_LIMIT = 1.1;
    /// <summary>One frame at sixty a second, in milliseconds.</summary>
    public const double FRAME_MS = 16;
    public const int ROUNDS = 15;
    public const int FRAMES_PER_ROUND = 200;

    private readonly DrawList _list = new();

    public ScreenBench(ITestOutputHelper output) => print = output.WriteLine;

    public Action<string> print { get; }

    /// <summary>The paired frame measurements' usual rounds, printed to the test's output.</summary>
    public PairedBenchOptions options => new() { warmupRounds = 2, rounds = ROUNDS, callsPerRound = FRAMES_PER_ROUND, print = print };

    /// <summary>One frame: an engine step and the whole frame composed into the draw list.</summary>
    public void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    /// <summary>The interface drawn into every frame until the result is disposed.</summary>
    public static IDisposable drawingUI()
    {
        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        return new Undo();
    }

    private sealed class Undo : IDisposable
    {
        public void Dispose() => FrameComposer.RemoveOverlayPass(UIRenderer.Draw);
    }

    /// <summary>
    /// Frames with <paramref name="roots"/> on against the same frames with them switched off, round by round; the
    /// roots are left on.
    /// </summary>
    public PairedResult againstSwitchedOff(string frameName, string label, SceneObject[] roots,
        string offLabel = "switched off", PairedBenchOptions? options = null)
    {
        void all(bool on) { foreach (var r in roots) r.SetActive(on); }
        var result = PairedBench.Run(frameName,
            new BenchSide(label, frame) { enter = () => all(true) },
            new BenchSide(offLabel, frame) { enter = () => all(false) },
            options ?? this.options);
        all(true);
        return result;
    }

    public static void assertCostsNothing(PairedResult closed) => Assert.True(closed.ratio.median < CLOSED_LIMIT, closed.line);

    public static void assertFitsInAFrame(Spread shown, string what) => Assert.True(shown.median < FRAME_MS, $"{what} {shown.median:0.00} ms");

    /// <summary>
    /// <paramref name="rounds"/> rounds of first shows, each round written out by the caller: its set-up, one
    /// <see cref="FirstShowRound.plainFrame"/>, then its timed shows in the same order every round.
    /// </summary>
    public FirstShows firstShows(int rounds, Action<FirstShowRound> round)
    {
        var each = new FirstShowRound(this);
        for (int i = 0; i < rounds; i++)
        {
            each.begin();
            round(each);
        }
        return each.figures();
    }

    /// <summary>
    /// The usual first shows: <see cref="ROUNDS"/> copies built anew, each settled for two frames, a plain frame timed,
    /// then each of <paramref name="shows"/> timed with the frame that draws it; then the copy goes and two frames settle.
    /// </summary>
    public FirstShows firstShowsOfCopies<T>(Func<T> build, Action<T> remove, params Action<T>[] shows) =>
        firstShows(ROUNDS, round =>
        {
            var fresh = build();
            round.plainFrame();
            foreach (var show in shows) round.shown(() => show(fresh));
            remove(fresh);
            Engine.RunFrames(2);
        });

    /// <summary>One round's timings; the n-th show of every round adds to the n-th figure.</summary>
    public sealed class FirstShowRound
    {
        private readonly ScreenBench _bench;
        private readonly Stopwatch _sw = new();
        private readonly List<double> _plain = new();
        private readonly List<List<double>> _shows = new();
        private int _next;

        internal FirstShowRound(ScreenBench bench) => _bench = bench;

        internal void begin() => _next = 0;

        /// <summary>Lets the last change settle, then times one frame with nothing new in it.</summary>
        public void plainFrame(int settleFrames = 2)
        {
            Engine.RunFrames(settleFrames);
            _sw.Restart();
            _bench.frame();
            _plain.Add(_sw.Elapsed.TotalMilliseconds);
        }

        /// <summary>Times <paramref name="show"/> and the frame that draws what it showed.</summary>
        public void shown(Action show)
        {
            if (_next == _shows.Count) _shows.Add(new List<double>());
            var into = _shows[_next++];
            _sw.Restart();
            show();
            _bench.frame();
            into.Add(_sw.Elapsed.TotalMilliseconds);
        }

        internal FirstShows figures() => new(Spread.Of(_plain), _shows.Select(s => Spread.Of(s)).ToArray());
    }
}

/// <summary>The plain frame's figure and each show's, in the order a round times them.</summary>
public sealed record FirstShows(Spread plain, IReadOnlyList<Spread> shows)
{
    public Spread first => shows[0];

    /// <summary>"what: X ms (median, low–high) vs a plain frame Y ms, ratio Z".</summary>
    public string line(string what, Spread shown) =>
        $"{what}: {shown.median:0.00} ms (median, {shown.low:0.00}–{shown.high:0.00}) vs a plain frame {plain.median:0.00} ms, ratio {shown.median / plain.median:0.0}";
}
