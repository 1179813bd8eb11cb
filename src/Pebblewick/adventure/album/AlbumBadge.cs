using Pebblewick.Platform;
using Wuzu.UI;

namespace Wuzu.Album;

/// <summary>The album button's dot: on while unlocked pictures wait unseen.</summary>
public sealed class AlbumBadge : BadgeBase
{
    /// <summary>Raised when pictures start or stop waiting unseen.</summary>
    public static event Action<bool>? onNewAlbum;

    private IDisposable? _link;

    protected override void Awake()
    {
        base.Awake();
        var album = AlbumManager.instance;
        if (album != null) _link = album.newAlbum.Subscribe(v => { shouldShow.Value = v; onNewAlbum?.Invoke(v); });
    }

    protected override void OnDestroy()
    {
        _link?.Dispose();
        base.OnDestroy();
    }

    internal static void resetStatics() => onNewAlbum = null;
}

/// <summary>The album button: opens the album (it covers itself with the black fade while its pictures load).</summary>
public sealed class ShowAlbum : ButtonBase
{
    protected override void onClick() => AlbumCanvas.raiseToggleAlbumCanvas();
}
