using Pebblewick.Platform;
using Wuzu.Currencies;
using Wuzu.Save;

namespace Pebblewick.Tests.Dialogue;

using Services = Pebblewick.Platform.Services;

/// <summary>The committed dialogue demo played by the real executable, headless, over a fresh data folder.</summary>
public sealed class DialogueDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_dialogue_demo_greys_the_priced_answer_at_599_and_pays_600_once_when_chosen()
    {
        play("dialogue.txt");

        openSaves();
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var bank), "no bankSave record");
        // 599 greyed and untouched, then 600 paid once for the lamp.
        Assert.Equal(0, bank.coins);
        // The cream rat's first talk of the day counted once: 4 to 5, talked to today.
        Assert.True(SaveSystem.load<Wuzu.Friends.FriendDataWrapper>(FILENAMES.FRIEND_SAVE, out var friends), "no friendSave record");
        var creamRat = Assert.Single(friends.data, f => f.id == 0);
        Assert.Equal((5, true), (creamRat.relationship, creamRat.haveSpoken));
        Assert.Equal(9, shots("dialogue"));
    }
}
