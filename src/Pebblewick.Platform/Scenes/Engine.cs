using R3;

namespace Pebblewick.Platform;

/// <summary>Where in a frame a platform system runs.</summary>
public enum EnginePhase
{
    /// <summary>Input is read and pointer/finger events are sent.</summary>
    Input = 0,
    /// <summary>After the components' Update: tweens and other animation.</summary>
    Animation = 1,
    /// <summary>After LateUpdate: layout and anything that must see the frame's final state.</summary>
    Layout = 2,
}

/// <summary>
/// The main loop. One <see cref="Step"/> is one frame:
/// time, timers, reactive providers, input systems, Start, Update, routines, animation systems,
/// LateUpdate, layout systems, scene loads, destruction. Everything runs on this one thread.
/// </summary>
public static class Engine
{
    private static readonly List<Component?> _update = new();
    private static readonly List<Component?> _late = new();
    private static readonly List<Component> _startQueue = new();
    private static readonly List<object> _destroyQueue = new();
    private static readonly List<(EnginePhase phase, int order, string name, Action tick)> _systems = new();
    private static bool _updateHoles;
    private static bool _lateHoles;
    private static bool _hasFocus = true;

    public static LoopFrameProvider frameProvider { get; private set; } = new();
    public static LoopTimeProvider timeProvider { get; private set; } = new();

    /// <summary>Raised with false when the window loses focus and true when it regains it.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised when the player asks to quit (window closed, script "quit").</summary>
    public static event Action? quitting;

    public static bool hasFocus => _hasFocus;

    /// <summary>Raised first thing in <see cref="Reset"/>, so platform services with state of their own (tweens) drop it too.</summary>
    internal static event Action? resetting;

    /// <summary>When the clock is a <see cref="ManualClock"/>, move it on by each frame's time (scripted play).</summary>
    public static bool manualClockFollowsFrames { get; set; }
    public static bool isQuitRequested { get; private set; }

    /// <summary>Wires R3 to our providers and sets the clock. Call once at start, and again in each test.</summary>
    public static void Boot(IClock clock)
    {
        Reset();
        Time.Reset(clock);
        ObservableSystem.DefaultFrameProvider = frameProvider;
        ObservableSystem.DefaultTimeProvider = timeProvider;
        ObservableSystem.RegisterUnhandledExceptionHandler(e => Log.Error($"Reactive callback failed: {e}"));
    }

    /// <summary>
    /// Adds (or replaces, by name) a platform system that runs every frame in its phase, lower
    /// <paramref name="order"/> first (the interface's pointer routing runs before the touch gestures, say).
    /// </summary>
    public static void AddSystem(EnginePhase phase, string name, Action tick, int order = 0)
    {
        _systems.RemoveAll(s => s.name == name);
        _systems.Add((phase, order, name, tick));
        _systems.Sort(static (a, b) => a.phase != b.phase ? a.phase.CompareTo(b.phase) : a.order.CompareTo(b.order));
    }

    public static void RemoveSystem(string name) => _systems.RemoveAll(s => s.name == name);

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public static void Step(float unscaledDelta)
    {
        if (manualClockFollowsFrames && Time.clock is ManualClock m && unscaledDelta > 0) m.AdvanceSeconds(unscaledDelta);
        Time.BeginFrame(unscaledDelta);
        Scheduler.Tick();
        timeProvider.Tick();
        frameProvider.Tick();
        RunSystems(EnginePhase.Input);
        RunStarts();
        RunList(_update, late: false);
        Routines.Tick();
        RunSystems(EnginePhase.Animation);
        RunStarts();
        RunList(_late, late: true);
        RunSystems(EnginePhase.Layout);
        SceneManager.Tick();
        FlushDestroys();
        RawInput.EndFrame();
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> have passed (tests, scripts).</summary>
    public static void Run(float seconds, float dt = 1f / 60f)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / dt));
        for (int i = 0; i < frames; i++) Step(dt);
    }

    public static void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Time passes with no frames (the game was away): the timeline moves on, and so does a manual clock.</summary>
    public static void AdvanceTime(double seconds)
    {
        if (seconds <= 0) return;
        if (Time.clock is ManualClock m) m.AdvanceSeconds(seconds);
        Time.AdvanceTimeline(seconds);
    }

    /// <summary>The window (or a script) reports a focus change; repeated reports of the same state are ignored.</summary>
    public static void SetFocus(bool focused)
    {
        if (_hasFocus == focused) return;
        _hasFocus = focused;
        focusChanged?.Invoke(focused);
    }

    public static void Quit()
    {
        if (isQuitRequested) return;
        isQuitRequested = true;
        quitting?.Invoke();
    }

    internal static void QueueStart(Component c) => _startQueue.Add(c);

    internal static void RegisterUpdates(Component c)
    {
        var (u, l) = c.overrides;
        if (u && c._updateSlot < 0) { c._updateSlot = _update.Count; _update.Add(c); }
        if (l && c._lateSlot < 0) { c._lateSlot = _late.Count; _late.Add(c); }
    }

    internal static void UnregisterUpdates(Component c)
    {
        if (c._updateSlot >= 0) { _update[c._updateSlot] = null; c._updateSlot = -1; _updateHoles = true; }
        if (c._lateSlot >= 0) { _late[c._lateSlot] = null; c._lateSlot = -1; _lateHoles = true; }
    }

    internal static void QueueDestroy(object target) => _destroyQueue.Add(target);

    private static void RunSystems(EnginePhase phase)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (s.phase != phase) continue;
            try { s.tick(); }
            catch (Exception e) { Log.Error($"System '{s.name}' failed: {e}"); }
        }
    }

    private static void RunStarts()
    {
        // Start may create objects whose Start must also run before their first update.
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                try { c.RunStart(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.Start failed: {e}"); }
            }
        }
    }

    private static void RunList(List<Component?> list, bool late)
    {
        // Components added during the pass wait for the next frame.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null) continue;
            try
            {
                if (late) c.RunLateUpdate();
                else c.RunUpdate();
            }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.{(late ? "LateUpdate" : "Update")} failed: {e}"); }
        }
        if (late ? _lateHoles : _updateHoles) Compact(list, late);
    }

    private static void Compact(List<Component?> list, bool late)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            if (late) c._lateSlot = w; else c._updateSlot = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
        if (late) _lateHoles = false; else _updateHoles = false;
    }

    private static void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is SceneObject o) o.DestroyNow();
                else if (t is Component c) c.DestroyNow();
            }
        }
    }

    /// <summary>Drops every scene, object, timer and routine; platform systems stay registered.</summary>
    public static void Reset()
    {
        resetting?.Invoke();
        SceneManager.Reset();
        _update.Clear();
        _late.Clear();
        _startQueue.Clear();
        _destroyQueue.Clear();
        _updateHoles = _lateHoles = false;
        Scheduler.Reset();
        Routines.Reset();
        frameProvider.Reset();
        timeProvider.Reset();
        _hasFocus = true;
        isQuitRequested = false;
        manualClockFollowsFrames = false;
        focusChanged = null;
        quitting = null;
        Log.ResetOnce();
        RawInput.Reset();
    }
}
