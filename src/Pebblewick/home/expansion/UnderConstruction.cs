using Pebblewick.Platform;

namespace Wuzu.Room;

/// <summary>
/// The scaffold in front of a room being built, and its hammering: a knock every 0.5 to 2 s while the room is on
/// screen. The loop dies with the scaffold, so a finished room never knocks again.
/// </summary>
public sealed class UnderConstruction : Component
{
    public const float MIN_WAIT = 0.5f;
    public const float MAX_WAIT = 2f;

    private TimerHandle? _sequence;

    public bool isPlaying => _sequence != null && !_sequence.isDone;

    public void playConstruction()
    {
        stopConstruction();
        scheduleKnock();
    }

    public void stopConstruction()
    {
        _sequence?.Cancel();
        _sequence = null;
    }

    private void scheduleKnock()
    {
        float wait = MIN_WAIT + Rand.value * (MAX_WAIT - MIN_WAIT);
        _sequence = Scheduler.After(wait, knock);
    }

    private void knock()
    {
        if (isDestroyed || !sceneObject.activeInHierarchy)
        {
            _sequence = null;
            return;
        }
        // Silent while a full-screen screen covers the house (its camera is off), the loop still running.
        var cam = Wuzu.Touch.ActiveCamera.camera;
        if (cam == null || cam.enabled) Sfx.play(SoundKeys.Construction);
        scheduleKnock();
    }

    protected override void OnDisable() => stopConstruction();

    protected override void OnDestroy() => stopConstruction();
}
