/*
 * Keeps the cave's saved status and shows the scenery that goes with it. The status moves from
 * LOCKED to INPROGRESS in scheduleCaveUnlock, and to UNLOCKED in unlockCave, which
 * proceedToUnlockedCave runs under the fade. Start loads the record and subscribes to the game
 * state; each later entry into the cave reloads the record and applies it through applyStatus.
 * Because entering reads the disk again, a change of status has to be saved before the state is
 * notified.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Overlay;
using Wuzu.Save;
using Wuzu.Touch;

namespace Wuzu.Cave;

/// <summary>
/// The cave below the farm: locked behind the badger, paid for, dug out from the next midnight, then open. It
/// shows itself only in the cave state; the locked scenery goes for good once the cave is open.
/// </summary>
public sealed class MiningCave : Component
{
    /// <summary>
    /// Multiplied into the camera size on entering a cave that is not open and divided out by
    /// unlockCave: a size of 10 becomes 6.6, then 10 again.
    /// </summary>
    public const float LOCKED_ZOOM = 0.66f;
    public const int BOAT_FRIEND_ID = 7;
    /// <summary>
    /// The comparison is strict, so a relationship of 3 is not enough and 4 is.
    /// </summary>
    public const int BOAT_MIN_RELATIONSHIP = 3;
    public const float BOAT_CHANCE = 0.32f;

    internal static MiningCave? _instance;
    public static MiningCave? instance => _instance;

    /// <summary>The locked scenery is gone.</summary>
    public static bool isUnlocked { get; private set; }

    public SceneObject _content = null!;
    public SceneObject? _lockedObjects;
    public SceneObject _unlockedObjects = null!;
    public SceneObject? _boatObject;
    public BadgerLocked? badger;
    internal CaveSaveWrapper _savedData = new();

    private IDisposable? _stateSub;
    /// <summary>
    /// True only during the Subscribe call in Start, so a notification sent from within it is
    /// ignored; Start has already applied the status, without touching the camera.
    /// </summary>
    private bool _subscribing;

    public CaveStatus status => _savedData.status;
    public bool isCaveReady => CaveRules.isCaveReady(_savedData, Time.nowTicks);
    public long caveUnlockDate => _savedData.caveUnlockDate;

    protected override void Awake()
    {
        _instance = this;
        isUnlocked = false;
        // Both hooks look up _instance at each call, so they follow the current cave and answer
        // false when there is none.
        CaveNavigationControl.isCaveUnlocked = static () => _instance?.status == CaveStatus.UNLOCKED;
        WuzuWorld.isCaveUnlocked = static () => _instance?.status == CaveStatus.UNLOCKED;
        PlayerAct.registerReload(FILENAMES.CAVE_AND_MORE, _reload ??= reload);
    }

    /// <summary>
    /// Kept in a field so that OnDestroy unregisters the same delegate that Awake registered.
    /// </summary>
    private Action? _reload;

    protected override void Start()
    {
        reload();
        applyStatus(GameState.CAVE, withCamera: false, showContent: GameManager.instance.gameState.Value == GameState.CAVE);
        _subscribing = true;
        _stateSub = GameManager.instance.gameState.Subscribe(onGameStateChange);
        _subscribing = false;
    }

    protected override void OnDestroy()
    {
        _stateSub?.Dispose();
        if (_reload != null) PlayerAct.unregisterReload(FILENAMES.CAVE_AND_MORE, _reload);
        // A newer cave may already have taken the instance in its Awake; then its statics are left
        // alone.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
            isUnlocked = false;
        }
    }

    public void onGameStateChange(GameState state)
    {
        if (_subscribing) return;
        if (state != GameState.CAVE)
        {
            _content.SetActive(false);
            return;
        }
        reload();
        applyStatus(state, withCamera: true, showContent: true);
    }

    private void applyStatus(GameState _, bool withCamera, bool showContent)
    {
        _content.SetActive(showContent);
        // Runs before the SetActive calls below because it sets _lockedObjects to null, which
        // makes the one on the locked scenery do nothing.
        if (status == CaveStatus.UNLOCKED) removeLockedObjects();
        if (withCamera)
        {
            if (status != CaveStatus.UNLOCKED)
            {
                if (ActiveCamera.camera is { } cam) cam.orthographicSize *= LOCKED_ZOOM;
            }
            else if (_boatObject != null && boatRelationship() > BOAT_MIN_RELATIONSHIP)
            {
                // Drawn again on each entry, so the boat can come and go between visits.
                _boatObject.SetActive(Rand.value < BOAT_CHANCE);
            }
        }
        _lockedObjects?.SetActive(status != CaveStatus.UNLOCKED);
        _unlockedObjects.SetActive(status == CaveStatus.UNLOCKED);
    }

    /// <summary>
    /// A friend not yet unlocked, or no manager, counts as 0, which never passes the boat's test.
    /// </summary>
    private static int boatRelationship() =>
        Wuzu.Friends.FriendsManager.instance?.getUnlockedFriend(BOAT_FRIEND_ID)?.relationship ?? 0;

    /// <summary>Reads "mopp" (none: locked); a damaged status is reported and taken as locked.</summary>
    public void reload()
    {
        if (!SaveSystem.load<CaveSaveWrapper>(FILENAMES.CAVE_AND_MORE, out var saved) || saved == null) saved = new CaveSaveWrapper();
        // The repair changes only the copy in memory; nothing is written here.
        if (CaveRules.repair(saved))
            ErrorReport.error($"The cave's record \"{FILENAMES.CAVE_AND_MORE}\" had a status that is not one of the three; the cave is taken as locked.");
        _savedData = saved;
    }

    /// <summary>After the badger's price was paid: digging until the next midnight.</summary>
    public bool scheduleCaveUnlock()
    {
        if (status != CaveStatus.LOCKED) return false;
        _savedData.status = CaveStatus.INPROGRESS;
        // Paid at 23:50, the digging lasts ten minutes; paid at 00:10, nearly a full day.
        _savedData.caveUnlockDate = CaveRules.unlockDateFor(Time.now);
        // The result goes back into the paying act, where false makes the payment fail as a whole.
        return save();
    }

    /// <summary>Opens the cave while the screen is covered: the camera back to its open zoom, and every listener re-enters.</summary>
    public void unlockCave()
    {
        // A second call stops here, so the zoom is not divided out twice.
        if (status != CaveStatus.INPROGRESS) return;
        if (ActiveCamera.camera is { } cam) cam.orthographicSize /= LOCKED_ZOOM;
        _savedData.status = CaveStatus.UNLOCKED;
        save();
        // The state is normally CAVE already, so the notification is forced; it brings
        // onGameStateChange round to swap the scenery.
        GameManager.instance.gameState.SetValueAndForceNotify(GameState.CAVE);
    }

    public bool save() => SaveSystem.save(FILENAMES.CAVE_AND_MORE, _savedData);

    public void removeLockedObjects()
    {
        if (_lockedObjects == null) return;
        SceneObject.Destroy(_lockedObjects);
        _lockedObjects = null;
        isUnlocked = true;
        GameManager.releaseUnusedMemory();
    }

    /// <summary>The black fade; while covered, the cave opens.</summary>
    public void proceedToUnlockedCave()
    {
        // Checks the status but not the date, so the caller decides when the digging is over.
        if (status != CaveStatus.INPROGRESS) return;
        var overlay = GlobalCanvas.instance;
        if (overlay == null) unlockCave();
        else overlay.fadeInOut.fadeInOut(unlockCave, 255, false);
    }

    internal static void resetStatics()
    {
        _instance = null;
        isUnlocked = false;
    }
}
