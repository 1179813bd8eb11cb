/*
 * Covers two ways of buying wallpaper: the carpenter's daily listing, bought in code or by tapping
 * the screen, and a dialogue answer that sells one particular paper. The listing is ready once the
 * carpenter's canvas has been shown, so the listing tests call openCorner before they read it.
 * Purse, bag and saved record are checked side by side, so a refused purchase must leave them as
 * they were. The clock, money and bag helpers are inherited through RoomsFixture.
 */
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Dialogue;
using Wuzu.Expansion;
using Wuzu.Items;
using Wuzu.Save;

namespace Pebblewick.Tests.Rooms;

public sealed class WallpaperShopTests : RoomsFixture
{
    private static WallpaperListingWrapper listingRecord()
    {
        Assert.True(SaveSystem.load<WallpaperListingWrapper>(FILENAMES.WALLPAPER_LISTING, out var w), "no \"WlIs\" record");
        return w!;
    }

    private static int[] ids(WallpaperListingWrapper w) => w.data.Select(d => d.id).ToArray();

    /// <summary>
    /// Shows the canvas and runs half a second of frames, so the listing and its slots can be read
    /// afterwards. Anything meant to affect the draw, such as a saved record, the clock or the
    /// seed, must be set before this call.
    /// </summary>
    private static void openCorner()
    {
        carpenter.showCarpenter();
        Engine.Run(0.5f, Dt);
    }

    [Theory]
    [InlineData(0, false)]       // the same day (later on): the same three, their stamps kept
    [InlineData(1, true)]        // the next day: a new draw
    [InlineData(365, true)]      // the same date a year on: a new draw, not last year's stamps
    public void The_listing_is_drawn_once_a_calendar_day(int daysLater, bool redrawn)
    {
        setMoney(5000, 0);
        openCorner();
        var first = listingRecord();
        Assert.Equal(3, first.data.Length);
        Assert.Equal(3, ids(first).Distinct().Count());
        Assert.All(ids(first), id => Assert.Contains(id, carpenter.shop._wallpaperReferences));
        // Buying the middle entry leaves a stamp that tells a kept listing from a fresh one.
        Assert.Equal(WallpaperPurchase.BOUGHT, WallpaperListing.buy(carpenter.listing!, 1));
        carpenter.hideCanvasImmediate();

        // The same-day case lands nine hours after MORNING. The others land exactly on MORNING
        // plus whole days, which lets the new assignedDate be compared tick for tick.
        clock.Set(MORNING.AddDays(daysLater).AddHours(daysLater == 0 ? 9 : 0));
        // A different seed makes it unlikely that an unwanted redraw would pick the same three
        // papers and go unnoticed.
        Rand.Seed(daysLater + 100);
        openCorner();
        var next = listingRecord();
        if (!redrawn)
        {
            Assert.Equal(ids(first), ids(next));
            Assert.True(carpenter._wallpaperItems[1].isSoldOut);
            Assert.False(carpenter._wallpaperItems[0].isSoldOut);
            return;
        }
        // The ids are not compared here, because a new draw may pick some of the same papers. The
        // new date and the cleared stamps are what prove the redraw.
        Assert.Equal(MORNING.AddDays(daysLater).Ticks, next.assignedDate);
        Assert.All(next.data, d => Assert.False(d.hasPurchased));
        Assert.All(carpenter._wallpaperItems, i => Assert.False(i.isSoldOut));
    }

    [Fact]
    public void A_listing_naming_a_wallpaper_no_longer_offered_is_drawn_again()
    {
        // The record carries today's date, so its age gives no reason to replace it; the id 44 has
        // to be the cause. It is saved before the corner opens because opening is when the record
        // is looked at.
        SaveSystem.save(FILENAMES.WALLPAPER_LISTING, new WallpaperListingWrapper
        {
            assignedDate = MORNING.Ticks,
            data = new[] { new WallpaperListingData { id = 44 }, new WallpaperListingData { id = 39 }, new WallpaperListingData { id = 40 } },
        });
        openCorner();
        Assert.DoesNotContain(44, ids(listingRecord()));
    }

    [Theory]
    [InlineData("short", WallpaperPurchase.NO_COINS)]
    [InlineData("full bag", WallpaperPurchase.BAG_FULL)]
    [InlineData("bought", WallpaperPurchase.BOUGHT)]
    public void A_purchase_checks_the_coins_and_the_bag_before_it_takes_anything(string why, WallpaperPurchase expected)
    {
        openCorner();
        var id = carpenter.listing!.data[0].id;
        int price = ItemCatalogue.getItem(id)!.coinPrice;
        // One coin below the price tests the edge of the coin check. The other cases can afford
        // the paper, so a full bag is the sole reason left for BAG_FULL.
        setMoney(why == "short" ? price - 1 : price + 10, 0);
        if (why == "full bag") fillBag();
        int coins = bank.coins;

        Assert.Equal(expected, WallpaperListing.buy(carpenter.listing, 0));
        bool bought = expected == WallpaperPurchase.BOUGHT;
        Assert.Equal(bought ? coins - price : coins, bank.coins);
        Assert.Equal(bought ? 1 : 0, bag.getItemCount(id));
        Assert.Equal(bought, listingRecord().data[0].hasPurchased);
        Assert.Equal(bought ? price : 0, SecurePrefs.GetInt(KEYS.CUM_WALLPAPER_SPEND));
        // The same entry cannot be sold twice: the second call answers SOLD_OUT, and the purse
        // check below still expects a single price to be gone.
        if (bought) Assert.Equal(WallpaperPurchase.SOLD_OUT, WallpaperListing.buy(carpenter.listing, 0));
        Assert.Equal(bought ? coins - price : coins, bank.coins);
    }

    [Fact]
    public void The_screen_buys_once_however_fast_the_taps_and_follows_the_coins()
    {
        openCorner();
        var slot = carpenter._wallpaperItems[0];
        int price = slot.reference!.coinPrice;
        // The slot is not reopened between the two setMoney calls, so buyAvailable has to follow
        // the purse by itself.
        setMoney(price - 1, 0);
        Assert.False(slot.buyAvailable);
        // Three times the price could pay for repeated purchases, so the two prices left at the
        // end show that one went through and not that the money ran out.
        setMoney(price * 3, 0);
        Assert.True(slot.buyAvailable);

        tap(slot._purchaseButton.sceneObject);
        Engine.Run(0.6f, Dt);
        Assert.True(carpenter._confirmation.isShown);
        var yes = carpenter._confirmation._confirmButton;
        // Two confirms with no frame between them, followed by a tap on the same button, must
        // together count as one purchase.
        carpenter._confirmation.onConfirm();
        carpenter._confirmation.onConfirm();
        tap(yes.sceneObject);
        Engine.Run(0.8f, Dt);

        Assert.Equal(price * 2, bank.coins);
        Assert.Equal(1, bag.getItemCount(slot.reference.ID));
        Assert.True(slot.isSoldOut);
        Assert.False(slot.buyAvailable);
        Assert.False(carpenter._confirmation.isShown);
    }

    /// <summary>
    /// The paper sold here costs 40, so 39 coins is one short. The 0 in the full-bag row is
    /// replaced by 500 in the body, which leaves the bag as the reason for refusal.
    /// </summary>
    [Theory]
    [InlineData(39, "carpenter_short")]
    [InlineData(0, "carpenter_bag_full")]
    [InlineData(500, "carpenter_thanks")]
    public void The_wallpaper_answer_pays_only_for_a_wallpaper_that_reached_the_bag(int coins, string next)
    {
        setMoney(coins, 0);
        if (next == "carpenter_bag_full")
        {
            setMoney(500, 0);
            fillBag();
        }
        int purse = bank.coins;
        var sale = DataAssets.Load<BuyWallpaperStrategy>("carpenter_buy_earthen_wall")!;
        // The conversation is already heading for the thanks line, so a refused sale has to put
        // another line in its place through the ref parameter.
        DialogueText? line = DataAssets.Load<DialogueText>("carpenter_thanks");
        sale.onAnswer(ref line);
        Assert.Equal(next, line!.name);
        bool paid = next == "carpenter_thanks";
        Assert.Equal(paid ? purse - 40 : purse, bank.coins);
        Assert.Equal(paid ? 1 : 0, bag.getItemCount(38));
    }

    [Fact]
    public void The_authored_carpenter_checks_clean_and_a_short_pool_is_reported()
    {
        Assert.Empty(carpenter.shop.validate(_ => true));
        // Three problems are planted at once: 11004 is not a wallpaper, two references are fewer
        // than the three a listing needs, and the dialogue key is one the predicate turns down.
        // Each must be reported, so validation cannot stop at the first.
        var bad = new CarpenterShop { _wallpaperReferences = new[] { 39, 11004 }, _idleDialogues = new[] { "nope" } };
        var problems = bad.validate(k => k != "nope");
        Assert.Contains(problems, p => p.Contains("11004"));
        Assert.Contains(problems, p => p.Contains("needs 3"));
        Assert.Contains(problems, p => p.Contains("'nope'"));
    }
}
