using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Character;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.UI;

namespace Wuzu.Inventory;

/// <summary>
/// The selected cell's frame and the actions it offers: put on or take off, use, place in the house, sell. A tap on
/// the selected cell again, a tab change or a finished action clears the selection.
/// </summary>
public sealed class InventorySelectedItem : Component
{
    /// <summary>A cell was tapped (or none: the selection clears).</summary>
    public static event Action<InventoryItem?>? onInventorySlotSelected;

    /// <summary>Seconds between the bag closing for a wallpaper and the wallpaper's use (as placing waits).</summary>
    public const double USE_DELAY = 0.2;

    public InventorySlots _slots = null!;
    public Button _sellButton = null!;
    public Button _equipButton = null!;
    public Button _unequipButton = null!;
    public Button _useButton = null!;
    public Button _placeItButton = null!;
    public FadeAndHideCanvasButton _inventoryBackButton = null!;
    public InventorySellingCanvas _inventorySellingCanvas = null!;
    public Image _image = null!;
    private InventoryItem? _selectedItem;
    private Action<InventoryItem?>? _onSelect;
    // An action closing the bag acts once, however fast the taps.
    private bool _leaving;

    public InventoryItem? selectedItem => _selectedItem;

    public static void raiseSlotSelected(InventoryItem? item) => onInventorySlotSelected?.Invoke(item);

    protected override void OnEnable()
    {
        onInventorySlotSelected += _onSelect ??= onSelect;
        _leaving = false;
        deselect();
    }

    protected override void OnDisable()
    {
        if (_onSelect != null) onInventorySlotSelected -= _onSelect;
    }

    private void onSelect(InventoryItem? item)
    {
        if (item == null || ReferenceEquals(item, _selectedItem) || item.itemData == null)
        {
            deselect();
            return;
        }
        _selectedItem = item;
        var frame = _image.rectTransform;
        frame.SetParent(item.transform, false);
        frame.Stretch(-10, -10);
        frame.SetAsLastSibling();
        setActive(_image.sceneObject, true);

        var slot = item.itemData;
        var a = BagRules.actionsFor(slot, WuzuData.instance?.isEquipped(slot) == true, WuzuWorld.isExploring());
        setActive(_equipButton.sceneObject, a.HasFlag(BagActions.Equip));
        setActive(_unequipButton.sceneObject, a.HasFlag(BagActions.Unequip));
        setActive(_useButton.sceneObject, a.HasFlag(BagActions.Use));
        setActive(_placeItButton.sceneObject, a.HasFlag(BagActions.Place));
        setActive(_sellButton.sceneObject, a.HasFlag(BagActions.Sell));
    }

    /// <summary>No selection: the frame and every action button hidden.</summary>
    public void deselect()
    {
        _selectedItem = null;
        setActive(_image.sceneObject, false);
        setActive(_sellButton.sceneObject, false);
        setActive(_equipButton.sceneObject, false);
        setActive(_unequipButton.sceneObject, false);
        setActive(_useButton.sceneObject, false);
        setActive(_placeItButton.sceneObject, false);
    }

    /// <summary>Clears the selection everywhere (the details panel listens too).</summary>
    public static void clearSelection() => raiseSlotSelected(null);

    public void equipSelected()
    {
        var slot = _selectedItem?.itemData;
        if (slot == null || WuzuWorld.isExploring()) return;
        // Counts for the daily missions on the way.
        WuzuData.instance?.equip(slot);
        _slots.updateContent();
        clearSelection();
    }

    public void unequipSelected()
    {
        var slot = _selectedItem?.itemData;
        if (slot == null) return;
        BagRules.unequip(slot);
        _slots.updateContent();
        clearSelection();
    }

    /// <summary>A wallpaper: the bag closes as for placing, and the house asks for the floor a moment later.</summary>
    public void useSelected()
    {
        if (_leaving || _selectedItem?.itemData?.itemReference is not WallpaperReference wallpaper) return;
        _leaving = true;
        _inventoryBackButton.hideCanvasAndShowCamera();
        Scheduler.After(USE_DELAY, () => useWallpaper(wallpaper));
    }

    private static void useWallpaper(WallpaperReference wallpaper) => wallpaper.use();

    public void placeSelected()
    {
        var slot = _selectedItem?.itemData;
        if (_leaving || slot == null || slot.itemReference is not FurnitureReference) return;
        var rooms = RoomManager.instance;
        if (rooms == null) return;
        _leaving = true;
        rooms.placeFromBag(slot, _inventoryBackButton.hideCanvasAndShowCamera);
        // The house may refuse (a floor piece on the farm): the bag stays open and usable.
        var bagScreen = _inventoryBackButton._canvas;
        if (bagScreen != null && bagScreen.isShown && !bagScreen.isFading) _leaving = false;
    }

    public void sellSelected()
    {
        var slot = _selectedItem?.itemData;
        if (slot == null) return;
        _inventorySellingCanvas.setupInfoAndShowCanvas(slot);
        deselect();
    }

    private static void setActive(SceneObject o, bool on)
    {
        if (o.activeSelf != on) o.SetActive(on);
    }

    internal static void resetStatics() => onInventorySlotSelected = null;
}
