/*
 * Builds the widget tree for editing a room in code and hands back the components that drive it.
 * One call to build creates the objects, sets their layout, fills each controller's fields and
 * only then attaches it, because the controllers hold direct references to buttons and rects made
 * earlier in the method. No state is kept here: the caller owns the returned Parts. The place-it
 * button, the button bar and the floor button visuals start inactive, so other code must switch
 * them on.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;

namespace Wuzu.Room;

/// <summary>
/// The house's own screen parts: the edit bubble with its list and place-it button, the close button, the button
/// bar under the selected piece, the touch blocker and the floor buttons. They sit on a canvas of their own just
/// above the main interface and below every screen, so a screen opened over the house covers them.
/// </summary>
public static class EditModeScreen
{
    public const string CANVAS = "HouseCanvas";
    /// <summary>Above the main interface (0); a screen shown at the same depth still draws over it (later scene).</summary>
    public const int SORTING_ORDER = 1;
    public const float BUBBLE_HEIGHT = 330f;
    /// <summary>
    /// Distance from the canvas bottom to the panel's lower edge; with BUBBLE_HEIGHT the panel
    /// covers 340 to 670. The button bar's limit is derived from both, so it follows a change to
    /// either.
    /// </summary>
    public const float BUBBLE_Y = 340f;
    public const float BAR_BUTTON = 150f;
    public const float BAR_SPACING = 24f;

    public sealed class Parts
    {
        public required Canvas canvas;
        public required RoomEditBubble bubble;
        public required PlacementUI placementUI;
        /// <summary>
        /// Index 0 leads to the upper floor and index 1 to the lower one, in the order build
        /// creates them.
        /// </summary>
        public required FloorNavigationButton[] floorButtons;
    }

    /// <summary>Builds the canvas under <paramref name="parent"/> (a scene root when none).</summary>
    public static Parts build(Transform? parent = null)
    {
        var canvas = Ui.Canvas(CANVAS, SORTING_ORDER, parent);
        var root = canvas.transform;

        // Made first among the root's children, so the buttons, panel and bar added later draw
        // over it.
        var blocker = Ui.Rect(root, "BlockyCanvas").Stretch();
        var touchBlocker = blocker.sceneObject.AddComponent<TouchBlocker>();

        var floorButtons = new[]
        {
            floorButton(root, "FloorUpButton", "ui/arrow_up", FLOOR_NAVIGATION_DIRECTION.TO_UPPER, 170),
            floorButton(root, "FloorDownButton", "ui/arrow_down", FLOOR_NAVIGATION_DIRECTION.TO_LOWER, -170),
        };

        // The bubble: a paper panel along the bottom holding a sideways list of the bag's furniture.
        var panel = Ui.Image(root, "EditBubble", "ui/panel", raycastTarget: true);
        panel.type = Image.Type.Sliced;
        panel.rectTransform.Anchor(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f);
        // The anchors span the canvas width, so the -40 is relative to it and leaves 20 units free
        // on each side.
        panel.rectTransform.sizeDelta = new Vector2(-40, BUBBLE_HEIGHT);
        panel.rectTransform.anchoredPosition = new Vector2(0, BUBBLE_Y);

        var empty = Ui.Label(panel.transform, "EmptyLabel", Localization.Translate("editListEmpty"), 52, Palette.earthDark);
        empty.rectTransform.Stretch(40, 40);

        var viewport = Ui.Rect(panel.transform, "List").Stretch(24, 28);
        viewport.sceneObject.AddComponent<RectMask2D>();
        var scroll = viewport.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        scroll.viewport = viewport;
        // A hit area for drags between entries.
        var catcher = Ui.Image(viewport, "DragArea", color: new Color(1, 1, 1, 0), raycastTarget: true);
        catcher.rectTransform.Stretch();

        // Created after the drag area so that entries lie over it and receive touches first; the
        // drag area catches what falls in the gaps.
        var content = Ui.Rect(viewport, "Content");
        content.Anchor(new Vector2(0, 0), new Vector2(0, 1)).Pivot(0f, 0.5f);
        content.sizeDelta = new Vector2(0, 0);
        content.anchoredPosition = Vector2.Zero;
        var row = content.sceneObject.AddComponent<HorizontalLayoutGroup>();
        // X is the padding at both ends of the row, Y the entry cell and Z the gap between
        // entries. The bubble receives the same vector, so its figures agree with the layout
        // group's.
        var grid = new Vector3(30f, PlacableItem.CELL, 20f);
        row.padding = new RectOffset((int)grid.X, (int)grid.X, 0, 0);
        row.spacing = grid.Z;
        row.childAlignment = TextAnchor.MiddleLeft;
        // Entries keep their own size, and the row only positions them. It does not widen the
        // content either, which starts at width 0 and must be sized elsewhere for scrolling to
        // have a range.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        scroll.content = content;

        var placeit = Ui.Button(panel.transform, "PlaceItButton", "ui/button_green", caption: Localization.Translate("placeIt"), captionSize: 46);
        placeit.rectTransform.Size(200, 96);
        var placeitButton = new PlaceitButton { _home = panel.transform };
        placeit.sceneObject.AddComponent(placeitButton);
        placeit.sceneObject.SetActive(false);

        var close = Ui.Button(root, "CloseEditButton", "ui/close");
        close.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0.5f).Pos(0, RoomEditBubble.CLOSE_BUTTON_HIDDEN_Y).Size(170, 170);

        var bar = Ui.Rect(root, "PlacementUI");
        // Three buttons and the two gaps between them: 3 * 150 + 2 * 24 = 498. A fourth button
        // needs both counts raised.
        float barWidth = 3 * BAR_BUTTON + 2 * BAR_SPACING;
        // The pivot is at the top centre, so the bar hangs below the point it is positioned at,
        // measured from the canvas's lower left corner.
        bar.AnchorAt(0f, 0f).Pivot(0.5f, 1f).Size(barWidth, BAR_BUTTON);
        var flip = barButton(bar, "Flip", "ui/flip", 0);
        var stow = barButton(bar, "Stow", "ui/stow", 1);
        var check = barButton(bar, "Check", "ui/check", 2);
        var placementUI = new PlacementUI
        {
            _flipButton = flip,
            _stowButton = stow,
            _checkButton = check,
            _halfWidth = barWidth * 0.5f + PlacementUI.SIDE_OFFSET,
            _keepAbove = BUBBLE_Y + BUBBLE_HEIGHT + 10f,
        };
        bar.sceneObject.AddComponent(placementUI);
        bar.sceneObject.SetActive(false);

        // Built last because it refers to parts from all the steps above.
        var bubble = new RoomEditBubble
        {
            _blockyCanvas = touchBlocker,
            _childScrollRect = scroll,
            _contentRT = content,
            _closeButtonRt = close.rectTransform,
            _placeitButton = placeitButton,
            _flexibleGrid = grid,
            _emptyLabel = empty,
        };
        panel.sceneObject.AddComponent(bubble);
        return new Parts { canvas = canvas, bubble = bubble, placementUI = placementUI, floorButtons = floorButtons };
    }

    private static Button barButton(RectTransform bar, string name, string icon, int index)
    {
        var b = Ui.Button(bar, name, icon);
        // Buttons are placed by their left edge, so indexes 0, 1 and 2 start at 0, 174 and 348,
        // and the last ends at 498, the bar's full width.
        b.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(index * (BAR_BUTTON + BAR_SPACING), 0).Size(BAR_BUTTON, BAR_BUTTON);
        return b;
    }

    private static FloorNavigationButton floorButton(Transform root, string name, string icon, FLOOR_NAVIGATION_DIRECTION direction, float y)
    {
        var holder = Ui.Rect(root, name + "Holder");
        holder.AnchorAt(1f, 0.5f).Pos(-40, y).Size(150, 150);
        var b = Ui.Button(holder, name, icon);
        b.rectTransform.Stretch();
        // The component sits on the holder, which stays active, and only the button inside is
        // hidden. On the button itself it would be deactivated along with it.
        var nav = new FloorNavigationButton { _direction = direction, _visual = b.sceneObject };
        holder.sceneObject.AddComponent(nav);
        b.sceneObject.SetActive(false);
        return nav;
    }
}
