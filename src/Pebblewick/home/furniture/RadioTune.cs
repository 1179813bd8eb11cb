using Pebblewick.Platform;
using Wuzu.Save;
using Wuzu.Settings;

namespace Wuzu.Furniture;

/// <summary>
/// The radio's tune: one at a time (a tap while it plays changes nothing), only while the sound switch is on, and
/// the house music dips under it until it ends. Switching the sounds off cuts it short.
/// </summary>
public static class RadioTune
{
    /// <summary>The tune's recipe in sounds/sfx.json.</summary>
    public const string SOUND = "RadioTune";
    /// <summary>The music's share of its volume while the tune plays.</summary>
    public const float MUSIC_DUCK = 0.25f;
    private const double POLL_SECONDS = 0.2;

    private static SoundHandle _handle = SoundHandle.none;
    private static TimerHandle? _poll;
    private static double _endsAt;

    public static bool isPlaying { get; private set; }

    /// <summary>What the music's volume is multiplied by now.</summary>
    public static float musicScale => isPlaying ? MUSIC_DUCK : 1f;

    /// <summary>Starts the tune; false (nothing changes) while one plays or the sounds are off.</summary>
    public static bool play()
    {
        if (isPlaying || !soundsOn) return false;
        var handle = Services.audio.PlaySound(SOUND);
        // Without a sound device the tune still takes its time, so the radio behaves the same everywhere.
        if (!handle.isValid && Services.audio.isAvailable) return false;
        // The tune ends on the game's clock too (a scripted run's frames go faster than the speaker).
        _endsAt = Services.soundBank.TryGet(SOUND, out var tune) ? Time.unscaledTimeAsDouble + tune.durationSeconds : double.MaxValue;
        if (!handle.isValid && _endsAt == double.MaxValue) return false;
        _handle = handle;
        isPlaying = true;
        Log.Notice("Radio: the shell radio plays its tune");
        applyMusicVolume();
        // Only while the tune plays: a silent radio costs nothing a frame.
        _poll = Scheduler.Every(POLL_SECONDS, poll);
        return true;
    }

    /// <summary>Ends the tune now and brings the music back up.</summary>
    public static void stop()
    {
        if (!isPlaying) return;
        Services.audio.StopSound(_handle);
        end();
    }

    private static bool soundsOn => PlainPrefs.GetInt(KEYS.SFX) > 0 && Services.audio.sfxEnabled;

    private static void poll()
    {
        if (!soundsOn) stop();
        else if (Time.unscaledTimeAsDouble >= _endsAt) stop();
        else if (_handle.isValid && !Services.audio.IsPlaying(_handle)) end();
    }

    private static void end()
    {
        _poll?.Cancel();
        _poll = null;
        _handle = SoundHandle.none;
        isPlaying = false;
        applyMusicVolume();
    }

    private static void applyMusicVolume() =>
        Services.audio.musicVolume = (BGMManager.instance?.currentClip?.volume ?? 1f) * musicScale;

    internal static void resetStatics()
    {
        _poll?.Cancel();
        _poll = null;
        _handle = SoundHandle.none;
        isPlaying = false;
    }
}

/// <summary>Wuzu turns the radio on while dancing by it.</summary>
public sealed class RadioStrategy : AnimationStrategyBase
{
    public override void onAnimate(Transform wuzu) => RadioTune.play();
}

/// <summary>A tap on the radio in the house view plays its tune.</summary>
public sealed class RadioInteraction : InteractionStrategyBase
{
    public override void interact() => RadioTune.play();
}
