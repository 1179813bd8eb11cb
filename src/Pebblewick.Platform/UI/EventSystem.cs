using System.Numerics;

namespace Pebblewick.Platform;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>Told when a press lands on (or under) it, before any drag; it may turn the drag threshold off.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>The mouse wheel over the element (<see cref="PointerEventData.scrollDelta"/>).</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

public enum PointerButton { Left, Right, Middle }

/// <summary>The primary pointer as the event handlers see it. One instance is reused; copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Now, in game-view pixels (y up).</summary>
    public Vector2 position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }
    /// <summary>Where the press went down.</summary>
    public Vector2 pressPosition { get; set; }
    /// <summary>Wheel notches this frame (y), for scroll handlers.</summary>
    public Vector2 scrollDelta { get; set; }
    /// <summary>The object that took the press (its down handler, else its click handler).</summary>
    public SceneObject? pointerPress { get; set; }
    /// <summary>The object that would get the click on release.</summary>
    public SceneObject? pointerClick { get; set; }
    /// <summary>The object that takes a drag of this press.</summary>
    public SceneObject? pointerDrag { get; set; }
    /// <summary>The object under the pointer that was entered.</summary>
    public SceneObject? pointerEnter { get; set; }
    /// <summary>The hit under the pointer when the press went down.</summary>
    public RaycastResult pointerPressRaycast { get; set; }
    /// <summary>The hit under the pointer now.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }
    public bool dragging { get; set; }
    /// <summary>When false, a drag starts with the first movement (sliders turn it off).</summary>
    public bool useDragThreshold { get; set; } = true;
    /// <summary>False once the press can no longer become a click (a drag began).</summary>
    public bool eligibleForClick { get; set; }
    /// <summary>Clicks in a row, each within <see cref="EventSystem.multiClickTime"/> of the last.</summary>
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public PointerButton button { get; set; } = PointerButton.Left;
    public bool used { get; private set; }

    public void Use() => used = true;
    internal void Reset() => used = false;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}

/// <summary>
/// Routes the primary pointer (the left button) to screen elements, once a frame in the input phase and before
/// the touch gestures. A press goes to the top-most raycast target under the pointer on the canvas with the
/// highest sort order, honouring canvas groups and clipping; events bubble to the nearest object up the parents
/// that handles them. A click fires when the release is over the same handler that took the press and no drag began.
/// </summary>
public static class EventSystem
{
    public const string SystemName = "ui-events";

    private static readonly PointerEventData _data = new();
    private static readonly List<RaycastResult> _hits = new();
    private static readonly List<SceneObject> _entered = new();
    private static readonly List<SceneObject> _nextEntered = new();
    private static bool _wasDown;
    private static Vector2 _lastPosition;
    private static bool _hasLast;
    private static SceneObject? _lastPressTarget;

    /// <summary>When false, no pointer events are sent (the pointer still counts as over the interface).</summary>
    public static bool sendEvents { get; set; } = true;
    /// <summary>Movement in screen pixels (at 160 dpi; scaled with the screen's dpi) before a press becomes a drag.</summary>
    public static float pixelDragThreshold { get; set; } = 10f;
    public static float multiClickTime { get; set; } = 0.3f;

    /// <summary>The pointer as the handlers last saw it.</summary>
    public static PointerEventData pointer => _data;

    /// <summary>True while a press that went down over the interface is held (set before the touch gestures run).</summary>
    public static bool pressStartedOverUI { get; private set; }

    /// <summary>Whether the pointer was over a blocking screen element this frame.</summary>
    public static bool isPointerOverUI { get; private set; }

    /// <summary>Whether any raycast target of a canvas that takes pointer input is under <paramref name="screenPos"/>.</summary>
    public static bool IsPointerOverUI(Vector2 screenPos) => UIRaycaster.RaycastTop(screenPos, out _);

    /// <summary>Every hit under <paramref name="screenPos"/>, top-most first. The list is reused: read it, do not keep it.</summary>
    public static IReadOnlyList<RaycastResult> RaycastAll(Vector2 screenPos)
    {
        UIRaycaster.RaycastAll(screenPos, _hits);
        return _hits;
    }

    /// <summary>Like <see cref="RaycastAll(Vector2)"/>, into a list of your own (cleared first).</summary>
    public static void RaycastAll(Vector2 screenPos, List<RaycastResult> results) => UIRaycaster.RaycastAll(screenPos, results);

    /// <summary>The nearest object from <paramref name="start"/> up the parents with an enabled <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.sceneObject)) return t.sceneObject;
        return null;
    }

    /// <summary>Sends an event to every enabled handler of <typeparamref name="T"/> on <paramref name="target"/>.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.isDestroyed) return false;
        bool any = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Error($"{comps[i].GetType().Name} on '{target.path}' failed handling {typeof(T).Name}: {e}"); }
            if (comps.Count <= i) break;
        }
        return any;
    }

    /// <summary>Sends an event to the nearest handler up from <paramref name="start"/>; returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    // Cached delegates so sending events allocates nothing.
    private static readonly Action<IPointerDownHandler, PointerEventData> _down = static (h, d) => h.OnPointerDown(d);
    private static readonly Action<IPointerUpHandler, PointerEventData> _up = static (h, d) => h.OnPointerUp(d);
    private static readonly Action<IPointerClickHandler, PointerEventData> _click = static (h, d) => h.OnPointerClick(d);
    private static readonly Action<IPointerEnterHandler, PointerEventData> _enter = static (h, d) => h.OnPointerEnter(d);
    private static readonly Action<IPointerExitHandler, PointerEventData> _exit = static (h, d) => h.OnPointerExit(d);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> _initDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    private static readonly Action<IBeginDragHandler, PointerEventData> _beginDrag = static (h, d) => h.OnBeginDrag(d);
    private static readonly Action<IDragHandler, PointerEventData> _drag = static (h, d) => h.OnDrag(d);
    private static readonly Action<IEndDragHandler, PointerEventData> _endDrag = static (h, d) => h.OnEndDrag(d);
    private static readonly Action<IScrollHandler, PointerEventData> _scroll = static (h, d) => h.OnScroll(d);

    /// <summary>The input-phase system: one step of pointer routing from <see cref="RawInput"/>.</summary>
    internal static void Tick()
    {
        DropDestroyed();
        bool inView = RawInput.pointerInView;
        bool down = RawInput.leftButton && (inView || _wasDown);
        var pos = RawInput.pointerPosition;
        _data.Reset();
        _data.delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        _data.position = pos;
        _data.scrollDelta = new Vector2(0, RawInput.wheelDelta);
        _lastPosition = pos;
        _hasLast = true;

        bool hit = false;
        RaycastResult top = default;
        if (inView) hit = UIRaycaster.RaycastTop(pos, out top);
        isPointerOverUI = hit;
        _data.pointerCurrentRaycast = top;
        // A hit under a non-interactable group blocks the pointer but takes no events.
        SceneObject? over = hit && top.interactable && sendEvents ? top.gameObject : null;

        UpdateHover(inView ? over : null);

        bool pressed = down && !_wasDown;
        bool released = !down && _wasDown;
        if (pressed) Press(over, hit, top, pos);
        if (down && !pressed) Hold(pos);
        if (released) Release(over);

        if (!down && inView && over != null && RawInput.wheelDelta != 0)
            ExecuteHierarchy(over, _data, _scroll);

        _wasDown = down;
    }

    private static void Press(SceneObject? over, bool hit, RaycastResult top, Vector2 pos)
    {
        pressStartedOverUI = hit;
        _data.pressPosition = pos;
        _data.pointerPressRaycast = top;
        _data.eligibleForClick = true;
        _data.dragging = false;
        _data.useDragThreshold = true;
        _data.delta = Vector2.Zero;

        var pressTarget = ExecuteHierarchy(over, _data, _down);
        var clickTarget = GetEventHandler<IPointerClickHandler>(over);
        pressTarget ??= clickTarget;
        float now = Time.unscaledTime;
        if (pressTarget != null && pressTarget == _lastPressTarget && now - _data.clickTime < multiClickTime) _data.clickCount++;
        else _data.clickCount = 1;
        _data.clickTime = now;
        _lastPressTarget = pressTarget;
        _data.pointerPress = pressTarget;
        _data.pointerClick = clickTarget;

        _data.pointerDrag = GetEventHandler<IDragHandler>(over);
        if (_data.pointerDrag != null) Execute(_data.pointerDrag, _data, _initDrag);
    }

    private static void Hold(Vector2 pos)
    {
        var dragTarget = _data.pointerDrag;
        if (dragTarget == null) return;
        if (!_data.dragging)
        {
            float threshold = pixelDragThreshold * MathF.Max(1f, Screen.dpi / 160f);
            bool beyond = (pos - _data.pressPosition).LengthSquared() >= threshold * threshold;
            if (!beyond && (_data.useDragThreshold || _data.delta == Vector2.Zero)) return;
            Execute(dragTarget, _data, _beginDrag);
            _data.dragging = true;
            // A drag means this press is no click; a press target other than the dragged one lets go now.
            _data.eligibleForClick = false;
            if (_data.pointerPress != null && _data.pointerPress != dragTarget)
            {
                Execute(_data.pointerPress, _data, _up);
                _data.pointerPress = null;
            }
        }
        if (_data.dragging && _data.delta != Vector2.Zero) Execute(dragTarget, _data, _drag);
    }

    private static void Release(SceneObject? over)
    {
        pressStartedOverUI = false;
        var press = _data.pointerPress;
        if (press != null) Execute(press, _data, _up);
        var clickHere = GetEventHandler<IPointerClickHandler>(over);
        if (_data.eligibleForClick && clickHere != null && clickHere == _data.pointerClick)
            Execute(clickHere, _data, _click);
        if (_data.dragging && _data.pointerDrag != null) Execute(_data.pointerDrag, _data, _endDrag);
        _data.dragging = false;
        _data.eligibleForClick = false;
        _data.pointerPress = null;
        _data.pointerClick = null;
        _data.pointerDrag = null;
    }

    /// <summary>Enter and exit for the objects on the hovered object's parent chain that changed.</summary>
    private static void UpdateHover(SceneObject? over)
    {
        if (over == _data.pointerEnter && (over == null || !over.isDestroyed)) return;
        _nextEntered.Clear();
        for (var t = over?.transform; t != null; t = t.parent) _nextEntered.Add(t.sceneObject);
        for (int i = 0; i < _entered.Count; i++)
            if (!_nextEntered.Contains(_entered[i])) Execute(_entered[i], _data, _exit);
        for (int i = _nextEntered.Count - 1; i >= 0; i--)
            if (!_entered.Contains(_nextEntered[i])) Execute(_nextEntered[i], _data, _enter);
        _entered.Clear();
        _entered.AddRange(_nextEntered);
        _data.pointerEnter = over;
    }

    /// <summary>Objects destroyed under a press (or left over from an earlier run) are forgotten.</summary>
    private static void DropDestroyed()
    {
        if (_data.pointerPress is { isDestroyed: true }) _data.pointerPress = null;
        if (_data.pointerClick is { isDestroyed: true }) _data.pointerClick = null;
        if (_data.pointerDrag is { isDestroyed: true }) { _data.pointerDrag = null; _data.dragging = false; }
        if (_data.pointerEnter is { isDestroyed: true }) _data.pointerEnter = null;
        for (int i = _entered.Count - 1; i >= 0; i--) if (_entered[i].isDestroyed) _entered.RemoveAt(i);
    }

    /// <summary>A restarted engine lets go of everything: its first frame sees the button up.</summary>
    internal static void Reset()
    {
        _wasDown = false;
        _hasLast = false;
        _entered.Clear();
        _nextEntered.Clear();
        _hits.Clear();
        _data.pointerPress = _data.pointerClick = _data.pointerDrag = _data.pointerEnter = null;
        _data.dragging = false;
        _data.eligibleForClick = false;
        _data.clickCount = 0;
        _lastPressTarget = null;
        _data.clickTime = float.NegativeInfinity;
        pressStartedOverUI = false;
        isPointerOverUI = false;
        sendEvents = true;
    }
}

/// <summary>Puts the screen toolkit's systems into the engine loop (once; they survive engine restarts).</summary>
public static class UISystems
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        // Pointer routing goes before the touch gestures (order 0) so they can tell a press over the interface.
        Engine.AddSystem(EnginePhase.Input, EventSystem.SystemName, EventSystem.Tick, -100);
        Engine.AddSystem(EnginePhase.Layout, "ui-layout", UILayout.Tick, 0);
        Engine.resetting += EventSystem.Reset;
    }
}
