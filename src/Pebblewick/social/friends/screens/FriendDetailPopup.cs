/*
 * Fills a pop-up with one met friend's details and runs the claiming of heart rewards from it. A
 * tapped card raises onFriendClicked, the shown FriendsCanvas answers with
 * assignFriendAndShowPopup, and that picks the first full, unclaimed heart. From there
 * claimReward, the shrink tween and afterShrink form a loop that steps on until the next heart has
 * nothing to pay. They share _currentHeartIndex and the bubble button's interactable flag, which
 * blocks taps between a claim and the next offer.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Currencies;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.UI;

namespace Wuzu.Friends;

/// <summary>One of the five hearts on a friend's details: an empty outline with its fill drawn over it.</summary>
public sealed class FriendHeart : Component
{
    public Image _heartImage = null!;
    public RectTransform _rectTransform = null!;

    public float fill => _heartImage.fillAmount;
}

/// <summary>
/// A friend's details: portrait, name, description, the five hearts with the gem bubble over the heart on offer,
/// and the friend's photo. A heart pays once: the bubble takes no tap from the first one until it has moved on,
/// and the claim itself refuses a heart already claimed.
/// </summary>
public sealed class FriendDetailPopup : PopupBase
{
    public const string NAME = "FriendDetailPopup";
    public static readonly Vector2 SIZE = new(1040, 1640);
    public const string GEM_BUBBLE = "ui/friends/gem_bubble";
    public const string PHOTO = "ui/friends/photo";
    public const string PHOTO_LOCKED = "ui/friends/photo_locked";
    public const float BUBBLE_GROW = 0.33f;
    public const float BUBBLE_SHRINK = 0.33f;
    /// <summary>
    /// A heart is on offer from this fill up, so 0.95 counts and 0.85 does not. The first offer and
    /// the later ones both test against it.
    /// </summary>
    public const float CLAIMABLE_FILL = 0.9f;
    public const float HEART_STEP = 170f;

    /// <summary>A met friend's card was tapped (the friend's id).</summary>
    public static event Action<int>? onFriendClicked;

    public Image _background = null!;
    public Image _portrait = null!;
    public Label _nameLabel = null!;
    public Label _descriptionLabel = null!;
    public FriendHeart[] _hearts = Array.Empty<FriendHeart>();
    public RectTransform _claimableCrystalBubble = null!;
    public Image _claimableCrystalIcon = null!;
    public Image _photoIcon = null!;
    public Sprite _activePhotoSprite = null!;
    public Sprite _inactivePhotoSprite = null!;
    public FriendReference? _currentFriendData;
    /// <summary>
    /// Index of the heart the bubble stands over, or -1 for none. It keeps the paid heart's index
    /// during the shrink, because afterShrink counts on from it.
    /// </summary>
    public int _currentHeartIndex = -1;
    public FriendPhotoState _photoState = FriendPhotoState.NONE;

    private Button _bubbleButton = null!;
    private Action? _afterShrink;

    /// <summary>Opens the enlarged album picture (a seam for tests; the album answers it in the game).</summary>
    internal static Action<int, string, bool> openPicture = AlbumPopupCanvas.showEnlargedPicture;

    public static void raiseFriendClicked(int friendID) => onFriendClicked?.Invoke(friendID);

    /// <summary>True while the bubble is up and takes taps.</summary>
    public bool bubbleTakesTaps => _claimableCrystalBubble.sceneObject.activeSelf && _bubbleButton.interactable;

    public bool isOpen => sceneObject.activeSelf;

    public void assignFriendAndShowPopup(int friendID)
    {
        // Runs before the lookups, so after a failed one the pop-up keeps what it showed, but with
        // no bubble and no heart on offer.
        killAndDisableRewarBubble();
        var friends = FriendsManager.instance;
        var friend = friends?.getFriend(friendID);
        // Never meets anyone: only a friend with a record has details.
        var data = friends?.getUnlockedFriend(friendID);
        if (friend == null || data == null) return;
        _currentFriendData = friend;

        _currentHeartIndex = -1;
        // Each heart gets its fill, while the index takes the first match alone. With fills 1, 1,
        // 0.95, 0, 0 and heart 0 already claimed, k = 1 is chosen and k = 2 no longer changes it.
        for (int k = 0; k < _hearts.Length; k++)
        {
            float fill = FriendHearts.fill(data.relationship, k);
            _hearts[k]._heartImage.fillAmount = fill;
            if (_currentHeartIndex < 0 && fill >= CLAIMABLE_FILL && !FriendHearts.isClaimed(data, k)) _currentHeartIndex = k;
        }
        if (_currentHeartIndex >= 0) showClaimableCrystalAt();

        // friends cannot be null here, since data came from it. The state is kept because
        // showAlbumPhoto decides by it what a tap does.
        _photoState = friends!.showFriendPhoto(friendID);
        _photoIcon.sceneObject.SetActive(_photoState != FriendPhotoState.NONE);
        _photoIcon.sprite = _photoState == FriendPhotoState.ACTIVE ? _activePhotoSprite : _inactivePhotoSprite;

        _portrait.sprite = friend.portraitSprite.sprite;
        _nameLabel.text = Localization.Translate(friend.friendName);
        _descriptionLabel.text = Localization.Translate(friend.description);
        // From any state of a closing fade: the backdrop comes in anew.
        var dim = _background.GetComponent<AlphaShowHide>();
        dim?.hideUIImmediate();
        dim?.showUI();
        showUI();
    }

    /// <summary>
    /// Moves the bubble over _currentHeartIndex and pops it up. Set the index first: outside the
    /// hearts' range the method returns and leaves the bubble as it was.
    /// </summary>
    public void showClaimableCrystalAt()
    {
        if (_currentHeartIndex < 0 || _currentHeartIndex >= _hearts.Length) return;
        var b = _claimableCrystalBubble;
        Tweens.Kill(b);
        b.anchoredPosition = new Vector2(_hearts[_currentHeartIndex]._rectTransform.anchoredPosition.X, b.anchoredPosition.Y);
        b.sceneObject.SetActive(true);
        _claimableCrystalIcon.sceneObject.SetActive(true);
        _bubbleButton.interactable = true;
        b.localScale = Vector3.Zero;
        b.DOScale(1f, BUBBLE_GROW).SetEase(Ease.OutBack);
    }

    /// <summary>The bubble's tap: claims the heart on offer, then offers the next one if it is full.</summary>
    public void claimReward()
    {
        var friend = _currentFriendData;
        int heart = _currentHeartIndex;
        if (friend == null || heart < 0 || !bubbleTakesTaps) return;
        // Off from the first tap; only the move to the next heart turns it on again.
        _bubbleButton.interactable = false;
        var from = CurrencyManager.screenPointOf(_claimableCrystalIcon.transform);
        // A refused claim has changed neither the index nor the bubble's scale, so turning the
        // button back on is enough to allow another try.
        if (!FriendsManager.instance.claimHeart(friend.id, heart, from))
        {
            _bubbleButton.interactable = true;
            return;
        }
        // A tap can come during the 0.33 s grow, so that tween is stopped before the shrink
        // begins. afterShrink runs once the scale has reached 0, so the jump to the next heart is
        // not seen.
        Tweens.Kill(_claimableCrystalBubble);
        _claimableCrystalBubble.DOScale(0f, BUBBLE_SHRINK).SetEase(Ease.OutCubic).OnComplete(_afterShrink ??= afterShrink);
    }

    /// <summary>
    /// Looks at the one heart directly after the paid one. After heart 1, heart 2 is offered if it
    /// is full enough and unclaimed; otherwise the bubble goes and the index returns to -1. After
    /// the last heart, next equals the array's length and the range check stops before a fill is
    /// read.
    /// </summary>
    private void afterShrink()
    {
        var data = _currentFriendData == null ? null : FriendsManager.instance?.getUnlockedFriend(_currentFriendData.id);
        int next = _currentHeartIndex + 1;
        if (data != null && next < _hearts.Length && FriendHearts.fill(data.relationship, next) >= CLAIMABLE_FILL
            && !FriendHearts.isClaimed(data, next))
        {
            _currentHeartIndex = next;
            showClaimableCrystalAt();
            return;
        }
        killAndDisableRewarBubble();
    }

    /// <summary>
    /// Acts on the state stored when the details were filled in: LOCKED answers with a message,
    /// ACTIVE opens the picture if the photo id is above 0, and NONE does nothing. The date text is
    /// made from the time of the tap.
    /// </summary>
    public void showAlbumPhoto()
    {
        var friend = _currentFriendData;
        if (friend == null) return;
        if (_photoState == FriendPhotoState.LOCKED)
            GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(FriendsManager.MORE_HEARTS_TO_UNLOCK));
        else if (_photoState == FriendPhotoState.ACTIVE && friend.relationshipPhotoID > 0)
            openPicture(friend.relationshipPhotoID, AlbumPopupCanvas.dateText(Time.now), false);
    }

    public void killAndDisableRewarBubble()
    {
        // The tween goes first: a shrink left running would end in afterShrink, which with the
        // index at -1 would count on to heart 0 and could bring the bubble back.
        Tweens.Kill(_claimableCrystalBubble);
        _claimableCrystalBubble.sceneObject.SetActive(false);
        _claimableCrystalIcon.sceneObject.SetActive(false);
        _currentHeartIndex = -1;
    }

    /// <summary>
    /// The backdrop is an object of its own on the screen, so hiding the window does not take it
    /// along; both hiding methods have to hide it themselves.
    /// </summary>
    public override void hideUI()
    {
        killAndDisableRewarBubble();
        _background.GetComponent<AlphaShowHide>()?.hideUI();
        base.hideUI();
    }

    public override void hideUIImmediate()
    {
        killAndDisableRewarBubble();
        _background.GetComponent<AlphaShowHide>()?.hideUIImmediate();
        base.hideUIImmediate();
    }

    internal static void resetStatics() => onFriendClicked = null;

    /// <summary>The dimmed backdrop and the pop-up over the friends grid, both hidden.</summary>
    internal static FriendDetailPopup build(SceneObject screen)
    {
        // Takes raycasts, so a tap beside the window closes the details through bgButton instead
        // of reaching a card behind.
        var bg = Ui.Image(screen.transform, "FriendDetailBackground", color: ScreenKit.BACKDROP, raycastTarget: true);
        bg.rectTransform.Stretch();
        var alpha = bg.sceneObject.AddComponent<AlphaShowHide>();
        alpha._targetAlpha = ScreenKit.BACKDROP_ALPHA;
        alpha._duration = 0.25f;
        alpha._easing = Ease.OutSine;
        var bgButton = bg.sceneObject.AddComponent<Button>();

        var page = ScreenKit.popupWindow<FriendDetailPopup>(screen, NAME, SIZE);
        var t = page.transform;
        bgButton.onClick.AddListener(page.hideUI);
        var close = ScreenKit.closeButton(t, 36, 150);
        close.sceneObject.name = "FriendDetailCloseButton";
        close.onClick.AddListener(page.hideUI);

        var frame = Ui.Image(t, "PortraitFrame", "ui/panel_inner");
        frame.type = Image.Type.Sliced;
        frame.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -90).Size(460, 460);
        var portrait = Ui.Image(frame.transform, "Portrait", "ui/friends/locked");
        portrait.rectTransform.Stretch(30, 30);
        portrait.preserveAspect = true;

        var name = Ui.Label(t, "Name", "", 84, Palette.ink);
        name.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -580).Size(860, 120);
        name.enableAutoSizing = true;
        name.fontSizeMin = 36;
        name.fontSizeMax = 84;
        var description = Ui.Label(t, "Description", "", 50, Palette.earthDark);
        description.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -710).Size(880, 260);
        description.enableAutoSizing = true;
        description.fontSizeMin = 26;
        description.fontSizeMax = 50;

        // The bubble lives in the hearts' row, so a heart's x is the bubble's x.
        var row = Ui.Rect(t, "Hearts").AnchorAt(0.5f, 1f).Pivot(0.5f, 0.5f).Pos(0, -1180).Size(HEART_STEP * FriendsManager.HEART_COUNT, 150);
        var hearts = new FriendHeart[FriendsManager.HEART_COUNT];
        for (int k = 0; k < hearts.Length; k++)
        {
            var empty = Ui.Image(row, "Heart" + k, "ui/dialogue/heart_empty");
            // Centres the hearts on x = 0. With five of them the middle index is 2, so k = 0 lands
            // at (0 - 2) * 170 = -340 and k = 4 at 340.
            empty.rectTransform.AnchorAt(0.5f, 0.5f).Pivot(0.5f, 0.5f).Pos((k - (hearts.Length - 1) * 0.5f) * HEART_STEP, 0).Size(140, 140);
            var full = Ui.Image(empty.transform, "Fill", "ui/dialogue/heart_full");
            full.rectTransform.Stretch();
            full.type = Image.Type.Filled;
            full.fillMethod = Image.FillMethod.Horizontal;
            full.fillOrigin = (int)Image.OriginHorizontal.Left;
            full.fillAmount = 0f;
            var h = empty.sceneObject.AddComponent<FriendHeart>();
            h._heartImage = full;
            h._rectTransform = empty.rectTransform;
            hearts[k] = h;
        }
        var bubble = Ui.Button(row, "ClaimHeartButton", GEM_BUBBLE);
        // The pivot is the bottom edge, so the bubble grows and shrinks from there. That edge sits
        // 60 above the row's centre, 10 below the hearts' top at 140 / 2 = 70.
        bubble.rectTransform.AnchorAt(0.5f, 0.5f).Pivot(0.5f, 0f).Pos(0, 60).Size(130, 150);
        // In the round of the bubble, above its tail.
        var icon = Ui.Image(bubble.transform, "GemIcon", "ui/icon_gem");
        icon.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 10).Size(84, 84);
        bubble.onClick.AddListener(page.claimReward);

        var photo = Ui.Button(t, "FriendPhotoButton", PHOTO);
        photo.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 80).Size(220, 220);
        photo.onClick.AddListener(page.showAlbumPhoto);

        page._background = bg;
        page._portrait = portrait;
        page._nameLabel = name;
        page._descriptionLabel = description;
        page._hearts = hearts;
        page._claimableCrystalBubble = bubble.rectTransform;
        page._bubbleButton = bubble;
        page._claimableCrystalIcon = icon;
        // This Image sits on the button's own object, so hiding it for the NONE state takes the
        // button away too.
        page._photoIcon = photo.GetComponent<Image>()!;
        page._activePhotoSprite = Graphics.sprites.Get(PHOTO);
        page._inactivePhotoSprite = Graphics.sprites.Get(PHOTO_LOCKED);
        bubble.sceneObject.SetActive(false);
        bg.sceneObject.SetActive(false);
        page.sceneObject.SetActive(false);
        return page;
    }
}
