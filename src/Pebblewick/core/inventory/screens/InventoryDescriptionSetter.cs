/*
 * Fills the details panel from the cell that InventorySelectedItem announces through its static
 * event. The panel is blank whenever the component is enabled, and _selectedItem remembers the
 * cell on show so that announcing it again blanks the panel.
 */
using Pebblewick.Platform;
using Wuzu.Items;

namespace Wuzu.Inventory;

/// <summary>The details of the selected cell: name, description, effect, and the hanging and sun icons.</summary>
public sealed class InventoryDescriptionSetter : Component
{
    public const string NO_EFFECT = "-";

    public Label _itemNameLabel = null!;
    public Label _itemDescriptionLabel = null!;
    public Label _itemEffectLabel = null!;
    public SceneObject _hangingIcon = null!;
    public SceneObject _sunIcon = null!;
    private InventoryItem? _selectedItem;
    private Action<InventoryItem?>? _onSelect;

    protected override void OnEnable()
    {
        InventorySelectedItem.onInventorySlotSelected += _onSelect ??= onItemSelected;
        // Announcements made while disabled were missed, so the old details are dropped.
        clear();
    }

    protected override void OnDisable()
    {
        if (_onSelect != null) InventorySelectedItem.onInventorySlotSelected -= _onSelect;
    }

    private void onItemSelected(InventoryItem? cell)
    {
        var item = cell?.itemData?.itemReference;
        // No cell, an empty slot and the cell already on show all blank the panel. Since clear
        // also forgets the cell, announcing one cell three times shows, blanks and shows it.
        if (cell == null || item == null || ReferenceEquals(cell, _selectedItem))
        {
            clear();
            return;
        }
        _selectedItem = cell;
        bool hangs = item is FurnitureReference f && Wuzu.Room.RoomGrid.containsFlag(f.placementType, FurniturePlacementType.FREE);
        setActive(_hangingIcon, hangs);
        setActive(_sunIcon, item is WearableReference { isShade: true });
        _itemNameLabel.text = Localization.Translate(item.itemName);
        _itemDescriptionLabel.text = Localization.Translate(item.itemDescription);
        _itemEffectLabel.text = effectText(item);
    }

    /// <summary>"Trips are 10% shorter" for an item with an effect; "-" for one without.</summary>
    public static string effectText(ItemReference item)
    {
        if (item is not CraftableItemReference c || c.itemEffect == null || c.itemEffect.type == ItemEffectType.NONE) return NO_EFFECT;
        string format = Localization.Translate(c.itemEffect.type.ToString());
        string amount = Localization.Translate(c.itemEffect.amountLabel);
        // The translated effect text is the format and the amount its one argument: "Trips are {0}
        // shorter" with "10%" gives "Trips are 10% shorter".
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, amount); }
        catch (FormatException)
        {
            // A text with a broken or surplus placeholder is reported and shown unformatted, so a
            // bad translation does not stop the selection.
            ErrorReport.errorOnce("bag-effect-format:" + c.itemEffect.type, $"The text of {c.itemEffect.type} is not a format with one argument.");
            return format;
        }
    }

    private void clear()
    {
        _selectedItem = null;
        _itemNameLabel.text = "";
        _itemDescriptionLabel.text = "";
        _itemEffectLabel.text = "";
        setActive(_sunIcon, false);
        setActive(_hangingIcon, false);
    }

    private static void setActive(SceneObject o, bool on)
    {
        if (o.activeSelf != on) o.SetActive(on);
    }
}
