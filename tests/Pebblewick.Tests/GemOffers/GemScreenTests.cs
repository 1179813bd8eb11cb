using Pebblewick.Platform;
using Wuzu.Day;
using Wuzu.IAP;
using Wuzu.UI;

namespace Pebblewick.Tests.GemOffers;

using Offers = Wuzu.IAP.GemOffers;
using Services = Pebblewick.Platform.Services;

/// <summary>The gem screen in the main interface: its buttons, the advert stand-in, and the chest's reveal.</summary>
public sealed class GemScreenTests : GemOffersFixture
{
    public GemScreenTests()
    {
        ((InMemoryLocalization)Services.localization).Set("English", "insufficientBag", "Bag full");
        ((InMemoryLocalization)Services.localization).Set("English", "AdNotReady", "No video");
        // Runs the engine for seven seconds, so the adverts are loaded before the first test step.
        startAds();
    }

    /// <summary>
    /// Plays a reveal to its end: one tap for the chest, then one for each filled card, the last of
    /// which closes it. The pauses matter, because taps made while the chest opens are ignored. The
    /// count must match the filled places, or the index check or the final check fails.
    /// </summary>
    private static void tapThroughReveal(int cards)
    {
        Assert.True(reveal.isShown);
        Engine.Run(0.3f, Dt);
        tap(find("RandomBoxTapArea"));      // the chest opens, then the first card comes up
        Engine.Run(1.5f, Dt);
        for (int i = 0; i < cards; i++)
        {
            Assert.False(reveal.isBoxClosed);
            Assert.Equal(i, reveal.currentIndex);
            tap(find("RandomBoxTapArea"));
            Engine.Run(1.2f, Dt);
        }
        Assert.False(reveal.isShown);
    }

    [Fact]
    public void The_gem_button_opens_the_screen_behind_the_fade_and_the_back_key_closes_it()
    {
        tap(find("MenuButton"));
        tap(find("ShopButton"));
        Engine.Run(1f, Dt);
        Assert.True(screen.isShown);
        Assert.Equal(Localization.Translate("watchAd"), labelOf(screen._adForGem));
        Assert.Equal("0/3", screen._adForBox._countLabel.text);
        // The back key is set as raw input and takes effect in the frames run next.
        RawInput.backPressed = true;
        Engine.Run(1f, Dt);
        Assert.False(screen.isShown);
    }

    [Fact]
    public void Free_gems_count_down_while_shown_and_come_back_after_15_minutes()
    {
        openScreen();
        tap(screen._adForGem.sceneObject);
        Assert.Equal(new[] { Wuzu.Ads.RewardedPlacements.FREE_GEM }, ads.rewardedPlacements);
        Assert.Equal(Offers.FREE_GEMS, bank.gems);
        Assert.False(screen._adForGem.available);
        Assert.Equal("15:00", labelOf(screen._adForGem));

        // 15:00 less 61 seconds is 13:59. The label is redrawn on the game's one-second tick, so a
        // little over a second of engine time must follow.
        clock.Advance(TimeSpan.FromSeconds(61));
        Engine.Run(1.05f, Dt);
        Assert.Equal("13:59", labelOf(screen._adForGem));

        // Closed, it stops following the clock; opened again later, the gems are back.
        ScreenStack.hideAndShowHouse(screen);
        Engine.Run(0.5f, Dt);
        // With the 61 seconds from before, this makes 15:01, just past the cooldown.
        clock.Advance(TimeSpan.FromMinutes(14));
        openScreen();
        Assert.True(screen._adForGem.available);
        tap(screen._adForGem.sceneObject);
        Assert.Equal(2 * Offers.FREE_GEMS, bank.gems);
    }

    [Fact]
    public void No_video_ready_grants_nothing_and_says_so()
    {
        ads.ready = false;
        openScreen();
        tap(screen._adForGem.sceneObject);
        Assert.Equal("No video", toastText());
        Assert.Equal(0, bank.gems);
        Assert.True(screen._adForGem.available);
        // With no video the cooldown must not start either, or the player would wait for gems
        // never received.
        Assert.Equal(0L, freeGemTimer);
    }

    [Fact]
    public void Three_advert_boxes_then_the_button_waits_for_midnight_and_a_new_day_opens_it()
    {
        openScreen();
        var button = screen._adForBox;
        for (int i = 0; i < 3; i++)
        {
            // Taken anew in each pass, since the box before has already added its item.
            int before = itemsInBag();
            tap(button.sceneObject);
            // In the bag before the first tap on the chest.
            Assert.Equal(before + 1, itemsInBag());
            tapThroughReveal(1);
        }
        Assert.Equal(3, ads.rewardedPlacements.Count(p => p == Wuzu.Ads.RewardedPlacements.RANDOM_BOX));
        Assert.False(button.available);
        Assert.False(button._activeObjects.activeSelf);
        // This label shows hours and minutes, twelve hours from noon to midnight, while the free
        // gems' label shows minutes and seconds.
        Assert.Equal("12:00", button._timerLabel.text);

        tap(button.sceneObject);
        // The spent button must not start a fourth video.
        Assert.Equal(3, ads.rewardedPlacements.Count);

        clock.Advance(TimeSpan.FromHours(12));
        // Just over a minute, long enough for a refresh that comes once a minute.
        Engine.Run(61f, Dt);
        Assert.True(button.available);
        Assert.Equal("0/3", button._countLabel.text);
    }

    [Fact]
    public void A_full_bag_refuses_the_advert_box_before_the_video()
    {
        leaveFreeSlots(0);
        openScreen();
        tap(screen._adForBox.sceneObject);
        Assert.Equal("Bag full", toastText());
        // The refusal has to come first: a video watched for a box that doesn't fit would be
        // wasted, and the day's count stays at 0 too.
        Assert.Empty(ads.rewardedPlacements);
        Assert.Equal(0, Offers.adBoxesToday(clock.now));
    }

    [Fact]
    public void The_triple_box_pays_once_for_two_quick_taps_and_reveals_three_cards()
    {
        // 650 gems would pay for two boxes, so a second charge can't be stopped by a lack of gems.
        setMoney(0, 650);
        openScreen();
        var button = screen._tripleBox;
        Assert.True(button.available);
        int before = itemsInBag();

        // Called directly with no frame in between, so the second click comes before the reveal
        // has had a frame to cover the button.
        button.onClick();
        button.onClick();

        Assert.Equal(350, bank.gems);
        Assert.Equal(before + 3, itemsInBag());
        tapThroughReveal(3);
        // The items came with the payment; turning the cards adds nothing.
        Assert.Equal(before + 3, itemsInBag());
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    public void The_gem_buttons_follow_the_purse_while_shown(int gems, bool tripleOn)
    {
        openScreen();
        Assert.False(screen._tripleBox.available);
        Assert.False(screen._coins.available);
        // No frame is run after this, so the buttons must follow the purse's change event at once.
        // Both rows cover the 20 gems for coins, and 299 falls one short of the triple box.
        setMoney(0, gems);
        Assert.Equal(tripleOn, screen._tripleBox.available);
        Assert.True(screen._coins.available);
        Assert.Equal(tripleOn ? GemOfferButton.PRICE : Color.white, screen._tripleBox._buttonLabel.color);
    }

    [Fact]
    public void Coins_for_gems_pay_once_a_tap()
    {
        setMoney(0, 45);
        openScreen();
        tap(screen._coins.sceneObject);
        tap(screen._coins.sceneObject);
        Assert.Equal(5, bank.gems);
        Assert.Equal(2 * Offers.COIN_OFFER_COINS, bank.coins);
        // 45 - 20 - 20 leaves 5, too little for a third purchase.
        Assert.False(screen._coins.available);
        Assert.Equal(GemOfferButton.GREY, screen._coins._buttonLabel.color);
    }

    [Fact]
    public void An_empty_box_shows_no_card_and_a_tap_during_the_chest_does_nothing()
    {
        // A box with nothing in it must not open the reveal, which would have no card to show.
        reveal.showLootboxCanvas(new[] { Offers.EMPTY, Offers.EMPTY, Offers.EMPTY });
        Assert.False(reveal.isShown);

        var id = Offers.roll(1)[0];
        reveal.showLootboxCanvas(new[] { id, Offers.EMPTY, Offers.EMPTY });
        Engine.Run(0.3f, Dt);
        Assert.Equal(RandomBoxCanvas.TO_IDLE, reveal.trigger);
        tap(find("RandomBoxTapArea"));
        Assert.Equal(RandomBoxCanvas.TO_OPEN, reveal.trigger);
        // Touch goes off with the first tap, so the second neither replays the chest sound nor
        // skips the first card.
        Assert.False(reveal.touchEnabled);
        tap(find("RandomBoxTapArea"));      // while the chest opens
        Engine.Run(1.5f, Dt);
        Assert.Single(((RecordingAudioService)Services.audio).playedSounds, s => s == "OpenChest");
        Assert.Equal(0, reveal.currentIndex);
        Assert.Equal(Localization.Translate(Wuzu.Items.ItemCatalogue.getItem(id)!.itemName), reveal._itemNameLabel.text);
    }

    [Fact]
    public void Closed_the_screen_listens_to_neither_the_clock_nor_the_purse()
    {
        // Other listeners may already be there, so the counts are compared with this starting
        // point instead of with fixed numbers.
        int seconds = countOf(typeof(DayManager), "onEverySecond");
        int gems = countOf(typeof(Wuzu.Currencies.CurrencyManager), "onCrystalChanged");
        // Taken before opening, so the screen comes up with a countdown running and has a reason
        // to follow the seconds.
        Offers.grantFreeGems(clock.now);
        openScreen();
        Assert.Equal(seconds + 1, countOf(typeof(DayManager), "onEverySecond"));
        Assert.Equal(gems + 3, countOf(typeof(Wuzu.Currencies.CurrencyManager), "onCrystalChanged"));
        ScreenStack.hideAndShowHouse(screen);
        Engine.Run(0.5f, Dt);
        // Back to the starting counts: a listener left behind would add up with each opening.
        Assert.Equal(seconds, countOf(typeof(DayManager), "onEverySecond"));
        Assert.Equal(gems, countOf(typeof(Wuzu.Currencies.CurrencyManager), "onCrystalChanged"));
    }

    /// <summary>
    /// Counts the subscribers of a static event by reading its private backing field, which carries
    /// the event's name. Renaming the event makes the lookup return null and the test throw.
    /// </summary>
    private static int countOf(Type owner, string name)
    {
        var f = owner.GetField(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        // An event with no subscribers holds null, which counts as 0.
        return (f.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
    }
}
