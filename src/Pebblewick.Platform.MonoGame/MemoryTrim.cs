using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// Gives back the memory start-up used and let go of: the pixels of atlas pages no screen has asked for, and the
/// textures of pictures that are off the screen (both read back from the picture cache when next shown), decoded and
/// rasterized pictures, the content's text. The collector keeps such memory committed and the C heap keeps
/// the rasterizer's arenas; once the game is up both are returned to the system.
/// </summary>
internal static class MemoryTrim
{
    /// <summary>Frames after a start or a scene load before the memory is given back (the load's garbage is made by then).</summary>
    public const int FRAMES_AFTER = 30;
    /// <summary>
    /// Ticks of the loop (drawn frames or not: a still house draws few) after a trim before the C heap is trimmed once
    /// more: the GL driver hands back the memory of the textures let go of only after the frames that drew them, so
    /// the first trim misses it (about 12 MiB in the house).
    /// </summary>
    public const int SETTLE_TICKS = 30;
    /// <summary>
    /// Ticks after a trim before the collector runs once more: what a scene starts a moment after its load (its
    /// music's synthesis, a room's first animations) leaves garbage the first trim came too early for.
    /// </summary>
    public const int LATE_TICKS = 180;

    private static int _countdown = FRAMES_AFTER;
    private static int _settle;
    private static int _late;
    private static readonly Action<Scene, LoadSceneMode> _onLoaded = (_, _) => _countdown = FRAMES_AFTER;

    /// <summary>Milliseconds the last <see cref="Now"/> took.</summary>
    public static double lastMilliseconds { get; private set; }

    /// <summary>Starts counting for a new host: a trim soon after its first frame, and after every scene load.</summary>
    public static void Watch()
    {
        SceneManager.sceneLoaded -= _onLoaded;
        SceneManager.sceneLoaded += _onLoaded;
        _countdown = FRAMES_AFTER;
        _settle = 0;
        _late = 0;
    }

    /// <summary>Once a drawn frame.</summary>
    public static void AfterFrame()
    {
        if (_countdown <= 0 || --_countdown > 0) return;
        Now();
        _settle = SETTLE_TICKS;
        _late = LATE_TICKS;
    }

    /// <summary>Once a tick of the loop, whether or not the frame is drawn.</summary>
    public static void AfterTick()
    {
        if (_settle > 0 && --_settle == 0) TrimNativeHeap();
        if (_late > 0 && --_late == 0)
        {
            // Garbage only: the pictures stay as they are (something may be on its way in by now).
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            TrimNativeHeap();
            if (StartLog.enabled) StartLog.Mark($"late trim: GC heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MiB");
        }
    }

    public static void Now()
    {
        long start = Stopwatch.GetTimestamp();
        if (GameHost.current is { } host)
        {
            host.pictures?.DropSparePixels();
            host.FreePicturesOffScreen();
        }
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        lastMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (StartLog.enabled && GameHost.current?.pictures is { } library)
        {
            var gc = GC.GetGCMemoryInfo();
            StartLog.Mark($"memory trimmed: rss {IdleBench.ResidentMiB():0.0} MiB, GC heap {gc.HeapSizeBytes / 1048576.0:0.0} MiB (committed {gc.TotalCommittedBytes / 1048576.0:0.0}), textures {library.DescribeLoaded()}");
        }
    }

    /// <summary>Gives the C heap's free pages back to the system (a millisecond or two; nothing is collected).</summary>
    public static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        long start = Stopwatch.GetTimestamp();
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        if (StartLog.enabled) StartLog.Mark($"C heap trimmed in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms: rss {IdleBench.ResidentMiB():0.0} MiB");
    }

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
