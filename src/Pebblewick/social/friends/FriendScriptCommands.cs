/*
 * Registers four script steps that drive FriendsManager directly, without the friends screen or a
 * character. Each handler first passes its arguments through friendOf, which yields the manager
 * and a roster id or a message, and then acts on or reads the saved records. A handler returns
 * null on success and a sentence naming the problem otherwise.
 */
using System.Globalization;
using Pebblewick.Platform;

namespace Wuzu.Friends;

/// <summary>
/// Script steps for friendships: <c>friend-meet ID</c>, <c>friend-talk ID</c> (a tap on the friend's character),
/// <c>friend-relationship ID N</c> and <c>expect-friend ID N</c>.
/// </summary>
public static class FriendScriptCommands
{
    public static void register()
    {
        ScriptRunner.RegisterCommand("friend-meet", meet);
        ScriptRunner.RegisterCommand("friend-talk", talk);
        ScriptRunner.RegisterCommand("friend-relationship", relationship);
        ScriptRunner.RegisterCommand("expect-friend", expect);
    }

    internal static string? meet(string[] args)
    {
        if (friendOf(args, 1, out var friends, out int id) is { } problem) return problem;
        friends.greetFriend(id);
        // greetFriend returns nothing, so the record is looked up again; a friend met earlier
        // passes too.
        return friends.isGreeting(id) ? $"friend {id} could not be met" : null;
    }

    internal static string? talk(string[] args)
    {
        if (friendOf(args, 1, out var friends, out int id) is { } problem) return problem;
        if (friends.isGreeting(id)) return $"friend {id} has not been met (use friend-meet first)";
        // The result is dropped: a second talk that day, or one at relationship 9, raises nothing
        // yet the step succeeds.
        friends.talkedTo(id);
        return null;
    }

    internal static string? relationship(string[] args)
    {
        if (friendOf(args, 2, out var friends, out int id) is { } problem) return problem;
        if (!level(args[1], out int n)) return $"expected a relationship from 0 to {FriendsManager.MAX_RELATIONSHIP}";
        // Meeting comes first because setRelationship refuses an unmet friend; a bad level has
        // already returned, so it meets nobody.
        friends.greetFriend(id);
        return friends.setRelationship(id, n) ? null : $"friend {id} could not be met";
    }

    internal static string? expect(string[] args)
    {
        if (friendOf(args, 2, out var friends, out int id) is { } problem) return problem;
        if (!level(args[1], out int n)) return $"expected a relationship from 0 to {FriendsManager.MAX_RELATIONSHIP}";
        // Reads without meeting: an unmet friend gives -1, so expecting 0 fails for them.
        int actual = friends.getRelationship(id);
        if (actual < 0) return $"friend {id} has not been met (expected relationship {n})";
        return actual == n ? null : $"friend {id} has relationship {actual}, not {n}";
    }

    /// <summary>
    /// Callers may use friends only when this returns null, since the manager can still be null
    /// otherwise.
    /// </summary>
    private static string? friendOf(string[] args, int count, out FriendsManager friends, out int id)
    {
        friends = FriendsManager.instance;
        id = -1;
        if (args.Length != count || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out id))
            return count == 1 ? "expected FRIEND_ID" : "expected FRIEND_ID RELATIONSHIP";
        if (friends == null) return "the friends have not started yet";
        if (friends.getFriend(id) == null) return $"the roster has no friend {id}";
        return null;
    }

    /// <summary>
    /// Digits only, so "-1" and "+3" fail to parse, while "10" parses but exceeds the cap of 9.
    /// </summary>
    private static bool level(string text, out int n) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n <= FriendsManager.MAX_RELATIONSHIP;
}
