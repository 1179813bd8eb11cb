/*
 * Follows the sale of a room from payment to opening, both directly through house.tryBuyRoom and
 * through the answers of the carpenter's conversation. A purchase takes the coins, marks the
 * room's layout as under construction and stores the opening moment in vanilla as ticks; once the
 * game clock reaches that moment, the layout is emptied of the mark and vanilla returns to
 * NO_CONSTRUCTION. These places must agree, so the tests check them together. Rooms 2 and 3 are
 * the ones sold, in that order and one at a time, and ROOM_PRICE is 600.
 */
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Dialogue;
using Wuzu.Expansion;
using Wuzu.Room;
using Wuzu.Save;

namespace Pebblewick.Tests.Rooms;

using RoomGrid = Wuzu.Room.RoomGrid;

using Engine = Pebblewick.Platform.Engine;

public sealed class RoomPurchaseTests : RoomsFixture
{
    /// <summary>
    /// Asks for the price each time, since it rises after the first room. One day is enough only
    /// for a purchase made at 08:00 or later: one made at 00:30 would wait 31.5 hours.
    /// </summary>
    private void buyAndOpen()
    {
        Assert.Equal(RoomPurchase.BOUGHT, house.tryBuyRoom(house.nextRoomPrice(ROOM_PRICE)));
        pass(TimeSpan.FromDays(1));
    }

    /// <summary>
    /// Losing and regaining focus makes the game compare the opening moment with the clock, without
    /// waiting for its minute check. The short run gives it frames to act in.
    /// </summary>
    private static void refocus()
    {
        Engine.SetFocus(false);
        Engine.SetFocus(true);
        Engine.Run(0.1f, Dt);
    }

    /// <summary>
    /// The opening day is the calendar day after the purchase, not simply the next eight o'clock:
    /// 23:30 waits 8.5 hours, but 00:30, an hour later, waits until the following day.
    /// </summary>
    [Theory]
    [InlineData("2026-05-04T23:30", "2026-05-05T08:00")]
    [InlineData("2026-05-05T00:30", "2026-05-06T08:00")]
    [InlineData("2026-05-04T10:00", "2026-05-05T08:00")]
    public void A_room_is_paid_first_and_opens_empty_at_eight_the_next_morning_by_the_game_clock(string boughtAt, string opensAt)
    {
        // Must come before the purchase, which works out the opening moment from the clock.
        clock.Set(DateTime.Parse(boughtAt));
        var opens = DateTime.Parse(opensAt);
        setMoney(1000, 0);

        Assert.Equal(RoomPurchase.BOUGHT, house.tryBuyRoom(ROOM_PRICE));
        Assert.Equal(400, bank.coins);
        Assert.Equal(opens.Ticks, vanilla);
        Assert.Equal("building", state(2));
        Assert.True(layout(2).isUnderConstruction);
        Assert.True(house.isUnderConstruction);
        Assert.Contains(analytics.events, e => e.name == "Expand_Room_" + room(2).sceneObject.name);

        // The clock is set (the timeline stands still): the minute and focus checks follow the clock.
        clock.Set(opens.AddMinutes(-1));
        refocus();
        Assert.Equal("building", state(2));
        // The moment itself already counts as reached; one minute earlier did not.
        clock.Set(opens);
        refocus();
        Assert.Equal("open", state(2));
        Assert.False(layout(2).isUnderConstruction);
        Assert.Empty(layout(2).saveData);
        Assert.Null(room(2)._underConstruction);
        Assert.False(house.isUnderConstruction);
        Assert.Equal(RoomGrid.NO_CONSTRUCTION, vanilla);
        Assert.Equal(400, bank.coins);
    }

    /// <summary>
    /// In the building and full cases there are 4400 and 3200 coins left, so money cannot be the
    /// reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("building")]
    [InlineData("full")]
    [InlineData("short")]
    public void A_refused_purchase_takes_no_coins_and_leaves_vanilla_alone(string why)
    {
        setMoney(5000, 0);
        var expected = why switch { "building" => RoomPurchase.BUILDING, "full" => RoomPurchase.FULL, _ => RoomPurchase.NO_COINS };
        if (why == "building") Assert.Equal(RoomPurchase.BOUGHT, house.tryBuyRoom(ROOM_PRICE));
        if (why == "full")
        {
            buyAndOpen();
            buyAndOpen();
        }
        if (why == "short") setMoney(ROOM_PRICE - 1, 0);
        // Taken after the setup, whose own purchases change all three values, so that only the
        // refused call is measured.
        long before = vanilla;
        int coins = bank.coins;
        var states = Enumerable.Range(0, 4).Select(state).ToList();

        Assert.Equal(expected, house.tryBuyRoom(ROOM_PRICE));
        // unlockNextRoom takes no price, so it is held to the two refusals that have nothing to do
        // with coins.
        if (why != "short") Assert.False(house.unlockNextRoom());
        Assert.Equal(before, vanilla);
        Assert.Equal(coins, bank.coins);
        Assert.Equal(states, Enumerable.Range(0, 4).Select(state).ToList());
    }

    [Fact]
    public void The_second_room_costs_twice_the_base_price()
    {
        setMoney(5000, 0);
        Assert.Equal(ROOM_PRICE, house.nextRoomPrice(ROOM_PRICE));
        // The first room has to be open before the second can be bought. The two cost 600 and
        // 1200, which leaves 3200 of the 5000.
        buyAndOpen();
        Assert.Equal(2 * ROOM_PRICE, house.nextRoomPrice(ROOM_PRICE));
        Assert.Equal(RoomPurchase.BOUGHT, house.tryBuyRoom(house.nextRoomPrice(ROOM_PRICE)));
        Assert.Equal(5000 - 3 * ROOM_PRICE, bank.coins);
        Assert.Equal("building", state(3));
    }

    [Theory]
    [InlineData(7, "building")]   // restarted at 07:00: still behind its scaffold, then opens on its timer
    [InlineData(9, "open")]       // restarted at 09:00: open right after the start
    public void A_room_bought_before_a_restart_opens_at_eight_also_when_the_game_was_closed(int restartHour, string afterStart)
    {
        clock.Set(new DateTime(2026, 5, 4, 23, 30, 0));
        setMoney(1000, 0);
        Assert.Equal(RoomPurchase.BOUGHT, house.tryBuyRoom(ROOM_PRICE));

        // The clock moves while nothing runs, and only then does the game start again, as if it
        // had been closed overnight.
        clock.Set(new DateTime(2026, 5, 5, restartHour, 0, 0));
        restart();
        Assert.Equal(afterStart, state(2));
        if (afterStart == "building")
        {
            Assert.True(room(2)._underConstruction!.activeSelf);
            // From 07:00 this lands exactly on the opening moment, so the timer set up after the
            // restart has to open the room.
            pass(TimeSpan.FromHours(1));
        }
        Assert.Equal("open", state(2));
        Assert.Null(room(2)._underConstruction);
        Assert.Empty(layout(2).saveData);
        Assert.Equal(RoomGrid.NO_CONSTRUCTION, vanilla);
        Assert.Equal(400, bank.coins);
    }

    [Fact]
    public void A_room_left_building_with_no_moment_to_wait_for_opens_at_start_with_a_report()
    {
        // As an older sale could leave it: the record says "being built", "vanilla" says nothing is.
        SaveSystem.save(room(2).sceneObject.name, new SavedFurnitureWrapper { isUnderConstruction = true });
        // Both halves of the contradictory state must be stored before restart, which reads them
        // back. Without a moment to wait for, the room would otherwise stay shut for good.
        SecurePrefs.SetLong(KEYS.ROOM_EXPANSION_COMPLETION_TIME, RoomGrid.NO_CONSTRUCTION);
        SecurePrefs.Save();
        restart();
        Engine.Run(0.1f, Dt);
        Assert.Equal("open", state(2));
        Assert.Contains(reports, r => r.Contains("no completion moment"));
    }

    [Fact]
    public void The_scaffold_hammers_only_while_its_room_is_on_screen_and_falls_silent_when_it_opens()
    {
        var audio = (RecordingAudioService)Pebblewick.Platform.Services.audio;
        int knocks() => audio.playedSounds.Count(n => n == "Construction");
        // Bought at 22:00, the room opens ten hours later, so the 11 hours passed at the end carry
        // it over the opening.
        clock.Set(new DateTime(2026, 5, 4, 22, 0, 0));
        setMoney(1000, 0);
        house.tryBuyRoom(ROOM_PRICE);
        Engine.Run(5f, Dt);
        Assert.Equal(0, knocks()); // the top room is on screen

        Assert.True(house.moveToRoom(2));
        Engine.Run(10f, Dt);
        int heard = knocks();
        // Ten seconds with gaps of 2 s give 5 knocks, and with gaps of 0.5 s give 20.
        Assert.InRange(heard, 5, 20); // one every 0.5 to 2 s

        Assert.True(house.moveToRoom(0));
        Engine.Run(5f, Dt);
        Assert.Equal(heard, knocks());

        // Shown again, but under a full-screen screen: silent until the house is back.
        Assert.True(house.moveToRoom(2));
        Wuzu.UI.ScreenStack.hideHouse();
        Engine.Run(5f, Dt);
        Assert.Equal(heard, knocks());
        Wuzu.UI.ScreenStack.showHouse();
        Engine.Run(5f, Dt);
        Assert.True(knocks() > heard);
        Assert.True(house.moveToRoom(0));

        // The room is on screen when it opens, so the silence afterwards comes from the opening
        // and not from being out of view.
        Assert.True(house.moveToRoom(2));
        pass(TimeSpan.FromHours(11));
        Assert.Equal("open", state(2));
        // Counted only after the opening, because knocks during the hours before it are allowed.
        int atOpening = knocks();
        Engine.Run(5f, Dt);
        Assert.Equal(atOpening, knocks());
    }

    // ----- the conversation's answers -----

    private static RoomChoiceStrategy choice => DataAssets.Load<RoomChoiceStrategy>("carpenter_room_choice")!;
    private static ExpandRoomStrategy sale => DataAssets.Load<ExpandRoomStrategy>("carpenter_expand_room")!;

    [Theory]
    [InlineData("none", "carpenter_room_offer", true)]
    [InlineData("building", "carpenter_building", true)]
    [InlineData("opened", "carpenter_room_offer", true)]
    [InlineData("all open", "carpenter_room_offer", false)]
    public void The_room_question_leads_to_the_queued_line_exactly_while_a_room_is_built(string houseState, string next, bool buyActive)
    {
        setMoney(5000, 0);
        if (houseState == "building") house.tryBuyRoom(ROOM_PRICE);
        if (houseState == "opened") buyAndOpen();
        if (houseState == "all open")
        {
            buyAndOpen();
            buyAndOpen();
        }
        // Starts as null, so the line that follows can only come from onAnswer.
        DialogueText? line = null;
        choice.onAnswer(ref line);
        Assert.Equal(next, line!.name);
        // Only the offer has a buy answer to check. With every room sold it is still shown, but
        // switched off and priced at 0.
        if (next != "carpenter_room_offer") return;
        Assert.Equal(buyActive, line.choices[0].isActive);
        Assert.Equal(buyActive ? 600 : 0, line.choices[0].itemPrice);
    }

    [Theory]
    [InlineData("building", 5000, "carpenter_building")]
    [InlineData("short", 599, "carpenter_short")]
    [InlineData("bought", 5000, "carpenter_scheduled")]
    public void The_room_sale_answer_pays_only_for_a_room_it_starts(string why, int coins, string next)
    {
        setMoney(coins, 0);
        if (why == "building") house.tryBuyRoom(ROOM_PRICE);
        long before = vanilla;
        int purse = bank.coins;
        // Starts as the line for a successful sale: a refusal has to replace it through the ref,
        // while a purchase ends on it.
        DialogueText? line = DataAssets.Load<DialogueText>("carpenter_scheduled");
        sale.onAnswer(ref line);
        Assert.Equal(next, line!.name);
        if (why == "bought")
        {
            Assert.Equal(purse - 600, bank.coins);
            Assert.Equal("building", state(2));
            return;
        }
        Assert.Equal(purse, bank.coins);
        Assert.Equal(before, vanilla);
    }
}
