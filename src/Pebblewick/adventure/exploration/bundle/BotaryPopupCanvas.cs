/*
 * Builds the pop-up that lists the finds, together with the objects that work with it. buildBundle
 * lays out the window, slots and two action buttons, then creates the manager that answers those
 * buttons, the reveal's shower and the main screen's button, and links them. The root is activated
 * only after the manager has its slots, canvas and shower.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Explore;

/// <summary>
/// The bundle pop-up: the finds in their slots, select all and confirm. The bundle's keeper sits on it, so opening
/// the pop-up runs its <see cref="BotaryManager.showUI"/>.
/// </summary>
public sealed class BotaryPopupCanvas : CanvasBase
{
    public const string NAME = "BotaryPopupCanvas";
    public const int COLUMNS = 4;
    /// <summary>
    /// Distance from one slot to the next; with slots of 180 this leaves gaps of 25.
    /// </summary>
    public const float SLOT_STEP = 205f;
    public static readonly Vector2 SIZE = new(1040, 1560);

    public PopupBase _window = null!;

    /// <summary>
    /// Builds the bundle's keeper with its pop-up, the reveal and the main screen's button (under
    /// <paramref name="hud"/>); the keeper wakes last, with its slots in place.
    /// </summary>
    public static BotaryManager buildBundle(Transform hud)
    {
        var root = ScreenKit.screenRoot(NAME);
        ScreenKit.backdrop(root);
        var window = ScreenKit.popupWindow<PopupBase>(root, "BotaryPopup", SIZE);
        var t = window.transform;
        // Narrows the title by 420 so that it stays clear of the close button.
        ScreenKit.title(t, Localization.Translate("bundleTitle")).rectTransform.sizeDelta = new Vector2(-420, 130);
        var close = ScreenKit.closeButton(t);
        close.sceneObject.name = "BotaryCloseButton";

        var grid = Ui.Rect(t, "Slots").Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).Pos(0, -230).Size(0, 1050);
        for (int i = 0; i < BotaryManager.SLOT_CAPACITY; i++)
        {
            int col = i % COLUMNS, row = i / COLUMNS;
            // Centres the columns and fills row by row. The four columns lie at -307.5, -102.5,
            // 102.5 and 307.5, so slot 5 (column 1, row 1) is at (-102.5, -205).
            BotaryItem.build(grid, i, new Vector2((col - (COLUMNS - 1) / 2f) * SLOT_STEP, -row * SLOT_STEP));
        }

        // Makes one of the two bottom buttons, 230 to either side of the centre. The text shrinks
        // from 60 down to 24 to fit a long translation.
        Button action(string name, string sprite, string key, float x)
        {
            var b = Ui.Button(t, name, sprite);
            b.GetComponent<Image>()!.type = Image.Type.Sliced;
            b.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(x, 70).Size(420, 170);
            var label = Ui.Label(b.transform, "Label", Localization.Translate(key), 60, Palette.paper);
            label.rectTransform.Stretch(20, 10);
            label.enableAutoSizing = true;
            label.fontSizeMin = 24;
            label.fontSizeMax = 60;
            return b;
        }
        var selectAll = action("SelectAllButton", "ui/button_brown", "select_all", -230);
        var confirm = action("BotaryConfirmButton", "ui/button_green", "bundleConfirm", 230);

        var keeper = new SceneObject("BotaryManager", root.transform);
        var manager = keeper.AddComponent<BotaryManager>();
        manager._slotHolder = grid;
        // Relies on the label being the first child that action adds; a child made before it would
        // break this lookup.
        manager._selectAllLabel = selectAll.transform.GetChild(0).sceneObject.GetComponent<Label>();
        selectAll.onClick.AddListener(manager.toggleSelectAll);
        confirm.onClick.AddListener(manager.takeSelectedItems);

        root.AddComponent<DepthController>().hasBackground = true;
        var canvas = root.AddComponent<BotaryPopupCanvas>();
        canvas._window = window;
        close.onClick.AddListener(canvas.close);
        manager._botaryCanvas = canvas;
        // The reveal is a screen root of its own, not part of this window, and the manager reaches
        // it through the shower.
        manager._effectShower = BotaryEffectCanvas.build();
        BotaryButton.build(hud, manager, canvas);
        root.SetActive(true);
        return manager;
    }
}
