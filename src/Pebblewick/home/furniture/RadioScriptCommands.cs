/*
 * Lets a script check RadioTune.isPlaying once, without waiting for it to change: null means a
 * match, a string says what differed.
 */
using Pebblewick.Platform;

namespace Wuzu.Furniture;

/// <summary>Script step for the shell radio: <c>expect-radio playing|silent</c>.</summary>
public static class RadioScriptCommands
{
    public static void register() => ScriptRunner.RegisterCommand("expect-radio", expect);

    internal static string? expect(string[] args)
    {
        if (args.Length != 1 || args[0] is not ("playing" or "silent")) return "expected playing or silent";
        bool want = args[0] == "playing";
        if (RadioTune.isPlaying == want) return null;
        // Names the actual state: "silent" asked during the tune gives "the radio is playing".
        return RadioTune.isPlaying ? "the radio is playing" : "the radio is silent";
    }
}
