using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// A screen-space overlay: the root of a tree of screen elements drawn over the world, above canvases with a
/// lower <see cref="sortingOrder"/>. A canvas inside another is drawn with its parent unless it sets
/// <see cref="overrideSorting"/>, in which case it is sorted on its own. Switching the component off hides the
/// tree (and any canvas inside it) and takes it out of pointer routing.
/// Put it on a screen-element object (<see cref="SceneObject.CreateUI"/>).
/// </summary>
public sealed class Canvas : Component
{
    internal static readonly List<Canvas> _active = new();

    private int _sortingOrder;
    private bool _overrideSorting;
    private float _scaleFactor = 1f;
    private int _rootVersion = int.MinValue;
    private bool _isRoot = true;
    private int _placedW, _placedH;

    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>For a canvas inside another: sort by its own order instead of drawing with the parent.</summary>
    public bool overrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>Screen pixels per canvas unit. Set by a <see cref="CanvasScaler"/> when there is one; 1 otherwise.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set
        {
            float v = value > 0 && float.IsFinite(value) ? value : 1f;
            if (_scaleFactor == v) return;
            _scaleFactor = v;
            RefreshRoot();
        }
    }

    /// <summary>True when no canvas is above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            var t = transform;
            if (_rootVersion != t.version)
            {
                _isRoot = true;
                for (var p = t.parent; p != null; p = p.parent)
                    if (p is RectTransform rt && rt._canvas != null && rt._canvas != this) { _isRoot = false; break; }
                _rootVersion = t.version;
            }
            return _isRoot;
        }
    }

    /// <summary>The outermost canvas above (or this one).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var p = transform.parent; p != null; p = p.parent)
                if (p is RectTransform rt && rt._canvas != null) root = rt._canvas;
            return root;
        }
    }

    /// <summary>The canvas's size in canvas units (the screen divided by the scale factor for a root canvas).</summary>
    public Vector2 size => transform is RectTransform rt ? rt.rect.size : Vector2.Zero;

    /// <summary>Whether this canvas is sorted by itself (a root, or an overriding nested canvas).</summary>
    internal bool sortsOwnTree => isRootCanvas || _overrideSorting;

    /// <summary>The order canvases sort by: its own when it sorts on its own, else its parent canvas's.</summary>
    public int renderOrder
    {
        get
        {
            if (sortsOwnTree) return _sortingOrder;
            for (var p = transform.parent; p != null; p = p.parent)
                if (p is RectTransform rt && rt._canvas != null && rt._canvas.sortsOwnTree) return rt._canvas._sortingOrder;
            return _sortingOrder;
        }
    }

    protected override void Awake()
    {
        if (transform is not RectTransform rt)
        {
            Log.Error($"Canvas on '{sceneObject.path}' needs a screen-element object (SceneObject.CreateUI); it is ignored.");
            return;
        }
        UISystems.Install();
        rt._canvas = this;
        rt.MarkRectChanged();
        RefreshRoot();
    }

    protected override void OnEnable()
    {
        if (transform is not RectTransform) return;
        if (!_active.Contains(this)) _active.Add(this);
        RefreshRoot();
        UILayout.MarkDirty();
    }

    protected override void OnDisable()
    {
        _active.Remove(this);
        UILayout.MarkDirty();
    }

    protected override void OnDestroy()
    {
        _active.Remove(this);
        if (transform is RectTransform rt && rt._canvas == this)
        {
            rt._canvas = null;
            rt.MarkRectChanged();
        }
    }

    /// <summary>Brings a root canvas in line with the screen: scale from the scaler, size = screen / scale.</summary>
    internal void RefreshRoot()
    {
        if (transform is not RectTransform rt || rt._canvas != this || !isRootCanvas) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.enabled) _scaleFactor = scaler.ComputeScale(new Vector2(Screen.width, Screen.height));
        float s = _scaleFactor;
        if (rt.localScale.X != s || rt.localScale.Y != s) rt.localScale = new Vector3(s, s, 1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.SetRootSize(new Vector2(Screen.width / s, Screen.height / s));
        if (_placedW != Screen.width || _placedH != Screen.height)
        {
            // Its placement is the screen's centre, so a new screen size moves it.
            _placedW = Screen.width;
            _placedH = Screen.height;
            rt.MarkRectChanged();
        }
    }

    /// <summary>Sizes every root canvas to the screen and runs any pending layout now.</summary>
    public static void ForceUpdateCanvases() => UILayout.ForceUpdate();

    internal static void RefreshRoots()
    {
        for (int i = 0; i < _active.Count; i++) _active[i].RefreshRoot();
    }
}

/// <summary>
/// Scales a root canvas with the screen. Scale-with-screen-size in the shrink mode (the default) gives
/// scale = min(screen width / reference width, screen height / reference height), so the whole reference area
/// fits. The reference starts as <see cref="Screen.referenceResolution"/>, the size the game provides.
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    private ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = Screen.referenceResolution;
    private ScreenMatchMode _screenMatchMode = ScreenMatchMode.Shrink;
    private float _matchWidthOrHeight;
    private float _scaleFactor = 1f;

    public ScaleMode uiScaleMode { get => _uiScaleMode; set { _uiScaleMode = value; RefreshCanvas(); } }
    public Vector2 referenceResolution { get => _referenceResolution; set { _referenceResolution = value; RefreshCanvas(); } }
    public ScreenMatchMode screenMatchMode { get => _screenMatchMode; set { _screenMatchMode = value; RefreshCanvas(); } }
    /// <summary>For <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height.</summary>
    public float matchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); RefreshCanvas(); } }
    /// <summary>The scale for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => _scaleFactor; set { _scaleFactor = value > 0 ? value : 1f; RefreshCanvas(); } }

    public float ComputeScale(Vector2 screen)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        float rw = _referenceResolution.X > 0 ? _referenceResolution.X : 1;
        float rh = _referenceResolution.Y > 0 ? _referenceResolution.Y : 1;
        float sx = screen.X / rw, sy = screen.Y / rh;
        float s = _screenMatchMode switch
        {
            ScreenMatchMode.Shrink => MathF.Min(sx, sy),
            ScreenMatchMode.Expand => MathF.Max(sx, sy),
            // Interpolating in log space keeps a 2x wider screen and a 2x taller one symmetric.
            _ => MathF.Pow(2, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), _matchWidthOrHeight)),
        };
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    protected override void OnEnable() => RefreshCanvas();
    protected override void OnDisable() => RefreshCanvas();

    private void RefreshCanvas()
    {
        if (sceneObject == null) return;
        GetComponent<Canvas>()?.RefreshRoot();
    }
}

/// <summary>
/// Opacity and pointer behaviour for a subtree. Alpha multiplies down the tree; a group that ignores its
/// parents starts afresh. Not blocking raycasts lets pointers through to what is below; not interactable keeps
/// its elements hit (they still block) but sends them no pointer events.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Bumped when any group's pointer flags change, so widgets know to re-check their state.</summary>
    internal static int stateVersion;

    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; stateVersion++; } } }
    public bool blocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; stateVersion++; } } }
    public bool ignoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; stateVersion++; } } }

    protected override void OnEnable() => stateVersion++;
    protected override void OnDisable() => stateVersion++;

    /// <summary>
    /// The combined state of the groups on <paramref name="from"/> and above it (the object itself included).
    /// </summary>
    internal static void Inherited(Transform? from, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f; interactable = true; blocks = true;
        for (var t = from; t != null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                alpha *= g._alpha;
                interactable &= g._interactable;
                blocks &= g._blocksRaycasts;
                if (g._ignoreParentGroups) return;
            }
        }
    }
}

/// <summary>Lets a canvas receive pointer input. A canvas without one receives it too; switching one off stops it.</summary>
public sealed class GraphicRaycaster : Component
{
}
