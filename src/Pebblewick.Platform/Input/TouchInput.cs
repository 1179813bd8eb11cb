using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Fingers and gestures from the raw pointer, once a frame in the input phase (after the interface has
/// routed its own pointer events). The left mouse button is finger 0. The mouse wheel and a right-button
/// drag make an emulated two-finger pinch (fingers 1 and 2, side by side about the pointer), so code that
/// zooms from two fingers' distance works unchanged on a desktop.
///
/// Gestures, decided when a finger is released:
/// - swipe: within the last <see cref="swipeWindow"/> seconds it moved more than <see cref="swipeThreshold"/>
///   scaled units (so a slow drag that ends in a flick still swipes, and a slow drag alone does not);
/// - tap: not a swipe, held no longer than <see cref="tapThreshold"/> seconds and never more than
///   <see cref="tapSlop"/> scaled units from where it went down.
/// Scaled units are pixels as they would be on a <see cref="referenceDpi"/> screen: screen pixels × 200 / dpi.
///
/// Events in a frame: down (new fingers), update (every finger touching, its first frame included),
/// then for each released finger up, tap or swipe; back when Esc went down.
/// </summary>
public static class TouchInput
{
    public const string SystemName = "TouchInput";
    public const float referenceDpi = 200f;

    private static readonly List<Finger> _fingers = new();
    private static readonly List<Finger> _released = new();
    private static readonly List<Finger> _query = new();
    private static readonly Stack<Finger> _pool = new();
    private static readonly Func<Vector2, bool> _screenToolkit = EventSystem.IsPointerOverUI;

    private static Finger? _mouse;
    private static Finger? _pinchA, _pinchB;
    private static Vector2 _pinchCentre;
    private static float _pinchRadius;
    private static float _pinchPending = 1f;
    private static float _pinchLingerLeft;
    private static bool _rightDrag;
    private static float _rightStartY;
    private static float _rightBaseRadius;
    private static bool _pinchOverGui;

    static TouchInput() => Install();

    // ----- settings -----

    /// <summary>Longest press, in seconds, that still counts as a tap.</summary>
    public static float tapThreshold { get; set; } = 0.25f;
    /// <summary>Farthest a tap may wander from where it went down, in scaled units.</summary>
    public static float tapSlop { get; set; } = 20f;
    /// <summary>Movement, in scaled units, within <see cref="swipeWindow"/> that makes a release a swipe.</summary>
    public static float swipeThreshold { get; set; } = 50f;
    public static float swipeWindow { get; set; } = 0.5f;
    /// <summary>How much one wheel notch spreads (or closes) the emulated pinch.</summary>
    public static float pinchWheelFactor { get; set; } = 1.15f;
    /// <summary>Half the emulated fingers' distance when a pinch starts, in screen pixels.</summary>
    public static float pinchStartRadius { get; set; } = 100f;
    /// <summary>A right-button drag this many pixels up doubles the pinch distance (down halves it).</summary>
    public static float pinchDragPixelsPerDoubling { get; set; } = 150f;
    /// <summary>The wheel's pinch stays down this long after the last notch, so a turn of several notches is one pinch.</summary>
    public static float pinchLinger { get; set; } = 0.25f;

    /// <summary>
    /// Whether a screen point is over the interface: the screen toolkit's hit test (false while no canvas
    /// takes pointers); tests may stub it.
    /// </summary>
    public static Func<Vector2, bool> isOverGuiTest { get; set; } = _screenToolkit;

    // ----- events -----

    public static event Action<Finger>? onFingerDown;
    /// <summary>Every frame while a finger touches, its first frame included.</summary>
    public static event Action<Finger>? onFingerUpdate;
    public static event Action<Finger>? onFingerUp;
    public static event Action<Finger>? onFingerTap;
    public static event Action<Finger>? onFingerSwipe;
    /// <summary>The back key (Esc).</summary>
    public static event Action? onBack;

    /// <summary>The fingers touching now, lowest index first. The list is the service's own: read it, do not keep it.</summary>
    public static IReadOnlyList<Finger> fingers => _fingers;

    /// <summary>
    /// The fingers touching now, without those that started over the interface and/or are over it now.
    /// The answer is one shared list, refilled by every call.
    /// </summary>
    public static List<Finger> GetFingers(bool ignoreIfStartedOverGui = false, bool ignoreIfOverGui = false) =>
        GetFingers(_query, ignoreIfStartedOverGui, ignoreIfOverGui);

    /// <summary>As <see cref="GetFingers(bool, bool)"/>, into the caller's list (cleared first).</summary>
    public static List<Finger> GetFingers(List<Finger> into, bool ignoreIfStartedOverGui, bool ignoreIfOverGui)
    {
        into.Clear();
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            if (ignoreIfStartedOverGui && f.startedOverGui) continue;
            if (ignoreIfOverGui && f.isOverGui) continue;
            into.Add(f);
        }
        return into;
    }

    /// <summary>A screen vector in density-independent units: pixels × <see cref="referenceDpi"/> / dpi.</summary>
    public static Vector2 ScaleForDensity(Vector2 screen) => screen * DensityScale;

    public static float DensityScale => Screen.dpi > 0 ? referenceDpi / Screen.dpi : 1f;

    /// <summary>Registers the input-phase system (idempotent; it survives engine resets).</summary>
    public static void Install() => Engine.AddSystem(EnginePhase.Input, SystemName, Tick, 0);

    /// <summary>Lets go of every finger and every handler, and restores the settings (a new run or test).</summary>
    public static void Reset()
    {
        _fingers.Clear();
        _released.Clear();
        _query.Clear();
        _mouse = _pinchA = _pinchB = null;
        _pinchPending = 1f;
        _pinchLingerLeft = 0;
        _rightDrag = false;
        onFingerDown = onFingerUpdate = onFingerUp = onFingerTap = onFingerSwipe = null;
        onBack = null;
        isOverGuiTest = _screenToolkit;
        tapThreshold = 0.25f;
        tapSlop = 20f;
        swipeThreshold = 50f;
        swipeWindow = 0.5f;
        pinchWheelFactor = 1.15f;
        pinchStartRadius = 100f;
        pinchDragPixelsPerDoubling = 150f;
        pinchLinger = 0.25f;
    }

    /// <summary>One frame: read the raw pointer, move the fingers, then send the events.</summary>
    internal static void Tick()
    {
        // Fingers released last frame go back to the pool now that their handlers are done with them.
        for (int i = 0; i < _released.Count; i++) _pool.Push(_released[i]);
        _released.Clear();

        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            f.down = false;
            f.lastScreenPosition = f.screenPosition;
            f.age += dt;
        }

        var pointer = RawInput.pointerPosition;
        bool inView = RawInput.pointerInView;

        // The mouse finger.
        if (_mouse == null)
        {
            if (RawInput.leftButton && inView) _mouse = Press(0, pointer, isOverGuiTest(pointer));
        }
        else
        {
            _mouse.screenPosition = pointer;
            if (!RawInput.leftButton) { Release(_mouse); _mouse = null; }
        }

        UpdatePinch(pointer, inView, dt);
        if (_pinchA != null && !_pinchA.down) _pinchOverGui = isOverGuiTest(_pinchCentre);

        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            if (!f.down) f.isOverGui = f.isEmulatedPinch ? _pinchOverGui : isOverGuiTest(f.screenPosition);
            f.Record();
        }
        for (int i = 0; i < _released.Count; i++)
        {
            var f = _released[i];
            if (!f.isEmulatedPinch) f.isOverGui = isOverGuiTest(f.screenPosition);
            f.Record();
            Classify(f);
        }

        for (int i = 0; i < _fingers.Count; i++)
            if (_fingers[i].down) onFingerDown?.Invoke(_fingers[i]);
        for (int i = 0; i < _fingers.Count; i++)
            onFingerUpdate?.Invoke(_fingers[i]);
        for (int i = 0; i < _released.Count; i++)
        {
            var f = _released[i];
            onFingerUp?.Invoke(f);
            if (f.tapped) onFingerTap?.Invoke(f);
            if (f.swiped) onFingerSwipe?.Invoke(f);
        }

        if (RawInput.backPressed) onBack?.Invoke();
    }

    private static void UpdatePinch(Vector2 pointer, bool inView, float dt)
    {
        float wheel = RawInput.wheelDelta;
        bool active = _pinchA != null;

        if (active)
        {
            // A notch that started the pinch moves the fingers from the next frame, so their first frame has no delta.
            _pinchRadius *= _pinchPending;
            _pinchPending = 1f;
        }

        if (wheel != 0 && (active || inView))
        {
            float factor = MathF.Pow(pinchWheelFactor, wheel);
            if (!active) { StartPinch(pointer); active = true; _pinchPending = factor; }
            else if (_rightDrag) _rightBaseRadius *= factor;
            else _pinchRadius *= factor;
            _pinchLingerLeft = pinchLinger;
        }

        if (RawInput.rightButton && !_rightDrag && (active || inView))
        {
            if (!active) { StartPinch(pointer); active = true; }
            _rightDrag = true;
            _rightStartY = pointer.Y;
            _rightBaseRadius = _pinchRadius * _pinchPending;
            _pinchPending = 1f;
        }
        else if (!RawInput.rightButton && _rightDrag)
        {
            _rightDrag = false;
            _pinchLingerLeft = 0;
        }

        if (!active) return;

        if (_rightDrag)
        {
            // Drag up spreads the fingers, drag down closes them, around the point where the button went down.
            float dy = pointer.Y - _rightStartY;
            _pinchRadius = _rightBaseRadius * MathF.Pow(2f, dy / pinchDragPixelsPerDoubling);
        }
        else
        {
            if (wheel == 0) _pinchLingerLeft -= dt;
            if (_pinchLingerLeft <= 0)
            {
                Release(_pinchA!);
                Release(_pinchB!);
                _pinchA = _pinchB = null;
                return;
            }
            // The wheel's pinch follows the pointer: moving both fingers alike keeps their distance.
            _pinchCentre = pointer;
        }

        _pinchRadius = Math.Clamp(_pinchRadius, 4f, 4000f);
        _pinchA!.screenPosition = _pinchCentre - new Vector2(_pinchRadius, 0);
        _pinchB!.screenPosition = _pinchCentre + new Vector2(_pinchRadius, 0);
    }

    private static void StartPinch(Vector2 centre)
    {
        _pinchCentre = centre;
        _pinchRadius = pinchStartRadius;
        _pinchPending = 1f;
        // Both emulated fingers count as over the interface exactly when the pointer is.
        _pinchOverGui = isOverGuiTest(centre);
        _pinchA = Press(1, centre - new Vector2(_pinchRadius, 0), _pinchOverGui);
        _pinchB = Press(2, centre + new Vector2(_pinchRadius, 0), _pinchOverGui);
        _pinchA.isEmulatedPinch = _pinchB.isEmulatedPinch = true;
    }

    private static Finger Press(int index, Vector2 position, bool overGui)
    {
        var f = _pool.Count > 0 ? _pool.Pop() : new Finger();
        f.Begin(index, position, overGui);
        int at = _fingers.Count;
        while (at > 0 && _fingers[at - 1].index > index) at--;
        _fingers.Insert(at, f);
        return f;
    }

    private static void Release(Finger f)
    {
        f.set = false;
        f.up = true;
        _fingers.Remove(f);
        _released.Add(f);
    }

    private static void Classify(Finger f)
    {
        if (f.isEmulatedPinch) return;
        var recent = ScaleForDensity(f.screenPosition - f.PositionAgo(swipeWindow));
        f.swiped = recent.Length() > swipeThreshold;
        f.tapped = !f.swiped && f.age <= tapThreshold && MaxWander(f) <= tapSlop;
    }

    private static float MaxWander(Finger f)
    {
        // The history may have forgotten the start of a long press; a long press is never a tap anyway.
        float max = 0, scale = DensityScale;
        for (int k = 0; k < f._historyCount; k++)
            max = MathF.Max(max, Vector2.Distance(f._historyPos[k], f.startScreenPosition) * scale);
        return max;
    }
}
