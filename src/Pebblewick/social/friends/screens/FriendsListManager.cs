/*
 * Works out which entries the friends grid has and how tall it is, then fills it with reused
 * cards. When the grid is shown, FriendsListManager takes back the old cards, asks FriendsGrid for
 * the met friends and the number of locked places, rents a card for each and sets the content's
 * height from the count. Cards keep their last contents in the pool, so setFriend has to follow
 * each rent. A tap on a met friend's card leaves through FriendDetailPopup.raiseFriendClicked.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Friends;

/// <summary>What the friends grid lists and how tall it is, apart from any drawing.</summary>
public static class FriendsGrid
{
    /// <summary>
    /// Used both by rows and by the layout group in build; if they differed, the computed height
    /// would not fit the rows laid out.
    /// </summary>
    public const int COLUMNS = 3;

    /// <summary>
    /// The met friends of the roster in meeting order; a saved record whose friend the roster does not know is
    /// left out, so it neither shows nor takes a locked place.
    /// </summary>
    public static List<FriendReference> metFriends(FriendsManager friends)
    {
        // The capacity is an upper bound, since unknown friends and repeats are dropped. A repeat
        // would show twice and use up a locked place.
        var list = new List<FriendReference>(friends.unlockedFriends.Count);
        foreach (var d in friends.unlockedFriends)
            if (friends.getFriend(d.id) is { } f && !list.Contains(f)) list.Add(f);
        return list;
    }

    /// <summary>The locked entries after the listed ones: the rest of the roster.</summary>
    public static int lockedCount(FriendsManager friends, int listed) => Math.Max(0, friends.totalFriendsCount - listed);

    /// <summary>
    /// Rounds up by integer division: 0 entries give 2 / 3 = 0 rows, 6 give 8 / 3 = 2, and 7 give 9
    /// / 3 = 3.
    /// </summary>
    public static int rows(int entries) => (entries + COLUMNS - 1) / COLUMNS;

    /// <summary>
    /// Has to match the padding and spacing set in build. Seven entries make 3 rows, so 36 + 20 +
    /// (36 + 400) * 3 = 1364; the last 36 is left as a margin below the bottom row.
    /// </summary>
    public static float height(int entries, float topOffset, float cellHeight, float spacing) =>
        spacing + topOffset + (spacing + cellHeight) * rows(entries);
}

/// <summary>
/// The friends grid: met friends first, then a locked entry for each friend still to meet, three to a row. Entries
/// are borrowed from a pool as the grid shows and all go back when it hides.
/// </summary>
public sealed class FriendsListManager : Component, IShowHideable
{
    public const float TOP_OFFSET = 20f;
    public const float CELL_WIDTH = 340f;
    public const float CELL_HEIGHT = 400f;
    public const float SPACING = 36f;

    public RectTransform _rt = null!;
    public GridLayoutGroup _gridLayoutGroup = null!;
    public ScrollRect _scroll = null!;
    public readonly List<FriendList> _visibleItems = new();
    private ObjectPool<FriendList>? _pool;

    public IReadOnlyList<FriendList> visibleItems => _visibleItems;

    /// <summary>
    /// Built on first use, when build has already assigned _rt. A rented card becomes the last
    /// child, so the layout follows the order of renting even with reused cards.
    /// </summary>
    private ObjectPool<FriendList> pool => _pool ??= new ObjectPool<FriendList>(
        () => FriendList.build(_rt),
        e => { e.sceneObject.SetActive(true); e.transform.SetAsLastSibling(); },
        e => e.sceneObject.SetActive(false));

    public void showUI() => assignFriends();
    /// <summary>
    /// Does nothing, so the cards stay in place through a fade-out; hideUIImmediate or the next
    /// assignFriends takes them back.
    /// </summary>
    public void hideUI() { }
    public void hideUIImmediate() => returnAll();

    public void assignFriends()
    {
        returnAll();
        var friends = FriendsManager.instance;
        if (friends == null) return;
        var met = FriendsGrid.metFriends(friends);
        foreach (var f in met) rent().setFriend(f);
        int locked = FriendsGrid.lockedCount(friends, met.Count);
        for (int i = 0; i < locked; i++) rent().setFriend(null);

        // The height is set before the scroll position, because the normalized position is
        // measured against it; 1 is the top. Stopping the movement keeps a leftover glide from
        // carrying the grid away again.
        _rt.sizeDelta = new Vector2(_rt.sizeDelta.X, FriendsGrid.height(_visibleItems.Count, TOP_OFFSET, CELL_HEIGHT, SPACING));
        _scroll.StopMovement();
        _scroll.verticalNormalizedPosition = 1f;
    }

    private FriendList rent()
    {
        var e = pool.Rent();
        _visibleItems.Add(e);
        return e;
    }

    private void returnAll()
    {
        // Reads the field, not the property, so hiding a grid that was never filled creates no
        // pool.
        if (_pool == null) return;
        foreach (var e in _visibleItems) _pool.Return(e);
        _visibleItems.Clear();
    }

    public void checkBadges()
    {
        foreach (var e in _visibleItems) e.checkBadge();
    }

    /// <summary>The scrolling grid, filling <paramref name="parent"/>.</summary>
    internal static FriendsListManager build(RectTransform viewport)
    {
        viewport.sceneObject.AddComponent<RectMask2D>();
        var scroll = viewport.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        scroll.viewport = viewport;
        // Drags between the cards scroll too.
        Ui.Image(viewport, "DragArea", color: new Color(1, 1, 1, 0), raycastTarget: true).rectTransform.Stretch();

        var content = Ui.Rect(viewport, "FriendsGrid");
        content.Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f);
        content.sizeDelta = new Vector2(0, 0);
        content.anchoredPosition = Vector2.Zero;
        var grid = content.sceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(CELL_WIDTH, CELL_HEIGHT);
        grid.spacing = new Vector2(SPACING, SPACING);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = FriendsGrid.COLUMNS;
        grid.childAlignment = TextAnchor.UpperCenter;
        // The top padding is 20 + 36 = 56, the same as the first two terms of FriendsGrid.height.
        grid.padding = new RectOffset(0, 0, (int)(TOP_OFFSET + SPACING), 0);
        scroll.content = content;

        var list = content.sceneObject.AddComponent<FriendsListManager>();
        list._rt = content;
        list._gridLayoutGroup = grid;
        list._scroll = scroll;
        return list;
    }
}

/// <summary>One card of the grid: a met friend's portrait, name and reward dot, or a locked "???".</summary>
public sealed class FriendList : Component
{
    public const string LOCKED_NAME = "???";
    public const string CARD = "ui/friends/card";
    public const string LOCKED = "ui/friends/locked";
    public static readonly Vector2 PORTRAIT_SIZE = new(180, 180);
    public static readonly Vector2 LOCKED_SIZE = new(180, 160);

    public Image _portrait = null!;
    public Label _nameLabel = null!;
    public Sprite _lockedSprite = null!;
    public Image _image = null!;
    public Image _badgeImage = null!;
    /// <summary>
    /// Negative means locked, so a met friend's id has to be 0 or above.
    /// </summary>
    public int _friendID = -1;
    private Button _button = null!;

    public bool isLocked => _friendID < 0;
    public bool badgeShown => _badgeImage.enabled;

    /// <summary>
    /// Both branches set the same properties, because a pooled card may have been of the other kind
    /// before. checkBadge comes last since it reads _friendID.
    /// </summary>
    public void setFriend(FriendReference? friend)
    {
        if (friend != null)
        {
            _portrait.sprite = friend.portraitSprite.sprite;
            _portrait.rectTransform.sizeDelta = PORTRAIT_SIZE;
            _nameLabel.text = Localization.Translate(friend.friendName);
            _friendID = friend.id;
        }
        else
        {
            _portrait.sprite = _lockedSprite;
            _portrait.rectTransform.sizeDelta = LOCKED_SIZE;
            _nameLabel.text = LOCKED_NAME;
            _friendID = -1;
        }
        _image.raycastTarget = friend != null;
        _button.interactable = friend != null;
        sceneObject.name = friend != null ? "Friend" + friend.id : "LockedFriend";
        checkBadge();
    }

    public void checkBadge()
    {
        var data = isLocked ? null : FriendsManager.instance?.getUnlockedFriend(_friendID);
        _badgeImage.enabled = data != null && FriendHearts.hasPendingReward(data);
    }

    public void onClicked()
    {
        if (!isLocked) FriendDetailPopup.raiseFriendClicked(_friendID);
    }

    internal static FriendList build(Transform grid)
    {
        var card = Ui.Button(grid, "LockedFriend", CARD);
        var image = card.GetComponent<Image>()!;
        image.type = Image.Type.Sliced;
        card.rectTransform.Size(FriendsListManager.CELL_WIDTH, FriendsListManager.CELL_HEIGHT);

        var portrait = Ui.Image(card.transform, "Portrait", LOCKED);
        portrait.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 0.5f).Pos(0, -150).Size(LOCKED_SIZE.X, LOCKED_SIZE.Y);
        portrait.preserveAspect = true;
        var name = Ui.Label(card.transform, "Name", LOCKED_NAME, 52, Palette.ink);
        name.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 40).Size(CELL_W_INNER, 90);
        name.enableAutoSizing = true;
        name.fontSizeMin = 24;
        name.fontSizeMax = 52;
        var badge = Ui.Image(card.transform, "Badge", "ui/badge");
        badge.rectTransform.AnchorAt(1f, 1f).Pivot(0.5f, 0.5f).Pos(-40, -40).Size(72, 72);
        badge.enabled = false;

        var e = card.sceneObject.AddComponent<FriendList>();
        e._portrait = portrait;
        e._nameLabel = name;
        e._lockedSprite = Graphics.sprites.Get(LOCKED);
        e._image = image;
        e._badgeImage = badge;
        e._button = card;
        // Added once per card, not per friend: onClicked reads the id held at the tap, so a reused
        // card needs no new listener.
        card.onClick.AddListener(e.onClicked);
        return e;
    }

    /// <summary>
    /// 340 - 40 = 300, which leaves the centred name a margin of 20 on either side.
    /// </summary>
    private const float CELL_W_INNER = FriendsListManager.CELL_WIDTH - 40;
}
