/*
 * Measures what the game costs beside a bare MonoGame loop. Run first drives the game into the
 * house by script and lets IdleBench time three phases in this process; it then starts this
 * executable again and again with --bench-child and pairs up the figures. A child does one start
 * and prints a single "bench-child" line, which the private Child overload reads back, so the
 * printed format and the parsing must change together. The children share one data folder and run
 * one after another, since the warm start relies on the cache left by the cold one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;
using Wuzu.Room;
using Wuzu.Touch;

namespace Pebblewick.Desktop;

/// <summary>
/// <c>--bench-house</c>: the game standing in the house against a bare MonoGame loop of the same window, in one run.
/// First CPU a frame in this process, the two taking turns (idle, zoomed in, swiping between rooms); then start-up
/// and memory from child processes of this executable, game starts (with an emptied and with a warm picture cache)
/// and bare starts alternating.
/// </summary>
internal static class HouseBench
{
    /// <summary>From the splash into the house, as a player does (a fresh folder would play the intro first: marked seen).</summary>
    private const string ENTER_HOUSE = "intro seen\ntutorial done\nwait 2s\ntap 600 1300\nwait 6s\n";
    /// <summary>
    /// Used for a bare child of either entry method below, so that their CPU figures cover equally
    /// long runs.
    /// </summary>
    private const int BARE_FRAMES = 240;

    /// <summary>
    /// Returns the idle bench's code if that is not 0, 1 when a child start fails, else 0. Children
    /// are started only after the in-process phases have ended, so the two do not compete for the
    /// processor.
    /// </summary>
    public static int Run(CommandLine options, string contentRoot, string dataRoot, Action onReady)
    {
        // Shorter runs while working on one figure: fewer rounds, no child starts (0).
        int cpuRounds = EnvInt("PEBBLEWICK_BENCH_ROUNDS", 6), startRounds = EnvInt("PEBBLEWICK_BENCH_STARTS", 3);
        var output = Console.Out;
        // With quitAtEnd off the program stays open when the script is done; the phases are
        // measured after that point.
        var runner = new ScriptRunner(ScriptParser.Parse(ENTER_HOUSE, gameCommandsLater: true), Directory.GetCurrentDirectory()) { quitAtEnd = false };
        // Shared by the frames of the swiping phase: which way the next swipe goes, flipped after
        // each one.
        bool down = true;
        // Kept between enter and leave, so that leaving undoes the zoom on the very camera that
        // was zoomed. It stays null, and both do nothing, if there is no active camera movement.
        CameraMovement? move = null;
        var phases = new[]
        {
            new IdlePhase("house, idle"),
            new IdlePhase("house, zoomed in")
            {
                enter = () =>
                {
                    move = ActiveCamera.cameraMovement;
                    move?.zoomTo(0.6f, new Vector2(Screen.width / 2f, Screen.height / 2f));
                    move?.boundTo(UndergroundNavigationControl.currentRoomBounds());
                },
                leave = () => move?.zoomOutTo(10f, UndergroundNavigationControl.currentRoomPosition()),
            },
            new IdlePhase("house, swiping between rooms (top room and farm)")
            {
                // To the farm beside the top room and back (a new game has one room open), again as soon as the
                // camera has arrived: it is always on its way.
                everyFrame = () =>
                {
                    // Waits out a running camera move. Without this a new swipe would be sent
                    // every frame and the direction would flip before the camera got anywhere.
                    if (CameraMovement.isTweening() || RoomManager.instance == null) return;
                    RoomManager.instance.swipeMoveCamera(new Vector2(down ? -400 : 400, 0));
                    down = !down;
                },
            },
        };
        var host = new HostOptions
        {
            headless = options.headless,
            contentRoot = contentRoot,
            dataRoot = dataRoot,
            firstPictures = Wuzu.GameEntry.firstPictures,
            fixedDelta = ScriptRunner.frameDelta,
            beforeFrame = DesktopProgram.AfterBoot(runner.BeforeFrame),
            onReady = () =>
            {
                runner.Attach();
                onReady();
            },
        };
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "bench-house: window {0}x{1}{2}, GL renderer of this machine, {3} cores",
            host.windowWidth, host.windowHeight, options.headless ? " offscreen" : "", Environment.ProcessorCount));
        // The script's isFinished tells the bench when the house has been reached; phases run in
        // the order of the array, which the next line counts on.
        int code = IdleBench.Run(host, () => runner.isFinished, phases, output, out var results, rounds: cpuRounds);
        // Index 0 is "house, idle", so that phase must stay first. Without results the value is
        // NaN, and the ratio printed at the end is NaN as well.
        double idleGame = results.Count > 0 ? results[0].measured.time.median : double.NaN;
        if (code != 0) return code;
        if (GameHost.current == null && runner.error != null) output.WriteLine("bench-house: " + runner.error);

        if (startRounds <= 0) return 0;
        // Start-up and memory: children, alternating game and bare starts.
        var cold = new PairedRecorder("start to first frame, empty picture cache", "game", "bare");
        var warm = new PairedRecorder("start to first frame, second start", "game", "bare");
        var memory = new PairedRecorder("resident memory in the house", "game", "bare");
        // A folder of the children's own below the data root, so their saves and emptied caches
        // leave the parent's alone.
        string childData = Path.Combine(dataRoot, "bench-child");
        var bareCpu = new List<double>();
        for (int round = 0; round < startRounds; round++)
        {
            // Each round makes four starts, in the order game, bare, game, bare or bare, game,
            // bare, game, so that neither side always has the earlier turn. In both orders gc
            // comes before gw: the first empties the picture cache and fills it again, the second
            // finds it warm.
            bool gameFirst = PairedRecorder.MeasuredFirst(round);
            Sample? gc = null, gw = null, b1 = null, b2 = null;
            if (gameFirst) gc = Child("game", childData, options.headless, emptyCache: true);
            b1 = Child("bare", childData, options.headless);
            if (!gameFirst) gc = Child("game", childData, options.headless, emptyCache: true);
            if (gameFirst) gw = Child("game", childData, options.headless);
            b2 = Child("bare", childData, options.headless);
            if (!gameFirst) gw = Child("game", childData, options.headless);
            // One failed child ends the whole comparison, and rounds already gathered are not
            // printed.
            if (gc == null || gw == null || b1 == null || b2 == null)
            {
                output.WriteLine("bench-house: a child start failed; start-up and memory not measured.");
                return 1;
            }
            // Each game start is paired with the bare start beside it.
            cold.Add(true, gc.Value.firstFrame * 1000, 0);
            cold.Add(false, b1.Value.firstFrame * 1000, 0);
            warm.Add(true, gw.Value.firstFrame * 1000, 0);
            warm.Add(false, b2.Value.firstFrame * 1000, 0);
            // Memory is taken from the warm game start and the bare start beside it; the cold
            // start's figure is left out.
            memory.Add(true, gw.Value.residentMiB, 0);
            memory.Add(false, b2.Value.residentMiB, 0);
            bareCpu.Add(b1.Value.cpuPerFrameMs);
            bareCpu.Add(b2.Value.cpuPerFrameMs);
        }
        bareCpu.Sort();
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "bare program (a child process, nothing else in it): {0:0.000} ms CPU a frame (median of {1}); the game's idle house against it: {2:0.00} times",
            bareCpu[bareCpu.Count / 2], bareCpu.Count, idleGame / bareCpu[bareCpu.Count / 2]));
        output.WriteLine(cold.Result().line);
        output.WriteLine(warm.Result().line);
        var m = memory.Result();
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "resident memory in the house: game {0:0.0} MiB ({1:0.0}–{2:0.0}) vs bare {3:0.0} MiB ({4:0.0}–{5:0.0}), ratio {6:0.000} ({7:0.000}–{8:0.000}), {9} rounds",
            m.measured.time.median, m.measured.time.low, m.measured.time.high, m.baseline.time.median, m.baseline.time.low, m.baseline.time.high,
            m.ratio.median, m.ratio.low, m.ratio.high, m.rounds));
        return 0;
    }

    /// <summary>
    /// Unset, empty or non-integer text gives the fallback. Zero and negative numbers are passed
    /// on, and for the starts either one skips the children.
    /// </summary>
    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary>
    /// What a child reports: seconds to the first frame, resident memory in MiB and CPU
    /// milliseconds a frame, the last being NaN for a game child.
    /// </summary>
    private readonly record struct Sample(double firstFrame, double residentMiB, double cpuPerFrameMs);

    /// <summary>
    /// The parent's side: starts one child, waits for it and returns its figures, or null if it
    /// could not be started or printed no usable line.
    /// </summary>
    private static Sample? Child(string kind, string dataRoot, bool headless, bool emptyCache = false)
    {
        if (emptyCache)
        {
            // Only the picture cache goes; saves and preferences in the folder stay, so a cold
            // start differs from a warm one in its pictures alone.
            var cache = new DataFolder(dataRoot).pictureCacheFolder;
            if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        }
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        string entry = Assembly.GetEntryAssembly()!.Location;
        if (!string.Equals(Path.GetFullPath(entry), Path.GetFullPath(Environment.ProcessPath!), StringComparison.Ordinal)
            && entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(entry);
        psi.ArgumentList.Add("--bench-child");
        psi.ArgumentList.Add(kind);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataRoot);
        if (headless) psi.ArgumentList.Add("--headless");
        using var p = Process.Start(psi);
        if (p == null) return null;
        // Reads to the end before waiting: a child that filled the pipe would otherwise block on
        // its output while the parent waited for it to exit.
        string all = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in all.Split('\n'))
        {
            // The child may write other text to the same output, so only the line with this prefix
            // counts.
            if (!line.StartsWith("bench-child ", StringComparison.Ordinal)) continue;
            double first = double.NaN, rss = double.NaN, cpu = double.NaN;
            foreach (var part in line.Split(' '))
            {
                // The ranges skip the key itself: "first-frame=" is 12 characters long, "rss=" and
                // "cpu=" are 4.
                if (part.StartsWith("first-frame=", StringComparison.Ordinal)) first = double.Parse(part[12..], CultureInfo.InvariantCulture);
                if (part.StartsWith("rss=", StringComparison.Ordinal)) rss = double.Parse(part[4..], CultureInfo.InvariantCulture);
                if (part.StartsWith("cpu=", StringComparison.Ordinal)) cpu = double.Parse(part[4..], CultureInfo.InvariantCulture);
            }
            // CPU is not checked, because a game child prints NaN for it; a line without a start
            // time or memory figure is passed over.
            if (double.IsFinite(first) && double.IsFinite(rss)) return new Sample(first, rss, cpu);
        }
        Console.Error.WriteLine($"bench-house: the {kind} child printed no figures (exit {p.ExitCode}).");
        return null;
    }

    /// <summary><c>--bench-child bare</c>: a bare MonoGame start (nothing of the game is set up); prints its figures.</summary>
    public static int BareChild(CommandLine options)
    {
        var (first, rss, cpu) = BareGame.Run(new HostOptions { headless = options.headless }, BARE_FRAMES);
        // Invariant culture keeps the decimal point that the parent parses, whatever the machine's
        // language.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bench-child first-frame={0:0.0000} rss={1:0.0} cpu={2:0.000}", first, rss, cpu));
        return 0;
    }

    /// <summary><c>--bench-child game|bare</c>: one start for <see cref="Run"/>; prints its figures on one line.</summary>
    public static int Child(string kind, CommandLine options, string contentRoot, string dataRoot, Action onReady)
    {
        var host = new HostOptions { headless = options.headless, contentRoot = contentRoot, dataRoot = dataRoot };
        if (kind != "bare") host.firstPictures = Wuzu.GameEntry.firstPictures;
        double first, rss, cpu = double.NaN;
        if (kind == "bare")
        {
            (first, rss, cpu) = BareGame.Run(host, BARE_FRAMES);
        }
        else
        {
            var runner = new ScriptRunner(ScriptParser.Parse(ENTER_HOUSE, gameCommandsLater: true), Directory.GetCurrentDirectory()) { quitAtEnd = false };
            host.fixedDelta = ScriptRunner.frameDelta;
            host.beforeFrame = DesktopProgram.AfterBoot(runner.BeforeFrame);
            host.onReady = () =>
            {
                runner.Attach();
                onReady();
            };
            // Stay NaN if the host ends before the script does; the parent then finds no finite
            // figures and counts the start as failed.
            first = rss = double.NaN;
            // Takes both figures at the moment the script finishes, in the house and with the host
            // still running, and only then asks it to quit. Reading them after Run returned would
            // measure a game already closed.
            host.shouldQuit = () =>
            {
                if (!runner.isFinished) return false;
                first = GameHost.current!.secondsToFirstFrame;
                rss = IdleBench.ResidentMiB();
                return true;
            };
            int code = GameHost.Run(host);
            // Leaves without printing, which the parent sees as a child without figures.
            if (code != 0) return code;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bench-child first-frame={0:0.0000} rss={1:0.0} cpu={2:0.000}", first, rss, cpu));
        return 0;
    }
}
