/*
 * Checks WuzuData, which holds the three worn items, sums their effects with those of furniture in
 * open rooms, and saves and restores what is worn. Some tests call recalculateStatOnChange
 * directly for an immediate result; the frame test subscribes first and lets changes arrive
 * through the engine. House reads count recalculations, and a restart is played with startRun
 * followed by loadEquipped. The last tests cover a bag slot running empty and the picture unlocked
 * by a hat.
 */
using Wuzu;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Items;
using Wuzu.Save;

namespace Pebblewick.Tests.WuzuBehaviour;

using Engine = Pebblewick.Platform.Engine;

public class WuzuDataTests : WuzuFixture
{
    [Theory]
    // Hat 0.2 and necklace 0.1 of travel: 0.3 summed, read as 0.25, level 3.
    [InlineData("hat:15100,neck:17100", "", "", 0.25f, 3, 0f, 0f, 0, false)]
    [InlineData("", "", "", 0f, 0, 0f, 0f, 0, false)]
    // A piece counts in an open room only.
    [InlineData("", "11100", "11101", 0.05f, 1, 0f, 0f, 0, false)]
    [InlineData("hat:15100", "11100,11100", "", 0.25f, 3, 0f, 0f, 0, false)]
    [InlineData("face:16100", "", "", 0f, 0, 0.1f, 0f, 0, true)]
    // Mining 0.2 is read as its cap 0.15.
    [InlineData("neck:17101", "", "", 0f, 0, 0f, 0.15f, 3, false)]
    // A value holding an item of another kind is skipped, shade and all.
    [InlineData("hat:16100,face:15100", "", "", 0f, 0, 0f, 0f, 0, false)]
    public void Effects_are_summed_per_type_capped_and_graded(string worn, string openRoom, string closedRoom,
        float travel, int travelLevel, float loots, float mining, int miningLevel, bool shade)
    {
        wear(worn);
        // Furniture 11100 gives 0.05 travel apiece. The hat's 0.2 with two of them sums to 0.3,
        // which the cap turns into 0.25.
        foreach (var id in ids(openRoom)) house.rooms[0].placed.Add(furniture(id));
        foreach (var id in ids(closedRoom)) house.rooms[1].placed.Add(furniture(id));
        house.rooms[1].isOpen = false;

        // The direct call gives the sums at once, with no subscription or frame needed.
        wuzu.recalculateStatOnChange(true);

        Assert.Equal(travel, wuzu.effectiveFasterTravel, 4);
        Assert.Equal(travelLevel, wuzu.getLevel(ItemEffectType.FASTER_TRAVEL));
        Assert.Equal(loots, wuzu.effectiveMoreLoots, 4);
        Assert.Equal(mining, wuzu.effectiveFasterMining, 4);
        Assert.Equal(miningLevel, wuzu.getLevel(ItemEffectType.MORE_MINING));
        Assert.Equal(0f, wuzu.effectiveMoreCollectables);
        Assert.Equal(shade, wuzu.hasShade);
        Assert.Equal(0, wuzu.getLevel(ItemEffectType.NONE));
    }

    [Fact]
    public void Sums_start_again_from_zero_and_wait_for_the_house()
    {
        // Without a house the recalculation leaves the effect at zero although a hat is worn.
        WuzuWorld.attachHouse(null);
        wear("hat:15100");
        wuzu.recalculateStatOnChange(true);
        Assert.Equal(0f, wuzu.effectiveFasterTravel);

        WuzuWorld.attachHouse(house);
        // This sum includes the hat, so the one after taking it off would stay above zero if sums
        // were carried over.
        wuzu.recalculateStatOnChange(true);
        wuzu.hatItemData.Value = null;
        wuzu.recalculateStatOnChange(true);
        Assert.Equal(0f, wuzu.effectiveFasterTravel);
    }

    [Fact]
    public void Changes_are_recalculated_once_a_frame_a_frame_late_and_only_after_the_house_view()
    {
        // Subscribing during loading must stay quiet; the first recalculation waits for the house
        // view.
        GameManager.instance.gameState.Value = GameState.LOADING;
        wuzu.subscribeEffects();
        Engine.RunFrames(3);
        Assert.Equal(0, house.roomReads);

        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        // The state change itself reads nothing; the work is put off to the next frame.
        Assert.Equal(0, house.roomReads);
        Engine.RunFrames(1);
        Assert.Equal(1, house.roomReads);

        // Three changes in one frame give one recalculation, the next frame.
        wear("hat:15100,face:16100,neck:17100");
        Assert.False(wuzu.hasShade);
        Engine.RunFrames(1);
        Assert.Equal(2, house.roomReads);
        Assert.True(wuzu.hasShade);
        Engine.RunFrames(5);
        Assert.Equal(2, house.roomReads);

        wuzu.faceItemData.Value = null;
        // Until that frame runs, readers still see the old shade, so code acting in the same frame
        // as a change works with earlier effects.
        Assert.True(wuzu.hasShade);
        Engine.RunFrames(1);
        Assert.False(wuzu.hasShade);

        // Leaving the house view is silent; coming back recalculates.
        GameManager.instance.gameState.Value = GameState.EXTERIOR;
        Engine.RunFrames(2);
        Assert.Equal(3, house.roomReads);
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        Engine.RunFrames(2);
        Assert.Equal(4, house.roomReads);

        wuzu.unsubscribeEffects();
        // After unsubscribing, wearing something no longer leads to a recalculation, even over two
        // frames.
        wear("hat:15100");
        Engine.RunFrames(2);
        Assert.Equal(4, house.roomReads);
    }

    [Theory]
    [InlineData("")]
    [InlineData("hat")]
    [InlineData("face")]
    [InlineData("neck")]
    public void What_is_worn_is_saved_and_worn_again_after_a_restart(string goneBeforeRestart)
    {
        give(TRAVEL_HAT);
        // A second between the two gives the stacks different timestamps. The item id alone could
        // not tell which hat was worn, so the record keeps both.
        clock.AdvanceSeconds(1);
        var hat = give(TRAVEL_HAT);   // the second stack of the same hat is the one worn
        var face = give(SHADE_FACE);
        var neck = give(TRAVEL_NECK);
        wuzu.hatItemData.Value = hat;
        wuzu.faceItemData.Value = face;
        wuzu.neckItemData.Value = neck;
        wuzu.saveEquipped();

        Assert.True(SaveSystem.load<EquippedItems>(FILENAMES.WUZU_EQUIP, out var saved));
        Assert.Equal((TRAVEL_HAT, hat.timestamp, SHADE_FACE, face.timestamp, TRAVEL_NECK, neck.timestamp),
            (saved.hatID, saved.hatTimestamp, saved.faceID, saved.faceTimestamp, saved.neckID, saved.neckTimestamp));

        // The slot is emptied after the save, so loading must leave that one value null and still
        // restore the other two.
        if (goneBeforeRestart.Length > 0) valueFor(goneBeforeRestart).Value!.count = 0;
        startRun();
        wuzu.loadEquipped();

        foreach (var (kind, id, stamp) in new[] { ("hat", TRAVEL_HAT, hat.timestamp), ("face", SHADE_FACE, face.timestamp), ("neck", TRAVEL_NECK, neck.timestamp) })
        {
            var worn = valueFor(kind).Value;
            if (kind == goneBeforeRestart) Assert.Null(worn);
            else Assert.Equal((id, stamp), (worn!.ID, worn.timestamp));
            if (worn != null) Assert.True(wuzu.isEquipped(worn));
        }
    }

    [Fact]
    public void Nothing_worn_is_saved_as_minus_one_and_no_record_wears_nothing()
    {
        // No record exists yet, and loading must cope with that by leaving the slots empty.
        wuzu.loadEquipped();
        Assert.Null(wuzu.hatItemData.Value);
        Assert.False(wuzu.isEquipped(give(TRAVEL_HAT)));

        wuzu.saveEquipped();
        Assert.True(SaveSystem.load<EquippedItems>(FILENAMES.WUZU_EQUIP, out var saved));
        Assert.Equal((-1, -1L, -1, -1L, -1, -1L),
            (saved.hatID, saved.hatTimestamp, saved.faceID, saved.faceTimestamp, saved.neckID, saved.neckTimestamp));
    }

    [Fact]
    public void A_worn_slot_the_bag_empties_is_taken_off()
    {
        wear("hat:15100,neck:17100");
        var hat = wuzu.hatItemData.Value!;
        // Setting the count is enough: the value follows its slot and clears itself, while the
        // necklace stays on.
        hat.count = 0;
        Assert.Null(wuzu.hatItemData.Value);
        Assert.NotNull(wuzu.neckItemData.Value);
        Assert.Null(wuzu.getEquipped().hat);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_album_hat_unlocks_its_picture_only_while_Wuzu_is_home(bool exploring, int requests)
    {
        WuzuWorld.isExploring = () => exploring;
        wear("hat:15022");
        wuzu.recalculateStatOnChange(true);
        Assert.Equal(requests, albumRequests.Count(r => r == (WuzuData.HAT_ALBUM_ID, true)));

        // Back home, the next recalculation unlocks it.
        WuzuWorld.isExploring = () => false;
        wuzu.recalculateStatOnChange(true);
        // In the row that starts at home the total is still 1 after a second recalculation, so the
        // picture is not requested twice.
        Assert.Equal(1, albumRequests.Count(r => r == (WuzuData.HAT_ALBUM_ID, true)));
    }

    /// <summary>
    /// Turns a comma-separated list into ids; an empty string gives none, which the rows without
    /// furniture rely on.
    /// </summary>
    private static IEnumerable<int> ids(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse);
}
