using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.UI;

namespace Wuzu.Mail;

/// <summary>
/// The mailbox screen: the grid of envelopes, the delete mode and, above it, the mail and reward pop-ups. It opens
/// behind the black fade from the menu's mail button and hides the house while shown.
/// </summary>
public sealed class MailCanvas : CanvasBase
{
    public const string NAME = "MailCanvas";

    /// <summary>Covered by the fade: show the mailbox.</summary>
    public static event Action? ToggleMailCanvas;

    public MailListingManager _listing = null!;
    public ToggleDeleteButton _deleteToggle = null!;
    public MailPopupCanvas _popups = null!;
    public MailBadge? _buttonBadge;
    private Action? _toggle;
    private IDisposable? _badgeLink;

    public MailListingManager listing => _listing;
    public ToggleDeleteButton deleteToggle => _deleteToggle;
    public MailPopupCanvas popups => _popups;

    public static void raiseToggleMailCanvas() => ToggleMailCanvas?.Invoke();

    /// <summary>The mail button: the fade covers the house, then the mailbox shows under it.</summary>
    public static void openBehindFade()
    {
        if (!GlobalCanvas.exists) { raiseToggleMailCanvas(); return; }
        var fade = GlobalCanvas.instance.fadeInOut;
        if (fade.isShowing) return;
        FadeInOut.FADE_DURATION = 0.2f;
        fade.fadeInOut(raiseToggleMailCanvas, 255, true);
    }

    protected override void Awake()
    {
        base.Awake();
        // The screen links the dot, not the dot itself: the dot sits in the closed menu, which wakes late.
        var mail = (MailManager?)MailManager.instance;
        if (mail == null || _buttonBadge == null) return;
        var badge = _buttonBadge;
        _badgeLink = mail.newMailBadge.Subscribe(v => badge.shouldShow.Value = v);
        // A fresh dot tells what the mailbox holds, whatever the last arrival said.
        badge.shouldShow.Value = mail.hasNewMail();
    }

    protected override void OnDestroy() => _badgeLink?.Dispose();

    protected override void OnEnable() => ToggleMailCanvas += _toggle ??= open;
    protected override void OnDisable() { if (_toggle != null) ToggleMailCanvas -= _toggle; }

    public void open()
    {
        if (isShown || MailManager.instance == null) return;
        _deleteToggle.reset();
        showFullScreen();
        _listing.showUI();
    }

    /// <summary>The back key: an open pop-up first, then delete mode, then the mailbox.</summary>
    public override void close()
    {
        if (_popups.isShown) { _popups.close(); return; }
        if (_deleteToggle.isOn) { _deleteToggle.turnOff(); return; }
        base.close();
    }

    public override void hideCanvasImmediate()
    {
        _popups.hideCanvasImmediate();
        base.hideCanvasImmediate();
        _listing.hideUIImmediate();
        _deleteToggle.reset();
    }

    internal static void resetStatics()
    {
        ToggleMailCanvas = null;
        MailPopupCanvas.resetStatics();
    }

    /// <summary>Builds the mailbox and its pop-ups, hidden; gives <paramref name="mailButton"/> its action and dot.</summary>
    public static MailCanvas build(Button? mailButton = null, Button? menuButton = null, Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        var (page, close) = ScreenKit.fullScreenPage(root, "Page", MailScreenKeys.PAGE, "mailboxTitle", "MailCloseButton");
        var t = page.transform;

        var viewport = Ui.Rect(t, "Envelopes").Stretch();
        viewport.offsetMin = new Vector2(30, 260);
        viewport.offsetMax = new Vector2(-30, -300);
        var listing = MailListingManager.build(viewport);
        var empty = Ui.Label(t, "EmptyLabel", Localization.Translate("mailboxEmpty"), 56, Palette.earthDark);
        empty.rectTransform.AnchorAt(0.5f, 0.5f).Size(1000, 200);
        listing._emptyLabel = empty.sceneObject;

        var delete = ToggleDeleteButton.build(t, listing);
        // The pop-ups are a screen of their own above the mailbox (they join the screen stack as they open).
        var popups = MailPopupCanvas.build(parent, listing);
        delete._deleteSelected._popups = popups;
        popups._deleteSelected = delete._deleteSelected;

        MailBadge? badge = null;
        if (mailButton != null)
        {
            mailButton.sceneObject.AddComponent<ShowMail>();
            var dot = Ui.Image(mailButton.transform, "MailBadge", "ui/badge");
            dot.rectTransform.AnchorAt(1f, 1f).Pivot(0.5f, 0.5f).Pos(-20, -20).Size(60, 60);
            badge = dot.sceneObject.AddComponent<MailBadge>();
            menuButton?.sceneObject.GetComponentInChildren<MenuButtonBadge>(includeInactive: true)?.addDependantBadge(badge);
        }

        root.AddComponent<DepthController>().hasBackground = false;
        var screen = root.AddComponent<MailCanvas>();
        screen._buttonBadge = badge;
        screen.isFullScreen = true;
        screen._listing = listing;
        screen._deleteToggle = delete;
        screen._popups = popups;
        listing._screen = screen;
        close.sceneObject.AddComponent<FadeAndHideCanvasButton>()._canvas = screen;
        root.SetActive(true);
        return screen;
    }
}

/// <summary>The menu's mail button.</summary>
public sealed class ShowMail : ButtonBase
{
    protected override void onClick() => MailCanvas.openBehindFade();
}

/// <summary>The mail button's dot: on while a mail waits that the mailbox list has never shown (the mailbox sets it).</summary>
public sealed class MailBadge : BadgeBase
{
}
