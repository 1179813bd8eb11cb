using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Scenes;
using Wuzu.Touch;

namespace Wuzu.UI;

/// <summary>
/// A screen: its own canvas, shown and hidden together with every animated part on it. The canvas is on
/// exactly while the screen shows; a hidden screen draws nothing and takes no pointers. Requests that arrive
/// while the screen's fade runs are dropped.
/// Add it after the screen's parts are built (it collects them when created), with a canvas and a fade group
/// on the same object.
/// </summary>
public abstract class CanvasBase : Component
{
    public const float HIDE_WAIT = 0.2f;

    /// <summary>Seconds of the screen's fade; 0 or less shows and hides at once.</summary>
    public float fadeDuration = 0.2f;
    /// <summary>True for a screen that opens over the hidden house behind the black fade (and closes the same way).</summary>
    public bool isFullScreen;

    protected Canvas? _canvas;
    protected readonly List<IShowable> _showableChildren = new();
    protected readonly List<IHideable> _hideableChildren = new();
    protected CanvasGroup? _canvasGroup;
    protected GraphicRaycaster? _raycaster;

    private readonly Action _hideImmediate;
    private readonly Action _showFullScreen;
    private string? _enterEvent;

    protected CanvasBase()
    {
        _hideImmediate = hideCanvasImmediate;
        _showFullScreen = showFullScreen;
    }

    /// <summary>True while the screen shows (its canvas is on), its closing fade included.</summary>
    public bool isShown => _canvas != null && _canvas.enabled;

    /// <summary>True while the screen's own fade runs.</summary>
    public bool isFading => _canvasGroup != null && Tweens.IsTweening(_canvasGroup);

    public Canvas? canvas => _canvas;
    public CanvasGroup? canvasGroup => _canvasGroup;
    public IReadOnlyList<IShowable> showableChildren => _showableChildren;
    public IReadOnlyList<IHideable> hideableChildren => _hideableChildren;

    /// <summary><see cref="showFullScreen"/> as a cached callback, for the screen's opening event.</summary>
    protected Action showFullScreenAction => _showFullScreen;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas != null) _canvas.enabled = true;
        _canvasGroup = GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();
        _raycaster = GetComponent<GraphicRaycaster>();
        collectParts();
        hideCanvasImmediate();
    }

    /// <summary>
    /// Collects the parts that show and hide with the screen: every one on its object and below, active or not.
    /// Runs when the screen is created; call it again after adding parts to a screen that exists (parts taken
    /// out with <see cref="removeShowableChildren"/> must then be taken out again).
    /// </summary>
    public void collectParts()
    {
        _showableChildren.Clear();
        _hideableChildren.Clear();
        _showableChildren.AddRange(sceneObject.GetComponentsInChildren<IShowable>(includeInactive: true));
        _hideableChildren.AddRange(sceneObject.GetComponentsInChildren<IHideable>(includeInactive: true));
    }

    /// <summary>Takes parts out of the automatic showing (the screen opens them itself); they are still hidden with it.</summary>
    public void removeShowableChildren(IShowHideable[] children)
    {
        foreach (var c in children) _showableChildren.Remove(c);
    }

    public void showCanvas()
    {
        if (_canvas == null || _canvas.enabled || isFading) return;
        logEnter();
        for (int i = 0; i < _showableChildren.Count; i++) _showableChildren[i].showUI();
        _canvas.enabled = true;
        if (_raycaster != null) _raycaster.enabled = true;
        ScreenStack.screenShown(this);
        if (fadeDuration > 0)
        {
            _canvasGroup!.alpha = 0f;
            _canvasGroup.DOFade(1f, fadeDuration).SetEase(Ease.InOutSine);
        }
        else _canvasGroup!.alpha = 1f;
    }

    public void hideCanvas()
    {
        if (_canvas == null || !_canvas.enabled || isFading) return;
        if (fadeDuration <= 0)
        {
            hideCanvasImmediate();
            return;
        }
        for (int i = 0; i < _hideableChildren.Count; i++) _hideableChildren[i].hideUI();
        // The parts play their way out first; the screen fades after them.
        _canvasGroup!.DOFade(0f, fadeDuration * 0.5f).SetDelay(HIDE_WAIT).SetEase(Ease.OutSine).OnComplete(_hideImmediate);
    }

    public virtual void hideCanvasImmediate()
    {
        if (_canvas == null || !_canvas.enabled) return;
        if (_canvasGroup != null) Tweens.Kill(_canvasGroup);
        for (int i = 0; i < _hideableChildren.Count; i++) _hideableChildren[i].hideUIImmediate();
        if (_canvasGroup != null) _canvasGroup.alpha = 0f;
        _canvas.enabled = false;
        if (_raycaster != null) _raycaster.enabled = false;
        ScreenStack.screenHidden(this);
    }

    /// <summary>
    /// What the screen's close button does, and so the back key: a pop-up hides, a full-screen screen hides
    /// behind the black fade and hands the house back.
    /// </summary>
    public virtual void close()
    {
        if (isFullScreen) ScreenStack.closeFullScreen(this);
        else hideCanvas();
    }

    /// <summary>
    /// Shows the screen over the house, as a full-screen screen does while the black fade covers: the house
    /// camera and the house's HUD go off until the screen's close button brings them back.
    /// </summary>
    public void showFullScreen()
    {
        isFullScreen = true;
        showCanvas();
        ScreenStack.hideHouse();
    }

    private void logEnter()
    {
        _enterEvent ??= "Enter_" + name;
        var events = EventsManager.instance;
        if (events != null && !events.isDestroyed) events.LogCustomEvent(_enterEvent);
    }
}

/// <summary>
/// The main interface's pop-up screen: a dark backdrop that closes it on a tap, and a holder in which the house's
/// pop-up windows are placed.
/// </summary>
public sealed class MainPopupCanvas : CanvasBase
{
    public const string NAME = "MainPopupCanvas";
    public const string HOLDER = "Popups";

    public void delayedHideUI() => hideCanvas();

    /// <summary>Builds the screen, hidden. Windows go under its <see cref="HOLDER"/>, followed by <see cref="CanvasBase.collectParts"/>.</summary>
    public static MainPopupCanvas build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        ScreenKit.backdrop(root);
        Ui.Rect(root.transform, HOLDER).Stretch();
        root.AddComponent<DepthController>().hasBackground = true;
        var screen = root.AddComponent<MainPopupCanvas>();
        root.SetActive(true);
        return screen;
    }
}
