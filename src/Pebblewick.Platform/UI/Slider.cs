/*
 * Keeps a clamped number and shows it by moving the anchors of a fill and a handle rect. Pointer
 * input runs through UpdateDrag, which turns a screen point into a fraction of the track and
 * assigns normalizedValue; that leads to Set, which clamps, stores, redraws and then notifies.
 * Changes to range or direction redraw separately, because the picture can change while the value
 * stays the same.
 */
using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging along the
/// handle's parent rect (else the fill's). The fill rect stretches to the value; the handle is anchored at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1, _value;
    private bool _wholeNumbers;
    private Direction _direction;
    private RectTransform? _fillRect, _handleRect;
    /// <summary>
    /// Where the handle was grabbed, measured from its pivot; zero when the press was elsewhere.
    /// </summary>
    private Vector2 _offset;

    public UIEvent<float> onValueChanged { get; } = new();

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// The separate redraw is needed because Set returns early on an unchanged value: with value 5,
    /// raising maxValue from 10 to 20 keeps the 5 but moves the handle from 0.5 to 0.25. If
    /// clamping does change the value, listeners are notified.
    /// </summary>
    public float minValue { get => _min; set { if (_min != value) { _min = value; Set(_value, true); UpdateVisuals(); } } }
    public float maxValue { get => _max; set { if (_max != value) { _max = value; Set(_value, true); UpdateVisuals(); } } }
    public bool wholeNumbers { get => _wholeNumbers; set { if (_wholeNumbers != value) { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } } }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Uses the rounded value, so the handle snaps to whole steps. An empty range reads as 0.
        get => _min == _max ? 0 : Mathf.InverseLerp(_min, _max, value);
        // From 0 to 10, a fraction of 0.25 gives 2.5; with wholeNumbers that becomes 2, because
        // MathF.Round takes halves to the even number.
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // The limits are sorted because Math.Clamp throws when the lower one is greater, as
        // happens with a reversed range or while the two are being set one after the other.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        if (_value == nv) return;
        // Stored and drawn before the event, so a listener that reads the slider finds it up to
        // date.
        _value = nv;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(nv);
    }

    /// <summary>
    /// 0 is X and 1 is Y, the index UIMath.Get and UIMath.With take.
    /// </summary>
    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into range without an event. The redraw follows separately
        // because Set skips it when nothing changed.
        Set(_value, false);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float nv = normalizedValue;
        int a = axis;
        if (_fillRect != null)
        {
            // A filled image shows the value through fillAmount, so its rect stays stretched over
            // the whole parent.
            if (_fillRect.sceneObject.GetComponent<Image>() is { type: Image.Type.Filled } img)
            {
                img.fillAmount = nv;
                _fillRect.anchorMin = Vector2.Zero;
                _fillRect.anchorMax = Vector2.One;
            }
            else
            {
                var mn = Vector2.Zero; var mx = Vector2.One;
                // At 0.3 the fill spans 0 to 0.3 of the parent, or 0.7 to 1 when reversed, so it
                // grows from the starting end.
                if (reversed) mn = UIMath.With(mn, a, 1 - nv); else mx = UIMath.With(mx, a, nv);
                _fillRect.anchorMin = mn;
                _fillRect.anchorMax = mx;
            }
        }
        if (_handleRect != null)
        {
            var mn = Vector2.Zero; var mx = Vector2.One;
            float p = reversed ? 1 - nv : nv;
            // Both anchors meet at the value along the slider and span the full parent across it.
            mn = UIMath.With(mn, a, p);
            mx = UIMath.With(mx, a, p);
            _handleRect.anchorMin = mn;
            _handleRect.anchorMax = mx;
        }
    }

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Returning before the base call means a refused press does not mark the slider as held
        // down.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        // Pressing on the handle keeps it under the finger; pressing elsewhere jumps to the press.
        if (_handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.pressPosition))
            _offset = RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.pressPosition);
        else
            UpdateDrag(eventData.position);
    }

    /// <summary>
    /// Without the threshold, even small pointer movements count as a drag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData.position);
    }

    private void UpdateDrag(Vector2 screenPos)
    {
        // The track is the parent rect, since the anchors set in UpdateVisuals are fractions of
        // it.
        var clickRect = _handleRect?.parentRect ?? _fillRect?.parentRect;
        if (clickRect == null) return;
        int a = axis;
        var r = clickRect.rect;
        float size = UIMath.Get(r.size, a);
        // A track without length has no position to pick, and dividing by it would fail.
        if (size <= 0) return;
        // Measured from the track's lower corner, less the grab offset. On a 200-wide track with
        // the handle at its middle, grabbing 5 units to the right gives 105 - 5 = 100, hence 0.5,
        // and the handle does not jump.
        var local = RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, screenPos) - r.min - _offset;
        float v = Mathf.Clamp01(UIMath.Get(local, a) / size);
        normalizedValue = reversed ? 1 - v : v;
    }
}
