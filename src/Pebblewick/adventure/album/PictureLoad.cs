using Pebblewick.Platform;

namespace Wuzu.Album;

/// <summary>
/// An album picture on its way: it completes on a later frame with the picture, or with the stand-in when the
/// picture cannot be had, so whoever waits for it is always answered. Released when no longer shown.
/// </summary>
public sealed class PictureLoad
{
    public const string STAND_IN = "ui/album/stand_in";

    public readonly string key;
    public Sprite? sprite { get; private set; }
    public bool isDone { get; private set; }
    /// <summary>True when the picture itself could not be had and the stand-in shows instead.</summary>
    public bool failed { get; private set; }
    public bool released { get; private set; }

    private List<Action<PictureLoad>>? _waiting;
    private TimerHandle? _timer;

    private PictureLoad(string key) => this.key = key;

    /// <summary>Starts loading the picture named <paramref name="key"/>; an empty key gives the stand-in.</summary>
    public static PictureLoad start(string? key)
    {
        var load = new PictureLoad(key ?? "");
        load._timer = Scheduler.After(0, load.complete);
        return load;
    }

    /// <summary>Runs <paramref name="callback"/> once the picture is there (now, if it already is).</summary>
    public void whenDone(Action<PictureLoad> callback)
    {
        if (isDone) { callback(this); return; }
        (_waiting ??= new()).Add(callback);
    }

    /// <summary>Lets go of the picture; a load still under way is dropped, and its waiters never run.</summary>
    public void release()
    {
        if (released) return;
        released = true;
        _timer?.Cancel();
        _waiting = null;
        if (isDone && !failed && key.Length > 0) Graphics.sprites.Release(key);
        sprite = null;
    }

    private void complete()
    {
        if (released || isDone) return;
        Sprite? s = null;
        try { s = key.Length > 0 ? Graphics.sprites.TryGet(key) : null; }
        catch (Exception e) { ErrorReport.errorOnce("album-load-" + key, $"Album picture '{key}' could not be loaded: {e.Message}"); }
        if (s == null || s.isMissing)
        {
            failed = true;
            Log.Once("album-missing-" + key, $"Album picture '{key}' is missing; the stand-in shows.");
            s = Graphics.sprites.Get(STAND_IN);
        }
        sprite = s;
        isDone = true;
        var waiting = _waiting;
        _waiting = null;
        if (waiting == null) return;
        foreach (var w in waiting)
        {
            try { w(this); }
            catch (Exception e) { ErrorReport.error("An album picture's waiter failed", e.Message); }
        }
    }
}
