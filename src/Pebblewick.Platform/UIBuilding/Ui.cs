using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// A small fluent builder for screens: make canvases, images, labels and buttons in one line each and
/// place them with chained rect settings. Positions and sizes are in reference-resolution units.
/// </summary>
public static class Ui
{
    /// <summary>The colour of a label made without one; the game sets its own ink at start.</summary>
    public static Color defaultTextColor = Color.black;
    /// <summary>The colour of a button caption; the game sets its own at start.</summary>
    public static Color defaultCaptionColor = Color.white;

    /// <summary>
    /// A screen-space overlay canvas scaled against the reference resolution (<see cref="Screen.referenceResolution"/>)
    /// in shrink mode, taking pointers.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var o = SceneObject.CreateUI(name, parent);
        var canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Screen.referenceResolution;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Shrink;
        o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An empty rect (a group to hold others).</summary>
    public static RectTransform Rect(Transform parent, string name) => SceneObject.CreateUI(name, parent).rectTransform!;

    /// <summary>An image of a picture by content key (null: a white quad tinted by <paramref name="color"/>).</summary>
    public static Image Image(Transform parent, string name, string? spriteKey = null, Color? color = null, bool raycastTarget = false)
    {
        var o = SceneObject.CreateUI(name, parent);
        var img = o.AddComponent<Image>();
        if (spriteKey != null)
        {
            img.sprite = Graphics.sprites.Get(spriteKey);
            if (img.sprite.hasBorder) img.type = Pebblewick.Platform.Image.Type.Sliced;
            img.SetNativeSize();
        }
        img.color = color ?? Color.white;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Label Label(Transform parent, string name, string text, float fontSize, Color? color = null,
        TextAlignment alignment = TextAlignment.Center)
    {
        var o = SceneObject.CreateUI(name, parent);
        var label = o.AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color ?? defaultTextColor;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A button on a picture (a pill by default) with an optional caption; <paramref name="onClick"/> is added to its click list.</summary>
    public static Button Button(Transform parent, string name, string? spriteKey, Action? onClick = null, string? caption = null, float captionSize = 52)
    {
        var img = Image(parent, name, spriteKey, raycastTarget: true);
        var button = img.sceneObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (onClick != null) button.onClick.AddListener(onClick);
        if (caption != null)
            Label(img.transform, "Label", caption, captionSize, defaultCaptionColor).rectTransform.Stretch(16, 8);
        return button;
    }

    /// <summary>A full-screen group with a fade and pointer switches.</summary>
    public static CanvasGroup Group(Transform parent, string name, float alpha = 1f)
    {
        var rt = Rect(parent, name).Stretch();
        var g = rt.sceneObject.AddComponent<CanvasGroup>();
        g.alpha = alpha;
        return g;
    }

    // Rect placement, chainable.

    public static RectTransform Anchor(this RectTransform rt, Vector2 min, Vector2 max)
    {
        rt.anchorMin = min;
        rt.anchorMax = max;
        return rt;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 on each axis).</summary>
    public static RectTransform AnchorAt(this RectTransform rt, float x, float y)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(x, y);
        return rt;
    }

    public static RectTransform Pivot(this RectTransform rt, float x, float y) { rt.pivot = new Vector2(x, y); return rt; }
    public static RectTransform Pos(this RectTransform rt, float x, float y) { rt.anchoredPosition = new Vector2(x, y); return rt; }
    public static RectTransform Size(this RectTransform rt, float w, float h) { rt.sizeDelta = new Vector2(w, h); return rt; }
    public static RectTransform Scale(this RectTransform rt, float s) { rt.localScale = new Vector3(s, s, 1); return rt; }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public static RectTransform Stretch(this RectTransform rt, float insetX = 0, float insetY = 0)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = new Vector2(insetX, insetY);
        rt.offsetMax = new Vector2(-insetX, -insetY);
        return rt;
    }

    public static T Named<T>(this T c, string name) where T : Component { c.sceneObject.name = name; return c; }
}
