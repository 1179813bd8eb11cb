using Pebblewick.Platform;
using Wuzu.Friends;
using Wuzu.Save;

namespace Pebblewick.Tests.Friends;

using Services = Pebblewick.Platform.Services;

/// <summary>The committed friends demo played by the real executable, headless, on two days over one data folder.</summary>
public sealed class FriendsDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    private static readonly string[] SCRIPTS = { "friends.txt", "friends-next-day.txt" };

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void A_talk_counts_once_a_day_and_again_after_a_start_on_the_next()
    {
        foreach (var script in SCRIPTS) play(script);

        openSaves();
        Assert.True(SaveSystem.load<FriendDataWrapper>(FILENAMES.FRIEND_SAVE, out var saved), "no friends record");
        Assert.Equal(new[] { (0, 2, true), (7, 4, false) }, saved.data.Select(d => (d.id, d.relationship, d.haveSpoken)));
        // The flags still belong to the day of the start, not to the day of the last save.
        Assert.Equal(new DateTime(2026, 3, 3).Ticks, saved.dailyTimestamp);
    }
}
