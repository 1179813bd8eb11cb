using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Room;
using Wuzu.Save;
using Wuzu.Touch;

namespace Pebblewick.Tests.HouseAndEditMode;

/// <summary>Moving between the rooms: swipes, the floor buttons, the camera, locked rooms.</summary>
public class HouseNavigationTests : HouseFixture
{
    /// <summary>Opens the two lower rooms (an empty layout record each), as after buying them.</summary>
    private void openLowerRooms()
    {
        SaveSystem.save(HouseBuilder.NAMES[2], new SavedFurnitureWrapper());
        SaveSystem.save(HouseBuilder.NAMES[3], new SavedFurnitureWrapper());
        restart();
    }

    // Finger moving right/left (x) and up/down (y); up goes to the room below.
    [Theory]
    [InlineData(false, 0, -300, 0, 1)]    // room 0, left: the farm
    [InlineData(false, 1, 300, 0, 0)]     // farm, right: room 0
    [InlineData(false, 1, -300, 0, 1)]    // farm, left: nothing beyond
    [InlineData(false, 1, 0, 300, 1)]     // farm, vertical: nothing
    [InlineData(false, 0, 0, 300, 0)]     // room 0, up: room 2 is locked
    [InlineData(true, 0, 0, 300, 2)]      // room 0, up: room 2
    [InlineData(true, 2, 0, 300, 3)]
    [InlineData(true, 3, 0, 300, 3)]      // the last room
    [InlineData(true, 2, 0, -300, 0)]     // room 2, down: room 0, never the farm
    [InlineData(true, 3, 0, -300, 2)]
    [InlineData(true, 2, -300, 100, 2)]   // horizontal in a lower room: nothing
    [InlineData(true, 0, 200, 200, 2)]    // a tie counts as vertical
    public void Swipes_go_between_open_rooms_only(bool lowerOpen, int start, float dx, float dy, int expected)
    {
        if (lowerOpen) openLowerRooms();
        house.currentRoomIndex = start;
        house.swipeMoveCamera(new Vector2(dx, dy));
        Assert.Equal(expected, house.currentRoomIndex);
    }

    [Fact]
    public void A_room_change_glides_the_camera_there_announces_the_room_type_and_sets_the_camera_bounds()
    {
        var types = new List<RoomType>();
        RoomManager.onRoomChange += types.Add;
        house.swipeMoveCamera(new Vector2(-300, 0));
        seconds(0.5f);
        var farm = house.currentRoom!;
        var cam = ActiveCamera.camera!.transform.position;
        Assert.Equal(new Vector3(farm.transform.position.X, farm.transform.position.Y + CONSTANTS.CAM_OFFSET_Y, -10), cam);
        Assert.Equal(new[] { RoomType.FARM }, types);
        Assert.Equal(farm.bound, UndergroundNavigationControl.currentRoomBounds());

        // Back to the house view from elsewhere: from the farm, a tween brings the camera home to room 0.
        GameManager.instance.gameState.Value = GameState.EXTERIOR;
        RoomManager.raiseToUnderground(0.3f);
        seconds(0.5f);
        Assert.Equal(RoomManager.TOP_ROOM, house.currentRoomIndex);
        Assert.Equal(GameState.UNDERGROUND, GameManager.instance.gameState.Value);
        Assert.Equal(house.cameraSpotOf(0), ActiveCamera.camera.transform.position);
    }

    [Fact]
    public void Floor_buttons_show_only_in_the_house_view_while_the_lower_room_is_open_and_swipe_for_the_player()
    {
        var down = screen.floorButtons[1];
        frames(FloorNavigationButton.FOLLOW_FRAMES + 1);
        Assert.False(down._visual!.activeSelf);                 // room 2 is locked

        openLowerRooms();
        down = screen.floorButtons[1];
        frames(FloorNavigationButton.FOLLOW_FRAMES + 1);
        Assert.True(down._visual!.activeSelf);
        down._visual.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(2, house.currentRoomIndex);

        // Edit mode hides them, ten frames late.
        GameManager.instance.gameState.Value = GameState.ROOM_PLACEMENT;
        frames(FloorNavigationButton.FOLLOW_FRAMES - 1);
        Assert.True(down._visual.activeSelf);
        frames(2);
        Assert.False(down._visual.activeSelf);
    }
}
