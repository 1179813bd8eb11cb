using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Currencies;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Friends;

/// <summary>
/// The friends screen: the whole roster as a grid (met friends, then locked ones) over the hidden house, and a
/// friend's details as a pop-up over the grid. It also keeps the friends button's dot: on while a met friend has
/// a heart to claim.
/// </summary>
public sealed class FriendsCanvas : CanvasBase
{
    public const string NAME = "FriendsCanvas";

    /// <summary>Raised by the friends button while the black fade covers.</summary>
    public static event Action? ToggleFriendsCanvas;

    public SceneObject _friendDetailPopupBG = null!;
    public FriendDetailPopup _friendDetailPopup = null!;
    public FriendsListManager _list = null!;
    public BadgeBase? _buttonBadge;
    /// <summary>The gems held, so a claim shows on this screen (the house's counters are hidden behind it).</summary>
    public Label _gemsLabel = null!;

    private bool _listening;
    private readonly Action _open;
    private readonly Action<int> _showDetail;
    private readonly Action<int> _friendChanged;
    private readonly Action<int, int, Vector2?> _gemsChanged;

    public FriendsCanvas()
    {
        _open = open;
        _showDetail = id => { if (isShown) _friendDetailPopup.assignFriendAndShowPopup(id); };
        _friendChanged = _ => refreshBadges();
        _gemsChanged = (_, total, _) => { if (isShown) _gemsLabel.text = total.ToString(); };
    }

    public static void raiseToggleFriendsCanvas() => ToggleFriendsCanvas?.Invoke();

    protected override void Awake()
    {
        base.Awake();
        // The details open on a card's tap, not with the screen.
        var dim = _friendDetailPopupBG.GetComponent<AlphaShowHide>();
        removeShowableChildren(dim != null ? new IShowHideable[] { _friendDetailPopup, dim } : new IShowHideable[] { _friendDetailPopup });
        FriendDetailPopup.onFriendClicked += _showDetail;
        FriendsManager.onFriendChanged += _friendChanged;
        CurrencyManager.onCrystalChanged += _gemsChanged;
        refreshBadges();
    }

    protected override void OnDestroy()
    {
        FriendDetailPopup.onFriendClicked -= _showDetail;
        FriendsManager.onFriendChanged -= _friendChanged;
        CurrencyManager.onCrystalChanged -= _gemsChanged;
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        ToggleFriendsCanvas += _open;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        ToggleFriendsCanvas -= _open;
        _listening = false;
    }

    /// <summary>The screen's opening: over the house, which it hides (the grid fills as the screen shows).</summary>
    public void open()
    {
        if (isShown || isFading) return;
        _gemsLabel.text = (((CurrencyManager?)CurrencyManager.instance)?.gems ?? 0).ToString();
        showFullScreen();
    }

    /// <summary>The close button and the back key: the details first, then the screen.</summary>
    public override void close()
    {
        if (_friendDetailPopup.isOpen)
        {
            _friendDetailPopup.hideUI();
            return;
        }
        base.close();
    }

    /// <summary>Whether any met friend of the roster has a heart to claim.</summary>
    public static bool anyPendingReward(FriendsManager? friends)
    {
        if (friends == null) return false;
        foreach (var d in friends.unlockedFriends)
            if (friends.getFriend(d.id) != null && FriendHearts.hasPendingReward(d)) return true;
        return false;
    }

    public void refreshBadges()
    {
        if (_buttonBadge != null) _buttonBadge.shouldShow.Value = anyPendingReward(FriendsManager.instance);
        if (isShown) _list.checkBadges();
    }

    internal static void resetStatics()
    {
        ToggleFriendsCanvas = null;
        FriendDetailPopup.resetStatics();
    }

    /// <summary>
    /// Builds the screen, hidden, and gives <paramref name="friendsButton"/> its action and its dot (which also
    /// lights the dot of <paramref name="menuButton"/>).
    /// </summary>
    public static FriendsCanvas build(Button friendsButton, Button menuButton, Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        var bg = Ui.Image(root.transform, "Background", color: Palette.earthDark, raycastTarget: true);
        bg.rectTransform.Stretch();
        var panel = Ui.Image(root.transform, "Panel", ScreenKit.PANEL, raycastTarget: true);
        panel.type = Image.Type.Sliced;
        panel.rectTransform.Stretch(40, 60);
        var fade = panel.sceneObject.AddComponent<ContentFadeShowable>();
        fade._delay = 0.1f;
        fade._duration = 0.3f;
        ScreenKit.title(panel.transform, Localization.Translate("menuFriends"), 90);
        var close = ScreenKit.closeButton(panel.transform, 50, 160);
        close.sceneObject.name = "FriendsCloseButton";
        var gems = Ui.Image(panel.transform, "Gems", "ui/counter_bg");
        gems.type = Image.Type.Sliced;
        gems.rectTransform.AnchorAt(0f, 1f).Pivot(0f, 1f).Pos(110, -90).Size(260, 100);
        Ui.Image(gems.transform, "Icon", "ui/icon_gem").rectTransform.AnchorAt(0f, 0.5f).Pos(-30, 0).Size(110, 110);
        var gemsLabel = Ui.Label(gems.transform, "Amount", "0", 52, Palette.ink, TextAlignment.Right);
        gemsLabel.rectTransform.Stretch(26, 6);
        gemsLabel.rectTransform.offsetMin = new Vector2(70, 6);

        var viewport = Ui.Rect(panel.transform, "FriendsList").Stretch(30, 30);
        viewport.offsetMax = new Vector2(-30, -250);
        var list = FriendsListManager.build(viewport);
        var detail = FriendDetailPopup.build(root);

        var depth = root.AddComponent<DepthController>();
        depth.hasBackground = false;
        var screen = root.AddComponent<FriendsCanvas>();
        screen.isFullScreen = true;
        screen._list = list;
        screen._gemsLabel = gemsLabel;
        screen._friendDetailPopup = detail;
        screen._friendDetailPopupBG = detail._background.sceneObject;
        close.sceneObject.AddComponent<FriendsCloseButton>()._canvas = screen;

        friendsButton.sceneObject.AddComponent<ShowFriends>();
        var dot = Ui.Image(friendsButton.transform, "Badge", "ui/badge");
        dot.rectTransform.AnchorAt(1f, 1f).Pivot(0.5f, 0.5f).Pos(-24, -24).Size(64, 64);
        dot.enabled = false;
        screen._buttonBadge = dot.sceneObject.AddComponent<Badge>();
        menuButton.sceneObject.GetComponentInChildren<MenuButtonBadge>(includeInactive: true)?.addDependantBadge(screen._buttonBadge);

        root.SetActive(true);
        return screen;
    }
}

/// <summary>The friends button: opens the friends screen behind the black fade.</summary>
public sealed class ShowFriends : ButtonBase
{
    private static readonly Action _open = FriendsCanvas.raiseToggleFriendsCanvas;
    protected override void onClick() => behindFade(_open);
}

/// <summary>The friends screen's close button: as the back key, the details close first.</summary>
public sealed class FriendsCloseButton : ButtonBase
{
    public CanvasBase? _canvas;
    protected override void onClick() => _canvas?.close();
}
