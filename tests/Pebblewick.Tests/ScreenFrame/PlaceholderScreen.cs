using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;

namespace Wuzu.UI;

/// <summary>
/// A plain screen for the tests' benchmarks (every screen of the game is real now): a paper panel with the screen's title, its icon and a close
/// button. A full-screen one opens over the hidden house (its button covers the switch with the black fade) and
/// closes the same way; a pop-up one grows in over the house and closes with a tap outside or on its close button.
/// It answers its opening event while its object is enabled, as a real screen does.
/// </summary>
public sealed class PlaceholderScreen : CanvasBase
{
    public string titleKey = "";

    private Action<Action>? _listen;
    private Action<Action>? _stopListening;
    private Label? _title;
    private bool _listening;
    private readonly Action _open;

    public PlaceholderScreen() => _open = open;

    /// <summary>The screen's opening, as its event runs it (titles follow the language at each opening).</summary>
    public void open()
    {
        if (_title != null) _title.text = Localization.Translate(titleKey);
        if (isFullScreen) showFullScreen();
        else showCanvas();
    }

    protected override void OnEnable()
    {
        if (_listening || _listen == null) return;
        _listen(_open);
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _stopListening?.Invoke(_open);
        _listening = false;
    }

    /// <summary>
    /// Builds a placeholder named <paramref name="name"/> answering the event that <paramref name="listen"/> and
    /// <paramref name="stopListening"/> add to and remove from.
    /// </summary>
    public static PlaceholderScreen build(string name, string titleKey, string iconKey, bool fullScreen,
        Action<Action> listen, Action<Action> stopListening, Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(name, parent);
        Transform content;
        Button close;
        if (fullScreen)
        {
            var bg = Ui.Image(root.transform, "Background", color: Palette.earthDark, raycastTarget: true);
            bg.rectTransform.Stretch();
            var panel = Ui.Image(root.transform, "Panel", ScreenKit.PANEL, raycastTarget: true);
            panel.type = Image.Type.Sliced;
            panel.rectTransform.Stretch(40, 60);
            var fade = panel.sceneObject.AddComponent<ContentFadeShowable>();
            fade._delay = 0.1f;
            fade._duration = 0.3f;
            content = panel.transform;
            close = ScreenKit.closeButton(panel.transform, 50, 160);
        }
        else
        {
            ScreenKit.backdrop(root);
            var window = ScreenKit.popupWindow<PopupBase>(root, "Window", new Vector2(1000, 1150));
            content = window.transform;
            close = ScreenKit.closeButton(window.transform, 36, 150);
        }
        var title = ScreenKit.title(content, Localization.Translate(titleKey), fullScreen ? 90 : 80);
        var icon = Ui.Image(content, "Icon", iconKey, new Color(1, 1, 1, 0.45f));
        icon.rectTransform.AnchorAt(0.5f, 0.5f).Size(360, 360);
        icon.preserveAspect = true;

        var depth = root.AddComponent<DepthController>();
        depth.hasBackground = !fullScreen;
        var screen = root.AddComponent<PlaceholderScreen>();
        screen.titleKey = titleKey;
        screen.isFullScreen = fullScreen;
        screen._title = title;
        screen._listen = listen;
        screen._stopListening = stopListening;
        if (fullScreen)
        {
            var fadeClose = close.sceneObject.AddComponent<FadeAndHideCanvasButton>();
            fadeClose._canvas = screen;
        }
        else close.onClick.AddListener(screen.hideCanvas);
        root.SetActive(true);
        return screen;
    }
}
