using Pebblewick.Platform;
using Wuzu.Room;
using Wuzu.Save;

namespace Pebblewick.Tests.HouseAndEditMode;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// What the player owns across the bag, the rooms and the pieces waiting for the bag, when leaving edit mode is
/// stopped at each step on disk, and when the house starts on damaged records (twice: the second start must find
/// nothing left to repair).
/// </summary>
public sealed class SaveSafetyTests : HouseFixture
{
    private sealed class Killed : Exception { }

    // item -> count, everywhere the player keeps furniture.
    private Dictionary<int, int> owned()
    {
        var all = new Dictionary<int, int>();
        void add(int id, int n) { if (n > 0) all[id] = all.GetValueOrDefault(id) + n; }
        foreach (int id in new[] { TABLE, VASE, CHAIR, FRAME, SPRINKLER }) add(id, bag.getItemCount(id));
        foreach (var room in house.allRooms)
            foreach (var d in room.furnitures.Values) add(d.ID, 1);
        foreach (int id in CarriedPieces.waiting) add(id, 1);
        return all;
    }

    private static string show(Dictionary<int, int> d) => string.Join(" ", d.OrderBy(p => p.Key).Select(p => $"{p.Key}x{p.Value}"));

    private void wipe()
    {
        AtomicFile.faultPoint = null;
        foreach (var f in Directory.Exists(SaveSystem.SAVE_PATH) ? Directory.GetFiles(SaveSystem.SAVE_PATH) : Array.Empty<string>()) File.Delete(f);
        restart();
    }

    public override void Dispose()
    {
        AtomicFile.faultPoint = null;
        base.Dispose();
    }

    [Fact]
    public void Leaving_edit_mode_stopped_or_failing_at_any_write_leaves_the_pieces_as_before_or_as_after()
    {
        int steps = 0;
        string? after = null;
        var outcomes = new HashSet<string>();
        // Stop 0 is the act undisturbed: what the room holds after it.
        for (int stop = 0; stop <= steps + 1; stop++)
        {
            foreach (bool kill in new[] { true, false })
            {
                wipe();
                var chairs = give(CHAIR, 2);
                give(TABLE);
                openEditMode();
                placeFromList(chairs, 2, 12.5f);
                placeFromList(bag.getItemDataOrNull(TABLE)!, 5.5f, 0.5f);
                // In the hand when edit mode ends: it goes down where it may stand.
                house.spawnFurnitureFromUI(bag.getItemDataOrNull(CHAIR)!);
                string before = "11903x1 11908x2";

                int n = 0;
                bool dead = false;
                AtomicFile.faultPoint = (_, _) =>
                {
                    // After a kill nothing more reaches the disk, whatever the game does next.
                    if (dead) throw new Killed();
                    if (++n != stop) return;
                    if (!kill) throw new IOException("disk full");
                    dead = true;
                    throw new Killed();
                };
                try
                {
                    screen.bubble.toggleBubble();
                    seconds(0.5f);
                }
                catch (Killed) { }
                steps = Math.Max(steps, n);
                string where = $"stop {stop} ({(kill ? "kill" : "failure")})";
                string inRoom = string.Join(",", topRoom.furnitures.Values.Select(v => v.ID).Order());
                if (!kill)
                {
                    // The game goes on: with all of the act, or, told so, with none of it.
                    Assert.Equal(before, show(owned()));
                    if (n >= stop && inRoom == "") Assert.Equal(Localization.Translate(PlayerAct.SAVE_FAILED_KEY), toast);
                }

                AtomicFile.faultPoint = null;
                restart();
                Assert.Equal(before, show(owned()));
                inRoom = string.Join(",", topRoom.furnitures.Values.Select(v => v.ID).Order());
                after ??= inRoom;
                outcomes.Add(inRoom);
                Assert.True(inRoom == "" || inRoom == after, $"{where}: the room holds {inRoom}, not nothing or {after}");
                restart();
                Assert.Equal(before, show(owned()));
            }
        }
        Assert.NotEqual("", after);
        Assert.Equal(2, outcomes.Count);
        Assert.True(steps >= 6, $"only {steps} writes");
    }

    public static TheoryData<string> damagedRecords => new() { "outside", "overlapping", "thousands", "unknown item", "carried, delete fails" };

    [Theory]
    [MemberData(nameof(damagedRecords))]
    public void A_damaged_room_or_carried_record_is_repaired_once_and_nothing_is_owned_twice(string damage)
    {
        var room = topRoom.sceneObject.name;
        SavedFurnitureData at(int id, float x, float y) => new(id, x, y, 0, 0, 0, 0);
        int expectedTotal = 0;
        switch (damage)
        {
            case "outside":
                SaveSystem.save(room, new SavedFurnitureWrapper { saveData = new[] { at(CHAIR, 2, 12.5f), at(CHAIR, 400, 12.5f) } });
                expectedTotal = 2;
                break;
            case "overlapping":
                SaveSystem.save(room, new SavedFurnitureWrapper { saveData = new[] { at(CHAIR, 2, 12.5f), at(CHAIR, 2, 12.5f) } });
                expectedTotal = 2;
                break;
            case "thousands":
                SaveSystem.save(room, new SavedFurnitureWrapper { saveData = Enumerable.Range(0, 10_000).Select(_ => at(CHAIR, 2, 12.5f)).ToArray() });
                break;
            case "unknown item":
                SaveSystem.save(room, new SavedFurnitureWrapper { saveData = new[] { at(CHAIR, 2, 12.5f), at(999999, 5, 12.5f) } });
                expectedTotal = 1;
                break;
            case "carried, delete fails":
                SaveSystem.save(CarriedPieces.FILE, new CarriedPiecesWrapper { itemIDs = { CHAIR } });
                AtomicFile.faultPoint = (kind, path) => { if (kind == "delete" && path.EndsWith(CarriedPieces.FILE)) throw new IOException("read-only"); };
                expectedTotal = 1;
                break;
        }
        var analytics = (RecordingAnalytics)Services.analytics;
        restart();
        var first = owned();
        if (expectedTotal > 0) Assert.Equal(expectedTotal, first.Values.Sum());
        // A room holds no more than it has cells: the rest of a longer record is not played with.
        Assert.InRange(first.Values.Sum(), 1, topRoom.gridSize.x * topRoom.gridSize.y);
        if (damage != "carried, delete fails")
        {
            Assert.Contains(analytics.errors, e => e.message.Contains("was repaired"));
            Assert.Single(Directory.GetFiles(SaveSystem.SAVE_PATH, room + ".corrupt-*"));
        }
        else Assert.Equal(1, CarriedPieces.waiting.Count + bag.getItemCount(CHAIR));

        AtomicFile.faultPoint = null;
        analytics.errors.Clear();
        restart();
        Assert.Equal(show(first), show(owned()));
        Assert.Empty(analytics.errors);
    }
}
