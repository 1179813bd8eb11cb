using System.Globalization;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Character;
using Wuzu.Items;
using Wuzu.Look;

namespace Wuzu.Inventory;

/// <summary>
/// One cell of the bag's grid (pooled): the item's icon, its count on a small plate for what stacks, the worn marker
/// and the sun icon of a shading wearable. An empty cell shows only its backing and takes no taps.
/// </summary>
public sealed class InventoryItem : Component
{
    public const float SIZE = 196f;

    public Image _itemIconImage = null!;
    public Label _itemCountLabel = null!;
    public SceneObject _equippedGO = null!;
    public SceneObject _sunblockIcon = null!;
    public Graphic _clickableGraphic = null!;
    public Button _button = null!;
    private ItemData? _itemData;
    private int _count = -1;
    private int _slotIndex = -1;
    private int _lastSlotId = -1;

    // Counts 0..30 as text once, so a refresh makes no strings.
    private static readonly string[] _countTexts = Enumerable.Range(0, CONSTANTS.MAX_STACK_SIZE + 1)
        .Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The bag slot shown, or null while the cell is empty.</summary>
    public ItemData? itemData => _itemData;

    /// <summary>The ID of the slot last shown, or -1 when the cell has never shown one.</summary>
    public int slotItemId => _lastSlotId;

    public int slotIndex => _slotIndex;
    public int count => _count;
    public bool isWornMarkerShown => _equippedGO.activeSelf;
    public bool isSunShown => _sunblockIcon.activeSelf;
    public bool isCountShown => _itemCountLabel.transform.parent!.sceneObject.activeSelf;

    /// <summary>Shows a bag slot in the cell.</summary>
    public void setItem(ItemData itemData, int slotIndex)
    {
        var item = itemData.itemReference!;
        _itemData = itemData;
        _slotIndex = slotIndex;
        _lastSlotId = itemData.ID;
        _count = itemData.count;
        _clickableGraphic.raycastTarget = true;
        _button.interactable = true;
        _itemIconImage.sprite = item.iconSprite.sprite;
        _itemIconImage.rectTransform.localScale = item.iconScaleVec3;
        setActive(_itemIconImage.sceneObject, true);
        bool stacks = BagRules.isStackable(item);
        setActive(_itemCountLabel.transform.parent!.sceneObject, stacks);
        if (stacks) _itemCountLabel.text = _count >= 0 && _count < _countTexts.Length ? _countTexts[_count] : _count.ToString(CultureInfo.InvariantCulture);
        setActive(_sunblockIcon, !stacks && item is WearableReference { isShade: true });
        setActive(_equippedGO, WuzuData.instance?.isEquipped(itemData) == true);
    }

    /// <summary>Shows nothing; the cell no longer takes taps.</summary>
    public void emptyItem()
    {
        _itemData = null;
        _slotIndex = -1;
        _count = -1;
        setActive(_itemCountLabel.transform.parent!.sceneObject, false);
        setActive(_equippedGO, false);
        setActive(_itemIconImage.sceneObject, false);
        setActive(_sunblockIcon, false);
        _clickableGraphic.raycastTarget = false;
        _button.interactable = false;
    }

    private static void setActive(SceneObject o, bool on)
    {
        if (o.activeSelf != on) o.SetActive(on);
    }

    private void onClick()
    {
        if (_itemData == null) return;
        Sfx.play(SoundKeys.Click);
        InventorySelectedItem.raiseSlotSelected(this);
    }

    /// <summary>Makes a cell under <paramref name="parent"/>, empty.</summary>
    public static SceneObject build(Transform? parent)
    {
        var b = Ui.Button(parent!, "InventoryItem", "ui/bag/cell");
        b.rectTransform.Size(SIZE, SIZE);
        var bg = b.GetComponent<Image>()!;
        var icon = Ui.Image(b.transform, "Icon");
        icon.rectTransform.Stretch(22, 22);
        icon.preserveAspect = true;
        var sun = Ui.Image(b.transform, "SunIcon", "ui/bag/sun");
        sun.rectTransform.AnchorAt(0f, 1f).Pos(40, -40).Size(64, 64);
        var plate = Ui.Image(b.transform, "CountPlate", "ui/bag/count_plate");
        plate.rectTransform.AnchorAt(1f, 0f).Pivot(1f, 0f).Pos(-8, 8).Size(96, 60);
        var label = Ui.Label(plate.transform, "Count", "", 42, Palette.paper);
        label.rectTransform.Stretch(4, 2);
        var worn = Ui.Image(b.transform, "Worn", "ui/bag/worn");
        worn.rectTransform.AnchorAt(0f, 0f).Pos(44, 44).Size(72, 72);
        var w = b.sceneObject.AddComponent<InventoryItem>();
        w._itemIconImage = icon;
        w._itemCountLabel = label;
        w._equippedGO = worn.sceneObject;
        w._sunblockIcon = sun.sceneObject;
        w._clickableGraphic = bg;
        w._button = b;
        b.onClick.AddListener(w.onClick);
        w.emptyItem();
        return b.sceneObject;
    }
}
