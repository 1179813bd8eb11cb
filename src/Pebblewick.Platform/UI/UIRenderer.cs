/*
 * Walks the canvas trees twice over: once to draw them and once to find what lies under a screen
 * point. Both walks first settle layout, then ask UICanvasOrder for the canvases that sort on
 * their own, with the group state each inherits from above. Drawing goes through that list
 * forwards and visits a parent before its children; hit testing goes backwards and visits children
 * first, so the last thing drawn is the first hit. The two node walks apply nested canvases,
 * groups and clips by matching rules, so a change to one usually needs the same change in the
 * other. Working state sits in static fields, so neither walk can be nested inside itself.
 */
using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Draws the screen canvases into a frame's draw list, after the world: every enabled canvas of every loaded
/// scene and of the persistent scene, lowest sort order first (ties: scene order, then hierarchy order), each
/// canvas's elements in hierarchy order with the opacity of their canvas groups and the clipping of their masks.
/// Elements entirely outside their clip are skipped.
/// </summary>
public static class UIRenderer
{
    private static readonly UIDrawContext _ctx = new();

    /// <summary>Adds every visible canvas to <paramref name="list"/> (which is not cleared).</summary>
    public static void Draw(DrawList list)
    {
        // Layout runs before anything is read, since the walk below takes matrices and world rects
        // straight from the transforms.
        UILayout.EnsureLayout();
        var order = UICanvasOrder.Build();
        _ctx.list = list;
        _ctx._viewHeight = Screen.height;
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            _ctx.canvasScale = e.canvas.scaleFactor;
            DrawNode(e.canvas.transform, e.alpha, screen, true);
        }
        // The context is static, so the list is let go here rather than held until the next frame.
        _ctx.list = null!;
    }

    /// <summary>
    /// Draws one node, then its children on top of it. Alpha and clip are passed by value, so a
    /// change made for this node reaches its subtree but not its siblings. passRoot is true only
    /// for the canvas a pass starts from; without it, a canvas that overrides sorting would return
    /// at once from its own pass.
    /// </summary>
    private static void DrawNode(Transform t, float alpha, Rect clip, bool passRoot)
    {
        var obj = t.sceneObject;
        if (!obj.activeInHierarchy) return;
        if (t is RectTransform rt)
        {
            Graphic? graphic = null;
            bool clips = rt._viewportClipCount > 0, hideGraphic = false;
            var comps = obj.components;
            // All components are read before anything is drawn, so a group or mask listed after
            // the graphic still affects it.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                switch (c)
                {
                    case Canvas canvas when !passRoot:
                        // A nested canvas that is off hides its tree; one that sorts itself is drawn in its own pass.
                        if (!canvas.isActiveAndEnabled || canvas.overrideSorting) return;
                        break;
                    case CanvasGroup g when g.isActiveAndEnabled:
                        // Under an inherited 0.5, a group of 0.5 gives 0.25, or stays at 0.5 when
                        // it ignores its parents.
                        alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                        break;
                    // Only the first enabled graphic on an object is drawn; later ones are passed
                    // over.
                    case Graphic gr when graphic == null && gr.isActiveAndEnabled:
                        graphic = gr;
                        break;
                    case Mask m when m.isActiveAndEnabled:
                        clips = true;
                        if (!m.showMaskGraphic) hideGraphic = true;
                        break;
                    case RectMask2D m2 when m2.isActiveAndEnabled:
                        clips = true;
                        break;
                }
            }
            // Zero alpha skips this graphic but not the children, because a group further down may
            // ignore its parents and be visible again.
            if (graphic != null && !hideGraphic && alpha > 0)
            {
                var m = rt.localToWorldMatrix;
                var bounds = UIMath.TransformBounds(m, graphic.localDrawBounds);
                if (UIMath.Overlaps(bounds, clip))
                {
                    _ctx._matrix = m;
                    _ctx.alpha = alpha;
                    _ctx.clip = clip;
                    try { graphic.OnDraw(_ctx); }
                    catch (Exception e) { Log.Once("ui-draw:" + obj.path, $"Drawing '{obj.path}' failed: {e.Message}"); }
                }
            }
            if (clips)
            {
                // Intersecting with the inherited clip means a nested clip can only shrink. The
                // node's own graphic was drawn above under the outer clip. An empty result drops
                // the whole subtree, and does so before PushClip, so pushes and pops stay paired.
                var inner = rt.worldRect.Intersect(clip);
                if (inner.width <= 0 || inner.height <= 0) return;
                // The draw list measures y downwards: with a view 1080 high, a rect spanning y 100
                // to 300 starts at 780.
                _ctx.list.PushClip(UIMath.ToTarget(inner, _ctx._viewHeight));
                var kids = t._children;
                for (int i = 0; i < kids.Count; i++) DrawNode(kids[i], alpha, inner, false);
                _ctx.list.PopClip();
                return;
            }
        }
        // Reached by nodes that do not clip, including plain transforms, which pass alpha and clip
        // on unchanged.
        var children = t._children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], alpha, clip, false);
    }
}

/// <summary>One graphic under a screen point, as pointer routing sees it.</summary>
public struct RaycastResult
{
    public Graphic graphic;
    public SceneObject gameObject;
    public Canvas canvas;
    /// <summary>False when a canvas group above says not interactable: the hit blocks, but gets no events.</summary>
    public bool interactable;
    public Vector2 screenPosition;
    /// <summary>
    /// Filled from the canvas's renderOrder, whereas UICanvasOrder sorts by its sortingOrder.
    /// </summary>
    public int sortingOrder;
}

/// <summary>Pointer hits on the canvases, top-most first.</summary>
internal static class UIRaycaster
{
    /// <summary>
    /// Reused by RaycastTop to avoid a new list per query; the hit is a struct, so the caller gets
    /// its own copy.
    /// </summary>
    private static readonly List<RaycastResult> _scratch = new();
    private static Vector2 _point;
    private static List<RaycastResult>? _into;
    private static bool _firstOnly;
    private static bool _found;
    private static Canvas _canvas = null!;

    /// <summary>All hits under <paramref name="screenPoint"/>, top-most first, into <paramref name="results"/> (cleared first).</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => Run(screenPoint, results, false);

    /// <summary>The top-most hit, if any.</summary>
    public static bool RaycastTop(Vector2 screenPoint, out RaycastResult hit)
    {
        Run(screenPoint, _scratch, true);
        if (_scratch.Count > 0) { hit = _scratch[0]; return true; }
        hit = default;
        return false;
    }

    private static void Run(Vector2 p, List<RaycastResult> results, bool firstOnly)
    {
        results.Clear();
        UILayout.EnsureLayout();
        var order = UICanvasOrder.Build();
        _point = p;
        _into = results;
        _firstOnly = firstOnly;
        _found = false;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (!e.receivesPointer) continue;
            _canvas = e.canvas;
            HitNode(e.canvas.transform, e.interactable, e.blocks, true);
            if (_found && firstOnly) break;
        }
        _into = null;
    }

    /// <summary>
    /// Adds hits for the children, last sibling first, and then for the node itself, which was
    /// drawn beneath them. With _firstOnly set, the first hit ends the search at each level on the
    /// way up.
    /// </summary>
    private static void HitNode(Transform t, bool interactable, bool blocks, bool passRoot)
    {
        var obj = t.sceneObject;
        if (!obj.activeInHierarchy) return;
        Graphic? graphic = null;
        if (t is RectTransform rt)
        {
            bool clips = rt._viewportClipCount > 0;
            var comps = obj.components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Canvas canvas when !passRoot:
                        if (!canvas.isActiveAndEnabled || canvas.overrideSorting) return;
                        break;
                    case CanvasGroup g when g.isActiveAndEnabled:
                        // Ignoring parents replaces both flags; otherwise a single false above or
                        // here keeps them false.
                        if (g.ignoreParentGroups) { interactable = g.interactable; blocks = g.blocksRaycasts; }
                        else { interactable &= g.interactable; blocks &= g.blocksRaycasts; }
                        break;
                    case Graphic gr when graphic == null && gr.isActiveAndEnabled:
                        graphic = gr;
                        break;
                    case Mask m when m.isActiveAndEnabled:
                        clips = true;
                        break;
                    case RectMask2D m2 when m2.isActiveAndEnabled:
                        clips = true;
                        break;
                }
            }
            // Nothing clipped away by this element can be hit.
            if (clips && !rt.worldRect.Contains(_point)) return;
        }
        var kids = t._children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            HitNode(kids[i], interactable, blocks, false);
            if (_found && _firstOnly) return;
        }
        // The blocks flag is tested only here, not before the children, since a group below may
        // ignore its parents and turn it on again.
        if (graphic != null && blocks && graphic.raycastTarget && graphic.Raycast(_point))
        {
            _into!.Add(new RaycastResult
            {
                graphic = graphic,
                gameObject = obj,
                canvas = _canvas,
                interactable = interactable,
                screenPosition = _point,
                sortingOrder = _canvas.renderOrder,
            });
            _found = true;
        }
    }
}

/// <summary>The canvases that sort on their own, in drawing order, rebuilt on each use without allocating.</summary>
internal static class UICanvasOrder
{
    internal struct Entry
    {
        public Canvas canvas;
        public float alpha;
        public bool interactable;
        public bool blocks;
        public bool receivesPointer;
        public int sceneIndex;
    }

    private static readonly List<Entry> _entries = new();

    /// <summary>
    /// Returns the shared list itself, so the result holds only until the next call and must not be
    /// kept.
    /// </summary>
    public static List<Entry> Build()
    {
        _entries.Clear();
        Canvas.RefreshRoots();
        var active = Canvas._active;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            // Canvases that do not sort their own tree are left out here; the walk of the canvas
            // above reaches them.
            if (!c.isActiveAndEnabled || c.isDestroyed || !c.sortsOwnTree) continue;
            if (!AncestorCanvasesOn(c)) continue;
            // Starts from the parent because the node walks apply the canvas's own group
            // themselves; including it here would count a 0.5 alpha twice, giving 0.25.
            CanvasGroup.Inherited(c.transform.parent, out float alpha, out bool inter, out bool blocks);
            var ray = c.GetComponent<GraphicRaycaster>();
            _entries.Add(new Entry
            {
                canvas = c,
                alpha = alpha,
                interactable = inter,
                blocks = blocks,
                receivesPointer = ray == null || ray.isActiveAndEnabled,
                sceneIndex = SceneIndex(c.sceneObject.scene),
            });
        }
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < _entries.Count; i++)
        {
            var x = _entries[i];
            int j = i - 1;
            while (j >= 0 && Compare(_entries[j], x) > 0) { _entries[j + 1] = _entries[j]; j--; }
            _entries[j + 1] = x;
        }
        return _entries;
    }

    /// <summary>
    /// A self-sorting canvas is drawn in a separate pass, so a disabled canvas above it would not
    /// hide it without this check.
    /// </summary>
    private static bool AncestorCanvasesOn(Canvas c)
    {
        for (var p = c.transform.parent; p != null; p = p.parent)
            if (p is RectTransform rt && rt._canvas != null && !rt._canvas.isActiveAndEnabled) return false;
        return true;
    }

    /// <summary>
    /// With two loaded scenes the results are 0 and 1, then 2 for a scene outside the list; no
    /// scene at all sorts last.
    /// </summary>
    private static int SceneIndex(Scene? s)
    {
        if (s == null) return int.MaxValue;
        var scenes = SceneManager.loadedScenes;
        for (int i = 0; i < scenes.Count; i++) if (scenes[i] == s) return i;
        return scenes.Count;
    }

    private static int Compare(in Entry a, in Entry b)
    {
        int c = a.canvas.sortingOrder.CompareTo(b.canvas.sortingOrder);
        if (c != 0) return c;
        c = a.sceneIndex.CompareTo(b.sceneIndex);
        if (c != 0) return c;
        return HierarchyCompare(a.canvas.transform, b.canvas.transform);
    }

    /// <summary>Depth-first order of two transforms in the same scene (an ancestor comes first).</summary>
    internal static int HierarchyCompare(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.parent!; da--; }
        while (db > da) { y = y.parent!; db--; }
        // Meeting here means one transform is an ancestor of the other. Depth is measured again
        // because the loops above have already levelled da and db.
        if (x == y) return Depth(a) < Depth(b) ? -1 : 1;
        // Climbs until both share a parent, where sibling indexes can be compared. Two different
        // roots also stop here, as both parents are null.
        while (x.parent != y.parent) { x = x.parent!; y = y.parent!; }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }
}
