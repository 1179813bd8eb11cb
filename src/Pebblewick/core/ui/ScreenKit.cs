using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;

namespace Wuzu.UI;

/// <summary>
/// Building blocks shared by the game's screens: a screen's own canvas, the dark tap-to-close backdrop, a
/// pop-up window on a paper panel, a title and a close button. Each screen class builds its tree with these and
/// adds its <see cref="CanvasBase"/> last, when the parts it shows and hides exist.
/// </summary>
public static class ScreenKit
{
    public const string PANEL = "ui/panel";
    public const string CLOSE = "ui/close";
    public static readonly Color BACKDROP = new(0.1f, 0.07f, 0.05f, 1f);
    public const float BACKDROP_ALPHA = 0.6f;

    /// <summary>
    /// The root of a screen: a canvas of its own (scaled like every screen), its fade group, and pointer input.
    /// It comes back inactive, so the screen's component can be added and set up before it wakes; activate it then.
    /// </summary>
    public static SceneObject screenRoot(string name, Transform? parent = null, int sortingOrder = 1)
    {
        var canvas = Ui.Canvas(name, sortingOrder, parent);
        if (parent != null) canvas.overrideSorting = true;
        var o = canvas.sceneObject;
        o.AddComponent<CanvasGroup>();
        o.SetActive(false);
        return o;
    }

    /// <summary>The dark full-screen backdrop behind a pop-up; a tap on it closes the screen.</summary>
    public static Image backdrop(SceneObject screen)
    {
        var img = Ui.Image(screen.transform, "Backdrop", color: BACKDROP, raycastTarget: true);
        img.rectTransform.Stretch();
        var alpha = img.sceneObject.AddComponent<AlphaShowHide>();
        alpha._targetAlpha = BACKDROP_ALPHA;
        alpha._duration = 0.25f;
        alpha._easing = Ease.OutSine;
        img.sceneObject.AddComponent<TapToHideCanvas>();
        return img;
    }

    /// <summary>A pop-up window on a paper panel, centred on the screen.</summary>
    public static T popupWindow<T>(SceneObject screen, string name, Vector2 size, Vector2? position = null) where T : PopupBase, new()
    {
        var panel = Ui.Image(screen.transform, name, PANEL, raycastTarget: true);
        panel.type = Image.Type.Sliced;
        var p = position ?? Vector2.Zero;
        panel.rectTransform.AnchorAt(0.5f, 0.5f).Pos(p.X, p.Y).Size(size.X, size.Y);
        return panel.sceneObject.AddComponent<T>();
    }

    /// <summary>A heading along the top of <paramref name="parent"/>.</summary>
    public static Label title(Transform parent, string text, float top = 70f, float fontSize = 84f)
    {
        var label = Ui.Label(parent, "Title", text, fontSize, Palette.ink);
        var rt = label.rectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f);
        rt.sizeDelta = new Vector2(-300, 130);
        rt.anchoredPosition = new Vector2(0, -top);
        label.enableAutoSizing = true;
        label.fontSizeMin = 30;
        label.fontSizeMax = fontSize;
        return label;
    }

    /// <summary>A round close button in the top-right corner of <paramref name="parent"/>.</summary>
    public static Button closeButton(Transform parent, float inset = 40f, float size = 150f)
    {
        var b = Ui.Button(parent, "CloseButton", CLOSE);
        b.rectTransform.AnchorAt(1f, 1f).Pos(-inset, -inset).Size(size, size);
        return b;
    }

    /// <summary>
    /// A shop-like room filling the screen: a dark backdrop that takes every tap, the stretched wall picture, a hanging
    /// sign with the translated title, and the close button (named <paramref name="closeName"/>, for scripts).
    /// </summary>
    public static (RectTransform content, Button close) signedRoom(SceneObject root, string contentName, string wallKey,
        string signKey, string titleKey, string closeName)
    {
        var bg = Ui.Image(root.transform, "Background", color: Palette.earthDark, raycastTarget: true);
        bg.rectTransform.Stretch();
        var content = Ui.Rect(root.transform, contentName).Stretch();
        var t = (Transform)content;
        Ui.Image(t, "Wall", wallKey).rectTransform.Stretch();
        var sign = Ui.Image(t, "Sign", signKey);
        sign.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -50).Size(760, 200);
        var title = Ui.Label(sign.transform, "Title", Localization.Translate(titleKey), 80, Palette.paper);
        title.rectTransform.Stretch(60, 30);
        title.enableAutoSizing = true;
        title.fontSizeMin = 30;
        title.fontSizeMax = 80;
        var close = closeButton(t, 50, 160);
        close.sceneObject.name = closeName;
        return (content, close);
    }

    /// <summary>
    /// A full-screen screen's page: a dark backdrop that takes every tap, the stretched page picture, its title and
    /// its close button (named <paramref name="closeName"/>, for scripts).
    /// </summary>
    public static (Image page, Button close) fullScreenPage(SceneObject screen, string pageName, string pageSprite, string titleKey, string closeName)
    {
        var bg = Ui.Image(screen.transform, "Background", color: Palette.earthDark, raycastTarget: true);
        bg.rectTransform.Stretch();
        var page = Ui.Image(screen.transform, pageName, pageSprite, raycastTarget: true);
        page.type = Image.Type.Sliced;
        page.rectTransform.Stretch(20, 30);
        title(page.transform, Localization.Translate(titleKey), 90);
        var close = closeButton(page.transform, 50, 160);
        close.sceneObject.name = closeName;
        return (page, close);
    }

    /// <summary>
    /// A vertical scroll view over <paramref name="viewport"/> (clipped to it, drags between the entries scroll too)
    /// and its content, anchored along the top, named <paramref name="contentName"/>.
    /// </summary>
    public static (ScrollRect scroll, RectTransform content) verticalScroll(RectTransform viewport, string contentName)
    {
        viewport.sceneObject.AddComponent<RectMask2D>();
        var scroll = viewport.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.viewport = viewport;
        Ui.Image(viewport, "DragArea", color: new Color(1, 1, 1, 0), raycastTarget: true).rectTransform.Stretch();
        var content = Ui.Rect(viewport, contentName);
        content.Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        return (scroll, content);
    }

    /// <summary>
    /// A whole-number slider across a pop-up, <paramref name="top"/> below its top edge, with the "x1" count under it
    /// (the gem purchase and the bag's selling share it).
    /// </summary>
    public static (Image track, Slider slider, Label count) countSlider(Transform parent, string trackName, string countName, float top)
    {
        var track = Ui.Image(parent, trackName, "ui/panel_inner");
        track.type = Image.Type.Sliced;
        track.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -top).Size(760, 80);
        var handleArea = Ui.Rect(track.transform, "HandleArea").Stretch(40, 0);
        var handle = Ui.Image(handleArea, "Handle", "ui/worktable/slider_handle", raycastTarget: true);
        handle.rectTransform.Size(120, 120);
        var slider = track.sceneObject.AddComponent<Slider>();
        slider.handleRect = handle.rectTransform;
        slider.wholeNumbers = true;
        var count = Ui.Label(parent, countName, "x1", 56, Palette.ink);
        count.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -top - 100).Size(400, 80);
        return (track, slider, count);
    }
}
