using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Pebblewick.Platform.MonoGame;

/// <summary>One stretch of the idle benchmark: a state of the running game, entered before its rounds.</summary>
public sealed class IdlePhase(string name)
{
    public string name { get; } = name;
    public Action? enter { get; init; }
    /// <summary>Once a frame while the game's side is measured (keeps something moving).</summary>
    public Action? everyFrame { get; init; }
    public Action? leave { get; init; }
}

/// <summary>
/// CPU a frame of the running game, paced at 60 frames a second in its window, against a bare loop in the same
/// window and process that only clears and presents. The two take turns in blocks of frames (ABBA); a block's
/// figure is the process's CPU time (every thread, the GL driver's too) over its frames.
/// </summary>
public static class IdleBench
{
    public static int Run(HostOptions options, Func<bool> ready, IReadOnlyList<IdlePhase> phases, TextWriter output, out List<PairedResult> results,
        int rounds = 6, int framesPerBlock = 120, int settleFrames = 20, int warmupFrames = 120)
    {
        results = new List<PairedResult>();
        var run = new IdleRun(ready, phases, rounds, framesPerBlock, settleFrames, warmupFrames);
        var userReady = options.onReady;
        options.onReady = () =>
        {
            userReady?.Invoke();
            run.host = GameHost.current!;
            run.host.onTick = run.Tick;
        };
        var userQuit = options.shouldQuit;
        options.shouldQuit = () => run.done || userQuit?.Invoke() == true;
        int code = GameHost.Run(options);
        if (code != 0) return code;
        if (!run.done)
        {
            output.WriteLine("bench-house: the run ended before it finished measuring.");
            return 1;
        }
        foreach (var line in run.lines) output.WriteLine(line);
        results.AddRange(run.results);
        return 0;
    }

    /// <summary>CPU time of the whole process (all threads) in milliseconds.</summary>
    public static double ProcessCpuMs()
    {
        if (OperatingSystem.IsLinux() && getrusage(0, out var u) == 0)
            return (u.utime.sec + u.stime.sec) * 1000.0 + (u.utime.usec + u.stime.usec) / 1000.0;
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>Resident memory of this process in MiB (VmRSS), or NaN where it cannot be read.</summary>
    public static double ResidentMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64 / (1024.0 * 1024.0);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeVal { public long sec, usec; }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public TimeVal utime, stime;
        // The counters after the two times; read but unused.
        public long maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    private sealed class IdleRun(Func<bool> ready, IReadOnlyList<IdlePhase> phases, int rounds, int framesPerBlock, int settle, int warmup)
    {
        public GameHost host = null!;
        public bool done;
        public readonly List<string> lines = new();
        public readonly List<PairedResult> results = new();

        private int _warm = -1;
        private int _phase = -1, _block, _frameInBlock;
        private PairedRecorder _cpu = null!;
        private readonly List<double> _fpsGame = new(), _fpsBare = new();
        private double _cpu0;
        private long _wall0, _alloc0, _whole0, _partial0, _still0;
        private long _whole, _partial, _still;

        private IdlePhase current => phases[_phase];
        private bool measured => PairedRecorder.MeasuredFirst(_block / 2) == (_block % 2 == 0);

        public void Tick()
        {
            if (done) return;
            if (_phase < 0)
            {
                if (_warm < 0) { if (ready()) _warm = 0; return; }
                if (++_warm < warmup) return;
                StartPhase(0);
                return;
            }
            if (measured) current.everyFrame?.Invoke();
            if (_frameInBlock == settle)
            {
                _cpu0 = ProcessCpuMs();
                _wall0 = Stopwatch.GetTimestamp();
                _alloc0 = GC.GetAllocatedBytesForCurrentThread();
                var p = host.presenter;
                (_whole0, _partial0, _still0) = (p.wholeFrames, p.partialFrames, p.stillFrames);
            }
            if (_frameInBlock == settle + framesPerBlock)
            {
                double cpu = ProcessCpuMs() - _cpu0;
                double wall = (Stopwatch.GetTimestamp() - _wall0) / (double)Stopwatch.Frequency;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - _alloc0;
                _cpu.Add(measured, cpu / framesPerBlock, bytes / (double)framesPerBlock);
                (measured ? _fpsGame : _fpsBare).Add(framesPerBlock / wall);
                if (measured)
                {
                    var p = host.presenter;
                    _whole += p.wholeFrames - _whole0;
                    _partial += p.partialFrames - _partial0;
                    _still += p.stillFrames - _still0;
                }
                _block++;
                if (_block == 2 * rounds)
                {
                    EndPhase();
                    if (_phase + 1 < phases.Count) StartPhase(_phase + 1);
                    else
                    {
                        host.bareLoop = false;
                        done = true;
                    }
                    return;
                }
                EnterBlock();
            }
            _frameInBlock++;
        }

        private void StartPhase(int i)
        {
            _phase = i;
            _block = 0;
            _cpu = new PairedRecorder("CPU a frame, " + current.name, "game", "bare loop", showAllocations: true, per: "frame");
            _fpsGame.Clear();
            _fpsBare.Clear();
            _whole = _partial = _still = 0;
            host.bareLoop = false;
            current.enter?.Invoke();
            EnterBlock();
        }

        private void EnterBlock()
        {
            host.bareLoop = !measured;
            _frameInBlock = 0;
        }

        private void EndPhase()
        {
            host.bareLoop = false;
            current.leave?.Invoke();
            var inv = CultureInfo.InvariantCulture;
            var result = _cpu.Result();
            results.Add(result);
            lines.Add(result.line);
            long frames = Math.Max(1, _whole + _partial + _still);
            lines.Add(string.Format(inv, "  frames a second: game {0:0.0}, bare loop {1:0.0} (medians); game frames drawn whole {2:0.0}%, in part {3:0.0}%, unchanged {4:0.0}%",
                Spread.Of(_fpsGame).median, Spread.Of(_fpsBare).median, 100.0 * _whole / frames, 100.0 * _partial / frames, 100.0 * _still / frames));
        }
    }
}

/// <summary>
/// The baseline program for start-up and memory: a bare MonoGame game with a window of the same size that clears
/// it every frame. Prints when its first frame was drawn and its resident memory after a while, then quits.
/// </summary>
public sealed class BareGame : Microsoft.Xna.Framework.Game
{
    private static readonly long _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks;
    private readonly Microsoft.Xna.Framework.GraphicsDeviceManager _graphics;
    private readonly int _frames;
    private int _drawn;

    public double secondsToFirstFrame { get; private set; } = -1;
    public double residentMiB { get; private set; } = double.NaN;
    /// <summary>Process CPU a frame over the second half of the run, in milliseconds.</summary>
    public double cpuPerFrameMs { get; private set; } = double.NaN;
    private double _cpuAtHalf;

    private BareGame(HostOptions options, int frames)
    {
        _frames = frames;
        _graphics = new Microsoft.Xna.Framework.GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Math.Max(1, options.windowWidth),
            PreferredBackBufferHeight = Math.Max(1, options.windowHeight),
            SynchronizeWithVerticalRetrace = false,
        };
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        Window.Title = options.windowTitle;
    }

    /// <summary>Runs <paramref name="frames"/> frames; returns (seconds from process start to the first frame, MiB resident at the end).</summary>
    public static (double firstFrame, double residentMiB, double cpuPerFrameMs) Run(HostOptions options, int frames)
    {
        if (options.headless) NativeEnvironment.Set("SDL_VIDEODRIVER", "offscreen");
        using var game = new BareGame(options, frames);
        game.Run();
        return (game.secondsToFirstFrame, game.residentMiB, game.cpuPerFrameMs);
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        GraphicsDevice.Clear(GameHost.barColour);
        base.Draw(gameTime);
        if (secondsToFirstFrame < 0) secondsToFirstFrame = (DateTime.UtcNow.Ticks - _processStart) / (double)TimeSpan.TicksPerSecond;
        if (++_drawn == _frames / 2) _cpuAtHalf = IdleBench.ProcessCpuMs();
        if (_drawn >= _frames)
        {
            cpuPerFrameMs = (IdleBench.ProcessCpuMs() - _cpuAtHalf) / (_frames - _frames / 2);
            residentMiB = IdleBench.ResidentMiB();
            Exit();
        }
    }
}
