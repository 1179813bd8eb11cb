using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Boot;

namespace Wuzu.Dialogue;

/// <summary>
/// Script steps of conversations: <c>talk ROOT_NAME [RELATIONSHIP]</c> opens a named conversation on the dialogue
/// screen; with a relationship, its first line shows the heart display as after a friend's first talk of the day.
/// </summary>
public static class DialogueScriptCommands
{
    public static void register() => ScriptRunner.RegisterCommand("talk", talk);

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
