using Wuzu.Currencies;
using Wuzu.Friends;
using Wuzu.Save;

namespace Pebblewick.Tests.Friends;

/// <summary>The committed friends screens demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class FriendsScreensDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void A_heart_claimed_from_the_details_is_paid_once_and_saved()
    {
        play("friends-screens.txt");

        Assert.Equal(5, shots("friends-screens"));
        openSaves();
        Assert.True(SaveSystem.load<FriendDataWrapper>(FILENAMES.FRIEND_SAVE, out var saved), "no friends record");
        Assert.Equal(new[] { (0, 1, (byte)0b1), (1, 9, (byte)0) }, saved.data.Select(d => (d.id, d.relationship, d.claimedRewardFlag)));
        // 20 set up, 10 for the one heart, however many taps.
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var bank), "no bankSave record");
        Assert.Equal(30, bank.gems);

        var log = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Single(log, l => l.Contains("\"Claim_friend_reward\""));
        Assert.Contains(log, l => l.Contains("\"Enter_FriendsCanvas\""));
    }
}
