/*
 * Shows the unlocked pictures in a scrolling two-column grid, behind a fade that lifts once they
 * have loaded. A tap raises a static event; the enabled canvas answers by starting the fade, which
 * calls back to fill the grid from AlbumManager's saved list. Each AlbumItem starts its own
 * picture load and reports back, and a counter shared by those reports decides when to open.
 * Closing releases the loads and puts the items in a pool for the next opening.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Currencies;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.UI;

namespace Wuzu.Album;

/// <summary>
/// The album screen: every unlocked picture, newest first, with its date, and the count of pictures held. It opens
/// behind the black fade once its pictures have loaded (a picture that fails counts as loaded, showing the stand-in),
/// and lets the pictures go when it closes.
/// </summary>
public sealed class AlbumCanvas : CanvasBase
{
    public const string NAME = "AlbumCanvas";
    public static readonly Vector2 CELL = new(560, 470);
    public const float V_SPACING = 40f;
    public const float TOP_INSET = 60f;

    /// <summary>The album button's event: open the album.</summary>
    public static event Action? ToggleAlbumCanvas;

    public RectTransform _grid = null!;
    public ScrollRect _scroll = null!;
    public Label _countLabel = null!;
    public SceneObject _emptyLabel = null!;
    public AlbumRewardBadge _rewardBadge = null!;
    public AlbumRewardPopup _rewardPopup = null!;

    /// <summary>
    /// Items on show, in unlock order; releaseAll moves them to _pool, so an item is in one of the
    /// two collections at a time.
    /// </summary>
    private readonly List<AlbumItem> _items = new();
    private readonly Stack<AlbumItem> _pool = new();
    /// <summary>
    /// Minus the number of pictures still to load; it climbs to 0 as they report.
    /// </summary>
    private int _counter;
    /// <summary>
    /// True from the tap until the screen opens. It blocks a second tap and lets onLoadComplete
    /// open the screen.
    /// </summary>
    private bool _opening;
    private Action? _toggle;

    public IReadOnlyList<AlbumItem> items => _items;
    public bool isOpening => _opening;

    public static void raiseToggleAlbumCanvas() => ToggleAlbumCanvas?.Invoke();

    protected override void Awake()
    {
        base.Awake();
        // The set reward's window opens from its button, not with the album.
        removeShowableChildren(new IShowHideable[] { _rewardPopup });
    }

    /// <summary>
    /// The event is static and would keep calling a disabled canvas, so the subscription lasts only
    /// while this one is enabled. _toggle keeps the delegate for OnDisable to remove.
    /// </summary>
    protected override void OnEnable() => ToggleAlbumCanvas += _toggle ??= showCanvasWhenFullyLoaded;
    protected override void OnDisable() { if (_toggle != null) ToggleAlbumCanvas -= _toggle; }

    public void showCanvasWhenFullyLoaded()
    {
        var album = AlbumManager.instance;
        if (album == null || isShown || isFading || _opening) return;
        var fade = GlobalCanvas.instance.fadeInOut;
        if (fade.isShowing) return;
        // Set before the fade starts, because onLoadComplete opens nothing while this is false.
        _opening = true;
        // Cleared before saving, since saveAlbum writes the flag's current value; the change also
        // reaches the badge through newAlbum.
        album.hasNewAlbum = false;
        album.saveAlbum();
        FadeInOut.FADE_DURATION = 0.2f;
        fade.fadeIn(loadUnlockedAlbums, 255, true);
        // If the fade did not start, its callback cannot be relied on to open the screen; leaving
        // the flag set would make the guard above refuse later taps.
        if (!fade.isShowing) _opening = false;
    }

    /// <summary>While the fade covers: the pictures, newest first; the screen opens when the last has loaded.</summary>
    public void loadUnlockedAlbums()
    {
        var album = AlbumManager.instance;
        try
        {
            releaseAll();
            _scroll.sceneObject.SetActive(true);
            var saved = album?.savedAlbums ?? Array.Empty<AlbumSavedData>();
            // The total is set before any load starts, so a picture that finishes at once is still
            // counted.
            onLoadComplete(-saved.Count);
            foreach (var s in saved)
            {
                var data = album!.getAlbum(s.ID);
                // A picture without data starts no load, so it is counted here; otherwise the
                // counter would stop short of 0 and the fade would stay.
                if (data == null) { onLoadComplete(1); continue; }
                var item = _pool.Count > 0 ? _pool.Pop() : AlbumItem.build(_grid, this);
                item.sceneObject.SetActive(true);
                // The saved list runs oldest first, so putting each item in front reverses it:
                // unlocks 31, 35, 40 show as 40, 35, 31.
                item.transform.SetAsFirstSibling();
                _items.Add(item);
                item.assignAlbum(data, s.timestamp, () => onLoadComplete(1));
            }
            int n = saved.Count;
            // Two pictures share a row, so (n + 1) * 0.5 covers the rows, with half a row spare
            // when n is even. Three pictures give 40 + 60 + 510 * 2 + 250 = 1370 units; four give
            // 1625.
            _grid.sizeDelta = new Vector2(_grid.sizeDelta.X, V_SPACING + TOP_INSET + (V_SPACING + CELL.Y) * (n + 1) * 0.5f + 250);
            _scroll.verticalNormalizedPosition = 1f;
            // A picture unlocked while the fade was closing is in this list too, so the flag is
            // cleared again.
            if (album != null) album.hasNewAlbum = false;
            _countLabel.text = album?.collectedAlbumString ?? "0/0";
            _emptyLabel.SetActive(n == 0);
            _rewardBadge.refresh();
            if (n == 0) onLoadComplete(0);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the player is not left under the black fade.
            ErrorReport.error("The album could not load its pictures", e.Message);
            // Pictures that never started will not report, so the count is dropped and a 0 report
            // opens the screen with whatever was built.
            _counter = 0;
            onLoadComplete(0);
        }
    }

    /// <summary>A negative report sets the pictures to wait for; each 1 is one loaded; at 0 the album opens.</summary>
    public void onLoadComplete(int n)
    {
        // With three pictures the counter starts at -3 and goes to -2, -1, 0; the third report
        // opens the screen.
        if (n < 0) { _counter = n; return; }
        int before = _counter;
        _counter += n;
        if (!_opening) return;
        // The first test catches the last picture's step from -1 to 0. The second serves an empty
        // album or a failed load, where a report of 0 arrives with nothing left to wait for.
        if ((before == -1 && _counter == 0) || (n == 0 && _counter == 0)) open();
    }

    private void open()
    {
        // Cleared first, so a later report cannot open the screen again. The screen is then shown
        // before the fade lifts, so the player does not see the view behind it.
        _opening = false;
        showFullScreen();
        GlobalCanvas.instance.fadeInOut.fadeOut();
    }

    /// <summary>The back key: the set reward's window first, then the album.</summary>
    public override void close()
    {
        if (_rewardPopup.isOpen) _rewardPopup.hideUI();
        else base.close();
    }

    public override void hideCanvasImmediate()
    {
        _rewardPopup.hideUIImmediate();
        base.hideCanvasImmediate();
        _rewardBadge.stop();
        releaseAll();
        // The scroll view settles every frame while active; closed, it does nothing.
        _scroll.sceneObject.SetActive(false);
    }

    private void releaseAll()
    {
        foreach (var item in _items)
        {
            // Clearing releases the item's load before it is pooled; the scene object itself is
            // kept for reuse.
            item.clear();
            item.sceneObject.SetActive(false);
            _pool.Push(item);
        }
        _items.Clear();
    }

    /// <summary>
    /// Drops the handlers of earlier canvases, which the static event would otherwise keep alive.
    /// </summary>
    internal static void resetStatics() => ToggleAlbumCanvas = null;

    /// <summary>Builds the screen, hidden.</summary>
    public static AlbumCanvas build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        var (page, close) = ScreenKit.fullScreenPage(root, "Page", "ui/album/page", "albumTitle", "AlbumCloseButton");
        var t = page.transform;
        var count = Ui.Label(t, "CountLabel", "0/0", 56, Palette.earthDark);
        count.rectTransform.AnchorAt(0f, 1f).Pivot(0f, 1f).Pos(200, -230).Size(400, 80);
        count.alignment = TextAlignment.Left;

        var viewport = Ui.Rect(t, "Pictures").Stretch();
        viewport.offsetMin = new Vector2(30, 40);
        // Leaves the top 480 units of the page to the title and the count.
        viewport.offsetMax = new Vector2(-30, -480);
        var (scroll, grid) = ScreenKit.verticalScroll(viewport, "Grid");
        var layout = grid.sceneObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = CELL;
        layout.spacing = new Vector2(20, V_SPACING);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // The height sum in loadUnlockedAlbums assumes two columns; change both together.
        layout.constraintCount = 2;
        layout.padding = new RectOffset(0, 0, (int)TOP_INSET, 0);
        layout.childAlignment = TextAnchor.UpperCenter;
        scroll.content = grid;
        var empty = Ui.Label(t, "EmptyLabel", Localization.Translate("albumNoPictures"), 56, Palette.earthDark);
        empty.rectTransform.AnchorAt(0.5f, 0.5f).Size(1000, 200);

        var reward = AlbumRewardBadge.build(t);
        var rewardPopup = AlbumRewardPopup.build(root.transform, reward);

        root.AddComponent<DepthController>().hasBackground = false;
        var screen = root.AddComponent<AlbumCanvas>();
        screen.isFullScreen = true;
        screen._grid = grid;
        screen._scroll = scroll;
        screen._countLabel = count;
        screen._emptyLabel = empty.sceneObject;
        screen._rewardBadge = reward;
        screen._rewardPopup = rewardPopup;
        close.sceneObject.AddComponent<FadeAndHideCanvasButton>()._canvas = screen;
        // Activated last, because Awake reads _rewardPopup and so needs the fields assigned above.
        root.SetActive(true);
        return screen;
    }
}

/// <summary>One picture of the grid: the photo in its frame and its date; a tap enlarges it with its item.</summary>
public sealed class AlbumItem : Component
{
    public Image _picture = null!;
    public Label _dateLabel = null!;
    /// <summary>
    /// The load this item holds; clear releases it, and onTap passes it to the enlarged view.
    /// </summary>
    private PictureLoad? _load;
    private AlbumData? _album;
    private string _date = "";

    public AlbumData? album => _album;
    public PictureLoad? load => _load;

    public void assignAlbum(AlbumData album, long timestamp, Action loaded)
    {
        // A pooled item may be reused, so any earlier load is released before the new one is
        // taken.
        clear();
        _album = album;
        _date = AlbumPopupCanvas.dateText(new DateTime(timestamp));
        _dateLabel.text = _date;
        // Stored before whenDone is called, so the comparison in the callback holds even if the
        // load is already finished.
        var load = _load = PictureLoad.start(album.background.key);
        load.whenDone(l =>
        {
            // A load that finishes after the item was cleared or given another picture must not
            // put its sprite here.
            if (l == _load)
            {
                _picture.sprite = l.sprite;
                _picture.enabled = true;
            }
            loaded();
        });
    }

    public void clear()
    {
        _load?.release();
        _load = null;
        _album = null;
        // The sprite belongs to the load just released, so the image drops it and stays disabled
        // until the next one arrives.
        if (_picture != null) { _picture.sprite = null; _picture.enabled = false; }
    }

    public void onTap()
    {
        // Ignores taps on a cleared item or one whose picture is still loading.
        if (_album == null || _load == null || !_load.isDone) return;
        AlbumPopupCanvas.raise(_load, _date, false, _album, true);
    }

    internal static AlbumItem build(RectTransform grid, AlbumCanvas owner)
    {
        var frame = Ui.Button(grid, "AlbumItem", "ui/album/photo_frame");
        frame.rectTransform.Size(AlbumCanvas.CELL.X, AlbumCanvas.CELL.Y);
        var picture = Ui.Image(frame.transform, "Picture");
        picture.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -40).Size(520, 390);
        picture.preserveAspect = true;
        var date = Ui.Label(frame.transform, "Date", "", 34, Palette.earthDark);
        date.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 4).Size(500, 40);
        var item = frame.sceneObject.AddComponent<AlbumItem>();
        item._picture = picture;
        item._dateLabel = date;
        frame.onClick.AddListener(item.onTap);
        return item;
    }
}
