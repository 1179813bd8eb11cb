/*
 * Scrolls the content by changing its anchoredPosition in response to drags, wheel events,
 * normalized-position setters and a per-frame step that coasts or springs back. UpdateBounds first
 * measures view and content in the viewport's space, then CalculateOffset tells how far a planned
 * move would leave the view uncovered. The cached bounds describe the current position, so they
 * are measured again after a move. LateUpdate does the per-frame step, derives velocity during a
 * drag, and raises onValueChanged by comparing position and bounds with those it stored last time.
 */
using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/> (clipped to it), with
/// inertia after release (velocity × <see cref="decelerationRate"/> per second) and, at the ends, either a
/// rubber band that springs back (<see cref="MovementType.Elastic"/>) or a hard stop (<see cref="MovementType.Clamped"/>).
/// Drags bubble here from the elements inside, so buttons in a list still click when tapped and scroll when dragged.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private RectTransform? _content;
    private RectTransform? _viewport;
    /// <summary>
    /// The rect whose _viewportClipCount this view has raised, or null. It is remembered so that
    /// the same rect is lowered again after the viewport or the enabled state changes.
    /// </summary>
    private RectTransform? _clipOn;
    private bool _clipViewport = true;
    private Vector2 _velocity;
    /// <summary>
    /// _scrolling stays true from a wheel event until the end of the next LateUpdate, where it
    /// slows the elastic return.
    /// </summary>
    private bool _dragging, _scrolling;
    /// <summary>
    /// Fixed when a drag begins. OnDrag adds the whole pointer movement to the starting position,
    /// so the limits applied in one event do not build up over the next ones.
    /// </summary>
    private Vector2 _pointerStartLocal, _contentStartPosition;
    /// <summary>
    /// Both current bounds are in the viewport's local space and hold only for the layout and
    /// position at the last UpdateBounds.
    /// </summary>
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    public RectTransform? content { get => _content; set => _content = value; }

    /// <summary>The visible area; the scroll view's own rect when not set.</summary>
    public RectTransform? viewport
    {
        get => _viewport;
        set { _viewport = value; UpdateClipRegistration(); }
    }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Spring time, in seconds, of the elastic return.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Velocity kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float scrollSensitivity { get; set; } = 60f;
    /// <summary>Clip the content to the viewport (the usual); turn off to leave clipping to a mask of your own.</summary>
    public bool clipViewport
    {
        get => _clipViewport;
        set { _clipViewport = value; UpdateClipRegistration(); }
    }

    /// <summary>Raised with the normalized position whenever the content moves or the bounds change.</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>Canvas units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    protected RectTransform viewRect => _viewport ?? rectTransform;

    /// <summary>
    /// Clears the speed only. Elastic content beyond an end still returns, because LateUpdate also
    /// acts on a non-zero offset.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    // ----- normalized position -----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>0 shows the left end of the content, 1 the right end.</summary>
    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the bottom of the content, 1 the top.</summary>
    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// The share of the hidden length that lies before the view's lower edge. With a view from 0 to
    /// 100 and content from -50 to 250, this gives (0 + 50) / (300 - 100) = 0.25. Content pulled
    /// past an end gives values below 0 or above 1.
    /// </summary>
    private float NormalizedPosition(int axis)
    {
        UILayout.EnsureLayout();
        UpdateBounds();
        float cs = UIMath.Get(_contentBounds.size, axis), vs = UIMath.Get(_viewBounds.size, axis);
        float vmin = UIMath.Get(_viewBounds.min, axis), cmin = UIMath.Get(_contentBounds.min, axis);
        // Nothing is hidden, so the division would be by zero or nearly so; the answer falls to
        // one end or the other.
        if (cs <= vs || Mathf.Approximately(cs, vs)) return vmin > cmin ? 1 : 0;
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// Inverse of NormalizedPosition: finds where the content's lower edge must lie and shifts
    /// anchoredPosition by the difference. For 0.25 with 200 units hidden and the view starting at
    /// 0, that edge goes to -50. The value is not clamped, and the horizontal and vertical switches
    /// are not consulted.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null) return;
        UILayout.EnsureLayout();
        UpdateBounds();
        float hidden = UIMath.Get(_contentBounds.size, axis) - UIMath.Get(_viewBounds.size, axis);
        float contentMin = UIMath.Get(_viewBounds.min, axis) - value * hidden;
        float newPos = UIMath.Get(_content.anchoredPosition, axis) + contentMin - UIMath.Get(_contentBounds.min, axis);
        var ap = _content.anchoredPosition;
        if (MathF.Abs(UIMath.Get(ap, axis) - newPos) > 0.01f)
        {
            _content.anchoredPosition = UIMath.With(ap, axis, newPos);
            // Leftover speed on this axis would carry the content away from the requested position
            // in the next LateUpdate.
            _velocity = UIMath.With(_velocity, axis, 0);
            UpdateBounds();
        }
    }

    // ----- pointer -----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        // A press catches coasting content, even if no drag follows.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || _content == null) return;
        UpdateBounds();
        // The pointer is measured in the viewport's space because the content itself moves during
        // the drag and would shift the reference point.
        _pointerStartLocal = RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position);
        _contentStartPosition = _content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerButton.Left || !isActiveAndEnabled || _content == null) return;
        var local = RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position);
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The bounds belong to the current position, so the planned position is passed as a
        // difference from it. Adding the offset puts the content exactly at the limit.
        var offset = CalculateOffset(position - _content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Elastic gives back part of the overshoot. The offset points back towards the view,
            // so subtracting the damped amount moves the content past the limit again, by less
            // than the pointer travelled.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        // The velocity gathered by LateUpdate during the drag is kept and drives the coasting from
        // here.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || _content == null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel away from the player shows what is above.
        delta.Y *= -1;
        if (vertical && !horizontal)
        {
            // With one scroll direction the stronger wheel axis drives it, so a sideways wheel
            // also scrolls a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = _content.anchoredPosition + delta * scrollSensitivity;
        // Only Clamped stops at the end here. Elastic may overshoot and is brought back by
        // LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - _content.anchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
    }

    // ----- per frame -----

    protected override void OnEnable()
    {
        UpdateClipRegistration();
        _hasPrev = false;
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
        UpdateClipRegistration();
    }

    protected override void LateUpdate()
    {
        if (_content == null) return;
        UILayout.EnsureLayout();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A zero time step would divide by zero in the drag velocity, and nothing can move in it
        // anyway.
        if (dt > 0)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = _content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = UIMath.Get(offset, axis);
                    float v = UIMath.Get(_velocity, axis);
                    float p = UIMath.Get(position, axis);
                    if (movementType == MovementType.Elastic && off != 0)
                    {
                        // A wheel event triples the spring time for this frame, 0.1 s becoming 0.3
                        // s by default, so the spring resists continued scrolling less.
                        float smooth = elasticity * (_scrolling ? 3f : 1f);
                        p = UIMath.SmoothDamp(p, p + off, ref v, smooth, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                    }
                    else if (inertia)
                    {
                        // The power makes the decay independent of frame rate: at 0.135, a speed
                        // of 1000 falls to about 135 after one second, whether in one step or
                        // sixty. Below 1 unit per second it is cut to zero, since the decay alone
                        // would not end.
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    _velocity = UIMath.With(_velocity, axis, v);
                    position = UIMath.With(position, axis, p);
                }
                if (movementType == MovementType.Clamped)
                {
                    // The offset from the start of the frame predates this step, so the limit is
                    // tested again at the new position.
                    offset = CalculateOffset(position - _content.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && inertia)
            {
                var newVelocity = (_content.anchoredPosition - _prevPosition) / dt;
                // Blends in a tenth-of-a-second response, so one uneven frame does not decide the
                // release speed. At dt = 0.02 the new value counts for 20 percent.
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
            }
        }
        // Also on the first frame after enabling, so listeners learn the starting position.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.anchoredPosition != _prevPosition)
        {
            // Stored before listeners run, so if one of them moves the content, the next
            // LateUpdate sees the difference and raises the event again.
            UpdatePrevData();
            onValueChanged.Invoke(normalizedPosition);
        }
        _scrolling = false;
    }

    private void UpdatePrevData()
    {
        _prevPosition = _content?.anchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content == null) return;
        var cur = _content.anchoredPosition;
        // A switched-off axis keeps its current coordinate, whatever the caller computed.
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur)
        {
            _content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Turns raw overshoot into a shown stretch that keeps its sign and approaches, but does not
    /// reach, the view size. With a view of 200, an overshoot of 100 gives (1 - 1 / 1.275) * 200,
    /// about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void UpdateBounds()
    {
        var view = viewRect;
        _viewBounds = view.rect;
        if (_content == null) { _contentBounds = _viewBounds; return; }
        // The content's rect in the viewport's space.
        var toView = _content.localToWorldMatrix;
        // Row-vector order: content to world first, then world to viewport.
        if (Matrix3x2.Invert(view.localToWorldMatrix, out var inv)) toView *= inv;
        var cb = UIMath.TransformBounds(toView, _content.rect);
        // Content smaller than the view counts as filling it, placed by its pivot.
        var size = cb.size;
        var centre = cb.center;
        var pivot = _content.pivot;
        // A 40-high content at 60 to 100 in a view from 0 to 100, with pivot Y 1, has an excess of
        // 60. Its centre moves from 80 to 50 and its height becomes 100, so top-aligned content
        // fills the view and yields no offset.
        var excess = _viewBounds.size - size;
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.width; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.height; }
        _contentBounds = new Rect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>How far the content would have to move (after moving it by <paramref name="delta"/>) to fill the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min;
        var max = _contentBounds.max;
        if (horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            float maxOffset = _viewBounds.xMax - max.X;
            float minOffset = _viewBounds.xMin - min.X;
            // Positive when the content must move right, negative for left. Content from 0 to 300
            // in a view from 0 to 100, shifted by 20, leaves a gap on the left and gives -20. The
            // small tolerance keeps rounding noise from starting the spring.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            float maxOffset = _viewBounds.yMax - max.Y;
            float minOffset = _viewBounds.yMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private void UpdateClipRegistration()
    {
        // The setters may run before the component has a scene object; OnEnable registers the clip
        // later.
        if (sceneObject == null) return;
        RectTransform? want = isActiveAndEnabled && _clipViewport ? viewRect : null;
        if (want == _clipOn) return;
        // The count is shared by whatever clips on this rect, so each change must be a matched
        // pair: lower the old one, raise the new one.
        if (_clipOn != null) _clipOn._viewportClipCount--;
        _clipOn = want;
        if (_clipOn != null) _clipOn._viewportClipCount++;
    }
}
