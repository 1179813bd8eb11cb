using Pebblewick.Platform;
using Wuzu.Boot;

namespace Wuzu.Dialogue;

/// <summary>Script steps of conversations: <c>talk ROOT_NAME</c> opens a named conversation on the dialogue screen.</summary>
public static class DialogueScriptCommands
{
    public static void register() => ScriptRunner.RegisterCommand("talk", talk);

    internal static string? talk(string[] args)
    {
        if (args.Length != 1) return "expected ROOT_NAME (a conversation of a dialogue book)";
        if (DialogueCanvas.instance == null) return "the dialogue screen has not been built yet (wait for the house)";
        var root = DataAssets.Load<DialogueRoot>(args[0]);
        if (root == null) return $"no conversation is named '{args[0]}'";
        if (root.startText == null) return $"the conversation '{args[0]}' has no first line";
        DialogueCanvas.openDialogue(root, null, false);
        return null;
    }
}
