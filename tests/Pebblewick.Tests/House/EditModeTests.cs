/*
 * Drives edit mode inside the test process through the fixture's helpers and checks each outcome
 * against the room's furniture, the bag's counts and the last toast. A flow usually gives items to
 * the bag first, opens edit mode, then spawns a piece from its bag entry; that piece becomes the
 * house's selected one, and flipping and stowing act on it, so the order of placements matters.
 * Calls to seconds let the delayed steps run before anything is checked. The last test stands
 * apart and reads only the translated messages.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Furniture;
using Wuzu.Room;
using Wuzu.Save;
using Wuzu.Scenes;
using Wuzu.Touch;

namespace Pebblewick.Tests.HouseAndEditMode;

using Services = Pebblewick.Platform.Services;

/// <summary>Edit mode's flows: picking up, dropping, stowing, the list and its place-it button, leaving and coming back.</summary>
public class EditModeTests : HouseFixture
{
    [Fact]
    public void A_piece_dropped_where_it_may_not_stand_turns_red_and_keeps_following_the_next_movement()
    {
        var entry = give(CHAIR);
        openEditMode();
        house.spawnFurnitureFromUI(entry);
        var chair = house.selectedFurnitureGO!;
        var holder = chair.pooledFurniture!;

        // Held in mid-air on the ground floor, away from the floor row: red, a jiggle, the bar, still in the hand.
        drag(chair.transform.position, fingerFor(topRoom, 8.5f, 5.5f));
        // The three checks belong together: a piece on a bad spot is marked unplaceable, the state
        // stays MOVE, and the room does not list it yet.
        Assert.False(holder.isPlacable);
        Assert.Equal(RoomEditState.MOVE, house.state.Value);
        Assert.False(topRoom.hasFurniture(chair));
        Assert.True(screen.placementUI.sceneObject.activeSelf);
        Assert.True(Tweens.IsTweening(chair.transform), "no jiggle");

        // The next drag starts anywhere in the room, away from the piece, and carries it on to the floor.
        drag(topRoom.coordToPos(20, 8), fingerFor(topRoom, 16.5f, 0.5f));
        Assert.True(topRoom.hasFurniture(chair));
        Assert.True(holder.isPlacable);
        // A valid drop ends the move: the piece enters the room's list and the state goes from
        // MOVE to SELECTED.
        Assert.Equal(RoomEditState.SELECTED, house.state.Value);
        Assert.Equal(new Vector2(16.5f, 0.5f), new Vector2(topRoom.furnitures[chair].coordX, topRoom.furnitures[chair].coordY));
        // The raycaster has to be on again once the piece is down, or later taps through this
        // camera would hit nothing.
        Assert.True(ActiveCamera.raycaster!.enabled);
        Assert.True(((RecordingHaptics)Services.haptics).lightTicks > 0);
    }

    [Fact]
    public void A_table_holding_a_vase_cannot_be_picked_up_until_the_vase_is_stowed()
    {
        var tableEntry = give(TABLE);
        var vaseEntry = give(VASE);
        openEditMode();
        var table = placeFromList(tableEntry, 5.5f, 0.5f);
        // The table goes first because the vase stands on its top, two rows higher (0.5 to 2.5).
        // Placed last, the vase is also the selected piece, which the checks below rely on.
        var vase = placeFromList(vaseEntry, 5f, 2.5f);

        RoomManager.raiseFurnitureSelected(table);
        Assert.Equal(Localization.Translate(RoomManager.SUPPORTS_OTHERS_MESSAGE), toast);
        // The refused selection leaves the earlier one alone, so the vase is still what the next
        // stow acts on.
        Assert.Same(vase, house.selectedFurnitureGO);

        Assert.True(house.stowFurniture());
        Assert.False(topRoom.hasFurniture(vase));
        Assert.Equal(1, bag.getItemCount(VASE));
        // The same call as before now succeeds, since nothing stands on the table any more.
        RoomManager.raiseFurnitureSelected(table);
        Assert.Same(table, house.selectedFurnitureGO);
        Assert.Equal(RoomEditState.SELECTED, house.state.Value);
    }

    [Fact]
    public void Stowing_into_a_full_bag_jiggles_and_keeps_the_piece_where_it_is()
    {
        var entry = give(TABLE);
        openEditMode();
        var table = placeFromList(entry, 5.5f, 0.5f);
        // Filled only after the table has left the bag, so that its own freed slot cannot take it
        // back.
        fillBag();

        Assert.False(house.stowFurniture());
        Assert.Equal(Localization.Translate("InventoryIsFull"), toast);
        Assert.Same(table, house.selectedFurnitureGO);
        Assert.True(topRoom.hasFurniture(table));
        Assert.True(Tweens.IsTweening(table.transform), "no jiggle");
        // A failed stow must not add a copy to the bag while the piece still stands in the room.
        Assert.Equal(0, bag.getItemCount(TABLE));
    }

    [Fact]
    public void A_second_tap_on_the_same_place_it_button_spawns_one_piece()
    {
        // Two chairs, so that a second spawn would have stock to draw on: one spawn leaves 2 - 1 =
        // 1, two would leave 0.
        give(CHAIR, 2);
        openEditMode();
        var entry = screen.bubble.entryOf(bag.getItemDataOrNull(CHAIR)!)!;
        entry.GetComponent<Button>()!.onClick.Invoke();
        var placeit = screen.bubble._placeitButton!;
        Assert.True(placeit.sceneObject.activeSelf);

        var button = placeit.GetComponent<Button>()!;
        // Both clicks come with no time passing between them, so the second arrives before any
        // hiding animation could block it.
        button.onClick.Invoke();
        button.onClick.Invoke();
        seconds(0.3f);

        Assert.Equal(1, FurniturePools.rentedHolders);
        Assert.Equal(1, bag.getItemCount(CHAIR));
        Assert.False(placeit.sceneObject.activeSelf);
    }

    [Fact]
    public void The_list_offers_what_fits_the_room_and_a_sprinkler_on_the_farm_goes_straight_to_its_spot()
    {
        give(CHAIR);
        give(FRAME);
        var sprinkler = give(SPRINKLER);
        openEditMode();
        // Three items are in the bag, but only the chair and the frame are offered here.
        Assert.Equal(2, screen.bubble.entryCount);            // no sprinkler in a room
        Assert.Null(screen.bubble.entryOf(sprinkler));
        // Closes the list, and edit mode with it, before the house changes rooms.
        screen.bubble.toggleBubble();
        seconds(0.4f);

        house.moveToRoom(RoomManager.FARM);
        seconds(0.5f);
        openEditMode();
        Assert.Equal(2, screen.bubble.entryCount);            // no floor-only chair on the farm
        Assert.NotNull(screen.bubble.entryOf(sprinkler));
        house.spawnFurnitureFromUI(sprinkler);
        var piece = house.selectedFurnitureGO!;
        var farm = house.currentRoom!;
        Assert.True(farm.hasFurniture(piece));
        // No drag took place: spawning alone put the sprinkler into the farm's list at this spot.
        Assert.Equal((10.5f, 13.5f), (farm.furnitures[piece].coordX, farm.furnitures[piece].coordY));
        Assert.True(piece.pooledFurniture!.isPlacable);
    }

    [Fact]
    public void Leaving_edit_mode_saves_the_room_and_the_bag_and_a_restart_finds_the_room_as_left()
    {
        var tableEntry = give(TABLE);
        var vaseEntry = give(VASE);
        var chairEntry = give(CHAIR);
        openEditMode();
        placeFromList(tableEntry, 5.5f, 0.5f);
        placeFromList(vaseEntry, 5f, 2.5f);
        placeFromList(chairEntry, 16.5f, 12.5f);
        // Flips the selected piece, the chair placed last, so only its record below carries true.
        house.flipFurniture();
        screen.bubble.toggleBubble();
        seconds(0.5f);
        Assert.Equal(GameState.UNDERGROUND, GameManager.instance.gameState.Value);

        Assert.True(SaveSystem.load<SavedFurnitureWrapper>(topRoom.name, out var saved));
        var layout = saved.saveData.Select(d => (d.ID, d.coordX, d.coordY, d.isFlipped)).ToArray();
        // Compared unsorted: the records are saved in the order the pieces were placed.
        Assert.Equal(new[] { (TABLE, 5.5f, 0.5f, false), (VASE, 5f, 2.5f, false), (CHAIR, 16.5f, 12.5f, true) }, layout);

        restart();
        // A piece saved in the room must not also come back in the bag.
        Assert.Equal(0, bag.getItemCount(TABLE) + bag.getItemCount(VASE) + bag.getItemCount(CHAIR));
        var loaded = topRoom.furnitures.Select(p => (p.Value.ID, p.Value.coordX, p.Value.coordY, p.Key.isFlipped)).OrderBy(p => p.ID).ToArray();
        Assert.Equal(layout.OrderBy(p => p.ID).ToArray(), loaded);
        // Unsorted on both sides, so the loaded pieces must also keep the saved sequence, not just
        // the same values.
        Assert.Equal(saved.saveData.Select(d => d.sortingOrder), topRoom.furnitures.Keys.Select(k => k.sortingOrder));
    }

    [Fact]
    public void A_carried_piece_that_fits_nowhere_is_kept_when_another_screen_covers_the_house_and_comes_back_later()
    {
        var chairEntry = give(CHAIR);
        var frameEntry = give(FRAME);
        openEditMode();
        house.spawnFurnitureFromUI(chairEntry);
        var chair = house.selectedFurnitureGO!;
        fillBag();

        // A new piece is refused while the carried one could be neither put down nor stowed.
        house.spawnFurnitureFromUI(frameEntry);
        Assert.Same(chair, house.selectedFurnitureGO);
        // The refusal comes before the frame is taken out, so its count stays at one.
        Assert.Equal(1, frameEntry.count);
        Assert.Equal(Localization.Translate("InventoryIsFull"), toast);

        // Another screen covers the house: edit mode ends, the chair waits for room in the bag.
        UndergroundCanvas.raiseToggle(false);
        seconds(0.3f);
        Assert.Equal(GameState.UNDERGROUND, GameManager.instance.gameState.Value);
        Assert.False(screen.bubble.isOpen);
        Assert.Equal(new[] { CHAIR }, CarriedPieces.waiting);
        // The chair is held only as a waiting item ID: its holder is back in the pool and the room
        // stays empty.
        Assert.Equal(0, FurniturePools.rentedHolders);
        Assert.Empty(topRoom.furnitures);

        // Once there is room, the next start hands it back.
        bag.getItemDataOrNull(12003)!.count = 0;
        restart();
        Assert.Equal(1, bag.getItemCount(CHAIR));
        // The waiting list is emptied as the chair returns, or a later start could hand it over
        // again.
        Assert.Empty(CarriedPieces.waiting);
    }

    [Fact]
    public void Placing_from_the_bag_screen_opens_edit_mode_and_takes_the_piece_out_a_moment_later()
    {
        var chair = give(CHAIR);
        var sprinkler = give(SPRINKLER);
        int hidden = 0;

        // On the farm a floor-only piece is refused.
        house.moveToRoom(RoomManager.FARM);
        seconds(0.5f);
        house.placeFromBag(chair, () => hidden++);
        Assert.Equal(Localization.Translate(RoomManager.NOT_ON_FARM_MESSAGE), toast);
        // A refusal never runs the callback and leaves the game outside edit mode.
        Assert.Equal((0, GameState.UNDERGROUND), (hidden, GameManager.instance.gameState.Value));

        // In a room a sprinkler goes to the farm first, and lands on its spot.
        house.moveToRoom(RoomManager.TOP_ROOM);
        seconds(0.5f);
        house.placeFromBag(sprinkler, () => hidden++);
        // The callback and the move to the farm happen within the call itself; only the piece
        // comes later.
        Assert.Equal(1, hidden);
        Assert.Equal(RoomManager.FARM, house.currentRoomIndex);
        seconds(0.1f);
        // After 0.1 s nothing is in hand yet; by 0.3 s in all, edit mode is open and the sprinkler
        // placed.
        Assert.Null(house.selectedFurnitureGO);
        seconds(0.2f);
        Assert.Equal(GameState.ROOM_PLACEMENT, GameManager.instance.gameState.Value);
        Assert.True(house.currentRoom!.hasFurniture(house.selectedFurnitureGO!));
        Assert.Equal(0, bag.getItemCount(SPRINKLER));
    }

    [Theory]
    [InlineData(RoomManager.SUPPORTS_OTHERS_MESSAGE, "Clear away what stands on it first!", "위에 있는 물건을 먼저 치워야합니다!")]
    [InlineData(RoomManager.NOT_ON_FARM_MESSAGE, "Cannot place this furniture to farm", "이 가구는 농장에 놓을 수 없어요.")]
    public void Fixed_messages_speak_the_players_language(string key, string english, string korean)
    {
        // Reads the real content folder beside the test binaries, so a key missing from it fails
        // here.
        var texts = new JsonLocalization(Path.Combine(AppContext.BaseDirectory, "content"));
        texts.SetLanguage(Localization.ENGLISH);
        Assert.Equal(english, texts.GetText(key));
        // Switches the same instance, so the new language must take effect without loading the
        // texts anew.
        texts.SetLanguage(Localization.KOREAN);
        Assert.Equal(korean, texts.GetText(key));
    }
}
