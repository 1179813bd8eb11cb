using Wuzu.Currencies;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Save;

namespace Pebblewick.Tests.Visitors;

/// <summary>The committed visitors demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class VisitorsDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_visitors_demo_leaves_the_friendships_the_purse_and_the_camp_gift_in_the_records()
    {
        play("visitors.txt");

        Assert.Equal(17, shots("visitors"));
        openSaves();
        Assert.True(SaveSystem.load<FriendDataWrapper>(FILENAMES.FRIEND_SAVE, out var friends), "no friends record");
        int relationship(int id) => friends.data.Single(d => d.id == id).relationship;
        // One heart a day each: the cream rat 4 → 5, the hedgehog 2 → 3, the otter 4 → 5, the pika 1 → 2 on
        // Christmas; the barista met by its first talk and +1 on the next.
        Assert.Equal(5, relationship(0));
        Assert.Equal(3, relationship(5));
        Assert.Equal(5, relationship(7));
        Assert.Equal(2, relationship(8));
        Assert.Equal(1, relationship(10));
        // The otter's camp story ended: it is back to its idle lines.
        Assert.Equal(0u, friends.data.Single(d => d.id == 7).currentDialogueBinary >> 8);

        // 1600 + 100 (the turtle's doubled advert) − 30 (one latte, tapped twice) − 2 × 50 − 1400 (the camp).
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var purse), "no purse record");
        Assert.Equal(170, purse.coins);
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        Assert.Contains(bag.itemData, s => s.ID == Wuzu.Dialogue.CampRewardStrategy.REWARD_ID && s.count == 1);
    }
}
