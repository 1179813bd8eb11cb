using Wuzu;
using Wuzu.Exterior;
using Wuzu.Friends;
using Wuzu.Save;

namespace Pebblewick.Tests.Exterior;

/// <summary>The committed exterior demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class ExteriorDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Three_talks_the_store_and_a_new_draw_five_hours_on_leave_their_records()
    {
        play("exterior.txt");

        Assert.Equal(12, shots("exterior"));
        openSaves();
        // The last draw: three different characters on three different spots.
        Assert.True(SaveSystem.load<SpawnedFriendWrapper>(FILENAMES.SPAWNED_FF, out var draw), "no \"spawnF\" record");
        Assert.Null(VisitorDraw.problemOf(draw, Wuzu.Visitors.VisitorCast.visitingKeys.Count, ExteriorLayout.SPOTS.Length));
        // The three visitors of the first draw were talked to, so their friends are met and kept in "friendSave".
        Assert.True(SaveSystem.load<FriendDataWrapper>(FILENAMES.FRIEND_SAVE, out var friends), "no \"friendSave\" record");
        Assert.True(friends.data.Length >= 3, "fewer than three friends were met: " + string.Join(", ", friends.data.Select(f => f.id)));
        Assert.Equal(friends.data.Length, friends.data.Select(f => f.id).Distinct().Count());

        var log = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Equal(3, log.Count(l => l.Contains("\"To_Exterior\"")));
    }
}
