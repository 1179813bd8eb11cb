using Pebblewick.Platform;
using Wuzu.Overlay;
using Wuzu.Scenes;
using Wuzu.Touch;

namespace Wuzu.UI;

/// <summary>
/// The main interface's one record of open screens, oldest first. It knows which screen is on top (the back key
/// closes that one with its normal hide), hides the house while a full-screen screen is open and brings it back
/// when the last one closes, and hands out the sorting depth open screens take. Screens report to it as they show
/// and hide, so <c>showCanvas</c>, <c>hideCanvas</c>, <see cref="DepthController.CANVAS_DEPTH"/> and the screens'
/// static toggle events stay the way in.
/// </summary>
public sealed class ScreenStack : Component
{
    /// <summary>The main interface's stack, or null while it is not loaded.</summary>
    public static ScreenStack? current { get; private set; }

    // Depth is shared by every screen, also those opened before the main interface exists (the splash's).
    private static int _depth;
    // What the back key does with no screen open, newest first (edit mode registers its close button).
    private static readonly List<Func<bool>> _fallbacks = new();

    private readonly List<CanvasBase> _open = new();
    private readonly Action _onBack;

    public ScreenStack() => _onBack = onBackKey;

    /// <summary>Open screens, oldest first.</summary>
    public IReadOnlyList<CanvasBase> openScreens => _open;
    public CanvasBase? top => _open.Count == 0 ? null : _open[^1];

    /// <summary>Sorting depth in use by open screens.</summary>
    public static int depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Takes <paramref name="steps"/> sorting steps for a screen that opens; returns its sorting order.</summary>
    public static int takeDepth(int steps) => _depth += steps;

    /// <summary>Gives a closing screen's steps back; never below 1 once a screen has closed.</summary>
    public static void giveDepth(int steps) => _depth = Math.Max(1, _depth - steps);

    protected override void Awake() => current = this;

    protected override void OnEnable() => TouchInput.onBack += _onBack;

    protected override void OnDisable() => TouchInput.onBack -= _onBack;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
        _open.Clear();
    }

    internal static void screenShown(CanvasBase screen)
    {
        var stack = current;
        if (stack == null) return;
        stack._open.Remove(screen);
        stack._open.Add(screen);
    }

    internal static void screenHidden(CanvasBase screen) => current?._open.Remove(screen);

    /// <summary>Adds what the back key does when no screen is open; it returns true when it did something.</summary>
    public static void addBackFallback(Func<bool> action)
    {
        if (!_fallbacks.Contains(action)) _fallbacks.Add(action);
    }

    public static void removeBackFallback(Func<bool> action) => _fallbacks.Remove(action);

    // The walkthrough waits on the screens it opened; the back key must not close them under it.
    private void onBackKey()
    {
        if (!Wuzu.Boot.GameManager.isInTutorial) back();
    }

    /// <summary>
    /// The back key: the advert card gives up its advert; else the top-most open screen closes as its close
    /// button would; else a registered fallback (leaving edit mode) runs. Nothing happens while the black fade
    /// switches screens. Returns true when the key did something.
    /// </summary>
    public bool back()
    {
        if (AdCardDriver.showing is { } card)
        {
            card.cancel();
            return true;
        }
        if (GlobalCanvas.exists && GlobalCanvas.instance.fadeInOut.isShowing) return false;
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            var screen = _open[i];
            if (screen.isDestroyed || !screen.isShown)
            {
                _open.RemoveAt(i);
                continue;
            }
            // A screen still fading in or out keeps the key: it must not fall through to the one below.
            if (!screen.isFading) screen.close();
            return true;
        }
        for (int i = _fallbacks.Count - 1; i >= 0; i--)
            if (_fallbacks[i]()) return true;
        return false;
    }

    /// <summary>True while a full-screen screen other than <paramref name="except"/> is open.</summary>
    public bool anyFullScreenOpen(CanvasBase? except = null)
    {
        foreach (var s in _open)
            if (s != except && s.isFullScreen && s.isShown && !s.isDestroyed) return true;
        return false;
    }

    /// <summary>A full-screen screen covers the house: its camera and its interface go off.</summary>
    public static void hideHouse()
    {
        if (ActiveCamera.camera != null) ActiveCamera.camera.enabled = false;
        UndergroundCanvas.raiseToggle(false);
    }

    public static void showHouse()
    {
        if (ActiveCamera.camera != null) ActiveCamera.camera.enabled = true;
        UndergroundCanvas.raiseToggle(true);
    }

    /// <summary>Closes a full-screen screen behind the 0.2 s black fade (<see cref="hideAndShowHouse"/>).</summary>
    public static void closeFullScreen(CanvasBase screen) => behindFade(() => hideAndShowHouse(screen));

    /// <summary>Runs <paramref name="onCover"/> while the 0.2 s black fade covers the screen.</summary>
    public static void behindFade(Action onCover)
    {
        FadeInOut.FADE_DURATION = 0.2f;
        GlobalCanvas.instance.fadeInOut.fadeInOut(onCover, 255, true);
    }

    /// <summary>Hides a full-screen screen; the house comes back unless another full-screen screen is still open.</summary>
    public static void hideAndShowHouse(CanvasBase screen)
    {
        screen.hideCanvas();
        if (current == null || !current.anyFullScreenOpen(screen)) showHouse();
    }

    internal static void resetStatics()
    {
        _depth = 0;
        _fallbacks.Clear();
        current = null;
    }
}
