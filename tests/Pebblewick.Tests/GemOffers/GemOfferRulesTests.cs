/*
 * Checks the gem offer rules by calling them directly on a fresh game, with no scene loaded. A
 * test sets up the purse, the bag or the manual clock, calls an offer, and reads the result from
 * the bank, the bag or the stored prefs. Where a rule must outlive the process, restart() comes
 * between the call and the reading. The game starts at noon, and the hour offsets in the day tests
 * count from there.
 */
using Pebblewick.Platform;
using Wuzu.IAP;
using Wuzu.Items;
using Wuzu.Save;

namespace Pebblewick.Tests.GemOffers;

using Offers = Wuzu.IAP.GemOffers;

/// <summary>The offers' rules on the disk: the free-gem cooldown, the day's boxes, and boxes granted whole.</summary>
public sealed class GemOfferRulesTests : GemOffersFixture
{
    public GemOfferRulesTests() : base(scenes: false) { }

    [Theory]
    // minutes after the reward, restart in between, clock set back by minutes -> offered again, wait shown
    [InlineData(0, false, 0, false, "15:00")]
    [InlineData(14, false, 0, false, "01:00")]
    [InlineData(15, false, 0, true, "00:00")]
    [InlineData(15, true, 0, true, "00:00")]
    [InlineData(10, true, 0, false, "05:00")]
    // Set back two hours: the wait is capped at one cooldown, not 2 h 15 min.
    [InlineData(0, false, 120, false, "15:00")]
    [InlineData(0, true, 120, false, "15:00")]
    public void The_free_gems_return_at_the_stored_tick_across_a_restart_and_a_clock_set_back(
        int minutes, bool restartBetween, int setBack, bool ready, string wait)
    {
        Assert.True(Offers.freeGemsReady(clock.now));
        Assert.True(Offers.grantFreeGems(clock.now));
        Assert.Equal(Offers.FREE_GEMS, bank.gems);
        long stored = freeGemTimer;
        // The stored value is the tick at which the gems return, not the tick of the reward: taken
        // at 12:00, it stands for 12:15.
        Assert.Equal(clock.now.Ticks + TimeSpan.FromMinutes(15).Ticks, stored);

        if (restartBetween) restart();
        clock.Advance(TimeSpan.FromMinutes(minutes - setBack));

        Assert.Equal(ready, Offers.freeGemsReady(clock.now));
        Assert.Equal(wait, Offers.freeGemsWait(clock.now).ToString(@"mm\:ss"));
        // A reward arriving inside the cooldown grants nothing.
        Assert.Equal(ready, Offers.grantFreeGems(clock.now));
        // A ready row has been paid twice by now, by the first grant and by the one above; the
        // other rows keep the first payment alone.
        Assert.Equal(ready ? 2 * Offers.FREE_GEMS : Offers.FREE_GEMS, bank.gems);
    }

    [Fact]
    public void The_gems_and_the_cooldown_are_on_the_disk_at_once()
    {
        Offers.grantFreeGems(clock.now);
        long at = freeGemTimer;
        // No frame runs between the grant and the restart, so neither value may depend on a later
        // frame to be saved.
        restart();
        Assert.Equal(Offers.FREE_GEMS, bank.gems);
        Assert.Equal(at, freeGemTimer);
        Assert.False(Offers.freeGemsReady(clock.now));
    }

    [Theory]
    // boxes taken, then the clock moved by hours -> count read, another box granted
    [InlineData(2, 0, 2, true)]
    [InlineData(3, 0, 3, false)]
    [InlineData(3, 11.9, 3, false)]       // 23:54, still today
    [InlineData(3, 12, 0, true)]          // midnight: a new day
    [InlineData(3, 60, 0, true)]
    [InlineData(3, -24, 3, false)]        // set back a day: the limit holds
    public void Three_advert_boxes_a_day_a_new_day_resets_and_a_clock_set_back_keeps_the_limit(int taken, double hours, int count, bool another)
    {
        for (int i = 0; i < taken; i++) Assert.NotNull(Offers.grantAdBox(clock.now));
        clock.Advance(TimeSpan.FromHours(hours));
        restart();

        // Read before the next grant, which would raise the count itself.
        Assert.Equal(count, Offers.adBoxesToday(clock.now));
        Assert.Equal(another, Offers.grantAdBox(clock.now) != null);
        // The items stay when the count starts again: the midnight row reads 0 boxes, yet ends
        // with 3 + 1 = 4 items.
        Assert.Equal(taken + (another ? 1 : 0), itemsInBag());
    }

    [Fact]
    public void After_a_clock_set_back_the_next_midnight_still_opens_a_new_day()
    {
        for (int i = 0; i < 3; i++) Offers.grantAdBox(clock.now);
        clock.Advance(TimeSpan.FromDays(-5));
        // This check lets the rules see the earlier date before midnight passes. The clock is at
        // noon five days back, and twelve hours later a new day begins, although it still lies
        // before the day the boxes were taken.
        Assert.False(Offers.adBoxAvailable(clock.now));
        clock.Advance(TimeSpan.FromHours(12));
        Assert.Equal(0, Offers.adBoxesToday(clock.now));
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(99, 3)]
    public void A_damaged_count_is_read_within_the_day_limit(int stored, int read)
    {
        // A first read lets any new-day reset happen now. Left to the second read, it could
        // replace the planted 99 with 0, where the limit of 3 is expected.
        Offers.adBoxesToday(clock.now);
        SecurePrefs.SetInt(Offers.ROLLED_COUNT, stored);
        Assert.Equal(read, Offers.adBoxesToday(clock.now));
    }

    [Theory]
    // free slots, gems -> granted, gems left, items added
    [InlineData(3, 300, true, 0, 3)]
    [InlineData(2, 300, false, 300, 0)]
    [InlineData(10, 299, false, 299, 0)]
    [InlineData(10, 750, true, 450, 3)]
    public void A_triple_box_needs_three_free_slots_and_300_gems_before_anything_is_taken(int free, int gems, bool granted, int gemsLeft, int added)
    {
        setMoney(0, gems);
        leaveFreeSlots(free);
        // Counted after the filler furniture is in, so the difference below is the box alone.
        int before = itemsInBag();

        var box = Offers.grantBox(Offers.TRIPLE_BOX_COUNT, Offers.TRIPLE_BOX_PRICE);

        // A refusal is a null box and must leave purse and bag as they were: with two free slots,
        // the 300 gems stay 300.
        Assert.Equal(granted, box != null);
        Assert.Equal(gemsLeft, bank.gems);
        Assert.Equal(before + added, itemsInBag());
    }

    [Fact]
    public void A_box_is_paid_and_in_the_bag_on_the_disk_before_its_reveal()
    {
        setMoney(0, 300);
        var box = Offers.grantBox(3, 300)!;
        // With all three filled, no EMPTY id reaches the bag check below.
        Assert.Equal(3, Offers.filled(box));

        // As if killed during the reveal.
        restart();
        Assert.Equal(0, bank.gems);
        // A roll may repeat an item, so counts are compared by id: a box of a, a, b needs two of a
        // and one of b.
        foreach (var id in box.Distinct()) Assert.Equal(box.Count(b => b == id), bag.getItemCount(id));
    }

    [Theory]
    // furniture left (all rarities), wearables left -> items rolled, gems charged of 300
    [InlineData(false, false, 0, 0)]
    [InlineData(false, true, 3, 300)]
    public void A_roll_that_runs_out_is_reported_and_an_empty_box_costs_nothing(bool furniture, bool wearables, int rolled, int charged)
    {
        // The catalogue is shared by later tests: its pick lists are rebuilt afterwards.
        var catalogue = ItemCatalogue.instance;
        if (!furniture) foreach (var l in catalogue.furnWithRariety) l.Clear();
        if (!wearables) foreach (var l in catalogue.accWithRariety) l.Clear();
        setMoney(0, 300);
        int before = itemsInBag();

        int[] box;
        // The finally rebuilds the lists even when the grant throws, so a failure here can't
        // spread to other tests.
        try { box = Offers.grantBox(3, 300)!; }
        finally { catalogue.setupItemDictionary(); }

        // A box that came up empty is still an array, unlike a refused one, which is null. With
        // the furniture gone, the wearables alone still fill all three places.
        Assert.Equal(rolled, Offers.filled(box));
        Assert.Equal(300 - charged, bank.gems);
        Assert.Equal(before + rolled, itemsInBag());
        // The error is expected just when nothing was rolled; a box filled from the other kind
        // reports none.
        Assert.Equal(rolled == 0, analytics.errors.Any(e => e.message == Wuzu.Analytics.ErrorEvents.NO_LOOTBOX_REWARD));
    }

    [Fact]
    public void The_roll_gives_furniture_or_wearables_of_rarity_1_to_3_and_leaves_the_rest_empty()
    {
        // A fixed seed makes the sixty rolls the same on each run, so the check that both kinds
        // appear can't fail by chance.
        Rand.Seed(3);
        var kinds = new HashSet<bool>();
        for (int n = 0; n < 60; n++)
        {
            var box = Offers.roll(n % 3 + 1);
            Assert.Equal(3, box.Length);
            for (int i = 0; i < 3; i++)
            {
                // The roll asks for n % 3 + 1 items. For n = 4 that is two, so places 0 and 1 hold
                // items and place 2 must be EMPTY.
                if (i > n % 3) { Assert.Equal(Offers.EMPTY, box[i]); continue; }
                var item = ItemCatalogue.getItem(box[i])!;
                Assert.InRange(item.rariety, 1, 3);
                Assert.True(item.itemType == ItemType.FURNITURE || item.itemType.matches(ItemType.WEARABLE), item.ToString());
                kinds.Add(item.itemType == ItemType.FURNITURE);
            }
        }
        Assert.Equal(2, kinds.Count);
    }

    [Fact]
    public void The_catalogue_is_checked_for_what_a_box_can_draw()
    {
        Assert.Empty(Offers.validateCatalogue(ItemCatalogue.instance.itemDict.Values));
        var onlyMaterials = ItemCatalogue.instance.itemDict.Values.Where(i => i.itemType == ItemType.MATERIAL);
        // With nothing to draw at all, one message stands for the whole problem instead of one for
        // each missing kind and rarity.
        Assert.Contains("every random box would come up empty", Assert.Single(Offers.validateCatalogue(onlyMaterials)));
        var noRareFurniture = ItemCatalogue.instance.itemDict.Values.Where(i => !(i.itemType == ItemType.FURNITURE && i.rariety == 3));
        // Wearables of rarity 3 are still there, but the gap in furniture is reported all the
        // same.
        Assert.Contains("furniture of rarity 3", Assert.Single(Offers.validateCatalogue(noRareFurniture)));
    }

    [Theory]
    [InlineData(19, false, 19, 0)]
    [InlineData(20, true, 0, 1000)]
    public void Coins_for_gems_pay_only_with_enough_gems(int gems, bool bought, int gemsLeft, int coins)
    {
        setMoney(0, gems);
        // The price is 20 gems for 1000 coins, so 19 is the last amount refused, and a refusal
        // moves neither currency.
        Assert.Equal(bought, Offers.buyCoins(Offers.COIN_OFFER_GEMS, Offers.COIN_OFFER_COINS));
        Assert.Equal(gemsLeft, bank.gems);
        Assert.Equal(coins, bank.coins);
    }
}
