/*
 * Tests the trips as the player meets them on the main interface: the button, the pop-up with its
 * windows before and during a trip, and the walker that shows progress. The shared fixture loads
 * the real main scenes and offers helpers to tap by name, open the pop-up and dress Wuzu. Taps
 * normally go through the pointer; tests of fast or forbidden taps invoke the button's click
 * directly, which skips the checks made on the way. Frames advance with the engine and the trip's
 * seconds with passSeconds.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Explore;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Overlay;
using Wuzu.Scenes;

namespace Pebblewick.Tests.Exploration;

using Services = Pebblewick.Platform.Services;

/// <summary>The house and its main interface with the trips running; taps go through the pointer.</summary>
public abstract class TripScreensFixture : TripFixture
{
    protected const float Dt = 1f / 60f;

    protected TripScreensFixture(DateTime start) : base(start)
    {
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
    }

    /// <summary>
    /// Finds active objects only, and throws with the name when there is none, so a test that taps
    /// a hidden button fails at that point and not later.
    /// </summary>
    protected static SceneObject find(string name) =>
        SceneObject.FindGlobalActive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    protected static void tap(string name, bool release = true)
    {
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(find(name).rectTransform!);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    /// <summary>
    /// Looked up at each use, so it follows whichever main interface is current.
    /// </summary>
    protected static ExplorationCanvas canvas => MainInterface.current!.parts.exploration;

    protected static void openPopup()
    {
        tap(ExploreButton.NAME);
        Engine.Run(0.8f, Dt);
    }

    /// <summary>
    /// Puts the item into the bag first and then hands that bag slot to Wuzu, so what is worn
    /// refers to an item the player owns. Types other than hat and face go to the neck.
    /// </summary>
    protected static void wear(int id)
    {
        Assert.True(InventoryManager.instance.tryAddItem(id, 1).added);
        var slot = InventoryManager.instance.getItemDataOrNull(id)!;
        var data = WuzuData.instance;
        switch (slot.itemReference!.itemType)
        {
            case ItemType.HAT: data.hatItemData.Value = slot; break;
            case ItemType.FACE: data.faceItemData.Value = slot; break;
            default: data.neckItemData.Value = slot; break;
        }
    }
}

public sealed class ExplorationScreenTests : TripScreensFixture
{
    public ExplorationScreenTests() : base(new DateTime(2026, 5, 4, 12, 0, 0)) { }

    /// <summary>
    /// Gives null while the message is hidden, as its label may still hold the text of an earlier
    /// one.
    /// </summary>
    private static string? lastMessage() => GlobalCanvas.instance.centerMessage.sceneObject.activeSelf
        ? GlobalCanvas.instance.centerMessage.label.text : null;

    [Theory]
    // what Wuzu wears by day (0: nothing), whether the tutorial runs, whether the trip starts
    [InlineData(0, false, false)]
    [InlineData(15001, false, true)]     // a shading hat
    [InlineData(16002, false, true)]     // shading sunglasses
    [InlineData(17001, false, false)]    // a necklace, even one that shades
    [InlineData(0, true, true)]          // the tutorial does not ask
    public void By_day_a_trip_needs_a_shading_hat_or_face_item(int worn, bool tutorial, bool starts)
    {
        // Marks the necklace as shading, so its row fails for where it is worn and not for lack of
        // shade: only the hat and the face count.
        if (ItemCatalogue.getItem(17001) is WearableReference neck) neck.isShade = true;
        if (worn != 0) wear(worn);
        GameManager.isInTutorial = tutorial;
        openPopup();
        tap("TravelGoButton");

        Assert.Equal(starts, trips.isExploring());
        if (!starts) Assert.Equal(Localization.Translate("NEED_SHADE"), lastMessage());
    }

    [Fact]
    public void Fast_taps_start_one_trip_and_spend_one_ticket()
    {
        wear(15001);
        Assert.True(InventoryManager.instance.tryAddItem(CONSTANTS.TICKET_ID, 2).added);
        int trips0 = 0;
        Wuzu.Missions.DailyMissionController.OnDailyMission += c => trips0 += c == 1 ? 1 : 0;
        openPopup();
        // The button is fetched once and clicked twice within one frame, then again 0.05 s later
        // while the window is changing. One mission event and one logged start show that the later
        // clicks did nothing.
        var go = find("TravelGoButton").GetComponent<Button>()!;
        go.onClick.Invoke();
        go.onClick.Invoke();
        Engine.Run(0.05f, Dt);
        go.onClick.Invoke();
        Assert.Equal(1, trips0);
        Assert.Equal(1, analytics.events.Count(e => e.name == "Start_Explore"));

        Engine.Run(1f, Dt);
        var ret = find("InstantReturnButton").GetComponent<Button>()!;
        ret.onClick.Invoke();
        ret.onClick.Invoke();
        Engine.Run(0.1f, Dt);
        ret.onClick.Invoke();

        Assert.Equal(ExploreState.COMPLETED_WITH_LOOT, trip.state.Value);
        // Two tickets were in the bag, so the one that remains shows that three clicks spent a
        // single ticket. With only one ticket, a double spend could have gone unnoticed.
        Assert.Equal(1, InventoryManager.instance.getItemCount(CONSTANTS.TICKET_ID));
        Assert.Single(analytics.events, e => e.name == "Instant_return");
        // The pop-up closed by itself.
        Engine.Run(1f, Dt);
        Assert.False(canvas.isShown);
    }

    [Fact]
    public void The_last_ticket_ends_the_trip_and_the_button_greys_without_one()
    {
        wear(15001);
        openPopup();
        tap("TravelGoButton");
        Engine.Run(1f, Dt);
        Assert.False(find("InstantReturnButton").GetComponent<Button>()!.interactable);
        // A greyed button ignores the pointer, but a direct invoke still runs its handler. The
        // handler therefore has to check for a ticket itself, and the trip goes on.
        find("InstantReturnButton").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(trips.isExploring());
        tap("ExpoCloseButton");
        Engine.Run(1f, Dt);

        Assert.True(InventoryManager.instance.tryAddItem(CONSTANTS.TICKET_ID, 1).added);
        openPopup();
        // With a trip running, the pop-up opens on the window for the time after departure, where
        // the instant return is.
        Assert.True(canvas._afterExpoWindow.sceneObject.activeSelf);
        tap("InstantReturnButton");
        Engine.Run(1f, Dt);

        Assert.Equal(ExploreState.COMPLETED_WITH_LOOT, trip.state.Value);
        Assert.Equal(0, InventoryManager.instance.getItemCount(CONSTANTS.TICKET_ID));
        Assert.False(canvas.isShown);
        Assert.Contains(((RecordingAudioService)Services.audio).playedSounds, s => s == nameof(SoundKeys.WuzuReturn));
    }

    [Fact]
    public void The_speed_up_counts_down_from_ten_minutes_and_offers_itself_again_at_the_end()
    {
        wear(15001);
        openPopup();
        tap("TravelGoButton");
        Engine.Run(1f, Dt);
        // A long trip, so the speed-up runs out before Wuzu is back.
        trip.completionTimestamp = clock.now.Ticks + TimeSpan.FromMinutes(30).Ticks;
        var speedUp = find("SpeedUpButton");
        var button = speedUp.GetComponent<Button>()!;
        Assert.True(button.interactable);

        trips.applySpeedUpAfterAd();
        // The button locks at once, without waiting for the first tick, so a second speed-up
        // cannot be asked for in between.
        Assert.False(button.interactable);
        passSeconds(1);
        var timer = speedUp.transform.Find("Running/Timer")!.sceneObject.GetComponent<Label>()!;
        // One second off the 600 leaves 599, shown as nine minutes and 59 seconds. The next 599
        // seconds bring it to zero, and the offer returns.
        Assert.Equal("09:59", timer.text);
        passSeconds(599);
        Assert.True(button.interactable);
        Assert.True(speedUp.transform.Find("Offer")!.sceneObject.activeSelf);
    }

    /// <summary>
    /// The picture depends on the length alone: 9 minutes gives the first, 12 the second, and even
    /// the longest trip of 33 minutes stays with the second.
    /// </summary>
    [Theory]
    [InlineData(9, 1)]
    [InlineData(12, 2)]
    [InlineData(33, 2)]
    public void The_destination_follows_the_unscaled_length(double minutes, int picture) =>
        Assert.Equal(picture, AfterExplorationPopupWindow.destinationOf(TimeSpan.FromMinutes(minutes).Ticks));

    [Fact]
    public void The_walker_turns_at_half_time_and_is_home_at_the_end()
    {
        var walker = find(ExploreButton.NAME).GetComponentInChildren<ExploreProgress>(includeInactive: true)!;
        // With a start of 0 and an end of 1000, progress is simply the time divided by 1000, so
        // 500 gives 0.5. Times outside the trip are held to 0 and 1.
        var t = new ExplorationData { startedTimestamp = 0, completionTimestamp = 1000 };
        Assert.Equal(0f, ExploreProgress.progressOf(t, 0));
        Assert.Equal(0.5f, ExploreProgress.progressOf(t, 500));
        // A clock set back, or a call after the end, stays on the road.
        Assert.Equal(0f, ExploreProgress.progressOf(t, -4000));
        Assert.Equal(1f, ExploreProgress.progressOf(t, 9000));
        // placeAt returns the position and whether the walker is on the way out. At exactly 0.5 he
        // stands at the far end and has already turned; at 1 he is back at the start, still facing
        // home.
        Assert.Equal((walker._startPosX, true), walker.placeAt(0f));
        Assert.Equal((walker._returnPosX, false), walker.placeAt(0.5f));
        Assert.Equal((walker._startPosX, false), walker.placeAt(1f));
    }
}
