using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Save;

namespace Wuzu.Exterior;

/// <summary>
/// Script steps for the exterior: <c>exterior-draw note</c> remembers today's visitors, <c>expect-exterior-draw
/// same|new</c> checks them against the noted ones, and <c>expect-exterior-visitors</c> checks that three different
/// characters stand on three different spots as "spawnF" says.
/// </summary>
public static class ExteriorScriptCommands
{
    private static string? _noted;

    public static void register()
    {
        ScriptRunner.RegisterCommand("exterior-draw", note);
        ScriptRunner.RegisterCommand("expect-exterior-draw", expectDraw);
        ScriptRunner.RegisterCommand("expect-exterior-visitors", expectVisitors);
    }

    /// <summary>The visitors as shown now: each character's key and spot.</summary>
    private static string? shown(out string? error)
    {
        error = null;
        var room = ExteriorRoom.instance;
        if (room == null || GameManager.instance.gameState.Value != GameState.EXTERIOR)
        {
            error = "the game is not outside (tap ToExteriorButton first)";
            return null;
        }
        var s = room._spawner;
        return string.Join(", ", s._luckyIndices.Select((i, k) => $"{s._npcs[i].key}@{s._luckySpots[k]}"));
    }

    internal static string? note(string[] args)
    {
        if (args.Length != 1 || args[0] != "note") return "expected 'note'";
        _noted = shown(out var error);
        return error;
    }

    internal static string? expectDraw(string[] args)
    {
        if (args.Length != 1 || args[0] is not ("same" or "new")) return "expected 'same' or 'new'";
        if (_noted == null) return "no draw was noted (use 'exterior-draw note' first)";
        var now = shown(out var error);
        if (error != null) return error;
        bool same = now == _noted;
        // A new draw may by chance pick the same three on the same spots; the timer tells a new draw apart.
        if (args[0] == "same") return same ? null : $"the visitors changed from {_noted} to {now}";
        long stamp = SecurePrefs.GetLong(KEYS.FRIEND_SPAWN_TIMER, 0);
        return stamp == Time.now.Ticks || !same ? null : $"no new draw was made: still {now}";
    }

    internal static string? expectVisitors(string[] args)
    {
        if (args.Length != 0) return "expected no arguments";
        var room = ExteriorRoom.instance;
        if (room == null) return "there is no exterior";
        if (!SaveSystem.load<SpawnedFriendWrapper>(FILENAMES.SPAWNED_FF, out var saved)) return $"\"{FILENAMES.SPAWNED_FF}\" is not saved";
        var s = room._spawner;
        if (VisitorDraw.problemOf(saved, s._npcs.Count, s._spots.Count) is { } problem) return $"\"{FILENAMES.SPAWNED_FF}\": {problem}";
        for (int k = 0; k < VisitorDraw.VISITORS; k++)
        {
            var npc = s._npcs[saved.spawnedIndex[k]];
            if (!npc.sceneObject.activeInHierarchy) return $"{npc.key} is drawn but not shown";
            if (npc.transform.parent != s._spots[saved.slotIndex[k]]) return $"{npc.key} does not stand on spot {saved.slotIndex[k]}";
        }
        return null;
    }
}
