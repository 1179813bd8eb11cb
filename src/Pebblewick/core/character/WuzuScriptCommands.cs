using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Furniture;

namespace Wuzu.Character;

/// <summary>
/// Steps for scripted play that pose Wuzu, so a demo can picture what it wears from the front and the side:
/// <c>wuzu-play ANIMATION</c> plays one of Wuzu's animations where Wuzu stands, until Wuzu's next action.
/// </summary>
public static class WuzuScriptCommands
{
    public static void register() => ScriptRunner.RegisterCommand("wuzu-play", play);

    internal static string? play(string[] args)
    {
        if (args.Length != 1) return "expected ANIMATION (idle, idle_side, walk, sit, read, wave, ...)";
        var brain = WuzuBrain.instance;
        if (brain == null || !brain.isShown) return "Wuzu is not in the world now (wait for the house)";
        if (WuzuAnimationLibrary.load().get(args[0]) == null) return $"Wuzu has no animation named '{args[0]}'";
        var strategy = new AnimationStrategyBase { name = "Script " + args[0], animator = args[0], scale = brain.transform.localScale };
        brain.applyAnimStrat(strategy, brain.transform.position);
        return null;
    }
}
