/*
 * Drives the daily mission board inside the loaded main interface, on a clock that starts 70
 * seconds before the daily reset. Tests shape rows with setSlot, make progress by raising a
 * mission kind or by playing through dialogue and equipment, and claim with completeMission or
 * with pointer taps. Results are checked both on the live board and in the record read back by
 * saved(), so a change that reaches only one of the two fails. Restart tests write a record first,
 * then restart and load the scenes again so that the board starts from it.
 */
using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Character;
using Wuzu.Dialogue;
using Wuzu.Inventory;
using Wuzu.Missions;
using Wuzu.Save;

namespace Pebblewick.Tests.Missions;

using Services = Pebblewick.Platform.Services;

/// <summary>The board made with the main interface: its start, its daily replacement, counting and claims.</summary>
public sealed class MissionBoardTests : MissionsFixture
{
    /// <summary>
    /// The reset falls at 00:00:10, so 23:59:00 leaves exactly 70 seconds of timeline before it.
    /// </summary>
    public MissionBoardTests() : base(new DateTime(2026, 5, 1, 23, 59, 0)) { }

    public enum Way { Timer, MinuteTick, FocusGain }

    [Theory]
    [InlineData(Way.Timer)]
    [InlineData(Way.MinuteTick)] // the timeline lags the clock (a clock moved on): the minute tick sees it
    [InlineData(Way.FocusGain)]
    public void Launched_at_2359_the_set_is_replaced_at_000010_and_the_counter_restarts_from_a_day(Way way)
    {
        long drawn = board.missions.assignedDate;
        Assert.Equal(new DateTime(2026, 5, 1).Ticks, drawn);
        switch (way)
        {
            case Way.Timer:
                // 23:59:00 plus 69 seconds is 00:00:09, one second short of the reset. The two
                // frames give the board a chance to redraw too early, and the later 1.5 seconds
                // carry it past 00:00:10.
                Engine.AdvanceTime(69);
                Engine.RunFrames(2, Dt);
                Assert.Equal(drawn, board.missions.assignedDate); // 00:00:09: not yet
                Engine.AdvanceTime(1.5);
                Engine.RunFrames(2, Dt);
                break;
            case Way.MinuteTick:
                // Only the clock jumps here. A wait of 70 seconds on the timeline would not end
                // within the 61 seconds run below, so the replacement has to come from the check
                // made each minute.
                clock.Set(new DateTime(2026, 5, 2, 0, 3, 0));
                Engine.Run(61f, 0.5f);
                break;
            case Way.FocusGain:
                Engine.SetFocus(false);
                // The clock moves while focus is away, and a single frame follows its return. That
                // is too short for a timer or a minute tick, which leaves the focus gain as the
                // cause.
                clock.Set(new DateTime(2026, 5, 2, 7, 0, 0));
                Engine.SetFocus(true);
                Engine.RunFrames(1, Dt);
                break;
        }
        Assert.Equal(new DateTime(2026, 5, 2).Ticks, board.missions.assignedDate);
        Assert.Equal(new DateTime(2026, 5, 2).Ticks, saved().assignedDate);
        // Whichever way the new set came, the next reset is counted from the new day: 3 May, ten
        // seconds past midnight.
        Assert.Equal(new DateTime(2026, 5, 3, 0, 0, 10), board.resetTime);
        if (way == Way.Timer)
        {
            openBoard();
            // The draw came a second late on the timeline: a day less that second.
            Assert.Equal("23:59 " + Localization.Translate(DailyMissionController.TIME_LEFT), board._counterLabel.text);
        }
    }

    [Theory]
    [InlineData(-1, true)]  // drawn yesterday
    [InlineData(0, false)]  // drawn today
    [InlineData(1, false)]  // a clock set back: the later set stays
    public void At_start_a_set_from_an_earlier_day_is_redrawn_and_todays_kept(int daysFromToday, bool redrawn)
    {
        // This row marks the set. If the stored set is kept, harvest with goal 4 is found in slot
        // 2 again after the restart.
        setSlot(2, DailyMissionType.HARVEST_N_TIMES, 4);
        var w = saved();
        w.assignedDate = new DateTime(2026, 5, 1).AddDays(daysFromToday).Ticks;
        // The altered date goes straight to the save record, not to the live board, so only the
        // load after restart() can pick it up.
        Assert.True(SaveSystem.save(FILENAMES.DAILY, w));
        restart();
        Pebblewick.Tests.ScreenFrame.MainScenes.load();

        var now = board.missions;
        // With -1 the stored date is 30 April and becomes 1 May. With 0 or 1 it must come back
        // unchanged, so a stored 2 May is kept although the clock says 1 May.
        Assert.Equal(redrawn ? new DateTime(2026, 5, 1).Ticks : w.assignedDate, now.assignedDate);
        if (!redrawn) Assert.Equal((DailyMissionType.HARVEST_N_TIMES, 4), (now.data[2].missionType, now.data[2].goal));
    }

    [Fact]
    public void A_damaged_record_is_reported_and_a_new_set_drawn()
    {
        var path = SaveSystem.pathOf(FILENAMES.DAILY)!;
        var w = saved();
        // Two regular rows of one kind break the rule that each kind appears once, which is enough
        // for problemOf to reject the set.
        w.data[2].missionType = w.data[1].missionType;
        Assert.True(SaveSystem.save(FILENAMES.DAILY, w));
        restart();
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        // Both checks are needed: the first shows that the board holds a valid set, the second
        // that this set also replaced the damaged one on disk.
        Assert.Null(DailyMissions.problemOf(board.missions));
        Assert.Null(DailyMissions.problemOf(saved()));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Claiming_five_regular_missions_readies_the_sixth_which_pays_25_gems()
    {
        for (int i = 1; i <= 5; i++)
        {
            // Slots 1 to 5 take kinds 0 to 4 with a goal of 1, so one raise per kind readies each
            // row. setSlot moves a kind held by another row out of the way, which keeps each raise
            // on its intended slot.
            setSlot(i, (DailyMissionType)(i - 1), 1, DAILY_REWARD_TYPES.SWEETPOTATO, 50);
            DailyMissionController.raise((DailyMissionType)(i - 1));
        }
        // Balances are read after the raises and before the claims, so the differences below hold
        // only what claiming paid: 5 x 50 = 250 coins.
        int coins0 = coins, gems0 = gems;
        for (int i = 1; i <= 5; i++) Assert.True(board.completeMission(i));
        Assert.Equal(coins0 + 250, coins);
        Assert.True(slot(0).isReady);
        // Progress of slot 0 comes from claims and not from raises: each of the five successful
        // claims adds one.
        Assert.Equal(5, slot(0).progress);

        Assert.True(board.completeMission(0));
        // A completed row answers false and pays nothing, so gems rise by 25 and not by 50.
        Assert.False(board.completeMission(0)); // asked again: nothing more
        Assert.Equal(gems0 + 25, gems);
        Assert.All(saved().data, m => Assert.True(m.completed));
        var names = analytics.events.Select(e => e.name).ToList();
        // The sixth claim is logged under its own event name, which is why the ordinary one is
        // counted five times and not six.
        Assert.Equal(5, names.Count(n => n == CustomEvents.COMPLETE_DAILY));
        Assert.Equal(1, names.Count(n => n == CustomEvents.COMPLETE_ALL_DAILY));
    }

    [Fact]
    public void Three_finished_conversations_ready_a_talk_mission_of_three()
    {
        setSlot(1, DailyMissionType.TALK_N_TIMES, 3);
        var line = new DialogueText { name = "hello", sentence = "hello", speakerName = "" };
        for (int i = 0; i < 3; i++)
        {
            // Checked before each conversation, at progress 0, 1 and 2, so a mission that readies
            // one conversation early fails here.
            Assert.False(slot(1).isReady);
            DialogueCanvas.openDialogue(line, null, false);
            Engine.Run(0.2f, Dt);
            // No raise is made by the test: opening the dialogue and hiding it again is what must
            // add one to the talk mission.
            DialogueCanvas.instance!.hideCanvasImmediate();
        }
        Assert.True(slot(1).isReady);
        // The row has not been claimed, so this also shows that progress is saved as it is made.
        Assert.Equal(3, saved().data[1].progress);
    }

    [Fact]
    public void Putting_on_a_wearable_counts_and_a_refused_one_does_not()
    {
        setSlot(1, DailyMissionType.WEAR_N_TIMES, 1);
        // The wearable is put in the bag first because equip is given the bag's own entry for it.
        Assert.True(InventoryManager.instance.tryAddItem(15001, 1).added);
        Assert.True(WuzuData.instance.equip(InventoryManager.instance.getItemDataOrNull(15001)));
        Assert.True(slot(1).isReady);
        Assert.False(WuzuData.instance.equip(InventoryManager.instance.getItemDataOrNull(Wuzu.CONSTANTS.TICKET_ID)));
        // Progress keeps counting past a goal, so a refused item that was counted by mistake would
        // show as 2 here.
        Assert.Equal(1, slot(1).progress);
    }

    /// <summary>
    /// Pairs each item reward with the item ID expected both in the bag count and in the mail.
    /// </summary>
    public static TheoryData<DAILY_REWARD_TYPES, int> ItemRewards => new() { { DAILY_REWARD_TYPES.TICKET, 67 }, { DAILY_REWARD_TYPES.FERTILIZER, 68 } };

    [Theory]
    [MemberData(nameof(ItemRewards))]
    public void An_item_reward_that_does_not_fit_completes_the_mission_and_comes_by_mail(DAILY_REWARD_TYPES reward, int itemID)
    {
        var sent = new List<(int, int)>();
        // Replaces the mail step with a recorder. Returning true tells the claim that the leftover
        // was accepted, which lets the mission complete.
        DailyMissionController.sendLeftover = (id, n) => { sent.Add((id, n)); return true; };
        setSlot(1, DailyMissionType.HARVEST_N_TIMES, 1, reward, 1);
        DailyMissionController.raise(DailyMissionType.HARVEST_N_TIMES);
        fillBag();
        int before = InventoryManager.instance.getItemCount(itemID);

        Assert.True(board.completeMission(1));
        Assert.Equal(new[] { (itemID, 1) }, sent);
        // An unchanged count together with one sent entry shows that the whole reward went by mail
        // and none of it into the bag.
        Assert.Equal(before, InventoryManager.instance.getItemCount(itemID));
        Assert.True(saved().data[1].completed);
        Assert.Equal(1, saved().data[0].progress);
    }

    [Fact]
    public void With_no_mailbox_to_send_it_the_claim_waits_and_nothing_is_taken()
    {
        // Returning false means that the leftover could not be sent, so the claim must be refused
        // as a whole.
        DailyMissionController.sendLeftover = (_, _) => false;
        setSlot(1, DailyMissionType.HARVEST_N_TIMES, 1, DAILY_REWARD_TYPES.TICKET, 1);
        DailyMissionController.raise(DailyMissionType.HARVEST_N_TIMES);
        fillBag();
        Assert.False(board.completeMission(1));
        // The row stays ready and can be claimed later. The saved flag, the progress of slot 0 and
        // the analytics must be untouched too, since a partial claim would count twice when
        // repeated.
        Assert.True(slot(1).isReady);
        Assert.False(saved().data[1].completed);
        Assert.Equal(0, saved().data[0].progress);
        Assert.DoesNotContain(analytics.events, e => e.name == CustomEvents.COMPLETE_DAILY);
    }

    [Fact]
    public void A_claim_tapped_twice_fast_pays_once()
    {
        setSlot(3, DailyMissionType.CRAFT_N_TIMES, 1, DAILY_REWARD_TYPES.SWEETPOTATO, 150);
        DailyMissionController.raise(DailyMissionType.CRAFT_N_TIMES);
        // The menu has not been opened yet: its dot lights all the same.
        var menuDot = find("MenuButton").GetComponentInChildren<Wuzu.UI.MenuButtonBadge>(includeInactive: true)!;
        // The badge needs a frame to take up the new state before it is read.
        Engine.Step(Dt);
        Assert.True(menuDot.shouldShow.Value);
        openBoard();
        Assert.True(board._dailyMissions[3].isReadyLook);
        Assert.True(board._dailyMissions[3].isWiggling);
        int coins0 = coins;
        // With release: false no frame is run after the button goes up, so the next press is set
        // before the engine steps again.
        tap("ClaimButton3", release: false);
        RawInput.leftButton = true; // a second press before the frame after the first
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Run(0.5f, Dt);
        // One payment adds 150, while a second one would make it 300.
        Assert.Equal(coins0 + 150, coins);
        Assert.True(board._dailyMissions[3]._checkMark.activeSelf);
        Assert.True(board._dailyMissions[3]._clearCover!.activeSelf);
        Assert.False(board._dailyMissions[3].isWiggling);
        Assert.Equal(1, analytics.events.Count(e => e.name == CustomEvents.COMPLETE_DAILY));
    }

    [Fact]
    public void The_screen_shows_each_row_opens_from_the_menu_with_its_badge_and_Esc_closes_it()
    {
        ((InMemoryLocalization)Services.localization).Set(Localization.ENGLISH, "HARVEST_N_TIMES", "Harvest {0} sweet potatoes");
        setSlot(1, DailyMissionType.HARVEST_N_TIMES, 2, DAILY_REWARD_TYPES.CRYSTAL, 4);
        // The badge is looked up before the board is opened, and includeInactive finds it even
        // while it is hidden.
        var dot = find("DailyMissionButton").GetComponentInChildren<DailyBadge>(includeInactive: true)!;
        Assert.False(dot.shouldShow.Value);
        openBoard();
        var row = board._dailyMissions[1];
        Assert.Equal("Harvest 2 sweet potatoes", row._objectiveLabel.text);
        Assert.Equal("0/2", row._progressLabel.text);
        Assert.Equal("4", row._quantityLabel.text);
        Assert.False(row._claimButton.interactable);
        // At progress 0 the fill is switched off, not just drawn with no width.
        Assert.False(row._progressFill.enabled);
        Assert.Null(board._dailyMissions[0]._clearCover);

        // Three raises against a goal of 2: the label must stop at 2/2 even though the stored
        // count may run past the goal.
        DailyMissionController.raise(DailyMissionType.HARVEST_N_TIMES);
        DailyMissionController.raise(DailyMissionType.HARVEST_N_TIMES);
        DailyMissionController.raise(DailyMissionType.HARVEST_N_TIMES);
        Assert.Equal("2/2", row._progressLabel.text);
        // Gives the row time to reach its ready look and the fill its full width, which is
        // compared to one decimal place below.
        Engine.Run(0.4f, Dt);
        Assert.True(row.isReadyLook);
        Assert.True(dot.shouldShow.Value);
        Assert.Equal(row._maxProgressSizeDelta, row._progressFill.rectTransform.sizeDelta.X, 1);
        Assert.True(row._progressFill.enabled && row._maxProgressSizeDelta > 400);

        RawInput.backPressed = true; // Esc
        Engine.Step(Dt);
        Engine.Run(0.8f, Dt);
        Assert.False(board.isShown);
        Assert.False(row.isWiggling);
        Assert.True(dot.shouldShow.Value); // still one to claim
    }

    /// <summary>
    /// Adds item 15001 one at a time until a ticket no longer fits. The loop ends at 1000 tries or
    /// at the first refused add, so it cannot hang. The closing asserts cover both item rewards, so
    /// a bag that still has room for either fails here and not in the test that relies on it.
    /// </summary>
    private static void fillBag()
    {
        var bag = InventoryManager.instance;
        var filler = Wuzu.Items.ItemCatalogue.getItem(15001)!;
        for (int guard = 0; guard < 1000 && bag.canAddItem(Wuzu.CONSTANTS.TICKET_ID, 1); guard++)
            if (!bag.tryAddItem(filler, 1).added) break;
        Assert.False(bag.canAddItem(Wuzu.CONSTANTS.TICKET_ID, 1));
        Assert.False(bag.canAddItem(Wuzu.CONSTANTS.FERTILIZER_ID, 1));
    }
}
