namespace Wuzu.Shop;

/// <summary>One slot of the store's selection: the item and how many units it sells at once (-1 = sold out).</summary>
public sealed class ShopListingData
{
    public const int SOLD_OUT = -1;

    public int itemID;
    public int stock;

    public ShopListingData() { }

    public ShopListingData(int itemID, int stock)
    {
        this.itemID = itemID;
        this.stock = stock;
    }

    public bool isForSale => stock > 0;
}
