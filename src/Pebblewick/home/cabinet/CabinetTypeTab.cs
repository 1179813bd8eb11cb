/*
 * Switches the shelves between kinds of item. A click does not restyle the tab itself: it asks the
 * shared CabinetLister to list the tab's type, and the lister deactivates one tab, activates the
 * other and refills the racks. Both tabs must therefore be assigned to the lister before either is
 * clicked.
 */
using System.Numerics;
using Wuzu.Items;
using Wuzu.Look;
using Pebblewick.Platform;

namespace Wuzu.Cabinet;

/// <summary>A tab over the shelves that lists one kind of item; the active one is drawn over the other.</summary>
public sealed class CabinetTypeTab : Component
{
    public Image _image = null!;
    public Sprite? _activeSprite;
    public Sprite? _deactivateSprite;
    public CabinetLister _lister = null!;
    public ItemType _itemType;
    private bool _active;

    public bool isActive => _active;

    public void activate()
    {
        _active = true;
        _image.sprite = _activeSprite;
        // Later siblings draw on top, so the active tab overlaps its neighbour. deactivate needs
        // no reordering, because activating the other tab moves that one above.
        transform.SetAsLastSibling();
    }

    public void deactivate()
    {
        _active = false;
        _image.sprite = _deactivateSprite;
    }

    public void onClick() => _lister.listItem(_itemType);

    internal static CabinetTypeTab build(RectTransform parent, string name, float x, string icon, string captionKey,
        ItemType type, CabinetLister lister)
    {
        var button = Ui.Button(parent, name, "ui/cabinet/tab_off");
        button.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(x, 0).Size(480, 190);
        var img = Ui.Image(button.transform, "Icon", icon);
        img.rectTransform.AnchorAt(0f, 0.5f).Pos(70, 0).Size(104, 104);
        var caption = Ui.Label(button.transform, "Caption", Localization.Translate(captionKey), 56, Palette.ink, TextAlignment.Left);
        caption.rectTransform.Stretch(0, 20);
        // The left inset of 200 keeps the caption clear of the icon; the text then shrinks from 56
        // down to 24 to fit what remains.
        caption.rectTransform.offsetMin = new Vector2(200, 20);
        caption.rectTransform.offsetMax = new Vector2(-16, -10);
        caption.enableAutoSizing = true;
        caption.fontSizeMin = 24;
        caption.fontSizeMax = 56;
        // One word a tab: it shrinks to fit rather than breaking in two.
        caption.enableWordWrapping = false;
        var tab = button.sceneObject.AddComponent<CabinetTypeTab>();
        tab._image = button.GetComponent<Image>()!;
        tab._activeSprite = Graphics.sprites.Get("ui/cabinet/tab_on");
        // Takes the sprite the button was built with, so this must run before the first activate
        // replaces it.
        tab._deactivateSprite = tab._image.sprite;
        tab._lister = lister;
        tab._itemType = type;
        button.onClick.AddListener(tab.onClick);
        return tab;
    }
}
