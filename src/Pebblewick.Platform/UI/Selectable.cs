/*
 * Turns pointer events and interactability into a single visual state and fades the target
 * graphic's tint to match it. Selectable's handlers only record whether the pointer is inside or
 * down; ApplyState then derives the state and starts a fade when it differs from the one shown.
 * Canvas group permission is cached against a global version number that Update polls. Button and
 * Toggle build on this and add their click actions, which check interactability again at the
 * moment of the click.
 */
namespace Pebblewick.Platform;

/// <summary>Tints a widget's graphic shows in each state (multiplied with the graphic's own colour).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Start from this when building a custom block: a bare new ColorBlock() has a colorMultiplier
    /// of 0, which would reduce every tint to zero. As a struct it is copied on reading, so change
    /// the copy and assign it back.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the interactive widgets: an interactable flag (combined with the canvas groups above), and a
/// colour-tint transition of <see cref="targetGraphic"/> for normal, highlighted (pointer over), pressed and
/// disabled.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private bool _pointerInside, _pointerDown;
    /// <summary>
    /// The state last applied. The value -1 matches no state, so the next ApplyState cannot take
    /// its early exit.
    /// </summary>
    private SelectionState _shown = (SelectionState)(-1);
    /// <summary>
    /// The CanvasGroup.stateVersion at which _groupsAllow was read; -1 means no answer is cached.
    /// </summary>
    private int _groupVersion = -1;
    private bool _groupsAllow = true;

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; ApplyState(false); } }
    }

    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get => _colors; set { _colors = value; ApplyState(true); } }

    /// <summary>The graphic tinted by the transition; the graphic on the same object by default.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        // The new graphic has not received the current tint, so the shown state is forgotten first
        // to force it through.
        set { _targetGraphic = value; _shown = (SelectionState)(-1); ApplyState(true); }
    }

    /// <summary>Own flag and every canvas group above allow interaction.</summary>
    public bool IsInteractable()
    {
        // Leaves the cached version untouched, so a group change made while the own flag is off is
        // still noticed once the flag is back on.
        if (!_interactable) return false;
        if (_groupVersion != CanvasGroup.stateVersion)
        {
            CanvasGroup.Inherited(transform, out _, out _groupsAllow, out _);
            _groupVersion = CanvasGroup.stateVersion;
        }
        return _groupsAllow;
    }

    protected bool isPointerDown => _pointerDown;
    protected bool isPointerInside => _pointerInside;

    /// <summary>
    /// The order sets the priority: disabled hides a press, and a press hides hovering. A widget
    /// held down therefore stays Pressed when the pointer slides off it, until the button is
    /// released.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake()
    {
        // A graphic assigned before Awake is kept.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        _groupVersion = -1;
        ApplyState(true);
    }

    protected override void OnDisable()
    {
        // Forgets the pointer, so the widget does not come back looking pressed or hovered if it
        // was disabled in the middle of a press.
        _pointerDown = _pointerInside = false;
        _shown = (SelectionState)(-1);
        // Removes the tint at once; white leaves the graphic's own colour unchanged when
        // multiplied. OnEnable applies the proper tint again.
        if (transition == Transition.ColorTint) _targetGraphic?.CrossFadeColor(Color.white, 0, true, true);
    }

    // A group above may switch interaction off without telling us; the cheap version check catches it.
    protected override void Update()
    {
        // While the own flag is on, ApplyState refreshes the cached version through
        // IsInteractable, so this runs once per group change.
        if (_groupVersion != CanvasGroup.stateVersion) ApplyState(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        // Recorded even when the widget is not interactable; the state still comes out as Disabled
        // then.
        _pointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        _pointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState(false);
    }

    /// <summary>
    /// Does nothing while inactive and leaves _shown alone, so changes made in that time are picked
    /// up by OnEnable. With instant set the tint jumps, otherwise it fades over fadeDuration.
    /// </summary>
    private void ApplyState(bool instant)
    {
        if (sceneObject == null || !isActiveAndEnabled) return;
        var state = currentSelectionState;
        if (state == _shown) return;
        // Recorded before the transition check, so the state is tracked even when there is nothing
        // to tint.
        _shown = state;
        if (transition != Transition.ColorTint || _targetGraphic == null) return;
        var tint = state switch
        {
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Highlighted => _colors.highlightedColor,
            SelectionState.Selected => _colors.selectedColor,
            SelectionState.Disabled => _colors.disabledColor,
            _ => _colors.normalColor,
        } * _colors.colorMultiplier;
        _targetGraphic.CrossFadeColor(tint, instant ? 0 : _colors.fadeDuration, true, true);
    }
}

/// <summary>A button: <see cref="onClick"/> runs on a click while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // A click can arrive after the widget was switched off between press and release, so the
        // conditions are tested here too.
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch: a click flips <see cref="isOn"/>; <see cref="graphic"/> shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? graphic { get; set; }
    public UIEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // An unchanged value raises no event but still refreshes the graphic, which may have been
        // assigned since the last change.
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        // Raised last, so listeners see the new isOn and the updated graphic.
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a graphic assigned earlier into line with isOn, as assigning it does not do so by
        // itself.
        ShowGraphic();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        // Goes through the property, so a click notifies listeners as an assignment from code
        // does.
        isOn = !isOn;
    }
}
