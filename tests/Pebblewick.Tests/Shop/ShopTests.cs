/*
 * Runs the store inside the game and compares three views of it: the manager's list, the saved
 * record and what the screen shows. Most tests store a known selection, set the purse, open the
 * store, tap a slot to bring up the popup and call buyItem on its window. The selection and the
 * clock must be set before the store opens, because opening is when the record is read or a new
 * one drawn. Restarts then show what was really saved.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Ads;
using Wuzu.Items;
using Wuzu.Save;
using Wuzu.Shop;

namespace Pebblewick.Tests.Shop;

using Services = Pebblewick.Platform.Services;

/// <summary>The store in the running game: its record "slit" over restarts, buying, the reroll and the shopkeeper.</summary>
public sealed class ShopTests : ShopFixture
{
    private const int BUNDLE = 12006;     // coin price 12, gem price 6
    private const int CHAIR = 11001;      // 80 coins or 25 gems
    private const int MASK = 16001;

    /// <summary>A known selection valid until 20:00 today: the ticket, seven bundles of <see cref="BUNDLE"/>, two craftables.</summary>
    private static void stockKnownSelection()
    {
        // The layout must keep the draw's own order, ticket, seven bundles, two craftables, or the
        // store would treat the record as damaged. Tests rely on the indexes: 0 is the ticket, 1 a
        // bundle and 8 the chair.
        var slots = new List<ShopListingData> { new(CONSTANTS.TICKET_ID, 1) };
        for (int i = 1; i <= 7; i++) slots.Add(new ShopListingData(BUNDLE, 5));
        slots.Add(new ShopListingData(CHAIR, 1));
        slots.Add(new ShopListingData(MASK, 1));
        Assert.True(SaveSystem.save(FILENAMES.SHOP_LISTING, new ShopListingManager.ShopListingWrapper
        {
            timestamp = new DateTime(2026, 5, 1, 20, 0, 0).Ticks,
            listingData = slots.ToArray(),
        }));
    }

    [Theory]
    [InlineData(10, "2026-05-01T20:00")]
    [InlineData(22, "2026-05-02T08:00")]
    public void A_sold_out_slot_stays_sold_out_over_a_restart_until_the_selection_expires(int hour, string expires)
    {
        // The hour decides the expiry: a draw at 10:00 lasts until 20:00 the same day, one at
        // 22:00 until 08:00 the next.
        clock.Set(MORNING.Date.AddHours(hour));
        var expiry = DateTime.Parse(expires);
        setMoney(1000, 100);
        openStore();
        Assert.Equal(expiry.Ticks, saved().timestamp);
        // Copied as plain ids now, to compare with the selection loaded after the restart.
        var drawn = saved().listingData.Select(s => s.itemID).ToArray();

        store.listings[1].onTap();
        // Gives the popup time to come up before its window is used.
        Engine.Run(0.8f, Dt);
        store.popup._window.buyItem();
        Assert.Equal(-1, saved().listingData[1].stock);
        // Buying rewrites the record, but must keep its expiry; otherwise each purchase would
        // prolong the selection.
        Assert.Equal(expiry.Ticks, saved().timestamp);

        restart();
        // One minute before the expiry is still inside the selection's life, so the same items and
        // the sold-out mark must come back.
        clock.Set(expiry.AddMinutes(-1));
        openStore();
        Assert.Equal(drawn, shop.listingData.Select(s => s.itemID));
        Assert.True(store.listings[1].isSoldOutShown);
        Assert.False(shop.listingData[1].isForSale);
        closeStore();

        // Entering the store after the expiry draws a new selection, every slot for sale.
        clock.Set(expiry);
        openStore();
        Assert.All(shop.listingData, s => Assert.True(s.isForSale));
        // The expiry instant already counts as expired. In the first case the new draw is made at
        // 20:00 and so lasts until 08:00 the next day.
        Assert.Equal(ShopRules.expiry(expiry).Ticks, saved().timestamp);
    }

    [Fact]
    public void A_new_game_draws_ten_slots_of_the_catalogues_shop_items()
    {
        openStore();
        var data = shop.listingData;
        Assert.Equal(10, data.Count);
        Assert.Equal((CONSTANTS.TICKET_ID, 1), (data[0].itemID, data[0].stock));
        foreach (var s in data.Skip(1).Take(7))
            Assert.True(ItemCatalogue.getItem(s.itemID)!.itemType == ItemType.MATERIAL && s.stock == 5, $"{s.itemID} x{s.stock}");
        foreach (var s in data.Skip(8))
            Assert.True(ShopRules.isCraftable(ItemCatalogue.getItem(s.itemID)!) && s.stock == 1, $"{s.itemID} x{s.stock}");
        // Besides having the right kind, a drawn item must be one the catalogue lists as
        // shoppable.
        Assert.All(data, s => Assert.Contains(ItemCatalogue.instance.shoppables, i => i.ID == s.itemID));
    }

    /// <summary>
    /// Each case breaks one rule of an otherwise valid record: an id the catalogue lacks, nine or
    /// eleven slots instead of ten, and a stock of 0, which is neither an amount for sale nor the
    /// sold-out mark of -1.
    /// </summary>
    public static IEnumerable<object[]> Damaged() => new[]
    {
        new object[] { "an unknown item", (Action<List<ShopListingData>>)(l => l[3].itemID = 999999) },
        new object[] { "too few slots", (Action<List<ShopListingData>>)(l => l.RemoveAt(9)) },
        new object[] { "too many slots", (Action<List<ShopListingData>>)(l => l.Add(new ShopListingData(BUNDLE, 5))) },
        new object[] { "a stock of 0", (Action<List<ShopListingData>>)(l => l[2].stock = 0) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_selection_is_reported_and_drawn_again(string what, Action<List<ShopListingData>> damage)
    {
        stockKnownSelection();
        var list = saved().listingData.ToList();
        damage(list);
        // The timestamp is carried over unchanged, so the record is still in date and the damage
        // alone can cause the new draw.
        SaveSystem.save(FILENAMES.SHOP_LISTING, new ShopListingManager.ShopListingWrapper { timestamp = saved().timestamp, listingData = list.ToArray() });

        openStore();
        Assert.True(analytics.errors.Any(e => e.message.Contains("damaged")), what);
        Assert.Null(ShopRules.problem(shop.listingData.ToArray(), 10, ItemCatalogue.getItem));
        // The repaired selection has to be in the save as well as in memory, or the next start
        // would meet the damage again.
        Assert.Null(ShopRules.problem(saved().listingData, 10, ItemCatalogue.getItem));
        Assert.All(store.listings, l => Assert.False(l.isSoldOutShown));
    }

    [Fact]
    public void An_expiry_far_beyond_any_draw_is_damaged_too()
    {
        stockKnownSelection();
        var w = saved();
        // The slots stay valid and the stamp has not passed, so without a check on its distance
        // this selection would stay until 2030. A real draw ends at the next 08:00 or 20:00, here
        // 20:00 the same day.
        w.timestamp = new DateTime(2030, 1, 1).Ticks;
        SaveSystem.save(FILENAMES.SHOP_LISTING, w);
        openStore();
        Assert.Equal(new DateTime(2026, 5, 1, 20, 0, 0).Ticks, saved().timestamp);
        Assert.Contains(analytics.errors, e => e.message.Contains("too far ahead"));
    }

    [Fact]
    public void A_bundle_shows_its_whole_price_in_coins_and_its_count_and_a_craftable_its_gems()
    {
        stockKnownSelection();
        openStore();
        var bundle = store.listings[1];
        // Five pieces at 12 coins make 60; the item's gem price of 6 plays no part because it is a
        // material.
        Assert.Equal("60", bundle._priceLabel.text);
        Assert.Equal("X5", bundle._countLabel.text);
        Assert.True(bundle._countLabel.sceneObject.activeSelf);
        Assert.Equal(Graphics.sprites.Get("ui/icon_coin"), bundle._coinGemIcon.sprite);
        var chair = store.listings[8];
        // The chair has both prices, 80 coins and 25 gems, and a craftable with a gem price is
        // sold for gems. Being a single piece, it hides its count.
        Assert.Equal("25", chair._priceLabel.text);
        Assert.False(chair._countLabel.sceneObject.activeSelf);
        Assert.Equal(Graphics.sprites.Get("ui/icon_gem"), chair._coinGemIcon.sprite);
    }

    // slot, coins, gems, full bag -> toast key, coins and gems after, sold out
    [Theory]
    [InlineData(1, 60, 0, false, "", 0, 0, true)]
    [InlineData(1, 59, 0, false, "insufficientCoin", 59, 0, false)]
    [InlineData(0, 500, 9, false, "insufficientGem", 500, 9, false)]
    [InlineData(0, 0, 10, false, "", 0, 0, true)]
    [InlineData(8, 500, 30, false, "", 500, 5, true)]
    [InlineData(1, 60, 0, true, "insufficientBag", 60, 0, false)]
    [InlineData(8, 0, 25, true, "insufficientBag", 0, 25, false)]
    public void Buying_takes_nothing_unless_the_purse_and_the_bag_both_allow(
        int slot, int coins, int gems, bool fullBag, string toast, int coinsAfter, int gemsAfter, bool soldOut)
    {
        stockKnownSelection();
        setMoney(coins, gems);
        if (fullBag) fillBag();
        openStore();
        // Both are read before the purchase, because a sold slot's stock turns to -1 and the
        // bought amount would be lost.
        int id = shop.listingData[slot].itemID, stock = shop.listingData[slot].stock;
        int before = bag.getItemCount(id);

        store.listings[slot].onTap();
        Engine.Run(0.8f, Dt);
        var window = store.popup._window;
        // The button follows the purse alone. With a full bag it stays available, and the refusal
        // comes when buyItem runs.
        Assert.Equal(toast is not ("insufficientCoin" or "insufficientGem"), window.confirmAvailable);
        // A refused purchase is still tried as if the button had been pressed.
        window.buyItem();
        Engine.Step(Dt);

        Assert.Equal(toast == "" ? "" : Localization.Translate(toast), toastText());
        Assert.Equal((coinsAfter, gemsAfter), (bank.coins, bank.gems));
        // A sale adds the slot's whole stock, five for a bundle and one for the ticket or chair; a
        // refusal adds nothing.
        Assert.Equal(before + (soldOut ? stock : 0), bag.getItemCount(id));
        Assert.Equal(soldOut, !shop.listingData[slot].isForSale);
        Assert.Equal(soldOut, !saved().listingData[slot].isForSale);
        Assert.Equal(soldOut, store.listings[slot].isSoldOutShown);
        if (soldOut)
        {
            // The stamp lands: from twice its size and transparent to its own size and opaque in half a second.
            var stamp = store.listings[slot]._soldoutImage;
            // The loose tolerance allows for the frame already stepped since the purchase, in
            // which the stamp has begun to shrink.
            Assert.Equal(ShopListing.SOLD_OUT_SCALE_FROM, stamp.rectTransform.localScale.X, 0.2f);
            Engine.Run(0.6f, Dt);
            Assert.Equal(1f, stamp.rectTransform.localScale.X, 0.001f);
            Assert.Equal(1f, stamp.color.a, 0.001f);
            Assert.Equal(ShopListing.SOLD_OUT_TINT, store.listings[slot]._itemImage.color);
        }
        // After a restart the purse and bag come from the save, so this shows that payment and
        // goods were both stored, or neither.
        restart();
        Assert.Equal((coinsAfter, gemsAfter), (bank.coins, bank.gems));
        Assert.Equal(before + (soldOut ? stock : 0), bag.getItemCount(id));
    }

    [Fact]
    public void A_purchase_whose_commit_fails_leaves_the_purse_the_bag_and_the_slot_as_they_were()
    {
        stockKnownSelection();
        setMoney(500, 0);
        openStore();
        store.listings[1].onTap();
        Engine.Run(0.8f, Dt);
        // Fails the write of the pending file alone, so the purchase gets as far as its commit and
        // breaks there.
        AtomicFile.faultPoint = (_, path) =>
        {
            if (path.EndsWith(SaveSystem.PENDING_SUFFIX, StringComparison.Ordinal)) throw new IOException("made to fail");
        };
        // The hook is static, so it is cleared even if buyItem throws; left in place it would also
        // break the second try and later tests.
        try { store.popup._window.buyItem(); }
        finally { AtomicFile.faultPoint = null; }
        Engine.Step(Dt);

        // The values in memory are checked here, before any restart: a failed commit must undo
        // them too, not just leave the files alone.
        Assert.Equal(500, bank.coins);
        Assert.Equal(0, bag.getItemCount(BUNDLE));
        Assert.True(shop.listingData[1].isForSale);
        Assert.False(store.listings[1].isSoldOutShown);
        Assert.Equal(Localization.Translate(PlayerAct.SAVE_FAILED_KEY), toastText());
        // The next try goes through.
        store.popup._window.buyItem();
        // 500 coins less one bundle at 60 leave 440, so the failed try charged nothing.
        Assert.Equal(440, bank.coins);
        Assert.Equal(5, bag.getItemCount(BUNDLE));
        restart();
        Assert.Equal((440, 5), (bank.coins, bag.getItemCount(BUNDLE)));
    }

    [Fact]
    public void Taps_on_the_confirm_button_buy_once_however_fast_they_come()
    {
        stockKnownSelection();
        // Enough for sixteen bundles, so a second purchase would not be stopped by an empty purse.
        setMoney(1000, 0);
        openStore();
        store.listings[1].onTap();
        Engine.Run(0.8f, Dt);
        var confirm = find("ShopConfirmButton");
        for (int i = 0; i < 4; i++) tap(confirm);
        // Calls the purchase directly as well, so the guard against buying twice cannot rest on
        // the button alone.
        store.popup._window.buyItem();
        Engine.Run(1f, Dt);

        Assert.Equal(1000 - 60, bank.coins);
        Assert.Equal(5, bag.getItemCount(BUNDLE));
        Assert.False(store.popup.isShown);
    }

    [Fact]
    public void The_confirm_button_follows_the_purse_while_the_popup_shows()
    {
        stockKnownSelection();
        setMoney(0, 0);
        openStore();
        store.listings[8].onTap();
        Engine.Run(0.8f, Dt);
        var window = store.popup._window;
        Assert.True(window.isCrystal);
        Assert.Equal(25, window.totalPrice);
        Assert.False(window.confirmAvailable);
        // No frame is stepped between the change and the check, so the window must react to the
        // purse at once.
        bank.modifyGemBy(25);
        Assert.True(window.confirmAvailable);
        // Coins cannot make up for gems: with 24 gems against a price of 25 the button goes off,
        // whatever the coins.
        bank.modifyCoinBy(5);
        bank.modifyGemBy(-1);
        Assert.False(window.confirmAvailable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reroll_draws_anew_only_for_a_watched_video(bool ready)
    {
        var card = new HeadlessAdCardPresenter();
        Services.ads = new StandInAdsService(card, 2f) { ready = ready };
        AdsManager.install(ids: new AdUnitID { AOS_IS_AdUnitID = "is", AOS_RV_AdUnitID = "rv", AOS_BN_AdUnitID = "bn" });
        Engine.Run(7f, Dt);
        clock.Set(MORNING.AddHours(10.5));   // 20:30: a draw lasts until tomorrow morning
        openStore();
        // Keeps the list itself as well as its ids. A new draw could pick the same items by
        // chance, so the test for a reroll is whether the list object was replaced, not whether
        // the ids differ.
        var before = shop.listingData;
        var drawn = before.Select(d => d.itemID).ToArray();
        tap(find("RerollButton"));
        Assert.Equal(ready ? "" : Localization.Translate("AdNotReady"), toastText());
        tap(find("RerollButton"));      // a second tap while the video runs draws nothing more
        Engine.Run(3f, Dt);
        int seenLines = store.shopkeeper.currentLine?.StartsWith("shopSpecial") == true ? 1 : 0;

        // Holds in both cases: without a video the old record stays, and a reroll seconds after
        // 20:30 ends at the same 08:00.
        Assert.Equal(new DateTime(2026, 5, 2, 8, 0, 0).Ticks, saved().timestamp);
        if (ready)
        {
            Assert.NotSame(before, shop.listingData);
            Assert.Equal(shop.listingData.Select(d => d.itemID), saved().listingData.Select(d => d.itemID));
            Assert.Equal(1, seenLines);
        }
        else
        {
            Assert.Same(before, shop.listingData);
            Assert.Equal(drawn, saved().listingData.Select(d => d.itemID));
        }
    }

    [Fact]
    public void The_shopkeeper_greets_types_its_line_and_answers_a_tapped_slot()
    {
        var texts = (InMemoryLocalization)Services.localization;
        // The five possible lines get one text of 53 letters, so the typing takes about three
        // seconds whichever is picked and is still under way at the check after one second.
        for (int i = 0; i < 5; i++) texts.Set("English", "shopSelect" + i, "A fine pick, it suits your burrow nicely, little one.");
        stockKnownSelection();
        openStore();
        Assert.Single(analytics.events, e => e.name == "Daram_Store");
        var keeper = store.shopkeeper;
        Assert.StartsWith("shopNormal", keeper.currentLine);

        store.listings[1].onTap();
        Assert.StartsWith("shopSelect", keeper.currentLine);
        // The old line is cleared at once, and the first letter waits for TYPE_DELAY.
        Assert.Equal("", keeper._dialogueText.text);
        Engine.Run(Shopkeeper.TYPE_DELAY + 1f, Dt);
        // About 17 letters a second after the quarter-second wait.
        int typed = keeper._dialogueText.text.Length;
        Assert.True(typed is >= 14 and <= 20, $"{typed}: '{keeper._dialogueText.text}' of '{Localization.Translate(keeper.currentLine!)}'");
        Assert.True(keeper.isTalking);
        // Eight more seconds are well beyond what the remaining letters need, so the line must be
        // complete and the figure back on its idle sprite.
        Engine.Run(8f, Dt);
        Assert.Equal(Localization.Translate(keeper.currentLine!), keeper._dialogueText.text);
        Assert.False(keeper.isTalking);
        Assert.Equal(Graphics.sprites.Get(keeper._idleSprite), keeper._figure.sprite);

        // The event is logged once however often the store shows.
        store.popup.hideCanvasImmediate();
        closeStore();
        openStore();
        Assert.Single(analytics.events, e => e.name == "Daram_Store");
    }

    [Fact]
    public void Esc_backs_out_of_the_popup_then_the_store()
    {
        stockKnownSelection();
        openStore();
        store.listings[1].onTap();
        Engine.Run(0.8f, Dt);
        Assert.True(store.popup.isShown);
        // One press may close just the topmost screen. The run after it lets the popup finish
        // hiding before the second press is meant for the store.
        RawInput.backPressed = true;
        Engine.Step(Dt);
        Engine.Run(0.8f, Dt);
        Assert.False(store.popup.isShown);
        Assert.True(store.isShown);
        RawInput.backPressed = true;
        Engine.Step(Dt);
        Engine.Run(1.5f, Dt);
        Assert.False(store.isShown);
        Assert.False(store._content.sceneObject.activeSelf);
    }
}
