/*
 * Tests the bundle that a trip brings home, from the button on the main screen through the pop-up
 * and the reveal to the bag and the record on disk. The fixture builds the three screens on a bare
 * canvas, and helpers put a bundle in place, tap objects through the pointer and restart from the
 * saved files. Tests either roll loot by ending a trip or write a chosen record with waiting, then
 * compare slots, bag, trip state and record. Since time passes only when the engine is stepped,
 * the run lengths between taps are part of what is tested.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Album;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Explore;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Overlay;
using Wuzu.Recipes;
using Wuzu.Save;

namespace Pebblewick.Tests.Exploration;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// The bundle's button, pop-up and reveal built on a bare screen over the trips, as the main interface builds
/// them; a restart takes the old screens away and builds them anew from the disk.
/// </summary>
public abstract class BundleFixture : TripFixture
{
    protected const float Dt = 1f / 60f;
    protected const int FURNITURE = 11001;
    protected const int MATERIAL = 12000;
    protected BotaryManager bundle = null!;
    private Canvas? _hud;

    protected BundleFixture() : base(new DateTime(2026, 5, 4, 21, 0, 0))
    {
        // The screen size, text engine and event sending are set before the screens are built,
        // because the taps depend on where the built objects land and on events reaching them.
        Screen.SetSize(621, 1344);
        Graphics.text = new ApproximateTextEngine();
        EventSystem.sendEvents = true;
        build();
    }

    /// <summary>
    /// Builds the bundle on a canvas of its own and runs 0.1 s so that the new objects get their
    /// first frames before a test touches them. It is called again after a restart, which replaces
    /// both fields.
    /// </summary>
    protected void build()
    {
        _hud = Ui.Canvas("Hud", 0);
        bundle = BotaryPopupCanvas.buildBundle(_hud.transform);
        Engine.Run(0.1f, Dt);
    }

    /// <summary>
    /// Keeps nothing but the disk: the old roots are destroyed, the services restarted, and the
    /// screens built again. A value that a test still finds afterwards must therefore have been
    /// saved.
    /// </summary>
    protected void restartAndBuild()
    {
        foreach (var root in new SceneObject?[] { _hud?.sceneObject, bundle._botaryCanvas?.sceneObject, bundle._effectShower?.sceneObject })
            if (root != null) SceneObject.Destroy(root);
        // This step lets the destroyed roots go before new ones are built. Objects are looked up
        // by name, so an old button left active could be found in place of the new one.
        Engine.Step(Dt);
        restart();
        build();
    }

    protected BotaryButton button => bundle._botaryButton!;
    protected BotaryPopupCanvas popup => bundle._botaryCanvas!;
    protected BotaryEffectShower reveal => bundle._effectShower!;
    /// <summary>
    /// The list is filtered anew at each use, so after a take index 0 means the first slot still
    /// active, not the one tapped before.
    /// </summary>
    protected List<BotaryItem> shownSlots => bundle.items.Where(s => s.sceneObject.activeSelf).ToList();

    /// <summary>A bundle waiting from a trip that ended: the record on disk and the state with loot, read back.</summary>
    protected void waiting(params (int id, int count)[] finds) => waiting(finds.Select(f => f.id).ToArray(), finds.Select(f => f.count).ToArray());

    /// <summary>
    /// The record is written first, then the trip state, and loadLoots reads them back. The arrays
    /// are saved as given, even with different lengths, which the damaged-record test relies on.
    /// The 0.6 s afterwards gives the button time to appear.
    /// </summary>
    protected void waiting(int[] ids, int[] counts)
    {
        SaveSystem.save(FILENAMES.EXPO_RESULT_SAVE, new ExpoWrapper { itemIDs = ids, itemCount = counts });
        trips.resetExplorationAndSave(ExploreState.COMPLETED_WITH_LOOT);
        bundle.loadLoots();
        Engine.Run(0.6f, Dt);
    }

    /// <summary>
    /// Press and release need a step each, since the input is read once per frame; set within one
    /// step, the press would go unseen. A tap thus costs two frames of game time.
    /// </summary>
    protected static void tap(SceneObject o)
    {
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(o.rectTransform!);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    protected static SceneObject named(string name) =>
        SceneObject.FindGlobalActive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>
    /// Expects the button to be visible already, as the lookup by name finds active objects only.
    /// The 0.8 s covers the opening, so that the slots can be tapped when it returns.
    /// </summary>
    protected void openPopup()
    {
        tap(named(BotaryButton.NAME));
        Engine.Run(0.8f, Dt);
        Assert.True(popup.isShown);
    }

    protected static void fillBag()
    {
        var bag = InventoryManager.instance;
        // Adds single pieces until the bag refuses one, so the bag's size need not be known here.
        // The refusal is what ends the loop.
        while (bag.tryAddItem(FURNITURE, 1).added) { }
    }

    protected static int inBag(int id) => InventoryManager.instance.getItemCount(id);

    /// <summary>
    /// Counts warnings since the audio service was made, so a test has to take the count before its
    /// action and compare the difference.
    /// </summary>
    protected int warnings() => ((RecordingAudioService)Services.audio).playedSounds.Count(s => s == nameof(SoundKeys.Warning));
}

/// <summary>
/// Each test gets a new instance, and with it a newly built bundle, because xUnit constructs the
/// class once per test case.
/// </summary>
public sealed class BundleTests : BundleFixture
{
    [Fact]
    public void A_rolled_bundle_wiggles_on_the_main_screen_and_its_first_tap_plays_the_reveal_over_the_pop_up()
    {
        trips.startExplore();
        Assert.False(button.isVisible);
        trips.onExploreComplete(-1);
        Engine.Run(0.6f, Dt);
        Assert.True(button.isVisible);
        // The badge is what makes the first tap play the reveal; once that tap is spent it is
        // false, and later taps open the pop-up alone.
        Assert.True(bundle.shouldShowBadge.Value);
        Assert.Equal(LootRoll.FIRST_RECIPE, shownSlots[0].itemID);

        tap(named(BotaryButton.NAME));
        Assert.True(reveal._canvas.isShown);
        Engine.Run(0.3f, Dt);
        Assert.True(popup.isShown);
        Assert.False(bundle.shouldShowBadge.Value);
        // The pop-up opens beneath the reveal.
        Assert.True(reveal._canvas.canvas!.sortingOrder > popup.canvas!.sortingOrder);
        // Seeing the loot does not take it: the trip stays completed with loot until the slots are
        // emptied.
        Assert.Equal(ExploreState.COMPLETED_WITH_LOOT, trip.state.Value);
    }

    [Theory]
    // distinct finds, the ribbon
    [InlineData(15, "expoSuccess")]
    [InlineData(16, "supersuccess")]
    public void More_than_fifteen_distinct_finds_earn_the_super_ribbon_and_the_first_tap_locks_the_reveal_for_two_and_a_quarter_seconds(int distinct, string ribbon)
    {
        var ids = ItemCatalogue.instance.itemDict.Values.Where(i => i.ID >= MATERIAL && i.itemType == ItemType.MATERIAL)
            .Select(i => i.ID).OrderBy(i => i).Take(distinct).ToArray();
        Assert.Equal(distinct, ids.Length);
        // Each find has a count of 2, so 15 finds are 30 pieces and still earn the plain ribbon.
        // The limit is on distinct IDs, not on pieces.
        waiting(ids, ids.Select(_ => 2).ToArray());
        bundle.showEffectWithLootedItems();
        Engine.Run(0.6f, Dt);

        // The first tap bursts the bundle and makes the reveal inactive. At 1.5 s it is still
        // locked, and at 1.5 + 0.8 = 2.3 s it is just past the 2.25 s.
        reveal.proceedNext();
        Assert.False(reveal.isActive);
        Engine.Run(1.5f, Dt);
        // The skip button shows once the bundle has burst, but neither it nor a tap acts yet.
        Assert.True(reveal._skipButton.sceneObject.activeSelf);
        reveal.proceedNext();
        reveal.skipAll();
        reveal._canvas.close();
        // The tap, the skip and the back key were all swallowed by the lock: the step count stands
        // at the one from the first tap.
        Assert.Equal(1, reveal.steps);
        Assert.True(reveal._canvas.isShown);

        Engine.Run(0.8f, Dt);
        Assert.True(reveal.isActive);
        Assert.Equal(ribbon, reveal.ribbonKey);
        Assert.Equal(Localization.Translate(ribbon), reveal._ribbonLabel.text);
        Assert.Equal(distinct > 15, reveal._superWuzu.sceneObject.activeSelf);
        reveal.proceedNext();
        Assert.Equal(2, reveal.steps);
        Assert.Equal("2", reveal._itemCount.text);

        // The back key skips the rest, as the skip button does; closed, the background stands still.
        reveal._canvas.close();
        Engine.Run(0.5f, Dt);
        Assert.False(reveal._canvas.isShown);
        Assert.False(reveal._canvas.sceneObject.GetComponentInChildren<BotaryBGPattern>()!.enabled);
    }

    [Fact]
    public void The_album_picture_rolled_with_the_trip_adds_its_item_and_waits_for_the_reveal_to_end()
    {
        var album = new AlbumData { albumID = 3, associatedItemID = FURNITURE };
        trips.resetExplorationAndSave(ExploreState.COMPLETED_WITH_LOOT);
        bundle.calculateLoots(album);
        Assert.Contains(bundle.lootedItems, e => e.Key == FURNITURE);
        // The picture is queued on the reveal as the very object passed in, and stays there until
        // the reveal ends, here by skipAll.
        Assert.Same(album, reveal.queuedAlbumData);
        Assert.True(bundle.shouldShowBadge.Value);

        bundle.showEffectWithLootedItems();
        Engine.Run(0.6f, Dt);
        reveal.proceedNext();
        Engine.Run(2.3f, Dt);
        reveal.skipAll();
        Assert.Null(reveal.queuedAlbumData);
    }

    [Fact]
    public void A_recipe_found_twice_takes_three_taps_and_the_tap_after_the_last_find_closes_the_reveal()
    {
        int made = RecipeManager.instance.lockedItems[0];
        // A recipe lies in the bundle under the made item's ID plus the prefix. The reveal has to
        // take the prefix off again, as the check on unlocked shows.
        int recipe = made + CONSTANTS.RECIPE_PREFIX;
        waiting((recipe, 2));
        Assert.Equal(2, shownSlots.Count);
        bundle.showEffectWithLootedItems();
        Engine.Run(0.6f, Dt);
        var audio = (RecordingAudioService)Services.audio;

        reveal.proceedNext();
        Engine.Run(2.3f, Dt);
        // After the first tap the card already knows its recipe but carries the name of the
        // unrevealed one; the real name appears with the flip.
        Assert.Equal(recipe, reveal.targetRecipeID);
        Assert.Equal(Localization.Translate(ItemCatalogue.getItem(BotaryEffectShower.UNREVEALED_RECIPE)!.itemName), reveal._itemName.text);
        // Each tap flips one copy: with two found, the stack goes from 2 to 1 after the first flip
        // and to 0 after the second. Only the tap after that closes the reveal.
        for (int flip = 1; flip <= 2; flip++)
        {
            reveal.proceedNext();
            Engine.Run(0.5f, Dt);
            Assert.Equal(2 - flip, reveal.recipeStackCount);
            Assert.Equal(made, reveal.unlocked);
            Assert.True(reveal._cardImage.sceneObject.activeSelf);
            Assert.EndsWith(Localization.Translate("Recipe"), reveal._itemName.text);
        }
        Assert.Equal(2, audio.playedSounds.Count(s => s == nameof(SoundKeys.CardFlip)));
        reveal.proceedNext();
        Engine.Run(0.6f, Dt);
        Assert.False(reveal._canvas.isShown);
    }

    [Fact]
    public void Two_furniture_take_a_slot_each_a_stack_one_and_the_one_left_is_still_there_after_a_restart()
    {
        waiting((FURNITURE, 2), (MATERIAL, 12));
        // Furniture does not stack, so a count of 2 becomes two slots of 1, while 12 of a material
        // share one slot.
        Assert.Equal(new[] { (FURNITURE, 1), (FURNITURE, 1), (MATERIAL, 12) }, shownSlots.Select(s => (s.itemID, s.itemCount)));
        Assert.Equal("12", shownSlots[2]._amountLabel.text);

        openPopup();
        tap(shownSlots[0].sceneObject);
        tap(named("BotaryConfirmButton"));
        Assert.Equal(1, inBag(FURNITURE));
        // The record groups by ID where the slots do not: taking one of two furniture leaves a
        // count of 2 - 1 = 1, and the material's 12 are untouched.
        Assert.Equal(new[] { FURNITURE, MATERIAL }, savedBundle()!.itemIDs);
        Assert.Equal(new[] { 1, 12 }, savedBundle()!.itemCount);
        Assert.True(popup.isShown);

        restartAndBuild();
        Assert.Equal(new[] { (FURNITURE, 1), (MATERIAL, 12) }, shownSlots.Select(s => (s.itemID, s.itemCount)));
        Assert.Equal(1, inBag(FURNITURE));
    }

    [Fact]
    public void A_take_whose_save_fails_leaves_the_bag_and_the_bundle_as_they_were()
    {
        waiting((FURNITURE, 1), (MATERIAL, 12));
        openPopup();
        tap(named("SelectAllButton"));
        // The bundle's record cannot be written: neither it nor the bag may move on alone.
        Pebblewick.Platform.AtomicFile.faultPoint = (_, path) => { if (path.Contains(FILENAMES.EXPO_RESULT_SAVE)) throw new IOException("disk full"); };
        // The fault point is static, so it is cleared in the finally block; left set, it would
        // break saves in later tests too.
        try { tap(named("BotaryConfirmButton")); }
        finally { Pebblewick.Platform.AtomicFile.faultPoint = null; }

        Assert.Equal(0, inBag(FURNITURE));
        Assert.Equal(0, inBag(MATERIAL));
        Assert.Equal(new[] { FURNITURE, MATERIAL }, savedBundle()!.itemIDs);
        Assert.Equal(new[] { (FURNITURE, 1), (MATERIAL, 12) }, shownSlots.Select(s => (s.itemID, s.itemCount)));
        // The checks above looked at memory. Repeating them after a restart shows that the bag's
        // file did not move on either.
        restartAndBuild();
        Assert.Equal(0, inBag(FURNITURE));
        Assert.Equal(new[] { (FURNITURE, 1), (MATERIAL, 12) }, shownSlots.Select(s => (s.itemID, s.itemCount)));
    }

    [Fact]
    public void With_the_bag_full_select_all_takes_the_recipes_and_tells_once_that_the_rest_stays()
    {
        int made = RecipeManager.instance.lockedItems[0];
        int recipe = made + CONSTANTS.RECIPE_PREFIX;
        waiting((recipe, 1), (MATERIAL, 5), (FURNITURE, 2));
        // The bag is filled after the bundle is in place and holds furniture only, so the material
        // has neither a free slot nor a stack to join. The recipe needs no room, as it is unlocked
        // instead.
        fillBag();
        openPopup();
        int before = warnings();

        tap(named("SelectAllButton"));
        Assert.All(shownSlots, s => Assert.True(s.isSelected));
        Assert.Equal(Localization.Translate("deselect_all"), bundle._selectAllLabel!.text);
        tap(named("BotaryConfirmButton"));

        // Entries are compared by absolute value, so a recipe listed with a negative ID counts as
        // unlocked as well.
        Assert.Contains(made, RecipeManager.instance.unlockedItems.Select(Math.Abs));
        Assert.Equal(new[] { MATERIAL, FURNITURE, FURNITURE }, shownSlots.Select(s => s.itemID));
        Assert.Equal(new[] { MATERIAL, FURNITURE }, savedBundle()!.itemIDs);
        // Three slots were refused, one material and two furniture, yet the warning sounds once
        // for the whole take.
        Assert.Equal(1, warnings() - before);
        Assert.Equal(Localization.Translate("insufficientBag"), GlobalCanvas.instance.centerMessage.label.text);
        Assert.True(popup.isShown);
        Assert.True(button.isVisible);
    }

    [Fact]
    public void Taking_the_last_slot_ends_the_trip_and_a_tap_on_the_shrinking_button_never_opens_it_again()
    {
        trips.startExplore();
        trips.onExploreComplete(-1);
        Engine.Run(0.6f, Dt);
        // Read after the trip has been rolled, so that the check at the end catches any second
        // roll caused by the late tap or the reopened pop-up.
        int rolls = SecurePrefs.GetInt(KEYS.TOTAL_TRAVEL_COUNT, 0);
        int albumChecks = 0;
        AlbumManager.onAlbumUnlockCompleted += _ => albumChecks++;
        // Clearing the badge makes the next tap open the pop-up without the reveal, which would
        // otherwise lie on top and get the taps.
        bundle.shouldShowBadge.Value = false;
        openPopup();

        tap(named("SelectAllButton"));
        tap(named("BotaryConfirmButton"));
        Assert.Equal(ExploreState.COMPLETED_AND_EMPTY, trip.state.Value);
        Assert.False(button.takesTaps);
        // A tap during the shrink, and the pop-up opened by hand: the finished trip stays finished.
        bundle._botaryButton!.showPopupCanvas();
        Engine.Run(0.5f, Dt);
        Assert.False(popup.isShown);
        bundle.showUI();
        Assert.Equal(ExploreState.COMPLETED_AND_EMPTY, trip.state.Value);
        // The saved state is checked beside the live one, since a trip reopened on disk alone
        // would come back at the next start.
        Assert.Equal(ExploreState.COMPLETED_AND_EMPTY, savedTrip()!.state.Value);
        Engine.Run(1f, Dt);

        Assert.False(button.isVisible);
        Assert.False(popup.isShown);
        Assert.Equal(ExploreState.COMPLETED_AND_EMPTY, trip.state.Value);
        Assert.Equal(0, albumChecks);
        Assert.Equal(rolls, SecurePrefs.GetInt(KEYS.TOTAL_TRAVEL_COUNT, 0));
        Assert.Empty(savedBundle()!.itemIDs);
    }

    [Fact]
    public void A_restart_before_the_first_tap_shows_the_bundle_without_the_reveal()
    {
        trips.startExplore();
        trips.onExploreComplete(-1);
        Engine.Run(0.6f, Dt);
        Assert.True(bundle.shouldShowBadge.Value);

        restartAndBuild();
        Engine.Run(0.6f, Dt);
        Assert.True(button.isVisible);
        // The badge does not outlive a restart although the bundle does, so the next tap opens the
        // pop-up only.
        Assert.False(bundle.shouldShowBadge.Value);
        openPopup();
        Assert.False(reveal._canvas.isShown);
        Assert.Equal(LootRoll.FIRST_RECIPE, shownSlots[0].itemID);
    }

    [Fact]
    public void An_item_the_catalogue_lacks_is_reported_and_kept_but_does_not_hold_the_bundle_open()
    {
        const int unknown = 77777;
        waiting((unknown, 3), (MATERIAL, 2));
        Assert.Single(shownSlots);
        Assert.Contains(analytics.errors, e => e.message == ErrorEvents.missingLootItem(unknown));

        openPopup();
        tap(named("SelectAllButton"));
        tap(named("BotaryConfirmButton"));
        Engine.Run(1f, Dt);

        Assert.Equal(ExploreState.COMPLETED_AND_EMPTY, trip.state.Value);
        Assert.False(button.isVisible);
        // The unknown item keeps its place and count in the record, although it had no slot and
        // the trip counts as finished without it.
        Assert.Equal(new[] { unknown }, savedBundle()!.itemIDs);
        Assert.Equal(new[] { 3 }, savedBundle()!.itemCount);
    }

    /// <summary>
    /// Pairs are read up to the shorter array, then counts of zero or less are dropped and equal
    /// IDs added up. In the first row 12002 has no count and 12001 has 0, which leaves 12000 with
    /// 3; in the third 12001 falls out at -2 and 12000 gets 1 + 2 = 3.
    /// </summary>
    [Theory]
    // saved IDs and counts, the bundle read back
    [InlineData(new[] { 12000, 12001, 12002 }, new[] { 3, 0 }, new[] { 12000 }, new[] { 3 })]
    [InlineData(new[] { 12000 }, new[] { 4, 5, 6 }, new[] { 12000 }, new[] { 4 })]
    [InlineData(new[] { 12000, 12001, 12000 }, new[] { 1, -2, 2 }, new[] { 12000 }, new[] { 3 })]
    public void A_damaged_record_keeps_the_pairs_it_has_and_drops_counts_of_zero_or_less(int[] ids, int[] counts, int[] wantIds, int[] wantCounts)
    {
        waiting(ids, counts);
        Assert.Equal(wantIds, bundle.lootedItems.Select(e => e.Key));
        Assert.Equal(wantCounts, bundle.lootedItems.Select(e => e.Value));
    }

    [Fact]
    public void More_finds_than_slots_fill_the_slots_and_the_rest_move_in_as_slots_are_taken()
    {
        int capacity = bundle.slotCapacity;
        // Furniture takes a slot per piece, so capacity + 5 pieces overflow the slots by five.
        // Once the full set is taken, those five move in and the trip stays open.
        waiting((FURNITURE, capacity + 5));
        Assert.Equal(capacity, shownSlots.Count);

        openPopup();
        tap(named("SelectAllButton"));
        tap(named("BotaryConfirmButton"));
        Assert.Equal(capacity, InventoryManager.instance.getItemCount(FURNITURE));
        Assert.Equal(5, shownSlots.Count);
        Assert.Equal(new[] { 5 }, savedBundle()!.itemCount);
        Assert.Equal(ExploreState.COMPLETED_WITH_LOOT, trip.state.Value);
    }

    [Fact]
    public void The_tutorial_bundle_fills_three_slots_once_and_leaves_the_record_alone()
    {
        GameManager.isInTutorial = true;
        try
        {
            // The trip is put in the OUT state directly, without startExplore, and ended at once;
            // the tutorial's loot comes with that ending.
            trips.resetExplorationAndSave(ExploreState.OUT);
            trips.onExploreComplete(-1);
            Assert.Equal(new[] { (12003, 1), (12000, 3), (12002, 3) }, shownSlots.Select(s => (s.itemID, s.itemCount)));
            // The tutorial's slots are filled without touching lootedItems.
            Assert.Empty(bundle.lootedItems);
            Assert.False(bundle.shouldShowBadge.Value);

            // The slots are emptied and a second trip ended with the tutorial still on. No slot
            // shows, so the gift is given once and not per trip.
            bundle.hideLoots();
            trips.resetExplorationAndSave(ExploreState.OUT);
            trips.onExploreComplete(-1);
            Assert.Empty(shownSlots);
        }
        finally
        {
            GameManager.isInTutorial = false;
        }
    }
}
