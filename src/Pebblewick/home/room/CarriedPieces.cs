using Wuzu.Inventory;
using Wuzu.Save;

namespace Wuzu.Room;

/// <summary>The pieces waiting to go back into the bag ("carrySave").</summary>
public sealed class CarriedPiecesWrapper
{
    public List<int> itemIDs = new();
}

/// <summary>
/// Pieces that were in the hand when edit mode ended while they could be neither put down nor stowed (the bag was
/// full). They wait in their own record and go back into the bag as soon as it has room: each time the house starts
/// and each time edit mode ends. Nothing the player owns is lost.
/// </summary>
public static class CarriedPieces
{
    public const string FILE = "carrySave";

    /// <summary>Keeps one piece of <paramref name="itemID"/> until the bag can take it.</summary>
    public static void keep(int itemID)
    {
        var record = load();
        record.itemIDs.Add(itemID);
        if (!SaveSystem.save(FILE, record))
            ErrorReport.error($"A carried piece of furniture {itemID} could not be kept for the bag; the bag was full and the record could not be written.");
    }

    /// <summary>The waiting pieces, in the order they were kept.</summary>
    public static IReadOnlyList<int> waiting => load().itemIDs;

    /// <summary>
    /// Hands every waiting piece that fits back to the bag; the rest keep waiting. The bag and the record change in
    /// one commit, so a piece is never handed back twice nor lost, whatever stops the writing.
    /// </summary>
    public static void returnWhatFits()
    {
        var bag = InventoryManager.instance;
        if (bag == null || !SaveSystem.load<CarriedPiecesWrapper>(FILE, out var record) || record.itemIDs == null || record.itemIDs.Count == 0) return;
        PlayerAct.run(() =>
        {
            var left = new List<int>();
            foreach (int id in record.itemIDs)
            {
                if (bag.tryAddItem(id, 1).added) continue;
                // An ID the catalogue lost can never go back; it stays recorded rather than vanish.
                left.Add(id);
            }
            if (left.Count == record.itemIDs.Count) return false;
            bag.saveInventory();
            if (left.Count == 0) SaveSystem.deleteFile(FILE);
            else SaveSystem.save(FILE, new CarriedPiecesWrapper { itemIDs = left });
            return true;
        });
    }

    private static CarriedPiecesWrapper load() =>
        SaveSystem.load<CarriedPiecesWrapper>(FILE, out var record) && record.itemIDs != null ? record : new CarriedPiecesWrapper();
}
