using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Character;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.UI;

namespace Wuzu.Album;

/// <summary>
/// The enlarged picture: the photo, its date and caption, and (from the album) the item that comes with it. Opened
/// by the album's grid, by a reveal and by the friends screen; closed by a tap anywhere or the back key.
/// </summary>
public sealed class AlbumPopupCanvas : CanvasBase
{
    public const string NAME = "AlbumPopupCanvas";
    public const float WIDE = 1000f;

    /// <summary>Show a picture enlarged: its load, date text, release on hide, the picture and whether its item shows.</summary>
    public static event Action<PictureLoad, string, bool, AlbumData, bool>? onShowEnlargedPicture;

    public RectTransform _target = null!;
    public Image _picture = null!;
    public Label _dateLabel = null!;
    public Label _captionLabel = null!;
    public AssociatedItemControl _associatedItem = null!;

    private PictureLoad? _load;
    private bool _releaseOnHide;
    private Action<PictureLoad, string, bool, AlbumData, bool>? _onShow;

    public AlbumData? shownAlbum { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        onShowEnlargedPicture += _onShow ??= showEnlargedPicture;
    }

    protected override void OnDestroy()
    {
        if (_onShow != null) onShowEnlargedPicture -= _onShow;
        dropPicture();
    }

    /// <summary>Shows album picture <paramref name="albumID"/> enlarged with its date text; with its item when asked.</summary>
    public static void showEnlargedPicture(int albumID, string dateText, bool showAssociatedItem)
    {
        var album = AlbumManager.instance?.getAlbum(albumID);
        if (album == null) return;
        raise(PictureLoad.start(album.background.key), dateText, true, album, showAssociatedItem);
    }

    internal static void raise(PictureLoad load, string dateText, bool releaseOnHide, AlbumData album, bool showAssociatedItem)
    {
        if (onShowEnlargedPicture == null)
        {
            if (releaseOnHide) load.release();
            return;
        }
        onShowEnlargedPicture(load, dateText, releaseOnHide, album, showAssociatedItem);
    }

    public void showEnlargedPicture(PictureLoad load, string dateText, bool releaseHandleOnHide, AlbumData album, bool shouldShowAssociatedItem)
    {
        if (isShown || isFading)
        {
            if (releaseHandleOnHide) load.release();
            return;
        }
        dropPicture();
        _load = load;
        _releaseOnHide = releaseHandleOnHide;
        shownAlbum = album;
        _dateLabel.text = dateText;
        _captionLabel.text = Localization.Translate(album.oneLineMessage);
        if (shouldShowAssociatedItem) _associatedItem.setAssociatedItem(album);
        else _associatedItem.hide();
        load.whenDone(onLoaded);
    }

    private void onLoaded(PictureLoad load)
    {
        if (load != _load) return;
        _picture.sprite = load.sprite;
        // The stand-in fills the frame a real picture would.
        _picture.rectTransform.sizeDelta = load.failed ? new Vector2(1040, 780) : displaySize(load.sprite);
        _picture.rectTransform.localScale = Vector3.One;
        _picture.rectTransform.anchoredPosition = new Vector2(0, 10);
        showCanvas();
    }

    /// <summary>A picture at its own size, doubled when it is narrower than the screen's wide pictures.</summary>
    public static Vector2 displaySize(Sprite? sprite)
    {
        if (sprite == null) return new Vector2(1040, 780);
        var size = new Vector2(sprite.rect.width, sprite.rect.height);
        return size.X < WIDE ? size * 2 : size;
    }

    public override void hideCanvasImmediate()
    {
        base.hideCanvasImmediate();
        dropPicture();
    }

    private void dropPicture()
    {
        if (_load != null && _releaseOnHide) _load.release();
        _load = null;
        if (_picture != null) _picture.sprite = null;
        shownAlbum = null;
    }

    /// <summary>A date as the album writes it: year, month and day without leading zeros (2026.7.4).</summary>
    public static string dateText(DateTime date) => $"{date.Year}.{date.Month}.{date.Day}";

    internal static void resetStatics() => onShowEnlargedPicture = null;

    /// <summary>Builds the pop-up, hidden.</summary>
    public static AlbumPopupCanvas build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        ScreenKit.backdrop(root);
        var window = ScreenKit.popupWindow<PopupBase>(root, "EnlargedPicture", new Vector2(1160, 1400));
        var t = window.transform;
        var target = Ui.Rect(t, "PictureTarget").AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -90).Size(1040, 800);
        var picture = Ui.Image(target, "Picture");
        picture.rectTransform.AnchorAt(0.5f, 0.5f).Size(1040, 780);
        var date = Ui.Label(t, "Date", "", 48, Palette.earthDark);
        date.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -910).Size(1000, 70);
        var caption = Ui.Label(t, "Caption", "", 56, Palette.ink);
        caption.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -990).Size(1040, 150);
        caption.enableAutoSizing = true;
        caption.fontSizeMin = 24;
        caption.fontSizeMax = 56;
        var item = AssociatedItemControl.build(t);
        window.sceneObject.SetActive(false);

        root.AddComponent<DepthController>().hasBackground = true;
        var screen = root.AddComponent<AlbumPopupCanvas>();
        screen._target = target;
        screen._picture = picture;
        screen._dateLabel = date;
        screen._captionLabel = caption;
        screen._associatedItem = item;
        root.SetActive(true);
        return screen;
    }
}

/// <summary>The item that comes with a picture: taken once into the bag; shown black while Wuzu has one.</summary>
public sealed class AssociatedItemControl : Component
{
    public const string ALREADY_HAVE_IT = "alreadyHaveIt";
    public const string INVENTORY_IS_FULL = "InventoryIsFull";

    public Image _icon = null!;
    public Button _button = null!;
    private AlbumData? _album;
    private bool _busy;

    public bool isOwnedDrawn { get; private set; }

    public void hide()
    {
        _album = null;
        sceneObject.SetActive(false);
    }

    public void setAssociatedItem(AlbumData album)
    {
        var item = album.associatedItemID >= 0 ? ItemCatalogue.getItem(album.associatedItemID) : null;
        if (item == null) { hide(); return; }
        _album = album;
        _busy = false;
        sceneObject.SetActive(true);
        redraw(item);
    }

    private void redraw(ItemReference item)
    {
        isOwnedDrawn = isOwned(item.ID);
        _icon.sprite = item.iconSprite.sprite;
        _icon.color = isOwnedDrawn ? Color.black : Color.white;
        _icon.rectTransform.localScale = new Vector3(item.iconScale, item.iconScale, 1);
    }

    /// <summary>Owned: worn now, or at least one in the bag.</summary>
    public static bool isOwned(int id)
    {
        var wuzu = WuzuData.instance;
        if (wuzu != null)
        {
            var (hat, face, neck) = wuzu.getEquipped();
            if (hat?.ID == id || face?.ID == id || neck?.ID == id) return true;
        }
        return (InventoryManager.instance?.getItemCount(id) ?? 0) > 0;
    }

    public void onAcquisition()
    {
        if (_album == null || _busy) return;
        var item = ItemCatalogue.getItem(_album.associatedItemID);
        if (item == null) return;
        // Asked again just before giving: a second tap, or a change since it was drawn, gives nothing more.
        if (isOwned(item.ID))
        {
            redraw(item);
            message(ALREADY_HAVE_IT);
            return;
        }
        _busy = true;
        var bag = InventoryManager.instance;
        bool added = bag != null && bag.tryAddItem(item, 1).added;
        _busy = false;
        if (!added)
        {
            message(INVENTORY_IS_FULL);
            return;
        }
        redraw(item);
        ItemParticleManager.raiseItemAcquired(_icon.rectTransform, item.iconSprite.sprite, new Vector2(160, 160), true);
    }

    private static void message(string key)
    {
        if (GlobalCanvas.exists) GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(key));
    }

    internal static AssociatedItemControl build(Transform window)
    {
        var button = Ui.Button(window, "AssociatedItemButton", "ui/slot");
        button.GetComponent<Image>()!.type = Image.Type.Sliced;
        button.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 50).Size(200, 200);
        var icon = Ui.Image(button.transform, "Icon");
        icon.rectTransform.AnchorAt(0.5f, 0.5f).Size(150, 150);
        icon.preserveAspect = true;
        var c = button.sceneObject.AddComponent<AssociatedItemControl>();
        c._icon = icon;
        c._button = button;
        button.onClick.AddListener(c.onAcquisition);
        button.sceneObject.SetActive(false);
        return c;
    }
}
