using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Friends;
using Wuzu.Items;
using Wuzu.Overlay;
using Wuzu.Save;

namespace Wuzu.Album;

/// <summary>One unlocked picture as saved: its ID and the moment it was taken.</summary>
public sealed class AlbumSavedData
{
    public int ID;
    public long timestamp;
}

/// <summary>The album's record ("albmSave"): whether pictures wait unseen, and the unlocked ones in unlock order.</summary>
public sealed class AlbumWrapper
{
    public bool hasNewAlbum;
    public AlbumSavedData[] albums = Array.Empty<AlbumSavedData>();
}

/// <summary>
/// The album: which pictures are unlocked and when, the pick of a picture at a trip's end, the reveal of a picture
/// unlocked by something Wuzu did, and the set rewards taken.
/// </summary>
public sealed class AlbumManager : InitializableAsset, IAlbumUnlocker
{
    public const int SET_GEMS = 30;
    public const int SET_GEMS_DOUBLE = 60;

    public static AlbumManager instance { get; private set; } = null!;

    /// <summary>The outcome of the check at a trip's end: the picture unlocked for it, or none.</summary>
    public static event Action<AlbumData?>? onAlbumUnlockCompleted;

    /// <summary>Pictures a set reward asks for.</summary>
    public int setSize = 10;

    [SerializeField] private List<AlbumData> _albumCatalogue = new();
    private readonly Dictionary<int, AlbumData> _albumDict = new();
    private readonly List<AlbumSavedData> _savedAlbums = new();
    private readonly Dictionary<int, long> _savedAlbumDict = new();

    /// <summary>Unlocked pictures not yet looked at; the main screen's badge follows it.</summary>
    public readonly ObservableValue<bool> newAlbum = new(false);

    private IDisposable? _tripLink;
    private ExploreState _lastState;
    private bool _atBoot;
    private System.Random _rng = new();

    public int unlockedCount { get; private set; }
    public int rewardsTaken => SecurePrefs.GetInt(KEYS.TOTAL_CONSUMED_ALBUM_REWARD, 0);
    public IReadOnlyList<AlbumData> catalogue => _albumCatalogue;
    public int catalogueCount => _albumDict.Count;

    /// <summary>Unlocked pictures in unlock order: ID and the tick count of the moment.</summary>
    public IReadOnlyList<AlbumSavedData> savedAlbums => _savedAlbums;
    public IReadOnlyDictionary<int, long> savedAlbumDict => _savedAlbumDict;

    public bool hasNewAlbum
    {
        get => newAlbum.Value;
        set => newAlbum.Value = value;
    }

    public string collectedAlbumString => unlockedCount + "/" + catalogueCount;

    public override void initialize()
    {
        instance?._tripLink?.Dispose();
        instance = this;
        _rng = Rand.Fork();
        _albumCatalogue.RemoveAll(a => a == null);
        _albumDict.Clear();
        foreach (var a in _albumCatalogue)
            if (!_albumDict.TryAdd(a.albumID, a))
                ErrorReport.errorOnce("album-dup-" + a.albumID, $"The album catalogue holds picture {a.albumID} twice; the first is used.");
        loadAlbum();

        var trips = ExplorationManager.instance;
        if (trips != null)
        {
            _lastState = trips.state.Value;
            _tripLink = trips.state.Subscribe(checkAlbumsToUnlockOnCompletion);
        }
        // Unlocks asked for before the album ran: taken now, and their reveals wait for the badge (no overlay yet).
        _atBoot = true;
        try
        {
            AlbumUnlocks.attach(this);
            SetPictures.attach(this, _albumCatalogue.ToList());
        }
        finally { _atBoot = false; }
    }

    private void loadAlbum()
    {
        _savedAlbums.Clear();
        _savedAlbumDict.Clear();
        bool newOne = false;
        if (SaveSystem.load<AlbumWrapper>(FILENAMES.ALBUM_SAVE, out var saved) && saved != null)
        {
            newOne = saved.hasNewAlbum;
            foreach (var s in saved.albums ?? Array.Empty<AlbumSavedData>())
            {
                if (s == null) continue;
                if (!_albumDict.ContainsKey(s.ID))
                {
                    ErrorReport.errorOnce("album-unknown-" + s.ID, $"The album record holds picture {s.ID}, which the catalogue does not know; it is left out.");
                    continue;
                }
                if (!_savedAlbumDict.TryAdd(s.ID, s.timestamp))
                {
                    ErrorReport.errorOnce("album-twice-" + s.ID, $"The album record holds picture {s.ID} twice; the first is kept.");
                    continue;
                }
                _savedAlbums.Add(new AlbumSavedData { ID = s.ID, timestamp = s.timestamp });
            }
        }
        // The count follows the pictures held, so a lost record never pays sets for pictures that are gone.
        unlockedCount = _savedAlbums.Count;
        int stored = SecurePrefs.GetInt(KEYS.TOTAL_UNLOCKED_ALBUM, 0);
        if (stored != unlockedCount)
        {
            ErrorReport.error($"The album count said {stored} pictures but the album holds {unlockedCount}; the album's own count is used.");
            SecurePrefs.SetInt(KEYS.TOTAL_UNLOCKED_ALBUM, unlockedCount);
            SecurePrefs.Save();
        }
        hasNewAlbum = newOne && unlockedCount > 0;
    }

    /// <summary>Only a trip turning into a trip with loot is answered: a waiting bundle at start is not a new trip.</summary>
    public void checkAlbumsToUnlockOnCompletion(ExploreState state)
    {
        var before = _lastState;
        _lastState = state;
        if (before != ExploreState.OUT || state != ExploreState.COMPLETED_WITH_LOOT) return;
        if (GameManager.isInTutorial)
        {
            onAlbumUnlockCompleted?.Invoke(null);
            return;
        }
        var chosen = pickForTrip();
        if (chosen != null) unlockAlbum(chosen.albumID, false);
        onAlbumUnlockCompleted?.Invoke(chosen);
    }

    /// <summary>The picture the trip that just ended earns, or null (nothing is unlocked here).</summary>
    public AlbumData? pickForTrip()
    {
        var trips = ExplorationManager.instance;
        if (trips == null) return null;
        var data = trips.explorationData;
        var facts = new TripFacts(AlbumRules.timeOfStart(data.startedTimestamp),
            DayManager.instance?.currentSeason ?? Season.DEFAULT, data.expoHatID, data.expoFaceID, data.expoNeckID);
        var friends = FriendsManager.instance;
        return AlbumRules.pick(_albumCatalogue, facts, isUnlocked, id => friends?.getRelationship(id) ?? -1, _rng);
    }

    public bool isUnlocked(int id) => _savedAlbumDict.ContainsKey(id);

    public AlbumData? getAlbum(int id) => _albumDict.GetValueOrDefault(id);

    /// <summary>The moment a picture was unlocked, or null while it is locked.</summary>
    public DateTime? unlockedAt(int id) => _savedAlbumDict.TryGetValue(id, out long t) ? new DateTime(t) : null;

    public void unlockAlbum(int id, bool withEffect)
    {
        if (isUnlocked(id)) return;
        if (!_albumDict.ContainsKey(id))
        {
            ErrorReport.errorOnce("album-unlock-unknown-" + id, $"Album picture {id} was asked for, but the catalogue does not know it.");
            return;
        }
        // At boot there is no overlay to reveal on: the picture waits as new instead.
        bool reveal = withEffect && !_atBoot;
        if (reveal) showAlbumAnyways(id);
        long now = Time.nowTicks;
        _savedAlbums.Add(new AlbumSavedData { ID = id, timestamp = now });
        _savedAlbumDict[id] = now;
        unlockedCount = _savedAlbums.Count;
        hasNewAlbum = !reveal || hasNewAlbum;
        saveAlbum();
    }

    public void saveAlbum()
    {
        SaveSystem.save(FILENAMES.ALBUM_SAVE, new AlbumWrapper
        {
            hasNewAlbum = hasNewAlbum,
            albums = _savedAlbums.Select(s => new AlbumSavedData { ID = s.ID, timestamp = s.timestamp }).ToArray(),
        });
        SecurePrefs.SetInt(KEYS.TOTAL_UNLOCKED_ALBUM, unlockedCount);
        SecurePrefs.Save();
    }

    /// <summary>Pictures towards the next set reward.</summary>
    public int setProgress => AlbumRules.setProgress(unlockedCount, rewardsTaken, setSize);

    public bool setRewardReady => AlbumRules.setRewardReady(unlockedCount, rewardsTaken, setSize);

    /// <summary>
    /// Counts one set reward taken, when one is due; the caller pays the gems after. False (nothing changes) when
    /// no set is complete, so a second tap on the way out pays nothing.
    /// </summary>
    public bool consumeSetReward()
    {
        if (!setRewardReady) return false;
        SecurePrefs.SetInt(KEYS.TOTAL_CONSUMED_ALBUM_REWARD, rewardsTaken + 1);
        SecurePrefs.Save();
        return true;
    }

    /// <summary>Shows the enlarged picture with a fade, newly unlocked or not.</summary>
    public void showAlbumAnyways(int albumID)
    {
        if (getAlbum(albumID) == null) return;
        FadeInOut.FADE_DURATION = 0.2f;
        GlobalCanvas.instance.fadeInOut.queueFadeInOut(() =>
        {
            Sfx.play(SoundKeys.OpenPictureFirstTime);
            AlbumPopupCanvas.showEnlargedPicture(albumID, AlbumPopupCanvas.dateText(Time.now), false);
        }, 255, false);
    }

    internal static AlbumManager authored() =>
        DataAssets.Load<AlbumManager>(nameof(AlbumManager)) ?? new AlbumManager { name = nameof(AlbumManager) };

    internal static void resetStatics()
    {
        instance?._tripLink?.Dispose();
        if (ReferenceEquals(AlbumUnlocks.album, instance)) AlbumUnlocks.attach(null);
        SetPictures.detach();
        instance = null!;
        onAlbumUnlockCompleted = null;
    }
}
