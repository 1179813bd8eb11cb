/*
 * Checks the friend roster from two sides. The roster of the booted game must validate without a
 * problem, hold the fixed ids and share its references with the loaded assets; small rosters built
 * by hand, with one fault apiece, must give one problem with the expected text. The broken rows
 * reach FriendRoster.validate with lambdas standing for the lookups, so they need no real texts or
 * pictures.
 */
using Wuzu.Boot;
using Wuzu.Friends;

namespace Pebblewick.Tests.Friends;

public sealed class FriendRosterTests : FriendsFixture
{
    [Fact]
    public void The_authored_roster_is_sound_and_starts_at_boot()
    {
        Assert.Empty(FriendRoster.validateContent(friends.friends));
        Assert.Equal(12, friends.totalFriendsCount);
        Assert.All(FriendRoster.FIXED_IDS, id => Assert.NotNull(friends.getFriend(id)));
        // The friends start with the rest of the game's managers, after the recipe book.
        var order = WuzuGame.managerTypes.ToList();
        // IndexOf gives -1 for an absent type, so with both managers gone this would compare 0
        // with -1 and still fail.
        Assert.Equal(order.IndexOf(typeof(Wuzu.Recipes.RecipeManager)) + 1, order.IndexOf(typeof(FriendsManager)));
        // The characters' references are the roster's own.
        Assert.Same(DataAssets.Load<FriendReference>("FriendOtter"), friends.getFriend(7));
    }

    /// <summary>
    /// The defaults "k", "p" and "m" pass the lookups used below, so a row fails only through what
    /// it changes.
    /// </summary>
    private static FriendReference friend(int id, string key = "k", bool mail = true) => new()
    {
        id = id,
        friendName = key,
        description = "k",
        portraitSprite = "p",
        mailProfileSprite = mail ? "m" : null,
    };

    public static TheoryData<string, FriendReference[], string> broken => new()
    {
        { "two friends with one id", new[] { friend(0), friend(7), friend(7) }, "Friend 7 ('') has the id of another friend" },
        { "a fixed friend missing", new[] { friend(0), friend(3) }, "no friend 7" },
        { "no mail portrait", new[] { friend(0, mail: false), friend(7, mail: false) }, "No friend of the roster has a mail portrait" },
        { "a name without Korean text", new[] { friend(0), friend(7, key: "only_en") }, "'only_en' has no Korean text" },
        { "a picture that is not there", new[] { friend(0), friend(7) is var f ? withPortrait(f, "gone") : null! }, "the portrait 'gone' is not among the pictures" },
    };

    /// <summary>
    /// Changes the given reference and returns it, so that a row can use it inside an expression.
    /// </summary>
    private static FriendReference withPortrait(FriendReference f, string key) { f.portraitSprite = key; return f; }

    [Theory]
    [MemberData(nameof(broken))]
    public void A_broken_roster_is_reported_clearly(string what, FriendReference[] roster, string expected)
    {
        var problems = FriendRoster.validate(roster, key => key != "missing", key => key != "only_en", key => key != "gone");
        Assert.True(problems.Any(p => p.Contains(expected)), $"{what}: {string.Join(" | ", problems)}");
        // One fault must not bring follow-on problems with it.
        Assert.Single(problems);
    }
}
