/*
 * Lays out a shelf with its four item places and switches what each place shows. CabinetLister
 * builds the racks and reuses them for both tabs: it calls show on the places in order, hides the
 * rest of a part-filled rack and switches off whole racks left over. A place stores no locked flag
 * of its own; the tint of its icon is the record that isLocked reads back.
 */
using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Cabinet;

/// <summary>One shelf of the cabinet with four places for items.</summary>
public sealed class CabinetRack : Component
{
    public const int SLOTS = 4;
    public const float WIDTH = 1120f;
    public const float HEIGHT = 330f;
    public const float SLOT_SIZE = 240f;

    public CabinetItem[] _cabinetItems = Array.Empty<CabinetItem>();

    public static CabinetRack build(RectTransform parent, int index)
    {
        var root = Ui.Rect(parent, "CabinetRack");
        root.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)).Pivot(0.5f, 1f).Size(WIDTH, HEIGHT);
        // Racks hang down from the top of the content, so index 2 starts at -660. CabinetLister
        // sizes the content with the same HEIGHT, and the two must agree for the last rack to be
        // reachable by scrolling.
        root.anchoredPosition = new Vector2(0, -index * HEIGHT);
        var shelf = Ui.Image(root, "Shelf", "ui/cabinet/shelf");
        shelf.rectTransform.Anchor(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Pos(0, 10).Size(0, 90);
        var rack = root.sceneObject.AddComponent<CabinetRack>();
        rack._cabinetItems = new CabinetItem[SLOTS];
        float step = WIDTH / SLOTS;
        // With a step of 280 the centres fall at -420, -140, 140 and 420, leaving 40 between
        // places 240 wide. The 56 stands each item within the shelf board, which spans 10 to 100.
        for (int i = 0; i < SLOTS; i++)
            rack._cabinetItems[i] = CabinetItem.build(root, new Vector2(-WIDTH / 2 + step * (i + 0.5f), 56));
        return rack;
    }
}

/// <summary>One item on a shelf: its icon in colour once its recipe is unlocked, darkened before; the hammer mark when it is made at the worktable.</summary>
public sealed class CabinetItem : Component
{
    public static readonly Color LOCKED_COLOR = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    public Image _image = null!;
    public SceneObject _craftableIcon = null!;
    private int _itemID = -1;

    /// <summary>The item shown, or -1 while the place is empty.</summary>
    public int itemID => _itemID;
    /// <summary>
    /// Means something only after show, which writes either white or exactly this colour; hide
    /// leaves the old tint behind.
    /// </summary>
    public bool isLocked => _image.color == LOCKED_COLOR;

    public void show(CabinetEntry entry)
    {
        _itemID = entry.item.ID;
        _image.sprite = entry.item.iconSprite.sprite;
        _image.color = entry.unlocked ? Color.white : LOCKED_COLOR;
        bool craft = CabinetRules.isCraftable(entry.item);
        if (_craftableIcon.activeSelf != craft) _craftableIcon.SetActive(craft);
        // Switched on last, once the icon, tint and mark already belong to the new entry.
        if (!sceneObject.activeSelf) sceneObject.SetActive(true);
    }

    public void hide()
    {
        _itemID = -1;
        if (sceneObject.activeSelf) sceneObject.SetActive(false);
    }

    internal static CabinetItem build(RectTransform rack, Vector2 bottom)
    {
        var root = Ui.Rect(rack, "CabinetItem");
        root.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(bottom.X, bottom.Y).Size(CabinetRack.SLOT_SIZE, CabinetRack.SLOT_SIZE);
        var icon = Ui.Image(root, "Icon");
        icon.rectTransform.Stretch(10, 10);
        icon.preserveAspect = true;
        var mark = Ui.Image(root, "CraftableMark", "ui/cabinet/craft_mark");
        mark.rectTransform.AnchorAt(1f, 0f).Pivot(0.5f, 0.5f).Pos(-24, 24).Size(84, 84);
        var item = root.sceneObject.AddComponent<CabinetItem>();
        item._image = icon;
        item._craftableIcon = mark.sceneObject;
        return item;
    }
}
