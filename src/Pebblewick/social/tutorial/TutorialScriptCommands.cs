/*
 * Gives demo scripts a way to compare the walkthrough's live step, or its saved end, with the step
 * they expect. register hands expectTutorial to the script runner; the check returns null when the
 * expectation holds and otherwise a message with what it found.
 */
using Pebblewick.Platform;
using Wuzu.Save;

namespace Wuzu.Tutorial;

/// <summary>The walkthrough's script step: <c>expect-tutorial STEP</c> (or <c>done</c>) to keep a demo in step with it.</summary>
public static class TutorialScriptCommands
{
    public static void register() => ScriptRunner.RegisterCommand("expect-tutorial", expectTutorial);

    internal static string? expectTutorial(string[] args)
    {
        if (args.Length != 1) return "expected: expect-tutorial STEP|done";
        int saved = SecurePrefs.GetInt(TutorialController.STEP_KEY, 0);
        var c = TutorialController.instance;
        bool running = c != null && !c.isDestroyed;
        // Both must hold: a finished step in the save and no live controller.
        if (args[0] == "done")
            return saved >= TutorialController.TUTORIAL_MAX_STEP && !running ? null
                : $"the walkthrough is not over (saved step {saved}, controller {(running ? "running" : "gone")})";
        if (!int.TryParse(args[0], out int n)) return "expected: expect-tutorial STEP|done";
        if (!running) return $"no walkthrough runs (saved step {saved})";
        return c!.currentStep == n ? null : $"the walkthrough is at step {c.currentStep}, not {n}";
    }
}
