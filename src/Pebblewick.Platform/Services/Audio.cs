using System.Diagnostics.CodeAnalysis;

namespace Pebblewick.Platform;

/// <summary>A playing sound effect. <see cref="none"/> (id 0) means nothing was played.</summary>
public readonly record struct SoundHandle(int id)
{
    public static readonly SoundHandle none = default;
    public bool isValid => id != 0;
}

/// <summary>
/// Sound effects by name (the game passes its sound key names) and one music track with fades.
/// Everything is called on the main thread. Implementations:
/// <list type="bullet">
/// <item>play nothing and return <see cref="SoundHandle.none"/> while <see cref="sfxEnabled"/> is false or the name is unknown;</item>
/// <item>start <see cref="PlayMusic"/> from the track's beginning even when it is the same track (fade out, switch, fade in);</item>
/// <item>keep volumes in [0, 1].</item>
/// </list>
/// </summary>
public interface IAudioService
{
    /// <summary>False when there is no audio device: every call is then accepted and does nothing.</summary>
    bool isAvailable { get; }

    /// <summary>The player's sound-effect switch; off stops new effects (running ones finish).</summary>
    bool sfxEnabled { get; set; }
    float sfxVolume { get; set; }
    float musicVolume { get; set; }

    SoundHandle PlaySound(string name);
    void StopSound(SoundHandle handle);
    bool IsPlaying(SoundHandle handle);

    /// <summary>Fades the current track out and <paramref name="name"/> in, each over <paramref name="fadeSeconds"/>; loops by the sound's loop flag.</summary>
    void PlayMusic(string name, float fadeSeconds);
    void StopMusic(float fadeSeconds);

    /// <summary>The music track playing or fading in, or null.</summary>
    string? currentMusic { get; }
}

/// <summary>PCM of one sound: 16-bit mono samples.</summary>
public sealed class SoundData
{
    public SoundData(short[] samples, int sampleRate, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.samples = samples;
        this.sampleRate = sampleRate;
        this.loop = loop;
    }

    public short[] samples { get; }
    public int sampleRate { get; }
    public bool loop { get; }
    public double durationSeconds => (double)samples.Length / sampleRate;
}

/// <summary>Where the audio backend gets the PCM for a name (synthesized or loaded from files).</summary>
public interface ISoundBank
{
    bool TryGet(string name, [NotNullWhen(true)] out SoundData? data);
}

/// <summary>A sound bank filled by hand: tests, and a base for banks that build their sounds up front.</summary>
public class InMemorySoundBank : ISoundBank
{
    private readonly Dictionary<string, SoundData> _sounds = new(StringComparer.Ordinal);

    public void Add(string name, SoundData data) => _sounds[name] = data;
    public bool Remove(string name) => _sounds.Remove(name);
    public int count => _sounds.Count;
    public IEnumerable<string> names => _sounds.Keys;

    public bool TryGet(string name, [NotNullWhen(true)] out SoundData? data) => _sounds.TryGetValue(name, out data);
}

/// <summary>Volumes and switches shared by the implementations.</summary>
public abstract class AudioServiceBase : IAudioService
{
    private float _sfxVolume = 1f, _musicVolume = 1f;

    public abstract bool isAvailable { get; }
    public virtual bool sfxEnabled { get; set; } = true;
    public virtual float sfxVolume { get => _sfxVolume; set => _sfxVolume = Clamp01(value); }
    public virtual float musicVolume { get => _musicVolume; set => _musicVolume = Clamp01(value); }
    public string? currentMusic { get; protected set; }

    public abstract SoundHandle PlaySound(string name);
    public abstract void StopSound(SoundHandle handle);
    public abstract bool IsPlaying(SoundHandle handle);
    public abstract void PlayMusic(string name, float fadeSeconds);
    public abstract void StopMusic(float fadeSeconds);

    protected static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>No audio device: says so once and plays nothing.</summary>
public sealed class SilentAudioService : AudioServiceBase
{
    private bool _reported;

    public override bool isAvailable => false;

    public override SoundHandle PlaySound(string name)
    {
        ReportOnce();
        return SoundHandle.none;
    }

    public override void StopSound(SoundHandle handle) { }
    public override bool IsPlaying(SoundHandle handle) => false;

    public override void PlayMusic(string name, float fadeSeconds)
    {
        ReportOnce();
        currentMusic = name;
    }

    public override void StopMusic(float fadeSeconds) => currentMusic = null;

    private void ReportOnce()
    {
        if (_reported) return;
        _reported = true;
        Log.Warn("No audio device: sound effects and music are silent.");
    }
}

/// <summary>
/// The test double: plays nothing but remembers every call. A sound counts as playing until it is stopped or
/// <see cref="FinishSounds"/> is called.
/// </summary>
public sealed class RecordingAudioService : AudioServiceBase
{
    private readonly HashSet<int> _playing = new();
    private int _nextId = 1;

    public override bool isAvailable => true;

    /// <summary>Names of the sounds that were played (not those refused while effects were off).</summary>
    public List<string> playedSounds { get; } = new();
    /// <summary>Every call as text, e.g. "PlaySound(Click)", "PlayMusic(Cave, 0.55)", "StopMusic(0)".</summary>
    public List<string> calls { get; } = new();

    public override SoundHandle PlaySound(string name)
    {
        calls.Add($"PlaySound({name})");
        if (!sfxEnabled) return SoundHandle.none;
        playedSounds.Add(name);
        var h = new SoundHandle(_nextId++);
        _playing.Add(h.id);
        return h;
    }

    public override void StopSound(SoundHandle handle)
    {
        calls.Add($"StopSound({handle.id})");
        _playing.Remove(handle.id);
    }

    public override bool IsPlaying(SoundHandle handle) => _playing.Contains(handle.id);

    public override void PlayMusic(string name, float fadeSeconds)
    {
        calls.Add(FormattableString.Invariant($"PlayMusic({name}, {fadeSeconds})"));
        currentMusic = name;
    }

    public override void StopMusic(float fadeSeconds)
    {
        calls.Add(FormattableString.Invariant($"StopMusic({fadeSeconds})"));
        currentMusic = null;
    }

    /// <summary>Every playing sound ends.</summary>
    public void FinishSounds() => _playing.Clear();

    public void Clear()
    {
        playedSounds.Clear();
        calls.Clear();
        _playing.Clear();
    }
}
