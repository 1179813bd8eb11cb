using Pebblewick.Platform;

namespace Wuzu.UI;

/// <summary>
/// Puts its screen above every screen opened before it: showing takes one sorting step (two with a backdrop)
/// of the screen stack's depth and uses the new depth as the screen's order; hiding gives the steps back.
/// </summary>
public sealed class DepthController : Component, IShowHideable
{
    /// <summary>Sorting depth in use by open screens; never below 1 once a screen has closed. Kept by the screen stack.</summary>
    public static int CANVAS_DEPTH => ScreenStack.depth;
    /// <summary>A screen took depth; true when it has a backdrop.</summary>
    public static event Action<bool>? onDepthAdd;
    /// <summary>A screen gave its depth back.</summary>
    public static event Action? onDepthRemove;

    public bool hasBackground;
    private Canvas? _canvas;
    // Only depth that was taken is given back: a screen made (and so hidden) while others are open leaves them be.
    private bool _holdsDepth;

    public int additionalDepth => hasBackground ? 2 : 1;
    public bool holdsDepth => _holdsDepth;

    private Canvas? canvas => _canvas ??= sceneObject.GetComponentInParent<Canvas>();

    public void showUI()
    {
        if (_holdsDepth) return;
        _holdsDepth = true;
        int order = ScreenStack.takeDepth(additionalDepth);
        if (canvas != null) canvas.sortingOrder = order;
        onDepthAdd?.Invoke(hasBackground);
    }

    public void hideUI() { }

    public void hideUIImmediate()
    {
        if (!_holdsDepth)
        {
            ScreenStack.giveDepth(0);
            return;
        }
        _holdsDepth = false;
        ScreenStack.giveDepth(additionalDepth);
        onDepthRemove?.Invoke();
    }

    internal static void resetForTests()
    {
        ScreenStack.resetStatics();
        onDepthAdd = null;
        onDepthRemove = null;
    }
}

/// <summary>
/// A canvas that stays above the screens: on top of a screen without a backdrop, just under one with a backdrop
/// (so the backdrop dims it with everything older), and back where it was as the screens close.
/// </summary>
public sealed class AlwaysOnTopCanvas : Component
{
    public int _alwaysOnTopOrder = 500;
    private readonly Stack<int> _depthStacks = new();
    private Canvas? _canvas;
    private bool _listening;
    private readonly Action<bool> _onAdd;
    private readonly Action _onRemove;

    public AlwaysOnTopCanvas()
    {
        _onAdd = depthAdded;
        _onRemove = depthRemoved;
    }

    public int sortingOrder => _canvas?.sortingOrder ?? _alwaysOnTopOrder;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas != null) _canvas.enabled = true;
    }

    protected override void Start()
    {
        _depthStacks.Clear();
        if (_listening) return;
        DepthController.onDepthAdd += _onAdd;
        DepthController.onDepthRemove += _onRemove;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        DepthController.onDepthAdd -= _onAdd;
        DepthController.onDepthRemove -= _onRemove;
        _listening = false;
    }

    private void depthAdded(bool hasBackground)
    {
        if (_canvas == null) return;
        _depthStacks.Push(_canvas.sortingOrder);
        _canvas.sortingOrder = hasBackground ? DepthController.CANVAS_DEPTH - 1 : _alwaysOnTopOrder;
    }

    private void depthRemoved()
    {
        if (_canvas == null) return;
        _canvas.sortingOrder = _depthStacks.Count > 0 ? _depthStacks.Pop() : _alwaysOnTopOrder;
    }
}
