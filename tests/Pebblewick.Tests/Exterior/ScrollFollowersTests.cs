using Wuzu.Exterior;

namespace Pebblewick.Tests.Exterior;

/// <summary>What follows the sideways scroll: the parallax offset.</summary>
public sealed class ScrollFollowersTests
{
    [Theory]
    [InlineData(-80f, -80f, -70f, -2.4f)]    // the left end: the whole offset
    [InlineData(-70f, -80f, -70f, 0f)]       // the right end: none
    [InlineData(-75f, -80f, -70f, -1.2f)]
    [InlineData(-90f, -80f, -70f, -2.4f)]    // past an end it stays at the end's place
    [InlineData(-60f, -80f, -70f, 0f)]
    [InlineData(-75f, -75f, -75f, 0f)]       // a view as wide as the meadow: no scroll, no division by zero
    [InlineData(-75f, -72f, -78f, 0f)]       // a view wider than the meadow
    public void A_layer_sits_at_its_share_of_the_goal_along_the_scroll(float x, float min, float max, float expected) =>
        Assert.Equal(expected, ExteriorParallex.offsetFor(x, min, max, -2.4f), 4);
}
