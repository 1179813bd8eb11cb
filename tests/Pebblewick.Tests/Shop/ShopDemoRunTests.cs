/*
 * Plays two store scripts through the executable and checks what each leaves in the saved
 * selection and purse. The second play goes on from the saves of the first, so their order
 * matters, and openSaves comes after each play and before the loads that judge it.
 */
using Wuzu;
using Wuzu.Currencies;
using Wuzu.Items;
using Wuzu.Save;
using Wuzu.Shop;

namespace Pebblewick.Tests.Shop;

/// <summary>The committed store demos played by the real executable, headless, with "slit" and the purse read back.</summary>
public sealed class ShopDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Two_purchases_survive_a_restart_and_the_evening_and_a_video_draw_anew()
    {
        var catalogue = ItemCatalogueLoader.loadFolder(ItemCatalogueLoader.defaultDataFolder).catalogue;
        catalogue.setupItemDictionary();

        play("shop.txt");
        Assert.Equal(5, shots("shop"));
        openSaves();
        Assert.True(SaveSystem.load<ShopListingManager.ShopListingWrapper>(FILENAMES.SHOP_LISTING, out var morning));
        Assert.Equal(new DateTime(2026, 5, 1, 20, 0, 0).Ticks, morning!.timestamp);
        Assert.Equal(10, morning.listingData.Length);
        Assert.Equal((CONSTANTS.TICKET_ID, -1), (morning.listingData[0].itemID, morning.listingData[0].stock));
        // A stock of -1 marks a slot as sold out, so the ticket and the first bundle were bought
        // and the other eight slots were not.
        Assert.Equal(-1, morning.listingData[1].stock);
        Assert.All(morning.listingData.Skip(2), s => Assert.True(s.stock > 0));
        // The bundle is drawn at random, so its price is worked out from the catalogue: five
        // pieces at the item's coin price.
        int bundlePrice = 5 * catalogue.itemDict[morning.listingData[1].itemID].coinPrice;
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var purse));
        // money 500 20, then a bundle for coins and the ticket for 10 crystals.
        Assert.Equal((500 - bundlePrice, 10), (purse!.coins, purse.gems));

        play("shop-restart.txt");
        Assert.Equal(9, shots("shop"));
        openSaves();
        Assert.True(SaveSystem.load<ShopListingManager.ShopListingWrapper>(FILENAMES.SHOP_LISTING, out var evening));
        Assert.Equal(new DateTime(2026, 5, 2, 8, 0, 0).Ticks, evening!.timestamp);
        Assert.All(evening.listingData, s => Assert.True(s.stock > 0));
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var after));
        // The purse matches the one after the first script, so neither new draw cost anything.
        Assert.Equal((purse.coins, purse.gems), (after!.coins, after.gems));
    }
}
