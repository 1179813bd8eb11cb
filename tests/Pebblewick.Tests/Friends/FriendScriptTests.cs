/*
 * Runs friend script commands as short sequences, one fresh game per row. The steps of a row share
 * that game, so a talk needs an earlier step that met the friend. A command returns null when it
 * passes and the failure text otherwise.
 */
using Wuzu.Friends;

namespace Pebblewick.Tests.Friends;

public sealed class FriendScriptTests : FriendsFixture
{
    [Theory]
    // steps run in order ("step|args", a leading ! expects a failure containing the text after the second |)
    [InlineData("friend-meet|0", "friend-talk|0", "friend-talk|0", "expect-friend|0 1")]
    [InlineData("friend-relationship|7 8", "expect-friend|7 8", "!expect-friend|7 9|relationship 8, not 9")]
    [InlineData("!expect-friend|3 0|not been met", "!friend-talk|3|not been met", "!friend-meet|42|no friend 42")]
    [InlineData("!friend-relationship|2 10|0 to 9", "!friend-meet|x|expected FRIEND_ID", "!expect-friend|2|expected FRIEND_ID RELATIONSHIP")]
    public void Steps_meet_set_and_check_friends(params string[] steps)
    {
        foreach (var s in steps)
        {
            // "!friend-relationship|2 10|0 to 9" splits into the command, its arguments and the
            // text expected in the failure.
            var parts = s.TrimStart('!').Split('|');
            var args = parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string? result = parts[0] switch
            {
                "friend-meet" => FriendScriptCommands.meet(args),
                "friend-talk" => FriendScriptCommands.talk(args),
                "friend-relationship" => FriendScriptCommands.relationship(args),
                _ => FriendScriptCommands.expect(args),
            };
            // A step that passes unexpectedly shows up as "(passed)" in the assertion message.
            if (s.StartsWith('!')) Assert.Contains(parts[2], result ?? "(passed)");
            else Assert.Null(result);
        }
    }
}
