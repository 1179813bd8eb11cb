using Pebblewick.Platform;

namespace Wuzu.Inventory;

/// <summary>The bag screen's "used/max" label (for example 12/36), kept current while it is shown.</summary>
public sealed class DisplayInventoryCapacity : Component
{
    /// <summary>The label it writes; the one on the same object unless set.</summary>
    public Label? label;

    private int _count = -1;
    private int _max = -1;
    private Action<int, int>? _onChange;

    public int shownCount => _count;

    protected override void Awake()
    {
        label ??= GetComponent<Label>();
        _onChange = onCapacityChange;
    }

    protected override void OnEnable()
    {
        InventoryManager.onInventoryCapacityChange += _onChange;
        InventoryManager.instance?.notifyInventoryCapacityChange();
    }

    protected override void OnDisable() => InventoryManager.onInventoryCapacityChange -= _onChange;

    private void onCapacityChange(int used, int max)
    {
        // Only a new pair of numbers makes a new text.
        if (used == _count && max == _max) return;
        _count = used;
        _max = max;
        if (label != null) label.text = used + "/" + max;
    }
}
