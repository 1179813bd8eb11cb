using System.Globalization;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Character;
using Wuzu.Save;
using Wuzu.Touch;

namespace Wuzu.Visitors;

/// <summary>
/// Script steps for the visiting characters: <c>visitors-stage KEY...</c> (a stand-in stage in the house's
/// room for scripts only, until the exterior holds them; <c>reward</c> among the keys adds the reward visitors),
/// <c>visitor-tap KEY</c>, <c>expect-visitor KEY CATEGORY</c>, <c>camp-step N</c> and <c>expect-camp N</c>.
/// </summary>
public static class VisitorScriptCommands
{
    public const string STAGE = "VisitorStage";
    /// <summary>Where the stand-in stage puts its characters, across the camera's view (world units from its centre).</summary>
    public static readonly float[] STAGE_SPOTS = { -1.8f, 0f, 1.8f, -3.2f };

    public static void register()
    {
        ScriptRunner.RegisterCommand("visitors-stage", stage);
        ScriptRunner.RegisterCommand("visitor-tap", tap);
        ScriptRunner.RegisterCommand("expect-visitor", expect);
        ScriptRunner.RegisterCommand("visitor-category", category);
        ScriptRunner.RegisterCommand("reward-line", rewardLine);
        ScriptRunner.RegisterCommand("camp-step", campStep);
        ScriptRunner.RegisterCommand("expect-camp", expectCamp);
    }

    internal static string? stage(string[] args)
    {
        if (args.Length == 0) return "expected one or more character keys (and 'reward' for the reward visitors)";
        foreach (var a in args)
            if (a is not ("reward" or RewardNPCManager.VISITOR_KEY or RewardNPCManager.TURTLE_KEY) && !VisitorCast.ALL_KEYS.Contains(a)) return $"there is no character '{a}' (one of {string.Join(", ", VisitorCast.ALL_KEYS)})";
        var cam = ActiveCamera.camera;
        if (cam == null || cam.isDestroyed || WuzuWorld.house?.wuzuCurrentRoom is not { } room) return "the house has not started yet (wait for the house)";
        if (SceneObject.FindGlobal(STAGE) is { } old) SceneObject.Destroy(old);
        var root = new SceneObject(STAGE);
        var centre = cam.transform.position;
        // The room's top floor, so every stand-in stands in view.
        float floor = Enumerable.Range(0, 16).Max(_ => room.getRandomFloorPosition().Y);
        int spot = 0;
        foreach (var key in args)
        {
            var at = new Vector3(centre.X + STAGE_SPOTS[Math.Min(spot, STAGE_SPOTS.Length - 1)], floor, 0);
            if (key is "reward" or RewardNPCManager.VISITOR_KEY or RewardNPCManager.TURTLE_KEY)
            {
                var area = VisitorCast.createRewardVisitors(root.transform);
                area.transform.localPosition = at;
                area.refresh();
                // A named visitor stands in for the random one (when one may come at all).
                if (key != "reward" && area.shown != null)
                    foreach (var n in area._npcs) n.SetActive(n.GetComponent<RewardVisitor>()?.key == key);
            }
            else
            {
                var npc = VisitorCast.create(key, root.transform);
                npc._localPosition = at;
                npc.initializeDialogue();
                npc.setLocalPosition();
            }
            spot++;
        }
        return null;
    }

    internal static string? tap(string[] args)
    {
        if (args.Length != 1) return "expected KEY";
        var npc = NPCBase.present.FirstOrDefault(n => n.key == args[0] && !n.isDestroyed);
        if (npc == null) return $"no character '{args[0]}' is in the world";
        npc.tapped();
        return null;
    }

    internal static string? expect(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int category))
            return "expected KEY CATEGORY";
        var npc = NPCBase.present.FirstOrDefault(n => n.key == args[0] && !n.isDestroyed);
        if (npc == null) return $"no character '{args[0]}' is in the world";
        return npc._currentCategoryID == category ? null : $"{args[0]} is in category {npc._currentCategoryID}, not {category}";
    }

    /// <summary>Set-up: the character's story is at category <c>CAT</c> with a freshly drawn line.</summary>
    internal static string? category(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int category))
            return "expected KEY CATEGORY";
        var npc = NPCBase.present.FirstOrDefault(n => n.key == args[0] && !n.isDestroyed);
        if (npc == null) return $"no character '{args[0]}' is in the world";
        if (npc._lines?.linesOf(category) == null) return $"{args[0]} has no lines in category {category}";
        npc.setCategory(category);
        return null;
    }

    /// <summary>Set-up: the next reward visitor's talk opens its line <c>INDEX</c> instead of a random one.</summary>
    internal static string? rewardLine(string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            return "expected INDEX";
        RewardVisitor.nextLineForScripts = index;
        return null;
    }

    internal static string? campStep(string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int step) || step > 3)
            return "expected a camp step from 0 to 3";
        SecurePrefs.SetInt(Otter.CONSTRUCTION_KEY, step);
        SecurePrefs.Save();
        return null;
    }

    internal static string? expectCamp(string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int step))
            return "expected a camp step from 0 to 3";
        int actual = SecurePrefs.GetInt(Otter.CONSTRUCTION_KEY);
        return actual == step ? null : $"the camp is at step {actual}, not {step}";
    }
}
