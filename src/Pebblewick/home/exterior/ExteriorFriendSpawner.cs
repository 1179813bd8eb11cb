using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Friends;
using Wuzu.Save;
using Wuzu.Visitors;

namespace Wuzu.Exterior;

/// <summary>
/// Who stands outside: three visiting friends drawn from the pool onto three of the spots, kept for four hours and
/// drawn again on the first entry after that, and the fixed characters in their own places.
/// </summary>
public sealed class ExteriorFriendSpawner : Component
{
    public const string FRIEND_SPAWN_TIMER = KEYS.FRIEND_SPAWN_TIMER;

    public readonly List<Transform> _spots = new();
    public readonly List<NPCBase> _npcs = new();
    public readonly List<NPCBase> _fixedNPCs = new();
    public int[] _luckyIndices = new int[VisitorDraw.VISITORS];
    public int[] _luckySpots = new int[VisitorDraw.VISITORS];

    /// <summary>Random sort keys in [0, 2147483647); tests put their own in.</summary>
    public Func<int> randomKey = RNG.Next;

    /// <summary>The characters standing on the spots now, visitor k first.</summary>
    public IEnumerable<NPCBase> visitors => _luckyIndices.Where(i => i >= 0 && i < _npcs.Count).Select(i => _npcs[i]);

    /// <summary>Places everyone for an entry to the exterior; true when a new draw was made.</summary>
    public bool placeFriends()
    {
        bool rerolled = false;
        long last = SecurePrefs.GetLong(FRIEND_SPAWN_TIMER, 0);
        if (!VisitorDraw.isFresh(last, Time.now.Ticks) || !loadDraw()) { rerollFriends(); rerolled = true; }

        foreach (var npc in _npcs) npc.sceneObject.SetActive(false);
        for (int k = 0; k < VisitorDraw.VISITORS && k < _luckyIndices.Length; k++)
        {
            var npc = _npcs[_luckyIndices[k]];
            npc.sceneObject.SetActive(true);
            npc.initializeDialogue();
            npc.transform.SetParent(_spots[_luckySpots[k]], worldPositionStays: false);
            npc.setLocalPosition();
        }
        foreach (var npc in _fixedNPCs)
        {
            npc.sceneObject.SetActive(true);
            npc.initializeDialogue();
            npc.setLocalPosition();
        }
        if (rerolled) FriendsManager.instance?.saveManagedFriends();
        return rerolled;
    }

    /// <summary>Takes the saved draw when it fits today's pools; false (reported when damaged) otherwise.</summary>
    private bool loadDraw()
    {
        if (!SaveSystem.load<SpawnedFriendWrapper>(FILENAMES.SPAWNED_FF, out var saved)) return false;
        var problem = VisitorDraw.problemOf(saved, _npcs.Count, _spots.Count);
        if (problem != null)
        {
            ErrorReport.error($"The saved visitors' draw \"{FILENAMES.SPAWNED_FF}\" does not fit the exterior ({problem}); they are drawn again.");
            return false;
        }
        _luckyIndices = saved.spawnedIndex.ToArray();
        _luckySpots = saved.slotIndex.ToArray();
        return true;
    }

    /// <summary>A new draw: saved, every friend's line renewed, and the moment kept.</summary>
    public void rerollFriends()
    {
        var draw = VisitorDraw.reroll(_npcs.Count, _spots.Count, randomKey);
        _luckyIndices = draw.spawnedIndex;
        _luckySpots = draw.slotIndex;
        // Fewer than three characters or spots is content that failed its check at boot; stand as many as fit.
        int n = Math.Min(_luckyIndices.Length, _luckySpots.Length);
        if (_luckyIndices.Length != n) _luckyIndices = _luckyIndices[..n];
        if (_luckySpots.Length != n) _luckySpots = _luckySpots[..n];
        SaveSystem.saveImmediate(FILENAMES.SPAWNED_FF, draw);
        FriendsManager.instance?.setDialogueIdDirty();
        SecurePrefs.SetLong(FRIEND_SPAWN_TIMER, Time.now.Ticks);
        SecurePrefs.Save();
    }
}
