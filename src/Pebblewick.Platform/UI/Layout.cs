/*
 * Computes and applies the arrangement of screen elements. UILayout holds the enabled groups and
 * fitters, which register themselves, and a pass sorts them by depth and runs four sweeps: group
 * widths from the deepest up, widths applied from the top down, then the same for heights. A group
 * gathers its children in the horizontal calculation and reuses that list in the later three
 * steps, so the order of calls matters. Sizes travel upward through LayoutUtility, which reads the
 * ILayoutElement components on an object. Property setters only raise a shared dirty flag; the
 * work happens in the next pass.
 */
using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>Where children sit in a layout group's free space.</summary>
public enum TextAnchor
{
    /// <summary>
    /// The numeric order matters: LayoutGroup.GetAlignmentOnAxis takes value % 3 as the column and
    /// value / 3 as the row. MiddleRight is 5, so column 2 and row 1, which become the fractions 1
    /// and 0.5. Reordering or inserting values would misplace content.
    /// </summary>
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Sizes a layout asks of an element: minimum, preferred and a share of any extra space. Negative means "no opinion".</summary>
public interface ILayoutElement
{
    /// <summary>
    /// UILayout calls this on groups before the vertical counterpart, with the resulting widths
    /// applied in between, so a height may depend on the width the element was given.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>When several elements on one object answer, the highest priority wins.</summary>
    int layoutPriority { get; }
}

public sealed class RectOffset
{
    /// <summary>
    /// Plain fields raise no dirty flag. An edit in place is picked up by the next ForceUpdate,
    /// which ignores the flag, while assigning LayoutGroup.padding marks layout dirty at once.
    /// </summary>
    public int left, right, top, bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;
    public override string ToString() => $"RectOffset(l {left}, r {right}, t {top}, b {bottom})";
}

/// <summary>Reads the layout sizes of an element from the layout components on its object.</summary>
public static class LayoutUtility
{
    private enum Prop { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Prop.Min, 0);

    /// <summary>Preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(Get(rt, axis, Prop.Min, 0), Get(rt, axis, Prop.Preferred, 0));

    /// <summary>
    /// An element without an opinion comes out as 0, which the groups read as taking no share of
    /// the extra space.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Prop.Flexible, 0);

    public static float GetMinWidth(RectTransform rt) => GetMinSize(rt, 0);
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetMinHeight(RectTransform rt) => GetMinSize(rt, 1);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    /// <summary>
    /// Scans the object's components and keeps the value from the highest priority; on equal
    /// priority the larger value wins. With a group (priority 0) reporting 120 and a LayoutElement
    /// (priority 1) reporting 50, the result is 50, so an override can shrink as well as grow. If
    /// no component answers, the fallback is returned.
    /// </summary>
    private static float Get(RectTransform rt, int axis, Prop prop, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rt.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].isActiveAndEnabled) continue;
            if (e is LayoutElement le && le.ignoreLayout) continue;
            float v = (prop, axis) switch
            {
                (Prop.Min, 0) => e.minWidth,
                (Prop.Min, _) => e.minHeight,
                (Prop.Preferred, 0) => e.preferredWidth,
                (Prop.Preferred, _) => e.preferredHeight,
                (Prop.Flexible, 0) => e.flexibleWidth,
                _ => e.flexibleHeight,
            };
            // Skipped before the priority is looked at, so a LayoutElement that leaves this one
            // size at -1 lets a lower-priority component answer for it.
            if (v < 0) continue;
            int pr = e.layoutPriority;
            if (pr > bestPriority) { best = v; bestPriority = pr; }
            else if (pr == bestPriority && v > best) best = v;
        }
        return best;
    }

    /// <summary>
    /// Only an active and enabled LayoutElement counts: disabling the component puts the child back
    /// under its parent group's control.
    /// </summary>
    internal static bool IgnoresLayout(RectTransform rt)
    {
        var comps = rt.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement le && le.isActiveAndEnabled && le.ignoreLayout) return true;
        return false;
    }
}

/// <summary>Overrides the layout sizes of its element (values below 0 leave them alone), or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private bool _ignoreLayout;
    /// <summary>
    /// -1 means no opinion, so a newly added LayoutElement changes no size until a property is set.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// One above the 0 that LayoutGroup reports, so by default an override beats a group on the
    /// same object.
    /// </summary>
    private int _layoutPriority = 1;

    public bool ignoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; UILayout.MarkDirty(); } }
    public float minWidth { get => _minWidth; set { _minWidth = value; UILayout.MarkDirty(); } }
    public float minHeight { get => _minHeight; set { _minHeight = value; UILayout.MarkDirty(); } }
    public float preferredWidth { get => _preferredWidth; set { _preferredWidth = value; UILayout.MarkDirty(); } }
    public float preferredHeight { get => _preferredHeight; set { _preferredHeight = value; UILayout.MarkDirty(); } }
    public float flexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; UILayout.MarkDirty(); } }
    public float flexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; UILayout.MarkDirty(); } }
    public int layoutPriority { get => _layoutPriority; set { _layoutPriority = value; UILayout.MarkDirty(); } }

    /// <summary>
    /// Nothing to compute, because the sizes are stored values rather than derived from children.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected override void OnEnable() => UILayout.MarkDirty();
    protected override void OnDisable() => UILayout.MarkDirty();
}

/// <summary>
/// Base of the layout groups: arranges the active children of its element (those not ignoring layout) inside its
/// rect less <see cref="padding"/>, and reports the size it needs to a parent group or a size fitter.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Indexed by kind of size, with the axis inside the vector: X holds the horizontal figure and
    /// Y the vertical one. The two halves are written by separate passes, so Y still holds the
    /// previous pass's result while widths are being worked out.
    /// </summary>
    private readonly Vector2[] _totals = new Vector2[3]; // min, preferred, flexible per axis
    /// <summary>
    /// Rebuilt in CalculateLayoutInputHorizontal and read by the other three steps of the same
    /// pass. Sibling order is kept, and it decides the order of placement.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();

    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); UILayout.MarkDirty(); } }
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; UILayout.MarkDirty(); } }

    public virtual float minWidth => _totals[0].X;
    public virtual float preferredWidth => _totals[1].X;
    public virtual float flexibleWidth => _totals[2].X;
    public virtual float minHeight => _totals[0].Y;
    public virtual float preferredHeight => _totals[1].Y;
    public virtual float flexibleHeight => _totals[2].Y;
    public virtual int layoutPriority => 0;

    /// <summary>
    /// Collects the children to arrange: those with a RectTransform, active in the hierarchy and
    /// not ignoring layout. Overrides must call this before using rectChildren, or they would work
    /// on the children of the previous pass. A child left out keeps whatever position and size it
    /// has.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var kids = transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not RectTransform rt || !rt.sceneObject.activeInHierarchy) continue;
            if (LayoutUtility.IgnoresLayout(rt)) continue;
            rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => UIMath.Get(_totals[0], axis);
    protected float GetTotalPreferredSize(int axis) => UIMath.Get(_totals[1], axis);
    protected float GetTotalFlexibleSize(int axis) => UIMath.Get(_totals[2], axis);

    /// <summary>
    /// Stores the three totals for one axis and leaves the other axis untouched. The minimum and
    /// preferred totals include the padding, since a parent reads them as the size of the whole
    /// element.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totals[0] = UIMath.With(_totals[0], axis, totalMin);
        _totals[1] = UIMath.With(_totals[1], axis, totalPreferred);
        _totals[2] = UIMath.With(_totals[2], axis, totalFlexible);
    }

    /// <summary>
    /// Gives 0, 0.5 or 1: the fraction of free space that goes before the content, counted from the
    /// left or from the top. LowerCenter is 7, so 7 % 3 = 1 gives 0.5 across and 7 / 3 = 2 gives 1
    /// down.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Offset from the start edge (left or top) that aligns content of the given size in the free space.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = rectTransform.Size(axis);
        float surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left (or top) edge with the given size along the axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // Both anchors go to the parent's top-left corner. With no span between them the parent's
        // size drops out of the child's rect, and sizeDelta becomes the child's actual size.
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        // The size has to be stored before the position is set, because the overload called next
        // reads it back from sizeDelta to find the pivot.
        child.sizeDelta = UIMath.With(child.sizeDelta, axis, size);
        SetChildAlongAxis(child, axis, pos);
    }

    /// <summary>Places a child without changing its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        float size = UIMath.Get(child.sizeDelta, axis);
        var ap = child.anchoredPosition;
        // anchoredPosition locates the pivot, not the edge, so the distance from edge to pivot is
        // added. Y points up and the pivot is measured from the bottom, hence the negation and 1 -
        // pivot.Y. For pos 20, size 50 and a pivot of 0.5, x becomes 45 and y becomes -45.
        ap = axis == 0
            ? new Vector2(pos + size * child.pivot.X, ap.Y)
            : new Vector2(ap.X, -pos - size * (1f - child.pivot.Y));
        child.anchoredPosition = ap;
    }

    /// <summary>
    /// Registration is what gets a group into the pass; a disabled group leaves its children as
    /// they were last placed.
    /// </summary>
    protected override void OnEnable() { UILayout.Register(this); }
    protected override void OnDisable() { UILayout.Unregister(this); }
}

/// <summary>Shared arithmetic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    private bool _childControlWidth = true, _childControlHeight = true;
    private bool _reverseArrangement;

    public float spacing { get => _spacing; set { _spacing = value; UILayout.MarkDirty(); } }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; UILayout.MarkDirty(); } }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; UILayout.MarkDirty(); } }
    public bool childControlWidth { get => _childControlWidth; set { _childControlWidth = value; UILayout.MarkDirty(); } }
    public bool childControlHeight { get => _childControlHeight; set { _childControlHeight = value; UILayout.MarkDirty(); } }
    /// <summary>Lay the children out last first.</summary>
    public bool reverseArrangement { get => _reverseArrangement; set { _reverseArrangement = value; UILayout.MarkDirty(); } }

    /// <summary>
    /// Derives the group's own sizes on one axis from its children and stores them for the parent
    /// and for SetChildrenAlongAxis. Along the stacking direction the children add up; across it
    /// the largest one decides. An empty group needs just its padding.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the stacking direction: the width of a vertical group or
        // the height of a horizontal one.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Spacing is added after every child and the last one is taken off below the loop.
                // Three children of 50 with spacing 10 and total padding 20 give 20 + 3 * 60 - 10
                // = 190.
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred at or above the minimum, which the interpolation in SetChildrenAlongAxis
        // relies on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children on one axis using the totals stored by CalcAlongAxis, so that must have
    /// run for the same axis in this pass. The group's own size must be final too, which is why
    /// parents are applied before their children.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.Size(axis);
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int n = rectChildren.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int k = 0; k < n; k++)
            {
                var child = rectChildren[_reverseArrangement ? n - 1 - k : k];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // A child fills the inner size but stays between its minimum and an upper limit:
                // its preferred size, or the full group size if it is flexible. With an inner size
                // of 280, minimum 50 and preferred 100, it gets 100, or 280 when flexible. Both
                // limits are raised to at least the minimum, since Math.Clamp throws when its
                // bounds are reversed.
                float required = Math.Clamp(innerSize, min, flexible > 0 ? MathF.Max(min, size) : MathF.Max(min, preferred));
                float startOffset = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, startOffset, required);
                else
                {
                    // The child keeps its own size, and the alignment shares out what is left of
                    // its cell: a child of 100 in a cell of 280, centred, moves in by 90.
                    float offsetInCell = (required - UIMath.Get(child.sizeDelta, axis)) * alignment;
                    SetChildAlongAxis(child, axis, startOffset + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // With nobody to take the surplus, the children are aligned as one block. The padding
            // is removed from the total because GetStartOffset adds it again. Otherwise the
            // surplus is divided per unit of flexibility: 100 spare over a total of 2 gives 50 per
            // unit.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (totalFlexible > 0) itemFlexibleMultiplier = surplus / totalFlexible;
        }
        float minMaxLerp = 0;
        // Tells how far the group's size lies between its minimum (0) and preferred (1) totals.
        // With totals of 100 and 200 and a size of 150 it is 0.5, so a child of minimum 40 and
        // preferred 80 gets 60. Below the minimum it stays 0 and the children overflow. The test
        // avoids dividing by zero.
        if (totalMin != totalPreferred) minMaxLerp = Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        for (int k = 0; k < n; k++)
        {
            var child = rectChildren[_reverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = Mathf.LerpUnclamped(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float offsetInCell = (childSize - UIMath.Get(child.sizeDelta, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the cell, not by the child's own size, so an uncontrolled child that
            // differs from its cell does not shift the ones after it.
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// Both the calculating and the placing step take sizes from here, so they agree on them. An
    /// uncontrolled child reports its current sizeDelta as minimum and preferred, with no
    /// flexibility of its own.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = UIMath.Get(child.sizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises flexibility to at least 1 even for an uncontrolled child: its cell then grows
        // while the child itself keeps its size. A larger share requested by the child is kept.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Has to come first, because CalcAlongAxis sums over the list that the base call rebuilds.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children one under another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    /// <summary>
    /// Reuses the child list gathered by the horizontal step; here axis 1 is the stacking
    /// direction, so heights add up.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in cells of one size, filling rows (or columns) from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetCellsAlongAxis decodes the value as bits: value % 2 is 1 for the right-hand corners and
    /// value / 2 is 1 for the lower ones, so the order must stay.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Corner _startCorner;
    private Axis _startAxis;
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Constraint _constraint;
    private int _constraintCount = 2;
    private bool _reverseArrangement;

    public Corner startCorner { get => _startCorner; set { _startCorner = value; UILayout.MarkDirty(); } }
    public Axis startAxis { get => _startAxis; set { _startAxis = value; UILayout.MarkDirty(); } }
    public Vector2 cellSize { get => _cellSize; set { _cellSize = value; UILayout.MarkDirty(); } }
    public Vector2 spacing { get => _spacing; set { _spacing = value; UILayout.MarkDirty(); } }
    public Constraint constraint { get => _constraint; set { _constraint = value; UILayout.MarkDirty(); } }
    /// <summary>
    /// Held at 1 or more because the row and column counts are found by dividing by it.
    /// </summary>
    public int constraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); UILayout.MarkDirty(); } }
    /// <summary>Fill the cells from the last child: the last child takes the first cell.</summary>
    public bool reverseArrangement { get => _reverseArrangement; set { _reverseArrangement = value; UILayout.MarkDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        // A fixed row count needs enough columns for all children: 7 children in 3 rows give 2.33,
        // rounded up to 3. The 0.001 taken off keeps an exact quotient from being rounded up by
        // float error.
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            // Depends on the width set by the horizontal passes, so running this earlier would
            // count rows for an outdated width.
            float width = rectTransform.rect.width;
            // One spacing is added to the width because a row has one gap fewer than cells. At
            // width 430 with no padding, cells of 100 and spacing 10, 440 / 110 gives 4 columns,
            // and 10 children then need 3 rows. The 0.001 keeps an exact fit from losing a column.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = padding.vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// The horizontal call only sizes the cells; the vertical call works out the grid and sets both
    /// coordinates.
    /// </summary>
    private void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both sizes, so they wait for the vertical pass.
            for (int i = 0; i < n; i++)
            {
                var c = rectChildren[i];
                c.anchorMin = new Vector2(0, 1);
                c.anchorMax = new Vector2(0, 1);
                c.sizeDelta = _cellSize;
            }
            return;
        }
        var r = rectTransform.rect;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            if (n > cellCountX) cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (n > cellCountY) cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less would make the division meaningless, so the count is treated
            // as unlimited and the clamps below cut it to what the children need.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((r.width - padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((r.height - padding.vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Shrinks the grid to the cells in use, so that a partly filled grid is aligned by its
            // contents: if 4 columns fit but there are 2 children, the block is 2 wide. The inner
            // Math.Max keeps the upper bound at 1 when there are no children.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int k = 0; k < n; k++)
        {
            var child = rectChildren[_reverseArrangement ? n - 1 - k : k];
            int px, py;
            if (_startAxis == Axis.Horizontal) { px = k % cellsPerMainAxis; py = k / cellsPerMainAxis; }
            else { px = k / cellsPerMainAxis; py = k % cellsPerMainAxis; }
            // Mirrors the index when filling starts from the right: in 3 used columns, 0 becomes
            // 2. The next line does the same for the lower corners.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(child, 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(child, 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}

/// <summary>Sizes its own element to its content (the layout group or text on the same object).</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _horizontalFit, _verticalFit;

    public FitMode horizontalFit { get => _horizontalFit; set { _horizontalFit = value; UILayout.MarkDirty(); } }
    public FitMode verticalFit { get => _verticalFit; set { _verticalFit = value; UILayout.MarkDirty(); } }

    /// <summary>
    /// Runs after the groups have calculated this axis and, on the same object, before the group
    /// arranges its children, so those are placed within the fitted size. The cast works because
    /// RectTransform.Axis numbers horizontal 0 and vertical 1.
    /// </summary>
    internal void Fit(int axis)
    {
        var mode = axis == 0 ? _horizontalFit : _verticalFit;
        if (mode == FitMode.Unconstrained || transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected override void OnEnable() => UILayout.Register(this);
    protected override void OnDisable() => UILayout.Unregister(this);
}

/// <summary>
/// The layout pass: sizes root canvases to the screen, then, like the common engines, computes the sizes the
/// layout groups need from the bottom up and applies them from the top down, horizontally first (text wraps at
/// the width it gets) and then vertically. It runs every frame in the layout phase, and on demand (before drawing
/// and pointer hits) when something changed since.
/// </summary>
public static class UILayout
{
    private struct Item
    {
        public Component c;
        public int depth;
        public bool fitter;
    }

    private static readonly List<Component> _controllers = new();
    /// <summary>
    /// Reused between passes and doubled when full; only the first n entries returned by Collect
    /// are meaningful.
    /// </summary>
    private static Item[] _items = new Item[32];
    private static bool _dirty = true;
    private static bool _running;

    /// <summary>Something that layout depends on changed.</summary>
    public static void MarkDirty()
    {
        // Ignored during a pass, because placing children sets sizes and those setters report back
        // here; otherwise layout would mark itself dirty by running.
        if (!_running) _dirty = true;
    }

    public static bool isDirty => _dirty;

    internal static void Register(Component c)
    {
        // The check keeps a component from being entered, and so processed, twice.
        if (!_controllers.Contains(c)) _controllers.Add(c);
        MarkDirty();
    }

    internal static void Unregister(Component c)
    {
        _controllers.Remove(c);
        MarkDirty();
    }

    /// <summary>Runs layout now if anything changed since the last pass.</summary>
    public static void EnsureLayout()
    {
        // Comes before the flag is read, so that a root canvas whose size changes here is laid out
        // in this same call.
        Canvas.RefreshRoots();
        if (_dirty) Run();
    }

    /// <summary>Sizes canvases and runs layout now, whether or not anything changed.</summary>
    public static void ForceUpdate()
    {
        Canvas.RefreshRoots();
        Run();
    }

    /// <summary>The layout-phase system.</summary>
    internal static void Tick() => ForceUpdate();

    private static void Run()
    {
        // A call made from within a pass returns at once; it would otherwise overwrite the item
        // buffer being walked.
        if (_running) return;
        _running = true;
        try
        {
            int n = Collect();
            // Deepest first, so a parent's totals are built from child groups that have already
            // computed theirs. The next loop goes the other way, since a child needs the width its
            // parent assigns.
            for (int i = n - 1; i >= 0; i--) if (_items[i].c is LayoutGroup g) g.CalculateLayoutInputHorizontal();
            for (int i = 0; i < n; i++)
            {
                if (_items[i].c is ContentSizeFitter f) f.Fit(0);
                else if (_items[i].c is LayoutGroup g) g.SetLayoutHorizontal();
            }
            for (int i = n - 1; i >= 0; i--) if (_items[i].c is LayoutGroup g) g.CalculateLayoutInputVertical();
            for (int i = 0; i < n; i++)
            {
                if (_items[i].c is ContentSizeFitter f) f.Fit(1);
                else if (_items[i].c is LayoutGroup g) g.SetLayoutVertical();
            }
            // Drops the references so the static buffer does not keep components alive between
            // passes.
            Array.Clear(_items, 0, n);
        }
        catch (Exception e)
        {
            Log.Error($"Screen layout failed: {e}");
        }
        finally
        {
            _running = false;
            // Cleared after a failure as well, so EnsureLayout does not repeat a failing pass
            // until something marks layout dirty again; Tick still tries it.
            _dirty = false;
        }
    }

    /// <summary>The live controllers sorted by depth (fitters before groups on the same object).</summary>
    private static int Collect()
    {
        int n = 0;
        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            if (c.isDestroyed || !c.isActiveAndEnabled || c.transform is not RectTransform) continue;
            if (n == _items.Length) Array.Resize(ref _items, n * 2);
            int d = 0;
            // Counts plain transforms too, which is enough to rank an ancestor before its
            // descendants.
            for (var p = c.transform.parent; p != null; p = p.parent) d++;
            _items[n++] = new Item { c = c, depth = d, fitter = c is ContentSizeFitter };
        }
        // Insertion sort, which keeps the registration order of items that rank equal.
        for (int i = 1; i < n; i++)
        {
            var x = _items[i];
            int j = i - 1;
            while (j >= 0 && Before(x, _items[j])) { _items[j + 1] = _items[j]; j--; }
            _items[j + 1] = x;
        }
        return n;
    }

    /// <summary>
    /// Strictly less: it returns false for equal items, which keeps the sort above stable.
    /// </summary>
    private static bool Before(in Item a, in Item b) =>
        a.depth < b.depth || (a.depth == b.depth && a.fitter && !b.fitter);
}
