using System.Numerics;

namespace Pebblewick.Platform;

public enum ScriptStepKind
{
    Wait,
    Tap,
    Hold,
    Drag,
    TapObject,
    Wheel,
    Key,
    ClockAdvance,
    ClockSet,
    Focus,
    Screenshot,
    ExpectObject,
    Quit,
    /// <summary>A step the game registered (<see cref="ScriptRunner.RegisterCommand"/>): <c>text</c> is its name.</summary>
    Command,
}

/// <summary>
/// One line of a play script. Points are in the reference resolution (1242 x 2688) with (0, 0) at the
/// top-left, as a person reads a screenshot; the runner converts them to game-view pixels.
/// </summary>
public sealed record ScriptStep(int line, ScriptStepKind kind)
{
    /// <summary>Wait, hold and drag length, or the clock's advance, in seconds.</summary>
    public double seconds { get; init; }
    /// <summary>A wait counted in frames; -1 when the wait is in seconds.</summary>
    public int frames { get; init; } = -1;
    public Vector2 from { get; init; }
    public Vector2 to { get; init; }
    public float notches { get; init; }
    /// <summary>Object name or path, key name, or screenshot path.</summary>
    public string text { get; init; } = "";
    public DateTime time { get; init; }
    /// <summary>Focus: true for gained.</summary>
    public bool focused { get; init; }
    /// <summary>A game command's words after its name, as written.</summary>
    public string arguments { get; init; } = "";
}

/// <summary>A script that cannot run; every bad line is listed as "line N: expected ...".</summary>
public sealed class ScriptParseException(IReadOnlyList<string> errors) : Exception(string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<string> errors { get; } = errors;
}
