using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Recipes;
using Wuzu.UI;

namespace Wuzu.Cabinet;

/// <summary>
/// The cabinet of recipes: every item the worktable can know on shelves, the unlocked in colour and the others
/// darkened, with a tab for furniture and one for wearables and the count of recipes unlocked. It opens over the
/// hidden house behind the black fade.
/// </summary>
public sealed class CabinetCanvas : CanvasBase
{
    public const string NAME = "CabinetCanvas";

    /// <summary>The house button's event, raised while the fade covers: open the cabinet.</summary>
    public static event Action? ToggleCabinetCanvas;

    public CabinetLister _lister = null!;
    public Label _countLabel = null!;
    private Action? _toggle;

    public static void raiseToggleCabinetCanvas() => ToggleCabinetCanvas?.Invoke();

    protected override void OnEnable() => ToggleCabinetCanvas += _toggle ??= open;
    protected override void OnDisable() { if (_toggle != null) ToggleCabinetCanvas -= _toggle; }

    private void open()
    {
        if (isShown || isFading) return;
        // The shelves only settle and scroll while the cabinet shows.
        _lister._scrollRect.sceneObject.SetActive(true);
        _lister.listItem(ItemType.FURNITURE);
        _countLabel.text = RecipeManager.instance?.collectedRecipesString() ?? "0/0";
        showFullScreen();
    }

    public override void hideCanvasImmediate()
    {
        base.hideCanvasImmediate();
        if (_lister != null) _lister._scrollRect.sceneObject.SetActive(false);
    }

    internal static void resetStatics() => ToggleCabinetCanvas = null;

    /// <summary>Builds the screen, hidden.</summary>
    public static CabinetCanvas build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        var (page, close) = ScreenKit.fullScreenPage(root, "Cabinet", "ui/cabinet/frame", "cabinetTitle", "CabinetCloseButton");
        var t = page.transform;

        var countPlace = Ui.Image(t, "Count", "ui/counter_bg");
        countPlace.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -240).Size(420, 100);
        var countIcon = Ui.Image(countPlace.transform, "Icon", "items/recipe");
        countIcon.rectTransform.AnchorAt(0f, 0.5f).Pos(10, 4).Size(120, 120);
        var count = Ui.Label(countPlace.transform, "CountLabel", "0/0", 56, Palette.ink);
        count.rectTransform.Stretch(0, 6);
        count.rectTransform.offsetMin = new Vector2(90, 6);

        var tabs = Ui.Rect(t, "Tabs");
        tabs.Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).Pos(0, -360).Size(0, 190);

        var viewport = Ui.Rect(t, "Shelves").Stretch();
        viewport.offsetMin = new Vector2(40, 50);
        viewport.offsetMax = new Vector2(-40, -550);
        var (scroll, content) = ScreenKit.verticalScroll(viewport, "Racks");
        content.sizeDelta = new Vector2(0, CabinetLister.AUTHORED_RACKS * CabinetRack.HEIGHT);
        scroll.content = content;

        var lister = root.AddComponent<CabinetLister>();
        lister._scrollRect = scroll;
        lister._content = content;
        for (int i = 0; i < CabinetLister.AUTHORED_RACKS; i++) lister._racks.Add(CabinetRack.build(content, i));
        lister._furnitureTab = CabinetTypeTab.build(tabs, "FurnitureTab", -250, "ui/cabinet/tab_furniture", "cabinetFurniture", ItemType.FURNITURE, lister);
        lister._wearableTab = CabinetTypeTab.build(tabs, "WearableTab", 250, "ui/cabinet/tab_wearable", "cabinetWearables", ItemType.WEARABLE, lister);
        lister._furnitureTab.activate();
        lister._wearableTab.deactivate();

        root.AddComponent<DepthController>().hasBackground = false;
        var screen = root.AddComponent<CabinetCanvas>();
        screen.isFullScreen = true;
        screen._lister = lister;
        screen._countLabel = count;
        close.sceneObject.AddComponent<FadeAndHideCanvasButton>()._canvas = screen;
        root.SetActive(true);
        return screen;
    }
}

/// <summary>The house's cabinet button: through the black fade, the cabinet opens.</summary>
public sealed class ShowCabinet : ButtonBase
{
    protected override void onClick()
    {
        var fade = Wuzu.Overlay.GlobalCanvas.instance?.fadeInOut;
        // A second tap while the fade runs opens nothing more.
        if (fade == null || fade.isShowing) return;
        ScreenStack.behindFade(CabinetCanvas.raiseToggleCabinetCanvas);
    }
}
