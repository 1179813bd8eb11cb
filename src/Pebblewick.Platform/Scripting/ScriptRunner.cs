using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Plays a parsed script by writing <see cref="RawInput"/> before each frame, so the interface and the
/// gestures see the same pointer a player would give them. Call <see cref="Attach"/> after the engine has
/// booted, then <see cref="BeforeFrame"/> before every <see cref="Engine.Step"/> of <see cref="frameDelta"/>.
///
/// A tap is a press held for <see cref="tapFrames"/> frames and a release frame. Time is a manual clock
/// that moves with the frames; "clock advance" also moves the timeline as if the game had been away.
/// Relative screenshot paths are taken against the script's folder; a screenshot step takes one frame,
/// since the picture is written when that frame has been drawn.
///
/// The game adds steps of its own with <see cref="RegisterCommand"/> (the platform knows nothing of bags or
/// coins). A game command runs at once, between two frames; its handler says why it could not, and the run stops
/// there. Before the first step, every game command of the script must be registered.
/// </summary>
public sealed class ScriptRunner
{
    private static readonly SortedDictionary<string, Func<string[], string?>> _commands = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds a script step named <paramref name="name"/> (lower case, like "bag"). <paramref name="run"/> gets the
    /// words after the name and returns null when done, or why it could not run (the run stops with that line).
    /// Registering a name again replaces its handler. Commands survive the engine's boot.
    /// </summary>
    public static void RegisterCommand(string name, Func<string[], string?> run)
    {
        var key = name.ToLowerInvariant();
        if (BuiltInWords.Contains(key)) throw new ArgumentException($"'{name}' is a built-in step", nameof(name));
        _commands[key] = run;
    }

    public static void UnregisterCommand(string name) => _commands.Remove(name.ToLowerInvariant());

    public static bool IsCommandRegistered(string name) => _commands.ContainsKey(name.ToLowerInvariant());

    public static IReadOnlyCollection<string> registeredCommands => _commands.Keys;

    private static readonly HashSet<string> BuiltInWords = new(StringComparer.Ordinal)
    {
        "wait", "tap", "hold", "drag", "tap-object", "wheel", "key", "clock", "focus", "screenshot", "expect-object", "quit",
    };

    private bool _checkedCommands;

    public const float frameDelta = 1f / 60f;
    /// <summary>Frames a tap stays down before its release frame: short enough to be a tap, long enough to be seen.</summary>
    public const int tapFrames = 3;

    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly string _baseFolder;
    private int _next;
    private int _waitFrames;
    private ScriptStep? _action;
    private int _actionFrame;
    private int _actionLength;
    private Vector2 _from, _to;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, string baseFolder, DateTime? start = null)
    {
        _steps = steps;
        _baseFolder = baseFolder;
        // A script that opens by setting the clock starts there, before the game first reads it.
        var first = start ?? DateTime.Now;
        for (int i = 0; i < steps.Count && steps[i].kind == ScriptStepKind.ClockSet; i++) first = steps[i].time;
        clock = new ManualClock(first);
    }

    public static ScriptRunner FromFile(string path)
    {
        var full = Path.GetFullPath(path);
        return new ScriptRunner(ScriptParser.ParseFile(full), Path.GetDirectoryName(full) ?? Directory.GetCurrentDirectory());
    }

    public ManualClock clock { get; }
    public IReadOnlyList<ScriptStep> steps => _steps;

    /// <summary>Quit when the last step is done (headless runs); otherwise hand the pointer back to the player.</summary>
    public bool quitAtEnd { get; set; } = true;

    /// <summary>Saves the current frame as a PNG, false when it could not; null uses <see cref="ScreenCapture.service"/>.</summary>
    public Func<string, bool>? capture { get; set; }

    /// <summary>Where a named object is on the screen (game-view pixels), or null; the default finds screen elements and world objects.</summary>
    public Func<SceneObject, Vector2?> screenPointOf { get; set; } = DefaultScreenPoint;

    public bool isFinished { get; private set; }
    /// <summary>Why the run stopped early ("line N: ..."), or null.</summary>
    public string? error { get; private set; }
    public int exitCode => error == null ? 0 : 1;
    public int currentLine => _next > 0 && _next <= _steps.Count ? _steps[_next - 1].line : 0;

    /// <summary>Takes over input and time. The engine's boot clears these, so call this after it.</summary>
    public void Attach()
    {
        if (!ReferenceEquals(Time.clock, clock)) Time.clock = clock;
        Engine.manualClockFollowsFrames = true;
        RawInput.scripted = true;
        RawInput.leftButton = RawInput.rightButton = false;
        RawInput.pointerInView = true;
    }

    /// <summary>Runs the script up to this frame's input. Call once before each frame.</summary>
    public void BeforeFrame()
    {
        if (isFinished) return;
        if (!_checkedCommands && !CheckCommands()) return;
        while (true)
        {
            if (_action != null) { PlayActionFrame(); return; }
            if (_waitFrames > 0) { _waitFrames--; return; }
            if (_next >= _steps.Count) { Finish(); return; }
            if (!Begin(_steps[_next++]) || isFinished) return;
        }
    }

    /// <summary>Plays the whole script without a window: frames of <see cref="frameDelta"/> until it ends or quits.</summary>
    public void RunHeadless(int maxFrames = 1_000_000)
    {
        Attach();
        for (int i = 0; i < maxFrames && !isFinished; i++)
        {
            BeforeFrame();
            if (isFinished) break;
            Engine.Step(frameDelta);
            if (Engine.isQuitRequested) isFinished = true;
        }
    }

    /// <summary>Reference point (1242 x 2688, origin top-left) to game-view pixels (origin bottom-left, y up).</summary>
    public static Vector2 ToScreen(Vector2 reference) => new(
        reference.X / ScriptParser.ReferenceWidth * Screen.width,
        (1f - reference.Y / ScriptParser.ReferenceHeight) * Screen.height);

    /// <summary>Starts a step; false when it ended the run.</summary>
    private bool Begin(ScriptStep s)
    {
        switch (s.kind)
        {
            case ScriptStepKind.Wait:
                _waitFrames = s.frames >= 0 ? s.frames : (int)Math.Round(s.seconds / frameDelta);
                return true;
            case ScriptStepKind.Tap:
                StartAction(s, ToScreen(s.from), ToScreen(s.from), tapFrames);
                return true;
            case ScriptStepKind.TapObject:
            {
                var o = SceneObject.FindGlobalActive(s.text);
                if (o == null || !o.activeInHierarchy) return Fail(s, $"no active object named '{s.text}' to tap");
                var p = screenPointOf(o);
                if (p == null) return Fail(s, $"'{s.text}' is not on the screen");
                StartAction(s, p.Value, p.Value, tapFrames);
                return true;
            }
            case ScriptStepKind.Hold:
                StartAction(s, ToScreen(s.from), ToScreen(s.from), Frames(s.seconds));
                return true;
            case ScriptStepKind.Drag:
                StartAction(s, ToScreen(s.from), ToScreen(s.to), Frames(s.seconds));
                return true;
            case ScriptStepKind.Wheel:
            case ScriptStepKind.Key:
                StartAction(s, ToScreen(s.from), ToScreen(s.from), 0);
                return true;
            case ScriptStepKind.ClockAdvance:
                if (!clock.CanAdvance(s.seconds))
                    return Fail(s, $"the clock cannot move {s.seconds:0} s on from {clock.now:yyyy-MM-ddTHH:mm:ss}: that is past the last date there is");
                Engine.AdvanceTime(s.seconds);
                return true;
            case ScriptStepKind.ClockSet:
                clock.Set(s.time);
                return true;
            case ScriptStepKind.Focus:
                Engine.SetFocus(s.focused);
                return true;
            case ScriptStepKind.Screenshot:
                // The capture is written once the frame has been drawn, so the step takes that frame.
                if (!Screenshot(s)) return false;
                _waitFrames = 1;
                return true;
            case ScriptStepKind.ExpectObject:
            {
                var o = SceneObject.FindGlobalActive(s.text);
                return o != null && o.activeInHierarchy || Fail(s, $"no active object named '{s.text}'");
            }
            case ScriptStepKind.Quit:
                isFinished = true;
                Engine.Quit();
                return false;
            case ScriptStepKind.Command:
                return RunCommand(s);
            default:
                return Fail(s, $"cannot run '{s.kind}'");
        }
    }

    // Every game command of the script is known before anything plays, so a typo never leaves a half-played run.
    private bool CheckCommands()
    {
        _checkedCommands = true;
        var bad = new List<string>();
        foreach (var s in _steps)
            if (s.kind == ScriptStepKind.Command && !_commands.ContainsKey(s.text))
                bad.Add($"line {s.line}: expected {ScriptParser.UnknownStep(s.text)}");
        if (bad.Count == 0) return true;
        error = string.Join(Environment.NewLine, bad);
        Log.Error($"Script cannot run:{Environment.NewLine}{error}");
        isFinished = true;
        Release();
        Engine.Quit();
        return false;
    }

    private bool RunCommand(ScriptStep s)
    {
        if (!_commands.TryGetValue(s.text, out var run)) return Fail(s, $"'{s.text}' is not a registered game command");
        string? why;
        try { why = run(s.arguments.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)); }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            why = e.Message;
        }
        if (why != null) return Fail(s, $"{s.text}: {why}");
        Log.Info($"Script line {s.line}: {s.text} {s.arguments}");
        return true;
    }

    private static int Frames(double seconds) => Math.Max(1, (int)Math.Round(seconds / frameDelta));

    private void StartAction(ScriptStep s, Vector2 from, Vector2 to, int length)
    {
        _action = s;
        _actionFrame = 0;
        _actionLength = length;
        _from = from;
        _to = to;
    }

    /// <summary>
    /// Frame 0 presses at the start; frames 1..length move toward the end (a tap and a hold stay put);
    /// the frame after releases there. Wheel and key steps are one frame.
    /// </summary>
    private void PlayActionFrame()
    {
        var s = _action!;
        int f = _actionFrame++;
        if (s.kind == ScriptStepKind.Wheel)
        {
            RawInput.pointerPosition = _from;
            RawInput.wheelDelta = s.notches;
            _action = null;
            return;
        }
        if (s.kind == ScriptStepKind.Key)
        {
            PressKey(s.text);
            _action = null;
            return;
        }
        if (f <= _actionLength)
        {
            float t = _actionLength == 0 ? 1f : (float)f / _actionLength;
            RawInput.pointerPosition = Vector2.Lerp(_from, _to, t);
            RawInput.leftButton = true;
            return;
        }
        RawInput.pointerPosition = _to;
        RawInput.leftButton = false;
        _action = null;
    }

    private static void PressKey(string name)
    {
        switch (name.ToLowerInvariant())
        {
            case "back":
            case "esc":
            case "escape":
                RawInput.backPressed = true;
                break;
            default:
                RawInput.keysPressed.Add(name);
                break;
        }
    }

    private bool Screenshot(ScriptStep s)
    {
        var path = Path.IsPathRooted(s.text) ? s.text : Path.Combine(_baseFolder, s.text);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (capture == null) ScreenCapture.service.Capture(path);
            else if (!capture(path)) return Fail(s, $"the screenshot '{path}' could not be saved");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(s, $"the screenshot '{path}' could not be saved: {e.Message}");
        }
        Log.Info($"Script line {s.line}: saved {path}");
        return true;
    }

    private bool Fail(ScriptStep s, string message)
    {
        error = $"line {s.line}: {message}";
        Log.Error($"Script stopped at {error}");
        isFinished = true;
        Release();
        Engine.Quit();
        return false;
    }

    private void Finish()
    {
        isFinished = true;
        Release();
        if (quitAtEnd) Engine.Quit();
        else RawInput.scripted = false;
    }

    private static void Release()
    {
        RawInput.leftButton = false;
        RawInput.rightButton = false;
    }

    /// <summary>A screen element's centre (its world space is game-view pixels); a world object through the main camera.</summary>
    private static Vector2? DefaultScreenPoint(SceneObject o)
    {
        if (o.rectTransform is { } rt)
        {
            var r = rt.worldRect;
            return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        }
        var cam = Camera.main;
        if (cam == null) return null;
        var p = o.transform.position;
        return cam.WorldToScreenPoint(new Vector2(p.X, p.Y));
    }
}
