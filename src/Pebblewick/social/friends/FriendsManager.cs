using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Save;

namespace Wuzu.Friends;

/// <summary>What the friend's details show where the photo goes.</summary>
public enum FriendPhotoState
{
    /// <summary>The friend has no photo.</summary>
    NONE,
    /// <summary>Shown greyed; a tap says more hearts are needed.</summary>
    LOCKED,
    ACTIVE,
}

/// <summary>
/// The roster of friends, who has been met, and each met friend's progress ("friendSave"). Every change is
/// written at once. The once-a-day talk flags belong to one day, kept with the records, and are cleared at a
/// start on a later day only: a run left open across midnight keeps them, and a clock set back and forth
/// cannot hand out a second talk on one day.
/// </summary>
public sealed class FriendsManager : InitializableAsset
{
    public const int MAX_RELATIONSHIP = 9;
    public const int HEART_COUNT = 5;
    public const int HEART_REWARD_GEMS = 10;
    public const int MAX_UNIQUE_QUESTS = 32;
    /// <summary>Toast of a tap on a photo that is not unlocked yet.</summary>
    public const string MORE_HEARTS_TO_UNLOCK = "MoreHeartsToUnlock";

    /// <summary>The friends, set first thing in <see cref="initialize"/>.</summary>
    public static FriendsManager instance { get; private set; } = null!;

    /// <summary>After a friend's record changed and was saved (the friend's id).</summary>
    public static event Action<int>? onFriendChanged;

    [SerializeField] private List<FriendReference> _friends = new();
    private readonly List<FriendData> _unlockedFriendsData = new();
    private readonly Dictionary<int, FriendReference> _friendsDict = new();
    private readonly FriendDataWrapper _wrapper = new();
    // The day the talk flags belong to: 00:00 local time, as ticks.
    private long _flagsDay;
    private Action? _reload;

    /// <summary>The roster in authored order.</summary>
    public IReadOnlyList<FriendReference> friends => _friends;

    /// <summary>The met friends' records, in meeting order (records of ids the roster lacks are kept too).</summary>
    public IReadOnlyList<FriendData> unlockedFriends => _unlockedFriendsData;

    public int totalFriendsCount => _friends.Count;

    /// <summary>The day the talk flags belong to (00:00 local time).</summary>
    public DateTime talkDay => new(_flagsDay, DateTimeKind.Local);

    public override void initialize()
    {
        instance = this;
        // A failed act is undone by reading the file back.
        PlayerAct.registerReload(FILENAMES.FRIEND_SAVE, _reload ??= initialize);
        _friends.RemoveAll(f => f == null);
        _friendsDict.Clear();
        foreach (var f in _friends)
        {
            f.resetRun();
            // Two with one id are reported by the roster check; the first is the one the game finds.
            _friendsDict.TryAdd(f.id, f);
        }

        _unlockedFriendsData.Clear();
        long today = Time.now.Date.Ticks;
        _flagsDay = today;
        if (!SaveSystem.load<FriendDataWrapper>(FILENAMES.FRIEND_SAVE, out var saved)) return;

        bool repaired = false;
        foreach (var record in saved.data ?? Array.Empty<FriendData>())
        {
            if (record == null) { repaired = true; continue; }
            if (getUnlockedFriend(record.id) != null)
            {
                ErrorReport.error($"The friends file holds friend {record.id} twice; the first record is kept.");
                repaired = true;
                continue;
            }
            int clamped = Math.Clamp(record.relationship, 0, MAX_RELATIONSHIP);
            if (clamped != record.relationship)
            {
                ErrorReport.error($"The friends file holds relationship {record.relationship} for friend {record.id}; {clamped} is used.");
                record.relationship = clamped;
                repaired = true;
            }
            _unlockedFriendsData.Add(record);
            if (_friendsDict.TryGetValue(record.id, out var friend))
            {
                friend.link(record);
                removeCompletedQuests(friend, record);
            }
            else
            {
                // Kept and written back as it is: a roster of a later version may know this friend again.
                Log.Once("friend-unknown-" + record.id, $"The friends file holds friend {record.id}, whom the roster does not know; the record is kept.");
            }
        }

        if (today > saved.dailyTimestamp)
            foreach (var d in _unlockedFriendsData) d.haveSpoken = false;
        else
            _flagsDay = saved.dailyTimestamp;

        if (!repaired) return;
        // Repaired once: the damaged file is kept aside and the repaired records saved, so the next start is quiet.
        SaveSystem.keepAside(FILENAMES.FRIEND_SAVE);
        saveManagedFriends();
    }

    private static void removeCompletedQuests(FriendReference friend, FriendData record)
    {
        for (int j = 0; j < friend.uniqueQuest.Length && j < MAX_UNIQUE_QUESTS; j++)
            if (record.isQuestCompleted(j)) friend.uniqueQuest[j] = null;
    }

    internal static FriendData newRecord(int id) => new() { id = id };

    public FriendReference? getFriend(int id) => _friendsDict.GetValueOrDefault(id);

    /// <summary>The record of a met friend; null when not met. Never meets anyone.</summary>
    public FriendData? getUnlockedFriend(int id)
    {
        foreach (var d in _unlockedFriendsData)
            if (d.id == id) return d;
        return null;
    }

    /// <summary>True while the friend has not been met: the next talk is a first greeting.</summary>
    public bool isGreeting(int id) => getUnlockedFriend(id) == null;

    /// <summary>Meets the friend (saved at once); nothing when met already or when the roster has no such friend.</summary>
    public void greetFriend(int id)
    {
        if (getUnlockedFriend(id) != null) return;
        if (!_friendsDict.TryGetValue(id, out var friend))
        {
            ErrorReport.errorOnce("friend-greet-" + id, $"Friend {id} was greeted, but the roster has no such friend.");
            return;
        }
        var record = newRecord(id);
        _unlockedFriendsData.Add(record);
        friend.link(record);
        friend.needToSetDialogue = true;
        saveManagedFriends();
        onFriendChanged?.Invoke(id);
    }

    /// <summary>The relationship, 0 to 9; -1 when the friend has not been met.</summary>
    public int getRelationship(int id) => getUnlockedFriend(id)?.relationship ?? -1;

    /// <summary>
    /// Adds to a met friend's relationship (capped at 9) and saves, also when it was 9 already. True when it
    /// rose; false, with nothing saved, when the friend has not been met.
    /// </summary>
    public bool progressRelationship(int id, int amount)
    {
        var record = getUnlockedFriend(id);
        if (record == null) return false;
        bool rose = record.setRelationship(amount);
        saveManagedFriends();
        onFriendChanged?.Invoke(id);
        return rose;
    }

    /// <summary>
    /// A tap on a met friend's character: the first of the day sets the talk flag and adds 1 (saved). True when the
    /// relationship rose; false for a later tap that day, a friend at 9 already, or one not met.
    /// </summary>
    public bool talkedTo(int id)
    {
        var record = getUnlockedFriend(id);
        if (record == null || record.haveSpoken) return false;
        record.haveSpoken = true;
        return progressRelationship(id, 1);
    }

    /// <summary>Whether the player already talked to this met friend on the talk day.</summary>
    public bool hasSpokenToday(int id) => getUnlockedFriend(id)?.haveSpoken ?? false;

    /// <summary>Sets a met friend's relationship outright (clamped to 0..9) and saves; false when not met.</summary>
    public bool setRelationship(int id, int relationship)
    {
        var record = getUnlockedFriend(id);
        if (record == null) return false;
        record.relationship = Math.Clamp(relationship, 0, MAX_RELATIONSHIP);
        saveManagedFriends();
        onFriendChanged?.Invoke(id);
        return true;
    }

    /// <summary>Writes "friendSave" now. False when it could not be written (the store reports why).</summary>
    public bool saveManagedFriends()
    {
        _wrapper.data = _unlockedFriendsData.ToArray();
        _wrapper.dailyTimestamp = _flagsDay;
        return SaveSystem.saveImmediate(FILENAMES.FRIEND_SAVE, _wrapper);
    }

    /// <summary>Every friend's character chooses a new line the next time it is placed.</summary>
    public void setDialogueIdDirty()
    {
        foreach (var f in _friends) f.needToSetDialogue = true;
    }

    /// <summary>A random friend with a mailbox portrait, met or not; null when no friend has one.</summary>
    public FriendReference? getRandomMailSender() =>
        byRandomKey(_friends.Where(f => f.mailProfileSprite.isSet)).FirstOrDefault();

    /// <summary>min(count, roster size) different friends in random order.</summary>
    public FriendReference[] getRandomFriend(int count) =>
        count <= 0 ? Array.Empty<FriendReference>() : byRandomKey(_friends).Take(count).ToArray();

    /// <summary>The id of a random met friend of the roster; -1 when none has been met.</summary>
    public int getRandomFriendID()
    {
        var met = _unlockedFriendsData.Where(d => _friendsDict.ContainsKey(d.id)).ToArray();
        return met.Length == 0 ? -1 : met[RNG.Next() % met.Length].id;
    }

    // Each candidate gets its own random key and they are sorted by it: a fair shuffle for any count.
    private static IEnumerable<FriendReference> byRandomKey(IEnumerable<FriendReference> candidates) =>
        candidates.Select(f => (key: RNG.Next(), f)).OrderBy(p => p.key).Select(p => p.f).ToArray();

    /// <summary>
    /// Makes <paramref name="questIndex"/> the friend's active unique quest (saved); a negative index ends the active
    /// one as completed. A friend not met, or an index past the last slot, is reported and nothing changes.
    /// </summary>
    public void activateQuniqueQuest(int friendId, int questIndex)
    {
        var record = getUnlockedFriend(friendId);
        if (record == null || questIndex >= MAX_UNIQUE_QUESTS)
        {
            ErrorEvents.report(ErrorEvents.FRIEND_OR_QUEST_MISSING);
            Log.Warn($"{ErrorEvents.FRIEND_OR_QUEST_MISSING}: friend {friendId}, quest {questIndex}.");
            return;
        }
        record.toggleActiveUniqueQuest(questIndex);
        saveManagedFriends();
        onFriendChanged?.Invoke(friendId);
    }

    public void completeUniqueQuest(int friendId) => activateQuniqueQuest(friendId, -1);

    /// <summary>
    /// Claims heart <paramref name="heart"/> of a met friend: the bit is set and saved, 10 gems are granted from
    /// <paramref name="from"/> (the screen point of the claim icon) and the claim is logged. False, with nothing
    /// changed, unless that heart is the one on offer (<see cref="FriendHearts.claimableHeart"/>).
    /// </summary>
    public bool claimHeart(int friendId, int heart, Vector2? from = null)
    {
        var record = getUnlockedFriend(friendId);
        if (record == null || heart < 0 || FriendHearts.claimableHeart(record) != heart) return false;
        var bank = (CurrencyManager?)CurrencyManager.instance;
        if (bank == null)
        {
            ErrorReport.error($"Heart {heart} of friend {friendId} was claimed before the currencies started.");
            return false;
        }
        byte before = record.claimedRewardFlag;
        // The claim and its gems are one act: both reach the disk or neither does.
        bool done = PlayerAct.run(() =>
        {
            record.claimedRewardFlag = (byte)(before | (1 << heart));
            if (saveManagedFriends() && bank.modifyGemBy(HEART_REWARD_GEMS, from)) return true;
            record.claimedRewardFlag = before;
            return false;
        });
        if (!done) return false;
        EventsManager.instance?.LogCustomEvent(CustomEvents.CLAIM_FRIEND_REWARD);
        onFriendChanged?.Invoke(friendId);
        return true;
    }

    /// <summary>
    /// The photo on a friend's details, as they are shown: active when its album picture is unlocked; unlocked
    /// now, with its reveal, when the friend is at 9; locked otherwise. Never meets the friend.
    /// </summary>
    public FriendPhotoState showFriendPhoto(int friendId)
    {
        var friend = getFriend(friendId);
        if (friend == null || friend.relationshipPhotoID <= 0) return FriendPhotoState.NONE;
        if (AlbumUnlocks.isUnlocked(friend.relationshipPhotoID)) return FriendPhotoState.ACTIVE;
        if (getRelationship(friendId) < MAX_RELATIONSHIP) return FriendPhotoState.LOCKED;
        AlbumUnlocks.request(friend.relationshipPhotoID, withEffect: true);
        return FriendPhotoState.ACTIVE;
    }

    /// <summary>The authored asset, or an empty roster when there is none.</summary>
    internal static FriendsManager authored() =>
        DataAssets.Load<FriendsManager>(nameof(FriendsManager)) ?? new FriendsManager { name = nameof(FriendsManager) };

    /// <summary>Forgets the instance and the static event (a new run).</summary>
    internal static void resetStatics()
    {
        instance = null!;
        onFriendChanged = null;
    }
}
