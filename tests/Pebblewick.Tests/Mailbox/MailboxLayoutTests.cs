using System.Numerics;
using Wuzu.Items;
using Wuzu.Mail;

namespace Pebblewick.Tests.Mailbox;

/// <summary>The mailbox screens' arithmetic: the grid's height, the letter's reward slots and the reward pop-up's rows.</summary>
public sealed class MailboxLayoutTests
{
    [Theory]
    [InlineData(3, 40 + 40 + 2 * (40 + 480) + 250)]
    [InlineData(0, 40 + 40 + 0.5f * (40 + 480) + 250)]
    [InlineData(9, 40 + 40 + 5 * (40 + 480) + 250)]
    public void The_grid_is_as_tall_as_its_rows(int mails, float expected) =>
        Assert.Equal(expected, MailboxLayout.contentHeight(40, 40, 480, mails), 3);

    public static TheoryData<int, float[], float[], float> Placements => new()
    {
        // count, x of each view, y of each view, scale of the first row
        { 1, new[] { 0f }, new[] { -60.8f }, 1.2f },
        { 2, new[] { -168f, 120f }, new[] { -60.8f, -60.8f }, 1.2f },
        { 3, new[] { -288f, 0f, 288f }, new[] { -60.8f, -60.8f, -60.8f }, 1.2f },
        { 4, new[] { -300f, -100f, 100f, 300f }, new[] { -60.8f, -60.8f, -60.8f, -60.8f }, 1f },
        { 6, new[] { -300f, -100f, 100f, 300f, -100f, 100f }, new[] { 45.3f, 45.3f, 45.3f, 45.3f, -155f, -155f }, 1f },
        { 7, new[] { -300f, -100f, 100f, 300f, -200f, 0f, 200f }, new[] { 45.3f, 45.3f, 45.3f, 45.3f, -155f, -155f, -155f }, 1f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Rewards_sit_in_one_row_or_two(int count, float[] xs, float[] ys, float firstRowScale)
    {
        for (int i = 0; i < count; i++)
        {
            var (p, s) = MailboxLayout.rewardPlacement(i, count);
            Assert.Equal(xs[i], p.X, 3);
            Assert.Equal(ys[i], p.Y, 3);
            Assert.Equal(i < 4 ? firstRowScale : 1f, s, 3);
        }
    }

    [Fact]
    public void The_letter_lists_other_rewards_first_then_one_coin_slot()
    {
        var rewards = new List<Vector2Int> { new(-1, 5), new(12000, 2), new(-2, 3), new(-1, 7) };
        Assert.Equal(new[] { new Vector2Int(12000, 2), new Vector2Int(-2, 3), new Vector2Int(-1, 12) }, MailboxLayout.descriptionSlots(rewards));

        // Coins only; coins that add to nothing show no slot.
        Assert.Equal(new[] { new Vector2Int(-1, 9) }, MailboxLayout.descriptionSlots(new List<Vector2Int> { new(-1, 4), new(-1, 5) }));
        Assert.Empty(MailboxLayout.descriptionSlots(new List<Vector2Int> { new(-1, 0) }));
        // Three slots at most: the coins give way (the content keeps to two others when coins come too).
        var full = new List<Vector2Int> { new(1, 1), new(2, 1), new(3, 1), new(-1, 10) };
        Assert.Equal(3, MailboxLayout.descriptionSlots(full).Count);
    }
}
