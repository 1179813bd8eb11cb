/*
 * Keeps three pop-ups on one canvas and lets one show at a time: each opening method hides the
 * other two at once, shows the canvas if it is hidden, then shows its own. The mail list reaches
 * the canvas through a static event, which Awake joins and OnDestroy leaves. After an answer or a
 * claim, answered refreshes the list and either moves on to the rewards or closes the canvas.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Mail;

/// <summary>
/// The mailbox's pop-ups over the grid: one mail read (its request, rewards, time left and buttons), the warning
/// before deleting, and the reward pop-up that celebrates what came in. Each opens on its own call, never with the
/// screen itself.
/// </summary>
public sealed class MailPopupCanvas : CanvasBase
{
    public const string NAME = "MailPopupCanvas";

    /// <summary>A mail was opened from the list: show it.</summary>
    public static event Action<MailData>? onDescriptionShow;

    public MailDescriptionSetter _mds = null!;
    public PopupBase _deletionPopup = null!;
    public MailRewardPopup _rewardPopup = null!;
    public PopupBase _descriptionPopup = null!;
    public MailListingManager _listing = null!;
    /// <summary>
    /// Not set in build. While it is null, confirming the warning closes the canvas and deletes
    /// nothing.
    /// </summary>
    public DeleteSelectedButton? _deleteSelected;
    /// <summary>
    /// The delegate Awake subscribed, kept so that OnDestroy can remove it; null means Awake never
    /// ran.
    /// </summary>
    private Action<MailData>? _show;

    public MailDescriptionSetter description => _mds;
    public MailRewardPopup rewardPopup => _rewardPopup;
    public bool isDescriptionOpen => _descriptionPopup.sceneObject.activeSelf;
    public bool isDeletionOpen => _deletionPopup.sceneObject.activeSelf;
    public bool isRewardOpen => _rewardPopup.sceneObject.activeSelf;

    public static void raiseDescriptionShow(MailData mail) => onDescriptionShow?.Invoke(mail);

    protected override void Awake()
    {
        base.Awake();
        removeShowableChildren(new IShowHideable[] { _descriptionPopup, _deletionPopup, _rewardPopup });
        onDescriptionShow += _show ??= setMailDataAndShow;
    }

    protected override void OnDestroy()
    {
        // The event is static, so a subscription left behind would keep the destroyed canvas
        // reachable and go on calling it.
        if (_show != null) onDescriptionShow -= _show;
    }

    public void setMailDataAndShow(MailData mail)
    {
        _rewardPopup.hideUIImmediate();
        _deletionPopup.hideUIImmediate();
        if (!isShown) showCanvas();
        _descriptionPopup.showUI();
        _mds.assignMailData(mail);
    }

    public void showDeletionPopup()
    {
        _descriptionPopup.hideUIImmediate();
        _rewardPopup.hideUIImmediate();
        if (!isShown) showCanvas();
        _deletionPopup.showUI();
    }

    /// <summary>What an answer or a claim brought in: coins merged into one last entry.</summary>
    public void showRewardPopup(IReadOnlyList<Vector2Int> itemsAndQuantity)
    {
        var list = MailRewards.forRewardScreen(itemsAndQuantity);
        if (!isShown) showCanvas();
        _descriptionPopup.hideUIImmediate();
        _deletionPopup.hideUIImmediate();
        _rewardPopup.showUI();
        _rewardPopup.setRewards(list);
    }

    /// <summary>After an answer or a claim went through: the list again, then the rewards or nothing.</summary>
    internal void answered(List<Vector2Int> received)
    {
        _listing.relist();
        // The list can be empty after a success: a lone reward that the bag refuses goes into a
        // leftover mail and not into received, so the canvas just closes.
        if (received.Count > 0) showRewardPopup(received);
        else hideCanvas();
    }

    internal void confirmDeletion()
    {
        hideCanvas();
        // Does nothing while the button's busy flag is set; turning delete mode on again clears it
        // through rearm.
        _deleteSelected?.confirmDelete();
    }

    public override void close() => hideCanvas();

    public override void hideCanvasImmediate()
    {
        base.hideCanvasImmediate();
        _descriptionPopup.hideUIImmediate();
        _deletionPopup.hideUIImmediate();
        // The reward pop-up's looping tweens have no end of their own; this call stops them.
        _rewardPopup.hideUIImmediate();
    }

    /// <summary>
    /// Drops every subscriber, a living canvas included; that canvas hears no more raises, as it
    /// subscribes only in Awake.
    /// </summary>
    internal static void resetStatics() => onDescriptionShow = null;

    internal static MailPopupCanvas build(Transform? parent, MailListingManager listing)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        ScreenKit.backdrop(root);
        var description = MailDescriptionSetter.build(root, out var descriptionPopup);
        var deletion = buildDeletion(root);
        var reward = MailRewardPopup.build(root);

        root.AddComponent<DepthController>().hasBackground = true;
        var screen = root.AddComponent<MailPopupCanvas>();
        screen._mds = description;
        screen._descriptionPopup = descriptionPopup;
        screen._deletionPopup = deletion;
        screen._rewardPopup = reward;
        screen._listing = listing;
        description._popups = screen;
        // Activated last, because Awake hands the three pop-up fields to removeShowableChildren
        // and needs them set.
        root.SetActive(true);
        return screen;
    }

    private static PopupBase buildDeletion(SceneObject root)
    {
        var window = ScreenKit.popupWindow<PopupBase>(root, "DeletionPopup", new Vector2(1000, 700));
        var t = window.transform;
        ScreenKit.title(t, Localization.Translate("mailDeleteTitle"), 60, 72);
        var text = Ui.Label(t, "Warning", Localization.Translate("mailDeleteWarning"), 52, Palette.ink);
        text.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 40).Size(860, 260);
        text.enableAutoSizing = true;
        text.fontSizeMin = 24;
        text.fontSizeMax = 52;
        // Both pills hang from the window's bottom centre: at x 210 and -210 with width 380 they
        // cover 20 to 400 and -400 to -20, which leaves a gap of 40.
        Button pill(string name, string sprite, string key, float x)
        {
            var b = Ui.Button(t, name, sprite);
            b.GetComponent<Image>()!.type = Image.Type.Sliced;
            b.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(x, 60).Size(380, 160);
            Ui.Label(b.transform, "Label", Localization.Translate(key), 56, Palette.paper).rectTransform.Stretch(20, 10);
            return b;
        }
        var yes = pill("DeleteConfirmButton", "ui/button_brown", "mailDeleteConfirm", 210);
        var no = pill("DeleteCancelButton", "ui/button_grey", "mailCancel", -210);
        // Looked up at the press, since the canvas component is added to the root only after this
        // window is built.
        yes.onClick.AddListener(() => root.GetComponent<MailPopupCanvas>()?.confirmDeletion());
        no.onClick.AddListener(() => root.GetComponent<MailPopupCanvas>()?.hideCanvas());
        window.sceneObject.SetActive(false);
        return window;
    }
}
