using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Boot;

namespace Wuzu.Dialogue;

/// <summary>
/// Script steps of conversations: <c>talk ROOT_NAME [RELATIONSHIP]</c> opens a named conversation on the dialogue
/// screen; with a relationship, its first line shows the heart display as after a friend's first talk of the day.
/// <c>talk-friend FRIEND_ID ROOT_NAME</c> is a tap on a met friend's character: the day's first one raises the
/// relationship and shows the hearts, as the visiting characters will.
/// </summary>
public static class DialogueScriptCommands
{
    public static void register()
    {
        ScriptRunner.RegisterCommand("talk", talk);
        ScriptRunner.RegisterCommand("talk-friend", talkFriend);
    }

    internal static string? talkFriend(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            return "expected FRIEND_ID ROOT_NAME";
        var friends = Friends.FriendsManager.instance;
        if (friends == null) return "the friends have not started yet (wait for the house)";
        if (friends.getUnlockedFriend(id) == null) return $"friend {id} has not been met (friend-meet {id} first)";
        if (friends.talkedTo(id))
        {
            DialogueCanvas.reservedHeart = friends.getRelationship(id);
            DialogueCanvas.isShowEffect = true;
        }
        return talk(new[] { args[1] });
    }

    internal static string? talk(string[] args)
    {
        int hearts = -1;
        if (args.Length is < 1 or > 2 || (args.Length == 2
            && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out hearts) || hearts > 9)))
            return "expected ROOT_NAME [RELATIONSHIP] (a conversation of a dialogue book; a relationship of 0 to 9)";
        if (DialogueCanvas.instance == null) return "the dialogue screen has not been built yet (wait for the house)";
        var root = DataAssets.Load<DialogueRoot>(args[0]);
        if (root == null) return $"no conversation is named '{args[0]}'";
        if (root.startText == null) return $"the conversation '{args[0]}' has no first line";
        if (hearts >= 0)
        {
            DialogueCanvas.reservedHeart = hearts;
            DialogueCanvas.isShowEffect = true;
        }
        DialogueCanvas.openDialogue(root, null, false);
        return null;
    }
}
