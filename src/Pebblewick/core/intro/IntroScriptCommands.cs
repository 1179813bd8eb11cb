using Pebblewick.Platform;
using Wuzu.Save;

namespace Wuzu.Intro;

/// <summary>
/// Steps that let a run from a fresh data folder go straight to the house: <c>intro seen</c> (the first start's
/// intro is not played) and <c>tutorial done</c> (the walkthrough counts as finished). Both write the store the
/// boot reads, so they work before the splash's tap.
/// </summary>
public static class IntroScriptCommands
{
    public const string TUTORIAL_STEP = "TutorialStep";
    /// <summary>The step value at which the tutorial is over.</summary>
    public const int TUTORIAL_DONE = 15;

    public static void register()
    {
        ScriptRunner.RegisterCommand("intro", intro);
        ScriptRunner.RegisterCommand("tutorial", tutorial);
    }

    internal static string? intro(string[] args)
    {
        if (args.Length != 1 || args[0] != "seen") return "expected: intro seen";
        PlainPrefs.SetInt(KEYS.INTRO, 1);
        return PlainPrefs.Save() ? null : "the intro's mark could not be saved";
    }

    internal static string? tutorial(string[] args)
    {
        if (args.Length != 1 || args[0] != "done") return "expected: tutorial done";
        SecurePrefs.SetInt(TUTORIAL_STEP, TUTORIAL_DONE);
        return SecurePrefs.Save() ? null : "the tutorial's step could not be saved";
    }
}
