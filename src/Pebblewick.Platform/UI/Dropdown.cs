/*
 * Holds a list of options and a chosen index, mirrors the chosen option into caption widgets, and
 * builds a temporary pop-up for picking another. A left click toggles between Show and Hide. Show
 * creates two objects under the outermost canvas, a full-size blocker and the list above it, so
 * neither is a child of the control and Hide has to remove them. A row click goes through Pick
 * into the value setter, which clamps, refreshes the caption and notifies listeners. The pop-up is
 * built from the options and look settings as they stand when it opens, so later changes appear at
 * the next opening.
 */
using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// A drop-down: shows the chosen option's text in <see cref="captionText"/>; a click opens a list of the options
/// under it (above it when there is no room below), on top of everything, which closes on a pick or on a tap
/// anywhere else. The list is built from the look settings below.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => this.text = text;
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
        public string text { get; set; } = "";
        public Sprite? image { get; set; }
    }

    private int _value;
    /// <summary>
    /// Set together by Show and cleared together by Hide; a non-null list is what counts as open.
    /// </summary>
    private SceneObject? _list, _blocker;

    /// <summary>
    /// Editing this list directly leaves the caption as it was until RefreshShownValue or a value
    /// assignment runs.
    /// </summary>
    public List<OptionData> options { get; } = new();
    public Label? captionText { get; set; }
    public Image? captionImage { get; set; }
    public UIEvent<int> onValueChanged { get; } = new();

    // Look of the opened list.
    public float itemHeight { get; set; } = 100f;
    public float itemFontSize { get; set; } = 40f;
    public float listMaxHeight { get; set; } = 700f;
    public Sprite? listSprite { get; set; }
    public Color listColor { get; set; } = Color.white;
    public Sprite? itemSprite { get; set; }
    public Color itemColor { get; set; } = Color.white;
    public Color selectedItemColor { get; set; } = new(0.85f, 0.85f, 0.85f);
    public Color itemTextColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public int listSortingOrder { get; set; } = 30000;

    public bool isExpanded => _list != null;

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // The empty case is handled apart because Math.Clamp throws when its maximum, here -1, is
        // below its minimum. With three options, 7 becomes 2.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // An unchanged index still redraws the caption, since the option behind it may have
        // changed, but listeners are not called.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written to the field directly, so clearing never raises onValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The options can shrink without the index being adjusted, so an index out of range shows
        // an empty caption and no image.
        var opt = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText != null) captionText.text = opt?.text ?? "";
        if (captionImage != null)
        {
            captionImage.sprite = opt?.image;
            captionImage.enabled = opt?.image != null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        if (isExpanded) Hide(); else Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The pop-up hangs from the root canvas, so disabling this control would not hide it by
        // itself.
        Hide();
    }

    protected override void OnDestroy() => Hide();

    /// <summary>Opens the list (does nothing when it is open or there is no canvas).</summary>
    public void Show()
    {
        if (isExpanded || !isActiveAndEnabled) return;
        var root = RootCanvasTransform();
        if (root == null) return;
        // The placement below reads this control's rect and matrices, so layout has to be brought
        // up to date first.
        UILayout.EnsureLayout();

        // A transparent full-canvas button sorted one below the list, 29999 against 30000 by
        // default, catches clicks outside the list and closes it.
        _blocker = SceneObject.CreateUI("Blocker", root);
        var brt = _blocker.rectTransform!;
        Stretch(brt);
        var bc = _blocker.AddComponent<Canvas>();
        bc.overrideSorting = true;
        bc.sortingOrder = listSortingOrder - 1;
        var bimg = _blocker.AddComponent<Image>();
        bimg.color = Color.clear;
        _blocker.AddComponent<Button>().onClick.AddListener(() => Hide());

        _list = SceneObject.CreateUI("Dropdown List", root);
        var lrt = _list.rectTransform!;
        var lc = _list.AddComponent<Canvas>();
        lc.overrideSorting = true;
        lc.sortingOrder = listSortingOrder;
        var bg = _list.AddComponent<Image>();
        bg.sprite = listSprite;
        bg.type = listSprite != null && listSprite.hasBorder ? Image.Type.Sliced : Image.Type.Simple;
        bg.color = listColor;

        // Place it under the drop-down, as wide as it; above it when the screen has no room below.
        var own = rectTransform;
        var r = own.rect;
        var rootRt = (RectTransform)root;
        Matrix3x2.Invert(rootRt.localToWorldMatrix, out var toRoot);
        // Corners go from this control's space through world space into the root canvas's, so the
        // width and position stay right when scales differ between them.
        var bottomLeft = Vector2.Transform(own.TransformPoint(new Vector2(r.xMin, r.yMin)), toRoot);
        var topLeft = Vector2.Transform(own.TransformPoint(new Vector2(r.xMin, r.yMax)), toRoot);
        float width = Vector2.Distance(bottomLeft, Vector2.Transform(own.TransformPoint(new Vector2(r.xMax, r.yMin)), toRoot));
        float contentHeight = itemHeight * options.Count;
        // Ten rows of 100 need 1000 units; with the 700 cap, the remaining 300 are reached by
        // scrolling.
        float height = MathF.Min(contentHeight, listMaxHeight);
        var rootRect = rootRt.rect;
        // Opens above only when below does not fit and above does. In a root spanning -540 to 540,
        // a control from -300 to -200 with a 500 list would reach -800 below but only 300 above,
        // so it opens above. If neither side fits, it opens below.
        bool below = bottomLeft.Y - height >= rootRect.yMin || topLeft.Y + height > rootRect.yMax;
        // RefreshRoot keeps the root's pivot at its centre, so with centred anchors the corner
        // computed in root space serves directly as the anchored position.
        lrt.anchorMin = lrt.anchorMax = new Vector2(0.5f, 0.5f);
        lrt.pivot = below ? new Vector2(0, 1) : new Vector2(0, 0);
        lrt.sizeDelta = new Vector2(width, height);
        lrt.anchoredPosition = below ? bottomLeft : topLeft;

        var content = SceneObject.CreateUI("Content", lrt).rectTransform!;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, contentHeight);
        content.anchoredPosition = Vector2.Zero;
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;

        for (int i = 0; i < options.Count; i++)
        {
            // Each row's handler needs its own copy; capturing the loop variable would give them
            // all its final value, options.Count.
            int index = i;
            var item = SceneObject.CreateUI("Item " + i + ": " + options[i].text, content);
            var irt = item.rectTransform!;
            irt.anchorMin = new Vector2(0, 1);
            irt.anchorMax = new Vector2(1, 1);
            irt.pivot = new Vector2(0.5f, 1);
            irt.sizeDelta = new Vector2(0, itemHeight);
            // Rows hang from the content's top edge with y pointing up, so row 2 at height 100
            // sits at -200.
            irt.anchoredPosition = new Vector2(0, -itemHeight * i);
            var img = item.AddComponent<Image>();
            img.sprite = itemSprite;
            img.type = itemSprite != null && itemSprite.hasBorder ? Image.Type.Sliced : Image.Type.Simple;
            img.color = i == _value ? selectedItemColor : itemColor;
            item.AddComponent<Button>().onClick.AddListener(() => Pick(index));
            var textObj = SceneObject.CreateUI("Label", irt);
            Stretch(textObj.rectTransform!);
            textObj.rectTransform!.offsetMin = new Vector2(20, 0);
            textObj.rectTransform!.offsetMax = new Vector2(-20, 0);
            var label = textObj.AddComponent<Label>();
            label.text = options[i].text;
            label.fontSize = itemFontSize;
            label.alignment = TextAlignment.Left;
            label.color = itemTextColor;
            label.raycastTarget = false;
        }
        // Show the chosen option when the list scrolls.
        if (contentHeight > height && options.Count > 1)
            scroll.verticalNormalizedPosition = 1f - _value / (float)(options.Count - 1);
    }

    /// <summary>Closes the list (a no-op when it is closed).</summary>
    public void Hide()
    {
        var list = _list;
        var blocker = _blocker;
        // Cleared before the objects are switched off, so isExpanded is already false and a nested
        // call to Hide finds nothing to close.
        _list = _blocker = null;
        // Gone from view and from pointer routing at once; freed at the end of the frame.
        list?.SetActive(false);
        blocker?.SetActive(false);
        SceneObject.Destroy(list);
        SceneObject.Destroy(blocker);
    }

    private void Pick(int index)
    {
        // Listeners run while the list is still open. Picking the current option notifies nobody
        // but still closes the list.
        value = index;
        Hide();
    }

    private Transform? RootCanvasTransform()
    {
        Transform? root = null;
        // Keeps overwriting the result on the way up, so the outermost canvas wins; null means
        // there is none and Show gives up.
        for (var t = transform; t != null; t = t.parent)
            if (t is RectTransform rt && rt._canvas != null) root = rt;
        return root;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }
}
