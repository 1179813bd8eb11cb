/*
 * Checks that hanging a wallpaper is an exchange: applyWallpaper takes one paper from the bag,
 * puts it on the given floor and returns the old one to the bag, or else changes nothing. Floor 0
 * is stored as firstFloor and floor 1 as secondFloor. The later tests follow the result through a
 * restart and through the longer route, where using the item opens a dialogue and the chosen
 * answer hangs the paper behind a fade.
 */
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Expansion;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.Scenes;

namespace Pebblewick.Tests.Rooms;

using RoomGrid = Wuzu.Room.RoomGrid;

public sealed class WallpaperTests : RoomsFixture
{
    /// <summary>
    /// DEFAULT is what a floor shows when the room has no wallpaper record, so wallpaperOn can
    /// return 38 while wallpapers returns null.
    /// </summary>
    private const int DEFAULT = 38, MOSS = 39, DOTS = 40;

    [Theory]
    [InlineData("replaces the default", 1, false, true)]
    [InlineData("not in the bag", 0, false, false)]
    [InlineData("full bag, one of it", 1, true, true)]      // taking the last one frees the slot the old one needs
    [InlineData("full bag, a stack of it", 2, true, false)] // the old one has nowhere to go: undone
    public void Hanging_a_wallpaper_swaps_it_with_the_old_one_in_the_bag_or_changes_nothing(string what, int inBag, bool fullBag, bool hung)
    {
        // The papers go in before the bag is filled, as a full bag could not take them.
        if (inBag > 0) Assert.True(bag.tryAddItem(DOTS, inBag).added);
        if (fullBag) fillBag();
        var codes = new List<int>();
        RoomGrid.OnDailyMission += codes.Add;

        Assert.Equal(hung, room(0).applyWallpaper(DOTS, 0));

        Assert.Equal(hung ? DOTS : DEFAULT, room(0).wallpaperOn(0));
        Assert.Equal(DEFAULT, room(0).wallpaperOn(1));
        Engine.Run(0.1f, Dt);
        // With one DOTS in a full bag the counts end at 0 DOTS and 1 DEFAULT. With a stack of two,
        // taking one frees no slot, so they must be back at 2 and 0.
        Assert.Equal(hung ? inBag - 1 : inBag, bag.getItemCount(DOTS));
        Assert.Equal(hung ? 1 : 0, bag.getItemCount(DEFAULT));
        Assert.Equal(hung ? new[] { RoomGrid.CHANGE_WALLPAPER_N_TIMES } : Array.Empty<int>(), codes.ToArray());
        var saved = wallpapers(0);
        if (hung) Assert.Equal((DOTS, DEFAULT), (saved!.firstFloor, saved.secondFloor));
        else Assert.Null(saved);
        // The toast belongs to the case where the old paper has no room; trying to hang a paper
        // that is not in the bag fails silently.
        Assert.Equal(what == "full bag, a stack of it" ? RoomGrid.NO_SPACE_MESSAGE : "", toastText());
    }

    [Fact]
    public void Hanging_the_wallpaper_already_there_takes_nothing()
    {
        // Two are added so that one is still in the bag at the second call. Its refusal must then
        // come from the paper already hanging there, not from an empty bag.
        Assert.True(bag.tryAddItem(DOTS, 2).added);
        Assert.True(room(0).applyWallpaper(DOTS, 1));
        Assert.False(room(0).applyWallpaper(DOTS, 1));
        Assert.Equal(1, bag.getItemCount(DOTS));
    }

    [Fact]
    public void Each_floor_keeps_its_wallpaper_after_a_restart()
    {
        Assert.True(bag.tryAddItem(DOTS, 1).added);
        Assert.True(bag.tryAddItem(MOSS, 1).added);
        // The upper floor is hung first and the ground floor second, so the second save must keep
        // what the first one stored for the other floor.
        Assert.True(room(0).applyWallpaper(DOTS, 1));
        Assert.True(room(0).applyWallpaper(MOSS, 0));
        restart();
        Assert.Equal((MOSS, DOTS), (room(0).wallpaperOn(0), room(0).wallpaperOn(1)));
        // Every other room still shows the default, and the walls draw what is hung.
        Assert.Equal(DEFAULT, room(2).wallpaperOn(0));
        var upper = room(0)._wallpaperSetters[1];
        var dots = (WallpaperReference)ItemCatalogue.getItem(DOTS)!;
        Assert.Equal(dots.backgroundColor, upper._backgroundSpriteRenderer.color);
        Assert.True(upper._patternSpriteRenderer.enabled);
        Assert.Equal(dots.patternColor, upper._patternSpriteRenderer.color);
        Assert.False(upper._extraSpriteRenderer.enabled);
        // Both floors gave back the default they were showing, hence two.
        Assert.Equal(2, bag.getItemCount(DEFAULT));
    }

    [Fact]
    public void A_wallpaper_used_from_the_bag_on_the_farm_asks_for_a_floor_of_the_top_room_and_hangs_behind_the_fade()
    {
        Assert.True(bag.tryAddItem(DOTS, 1).added);
        // Starting on the farm means that using the item has to change the room before it can ask
        // for a floor.
        house.currentRoomIndex = RoomManager.FARM;
        var dots = (WallpaperReference)ItemCatalogue.getItem(DOTS)!;

        dots.use();
        Engine.Run(0.5f, Dt);
        Assert.Equal(RoomManager.TOP_ROOM, house.currentRoomIndex);
        var dialogue = MainInterface.current!.parts.dialogue;
        Assert.True(dialogue.inConversation);
        var upper = DataAssets.Load<ChangeWallpaperStrat>("wallpaper_floor_upper")!;
        // Both answers must know the paper before the player picks one, since either may be
        // chosen.
        Assert.Equal(DOTS, upper.currentWallpaperId);
        Assert.Equal(DOTS, DataAssets.Load<ChangeWallpaperStrat>("wallpaper_floor_ground")!.currentWallpaperId);

        Wuzu.Dialogue.DialogueText? next = null;
        // The answer starts the fade and returns with the wall unchanged; the second of frames
        // that follows lets the fade cover the room and the swap take place.
        upper.onAnswer(ref next);
        Assert.Equal(DEFAULT, room(0).wallpaperOn(1)); // not before the fade covers
        Engine.Run(1f, Dt);
        Assert.Equal(DOTS, room(0).wallpaperOn(1));
        Assert.Equal(1, bag.getItemCount(DEFAULT));
    }
}
