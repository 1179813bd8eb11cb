using Wuzu.Boot;
using Wuzu.Explore;

namespace Wuzu.Album;

/// <summary>
/// The album: which pictures are unlocked and when, the pick of a picture at a trip's end, and the reveal.
/// (Being built: for now every trip's end is answered with no picture.)
/// </summary>
public sealed class AlbumManager : InitializableAsset
{
    public static AlbumManager instance { get; private set; } = null!;

    /// <summary>The outcome of the check at a trip's end: the picture unlocked for it, or none.</summary>
    public static event Action<AlbumData?>? onAlbumUnlockCompleted;

    private IDisposable? _tripLink;
    private ExploreState _lastState;

    public override void initialize()
    {
        instance?._tripLink?.Dispose();
        instance = this;
        var trips = ExplorationManager.instance;
        if (trips == null) return;
        _lastState = trips.state.Value;
        _tripLink = trips.state.Subscribe(checkAlbumsToUnlockOnCompletion);
    }

    /// <summary>Only a trip turning into a trip with loot is answered: a waiting bundle at start is not a new trip.</summary>
    public void checkAlbumsToUnlockOnCompletion(ExploreState state)
    {
        var before = _lastState;
        _lastState = state;
        if (before != ExploreState.OUT || state != ExploreState.COMPLETED_WITH_LOOT) return;
        onAlbumUnlockCompleted?.Invoke(null);
    }

    public bool isUnlocked(int id) => AlbumUnlocks.isUnlocked(id);

    public AlbumData? getAlbum(int id) => null;

    /// <summary>Shows the enlarged picture with a fade, newly unlocked or not.</summary>
    public void showAlbumAnyways(int albumID) { }

    internal static AlbumManager authored() =>
        DataAssets.Load<AlbumManager>(nameof(AlbumManager)) ?? new AlbumManager { name = nameof(AlbumManager) };

    internal static void resetStatics()
    {
        instance?._tripLink?.Dispose();
        instance = null!;
        onAlbumUnlockCompleted = null;
    }
}
