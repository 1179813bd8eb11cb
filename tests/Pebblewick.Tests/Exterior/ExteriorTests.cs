/*
 * Plays visits to the exterior through the real buttons, doors and pointer input, and checks the
 * visitors, the camera, the scenery and the album picture. ExteriorFixture starts each test in the
 * house at 16:00 on a manual clock; goOut and goHome each run a second of frames, so the fade is
 * over before anything is asserted. The tests read the spawner's and room's own fields, and
 * compare them with the saved draw and its time stamp where persistence matters. Album chances are
 * off unless a test turns them on.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Exterior;
using Wuzu.Friends;
using Wuzu.Room;
using Wuzu.Save;
using Wuzu.Scenes;
using Wuzu.Touch;
using Wuzu.Visitors;

namespace Pebblewick.Tests.Exterior;

public sealed class ExteriorTests : ExteriorFixture
{
    /// <summary>
    /// What happens between the two visits. WAIT and CLOCK_BACK need no case in the switch, because
    /// the hours alone, positive or negative, carry them out.
    /// </summary>
    public enum Between { WAIT, RESTART, NO_SAVED_DRAW, DAMAGED_DRAW, UNFITTING_DRAW, CLOCK_BACK }

    [Theory]
    [InlineData(1.0, Between.WAIT, true)]
    [InlineData(3.9, Between.RESTART, true)]             // across a restart the draw holds
    [InlineData(5.0, Between.WAIT, false)]
    [InlineData(5.0, Between.RESTART, false)]
    [InlineData(1.0, Between.NO_SAVED_DRAW, false)]      // a missing "spawnF" draws again whatever the timer says
    [InlineData(1.0, Between.DAMAGED_DRAW, false)]
    [InlineData(1.0, Between.UNFITTING_DRAW, false)]
    [InlineData(-2.0, Between.CLOCK_BACK, false)]        // a clock set back never keeps the last draw forever
    public void The_visitors_stay_for_four_hours_and_are_drawn_anew_after(double hours, Between between, bool same)
    {
        goOut();
        var first = shown();
        // The stamp of the draw is the clock's time in ticks; whether it changes later tells a
        // kept draw from a new one.
        long firstStamp = SecurePrefs.GetLong(KEYS.FRIEND_SPAWN_TIMER, 0);
        Assert.Equal(clock.now.Ticks, firstStamp);
        goHome();

        // Negative hours set the clock directly, so time jumps back without the engine running
        // through it.
        if (hours >= 0) Engine.AdvanceTime(hours * 3600);
        else clock.Set(clock.now.AddHours(hours));
        switch (between)
        {
            case Between.RESTART: restart(); break;
            case Between.NO_SAVED_DRAW: SaveSystem.deleteFile(FILENAMES.SPAWNED_FF); break;
            // The .prev file beside the record goes too, so no earlier copy is left to read the
            // draw from.
            case Between.DAMAGED_DRAW: File.WriteAllText(SaveSystem.pathOf(FILENAMES.SPAWNED_FF)!, "not a record"); File.Delete(SaveSystem.pathOf(FILENAMES.SPAWNED_FF)! + ".prev"); break;
            // This record can be read but names character 0 twice, so only a check of its contents
            // can turn it down.
            case Between.UNFITTING_DRAW: SaveSystem.saveImmediate(FILENAMES.SPAWNED_FF, new SpawnedFriendWrapper { spawnedIndex = new[] { 0, 0, 40 }, slotIndex = new[] { 0, 1, 2 } }); break;
        }
        // Cleared after the restart or file change and just before going out, so a flag found set
        // afterwards comes from the second visit.
        foreach (var f in FriendsManager.instance.friends) f.needToSetDialogue = false;

        goOut();
        long stamp = SecurePrefs.GetLong(KEYS.FRIEND_SPAWN_TIMER, 0);
        // Friends standing outside are left out, since they may have chosen their line already,
        // which clears the flag. The query is lazy and runs against the visitors of the second
        // visit.
        var idle = FriendsManager.instance.friends.Where(f => spawner.visitors.All(v => v.friendID != f.id) && spawner._fixedNPCs.All(v => v.friendID != f.id));
        if (same)
        {
            Assert.Equal(first, shown());
            Assert.Equal(firstStamp, stamp);
            Assert.All(idle, f => Assert.False(f.needToSetDialogue));
        }
        else
        {
            // The new stamp is the proof of a new draw. The characters are not compared, because a
            // random draw may pick the same three again.
            Assert.Equal(clock.now.Ticks, stamp);
            // Every friend chooses a new line: those not standing outside have theirs still to choose.
            Assert.All(idle, f => Assert.True(f.needToSetDialogue));
        }
        // Whatever happened, the three shown are the three saved, each on its saved spot.
        var saved = savedDraw();
        Assert.Null(VisitorDraw.problemOf(saved, spawner._npcs.Count, spawner._spots.Count));
        for (int k = 0; k < 3; k++)
        {
            // The two saved arrays run in parallel: entry k of spawnedIndex picks the character
            // and entry k of slotIndex the spot it must be parented to.
            var npc = spawner._npcs[saved.spawnedIndex[k]];
            Assert.True(npc.sceneObject.activeInHierarchy);
            Assert.Same(spawner._spots[saved.slotIndex[k]], npc.transform.parent);
        }
        // Exactly three active means nobody from the earlier draw was left standing.
        Assert.Equal(3, spawner._npcs.Count(n => n.sceneObject.activeSelf));
    }

    [Fact]
    public void Outside_the_camera_opens_at_the_door_and_the_exterior_costs_nothing_in_the_house()
    {
        var scene = room._scene;
        Assert.False(scene.activeSelf);
        // Looked up while the button is active in the house; the same reference then serves to see
        // it go off outside, come back at home and go off at the farm.
        var toExterior = SceneObject.FindGlobalActive(ExteriorButtons.TO_EXTERIOR);
        Assert.NotNull(toExterior);

        goOut();
        Assert.True(scene.activeSelf);
        // At the start; a phone's view is a hair wider than the meadow allows there, so the bounds may nudge it.
        Assert.Equal(ExteriorNavigationControl.START_X, cam.transform.position.X, 1);
        Assert.Equal((0f, -10f), (cam.transform.position.Y, cam.transform.position.Z));
        Assert.Equal(CONSTANTS.MIN_ORTH_SIZE, cam.orthographicSize);
        Assert.False(toExterior!.activeSelf);
        var homeButton = SceneObject.FindGlobalActive(ExteriorButtons.HOME)!;
        Assert.True(homeButton.activeInHierarchy);

        goHome();
        Assert.False(scene.activeSelf);
        Assert.True(toExterior.activeSelf);
        Assert.False(homeButton.activeInHierarchy);
        // Not from the farm.
        RoomManager.instance!.goToFarm();
        Engine.Run(0.5f, Dt);
        Assert.False(toExterior.activeSelf);
    }

    [Fact]
    public void A_drag_that_starts_on_a_door_scrolls_and_a_tap_goes_through()
    {
        goOut();
        // The door's place on the screen depends on the camera, so it has to be worked out again
        // after each scroll, here and for the shop below.
        var door = screenOf(room._houseDoor!.transform.position);
        // Dragging 200 pixels left moves the view right, so X must rise above START_X. The second
        // of frames that follows is as long as goHome allows for its fade, so a wrongly taken tap
        // would show as a changed state.
        press(door, door - new Vector2(200, 0), 20);
        Engine.Run(1f, Dt);
        Assert.Equal(GameState.EXTERIOR, state);
        Assert.True(cam.transform.position.X > ExteriorNavigationControl.START_X, "the drag did not scroll");

        // Back to the door, then a plain tap.
        ((ExteriorNavigationControl)GameManager.instance.getControl(GameState.EXTERIOR)!).moveCamera(new Vector2(2000, 0));
        door = screenOf(room._houseDoor.transform.position);
        // Press and release at the same point, held for two frames without moving, makes a tap.
        press(door, door, 2);
        Engine.Run(1f, Dt);
        Assert.Equal(GameState.UNDERGROUND, state);

        // The shop's door: a drag scrolls, a tap opens the store over the exterior.
        goOut();
        ((ExteriorNavigationControl)GameManager.instance.getControl(GameState.EXTERIOR)!).moveCamera(new Vector2(-2000, 0));
        // The negative move scrolls right, towards the shop, as a leftward drag does.
        var shop = screenOf(room._storeDoor!.transform.position);
        press(shop, shop + new Vector2(150, 0), 15);
        Engine.Run(1f, Dt);
        Assert.False(MainInterface.current!.parts.store.isShown);
        shop = screenOf(room._storeDoor.transform.position);
        press(shop, shop, 2);
        Engine.Run(1f, Dt);
        Assert.True(MainInterface.current!.parts.store.isShown);
        Assert.Equal(GameState.EXTERIOR, state);
    }

    [Fact]
    public void The_home_buttons_threshold_does_not_depend_on_who_hears_the_change_first()
    {
        // Zoomed into a room far from the exterior when the state changes: the threshold still comes from the start.
        cam.orthographicSize = CONSTANTS.MIN_ORTH_SIZE / 2;
        cam.transform.position = new Vector3(7, 3, -10);
        goOut();
        var control = SceneObject.FindGlobalActive(ExteriorButtons.HOME)!.GetComponent<HomeButtonControl>()!;
        // The expected threshold comes from the aspect alone, so neither the halved zoom nor the
        // odd position set above may leak into it.
        float expected = HomeButtonControl.thresholdFor(ActiveCamera.cameraMovement!.aspect);
        Assert.Equal(expected, control._threshold, 4);
        Assert.True(control.isOn);

        foreach (bool greater in new[] { true, false })
        {
            // The threshold itself belongs to the lower side: with the flag true the button is on
            // at 0.01 above and off exactly at it, and with the flag false the other way round.
            control._activeOnGreater = greater;
            control.onHorizontalMovement(expected + 0.01f, -80, -70);
            Assert.Equal(greater, control.isOn);
            control.onHorizontalMovement(expected, -80, -70);
            Assert.Equal(!greater, control.isOn);
        }
        // The loop ends with the button on, so each toggled graphic must be enabled here.
        Assert.All(control._toggledGraphic, g => Assert.Equal(control.isOn, g.enabled));
    }

    [Fact]
    public void The_sky_lags_behind_a_scroll_and_the_meadow_shows_the_time_of_day()
    {
        goOut();
        var sky = room._scene.transform.Find("SkyLayer")!;
        // Read before the scroll, to compare both ends: the sky sits at SKY_GOAL_X at the start
        // and has come to 0 at the far right.
        float atStart = sky.localPosition.X;
        ((ExteriorNavigationControl)GameManager.instance.getControl(GameState.EXTERIOR)!).moveCamera(new Vector2(-5000, 0));
        Assert.Equal(ExteriorLayout.SKY_GOAL_X, atStart, 3);
        Assert.Equal(0f, sky.localPosition.X, 3);
        Assert.True(room._dayPictures.All(r => r.enabled) && room._nightPictures.All(r => !r.enabled));

        // Staying outside past 18:00 the meadow turns to evening within a minute.
        Engine.AdvanceTime(2.5 * 3600);
        // It is now 18:30, and 61 seconds of frames cover the minute within which the change may
        // come.
        Engine.Run(61f, Dt);
        Assert.Equal(Wuzu.Day.TimeType.EVENING, room.shownTimeType);
        // Evening tints the day pictures rather than swapping them, so the test looks at their
        // colour; night below swaps the two sets.
        Assert.NotEqual(Color.white, room._dayPictures[0].color);

        goHome();
        // Four more hours pass in the house, to about 22:30, so the night look must be in place on
        // entry, without waiting a minute.
        Engine.AdvanceTime(4 * 3600);
        goOut();
        Assert.Equal(Wuzu.Day.TimeType.NIGHT, room.shownTimeType);
        Assert.True(room._dayPictures.All(r => !r.enabled) && room._nightPictures.All(r => r.enabled));
    }
    [Theory]
    [InlineData(false, true, false)]     // not this entry's chance
    [InlineData(true, false, false)]     // Wuzu is not on the bench
    [InlineData(true, true, true)]
    public void Now_and_then_an_entry_finds_Wuzu_on_the_bench_and_takes_its_picture(bool chance, bool onBench, bool unlocked)
    {
        // Set before going out, replacing the Never of the fixture, so the entry's roll is certain
        // either way.
        Wuzu.Album.AlbumUnlocks.chances = chance ? Wuzu.Album.AlbumUnlocks.Chances.Always : Wuzu.Album.AlbumUnlocks.Chances.Never;
        var bench = Wuzu.Boot.DataAssets.Load<Wuzu.Furniture.AnimationStrategyBase>("WuzuOutsideBench")!;
        var other = Wuzu.Boot.DataAssets.Load<Wuzu.Furniture.AnimationStrategyBase>("WuzuOutsideWave")!;
        // Where Wuzu idles is drawn at random on entry; the test puts it in place before the check 0.25 s later.
        using var sub = GameManager.instance.gameState.Subscribe(s =>
        {
            if (s == GameState.EXTERIOR) Wuzu.Character.WuzuBrain.instance!.applyAnimStrat(onBench ? bench : other, null);
        });
        // The second that goOut runs is longer than the 0.25 s delay, so the check is done by the
        // time the album is read.
        goOut();
        Assert.Equal(unlocked, Wuzu.Album.AlbumManager.instance.isUnlocked(ExteriorRoom.BENCH_ALBUM_ID));
    }
}
