/*
 * Builds the daily missions window in code and wires it to the rest of the controller. build lays
 * out the frame and counter, has buildRow make one row per mission slot, then adds the controller,
 * hands it the parts and activates the root last. Rows are made without texts or reward icons;
 * those arrive when showUI marks them shown and refreshRows passes each its mission. A slot number
 * ties everything together: it places the row, indexes the controller's row array and the saved
 * set, and goes back to completeMission on a claim.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Missions;

/// <summary>The daily missions screen's build: a pop-up window with the time left and the six rows.</summary>
public sealed partial class DailyMissionController
{
    public const string DIR = "ui/missions/";
    /// <summary>
    /// Height has to hold all the rows: the sixth starts at 380 + 5 * (232 + 22) = 1650 and ends at
    /// 1882, which leaves 178 of the 2060 below it. Redo this sum when changing the row height, the
    /// spacing, ROWS_TOP or the mission count.
    /// </summary>
    public static readonly Vector2 WINDOW = new(1120, 2060);
    public static readonly Vector2 ROW = new(1020, 232);
    public const float ROW_SPACING = 22f;
    public const float ROWS_TOP = 380f;

    /// <summary>
    /// Builds the board and its screen, hidden, and gives <paramref name="missionsButton"/> its action and its dot
    /// (which also lights the dot of the menu). Made with the main interface, it counts from the first frame.
    /// </summary>
    public static DailyMissionController build(Button missionsButton, Button menuButton, Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        ScreenKit.backdrop(root);
        var window = ScreenKit.popupWindow<PopupBase>(root, "DailyMissionWindow", WINDOW);
        var w = window.transform;
        ScreenKit.title(w, Localization.Translate("menuMissions"), 60);
        var close = ScreenKit.closeButton(w, 30, 150);
        close.sceneObject.name = "DailyMissionCloseButton";

        var counterBack = Ui.Image(w, "Counter", DIR + "header");
        counterBack.type = Image.Type.Sliced;
        counterBack.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -210).Size(560, 120);
        Ui.Image(counterBack.transform, "Clock", DIR + "clock").rectTransform.AnchorAt(0f, 0.5f).Pivot(0.5f, 0.5f).Pos(70, 4).Size(96, 96);
        var counter = Ui.Label(counterBack.transform, "CounterLabel", "", 50, Palette.paper);
        counter.rectTransform.Stretch(0, 10);
        counter.rectTransform.offsetMin = new Vector2(130, 14);
        counter.rectTransform.offsetMax = new Vector2(-40, -6);

        // Array order must match the saved set's data, because progress, claims and refreshes use
        // one index for both.
        var rows = new DailySubMission[DailyMissions.DAILY_MISSION_COUNT];
        for (int i = 0; i < rows.Length; i++) rows[i] = buildRow(w, i);

        root.AddComponent<DepthController>().hasBackground = true;
        var board = root.AddComponent<DailyMissionController>();
        board._window = window;
        board._counterLabel = counter;
        board._dailyMissions = rows;
        board.crystalSprite = Graphics.sprites.TryGet("ui/icon_gem");
        board.sweetPotatoSprite = Graphics.sprites.TryGet("ui/icon_coin");
        // Null when the catalogue lacks the item; the row then disables its reward icon, and
        // validateContent reports the missing id.
        board.ticketSprite = itemIcon(CONSTANTS.TICKET_ID);
        board.fertilizerSprite = itemIcon(CONSTANTS.FERTILIZER_ID);
        board.availableButtonSprite = Graphics.sprites.TryGet("ui/button_brown");
        board.unavailableButtonSprite = Graphics.sprites.TryGet("ui/button_grey");
        // The rows exist before the board does, so they get their owner only now; setDailyMission
        // and the claim button both go through it.
        foreach (var r in rows) r._owner = board;
        close.onClick.AddListener(board.hideCanvas);

        // This component only raises ToggleDailyMission, which the board subscribes to in Awake,
        // so the button needs no reference to the board.
        missionsButton.sceneObject.AddComponent<ShowDailyMissions>();
        var dot = Ui.Image(missionsButton.transform, "DailyBadge", "ui/badge");
        dot.rectTransform.AnchorAt(1f, 1f).Pivot(0.5f, 0.5f).Pos(-20, -20).Size(60, 60);
        dot.enabled = false;
        var badge = board._buttonBadge = dot.sceneObject.AddComponent<DailyBadge>();
        // The search includes inactive objects, so a menu dot that is switched off is still found;
        // with no such dot the link is skipped and the missions button keeps its own.
        menuButton.sceneObject.GetComponentInChildren<MenuButtonBadge>(includeInactive: true)?.addDependantBadge(badge);

        // Must follow the wiring above: Awake loads or draws the day's set, and that touches the
        // rows, the counter label and the badge.
        root.SetActive(true);
        return board;
    }

    private static Sprite? itemIcon(int id) => ItemCatalogue.getItem(id)?.iconSprite.sprite;

    private static DailySubMission buildRow(Transform window, int slot)
    {
        var back = Ui.Image(window, "DailyMission" + slot, DIR + (slot == 0 ? "row_gold" : "row"), raycastTarget: true);
        back.type = Image.Type.Sliced;
        // Offsets run down from the window's top edge, hence the minus: slot 0 sits at -380, slot
        // 1 at -634, slot 2 at -888.
        back.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -(ROWS_TOP + slot * (ROW.Y + ROW_SPACING))).Size(ROW.X, ROW.Y);
        var t = back.transform;

        var icon = Ui.Image(t, "RewardIcon");
        icon.rectTransform.AnchorAt(0f, 0.5f).Pivot(0.5f, 0.5f).Pos(120, 22).Size(140, 140);
        icon.preserveAspect = true;
        var quantity = Ui.Label(t, "RewardQuantity", "", 44, Palette.ink);
        quantity.rectTransform.AnchorAt(0f, 0.5f).Pivot(0.5f, 0.5f).Pos(120, -76).Size(180, 56);

        var objective = Ui.Label(t, "Objective", "", 46, Palette.ink, TextAlignment.Left);
        objective.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(230, 46).Size(480, 100);
        objective.enableAutoSizing = true;
        objective.fontSizeMin = 28;
        objective.fontSizeMax = 46;

        var bar = Ui.Image(t, "ProgressBar", DIR + "bar_back");
        bar.type = Image.Type.Sliced;
        bar.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(230, -52).Size(480, 56);
        var fill = Ui.Image(bar.transform, "ProgressFill", DIR + "bar_fill");
        fill.type = Image.Type.Sliced;
        // The left pivot keeps the left end fixed, so the bar grows rightwards. 464 is the full
        // width, the 480 of the back less 8 on each side; applyFill scales it by the share done,
        // so 1 of 4 gives 116.
        fill.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(8, -2).Size(464, 40);
        var progress = Ui.Label(bar.transform, "ProgressLabel", "", 36, Palette.paper);
        progress.rectTransform.Stretch(0, 0);
        var barBurst = Ui.Image(bar.transform, "BarParticle", DIR + "burst");
        barBurst.rectTransform.AnchorAt(1f, 0.5f).Pivot(0.5f, 0.5f).Pos(-10, 0).Size(110, 110);
        // puff enables the sparkle when progress arrives and disables it again once its fade ends.
        barBurst.enabled = false;

        // Slot 0 gets no cover, so its _clearCover stays null and the row's looks skip it.
        var cover = slot == 0 ? null : Ui.Image(t, "ClearCover", DIR + "cover");
        if (cover != null)
        {
            cover.type = Image.Type.Sliced;
            cover.rectTransform.Stretch();
            cover.sceneObject.SetActive(false);
        }

        var button = Ui.Button(t, "ClaimButton" + slot, "ui/button_grey");
        button.rectTransform.AnchorAt(1f, 0.5f).Pivot(0.5f, 0.5f).Pos(-150, 0).Size(250, 130);
        var buttonImage = button.GetComponent<Image>()!;
        buttonImage.type = Image.Type.Sliced;
        var claimLabel = Ui.Label(button.transform, "ClaimLabel", "", 40, DailySubMission.WAITING_LABEL);
        claimLabel.rectTransform.Stretch(16, 12);
        claimLabel.enableAutoSizing = true;
        claimLabel.fontSizeMin = 24;
        claimLabel.fontSizeMax = 40;

        var check = Ui.Image(t, "CheckMark", DIR + "stamp");
        // Same spot as the claim button: completedLook hides the button as it shows this stamp,
        // and the other looks do the reverse.
        check.rectTransform.AnchorAt(1f, 0.5f).Pivot(0.5f, 0.5f).Pos(-150, 0).Size(170, 170);
        check.sceneObject.SetActive(false);
        var claimBurst = Ui.Image(t, "ClaimParticle", DIR + "burst");
        claimBurst.rectTransform.AnchorAt(1f, 0.5f).Pivot(0.5f, 0.5f).Pos(-150, 0).Size(240, 240);
        claimBurst.enabled = false;

        var row = back.sceneObject.AddComponent<DailySubMission>();
        row._slot = slot;
        row._objectiveLabel = objective;
        row._progressLabel = progress;
        row._quantityLabel = quantity;
        row._progressFill = fill;
        // Read now: the window stays inactive until first shown, and the fill's width changes from then on.
        row._maxProgressSizeDelta = fill.rectTransform.sizeDelta.X;
        row._rewardIcon = icon;
        row._claimButton = button;
        row._claimImage = buttonImage;
        row._claimLabel = claimLabel;
        row._checkMark = check.sceneObject;
        row._clearCover = cover?.sceneObject;
        row._barParticle = barBurst;
        row._claimParticle = claimBurst;
        // claimRewards returns at once while this is false; readyLook turns it on when the goal is
        // met.
        button.interactable = false;
        button.onClick.AddListener(row.claimRewards);
        return row;
    }
}
