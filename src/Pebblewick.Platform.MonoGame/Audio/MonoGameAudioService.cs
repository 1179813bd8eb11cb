/*
 * Plays one-shot effects and a single music track, all built through one name lookup that tries a
 * sound file, then the bank, and caches the result. PlaySound starts an instance and files it
 * under a number that StopSound and IsPlaying look up later. PlayMusic and StopMusic mostly set
 * fade fields; Tick then moves the level, stops a track that has reached zero, starts a waiting
 * one and disposes of finished effects. Install has to register Tick, or fades stand still and
 * finished instances pile up. Once GoSilent has cleared the availability flag, nothing here sets
 * it again, and play requests return early.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// Sound effects and music through MonoGame's SoundEffect. The PCM comes from the sound bank
/// (<see cref="Services.soundBank"/>, read at each first use so the game may fill it after start-up);
/// a file content/sounds/NAME.wav or NAME.ogg replaces the bank's sound of that name. Music is one looping
/// instance whose volume is faded once a frame: the old track fades out, then the new one starts and fades in.
/// With no audio device (or any failure to start audio) everything goes silent and this is said once.
/// </summary>
public sealed class MonoGameAudioService : AudioServiceBase, IDisposable
{
    public const string SYSTEM_NAME = "Audio";

    private readonly string? _soundsFolder;
    private readonly Func<ISoundBank> _bank;
    /// <summary>
    /// Holds null for a name that was looked up and not found, so the search and its log line are
    /// not repeated.
    /// </summary>
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    /// <summary>
    /// Loop flag by sound name, taken from the bank even when a file supplies the samples. Only
    /// music reads it.
    /// </summary>
    private readonly Dictionary<string, bool> _loops = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SoundEffectInstance> _playing = new();
    /// <summary>
    /// Scratch list for Tick, kept between frames to save an allocation and emptied at the end of
    /// each pass.
    /// </summary>
    private readonly List<int> _finished = new();
    private int _nextId = 1;
    private bool _available = true;

    // Music: the track playing now and, while a switch is under way, the one waiting for it to fade out.
    private SoundEffectInstance? _music;
    /// <summary>
    /// Fade position from 0 to 1, separate from the user's music volume; ApplyMusicVolume
    /// multiplies the two.
    /// </summary>
    private float _musicLevel;
    private float _musicTarget;
    /// <summary>
    /// Level change per second over the full 0 to 1 range: a 2 second fade gives 0.5, so a 0.1
    /// second frame moves the level by 0.05.
    /// </summary>
    private float _fadeRate;
    private string? _pendingMusic;
    private float _pendingFade;
    /// <summary>
    /// Tells a fade to zero that must end the track from a level of zero at the start of a fade-in.
    /// </summary>
    private bool _stopWhenSilent;

    public MonoGameAudioService(string? soundsFolder, Func<ISoundBank>? bank = null)
    {
        _soundsFolder = soundsFolder;
        _bank = bank ?? (() => Services.soundBank);
        try
        {
            // Making a (tiny) sound opens the device, so a missing one shows itself now rather than at the first sound.
            SoundEffect.MasterVolume = 1f;
            // Four zero bytes are two 16-bit mono samples; the probe is disposed of as soon as the
            // try block ends.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            GoSilent(e);
        }
    }

    public override bool isAvailable => _available;

    public override float sfxVolume
    {
        get => base.sfxVolume;
        set => base.sfxVolume = value;
    }

    public override float musicVolume
    {
        get => base.musicVolume;
        set
        {
            base.musicVolume = value;
            // Has to follow the base assignment, because ApplyMusicVolume reads the property back.
            // The track playing now changes at once, even in mid-fade.
            ApplyMusicVolume();
        }
    }

    /// <summary>Installs the service and its once-a-frame tick (fades, finished sounds).</summary>
    public void Install()
    {
        Services.audio = this;
        Engine.AddSystem(EnginePhase.Layout, SYSTEM_NAME, Tick, order: 1000);
    }

    public override SoundHandle PlaySound(string name)
    {
        if (!_available || !sfxEnabled) return SoundHandle.none;
        var effect = Find(name);
        if (effect == null) return SoundHandle.none;
        try
        {
            var instance = effect.CreateInstance();
            // Volume is read once, at the start of the sound; a later change of sfxVolume reaches
            // only sounds started after it.
            instance.Volume = sfxVolume;
            instance.Play();
            int id = _nextId++;
            // Wraps before the counter can overflow into negative ids, so the ids given out run
            // from 1 to int.MaxValue - 1.
            if (_nextId == int.MaxValue) _nextId = 1;
            _playing[id] = instance;
            return new SoundHandle(id);
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException)
        {
            GoSilent(e);
            return SoundHandle.none;
        }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException)
        {
            // Too many sounds at once: this one is skipped.
            Log.Once("audio:limit", $"A sound could not start ({e.Message}); skipped.");
            return SoundHandle.none;
        }
    }

    public override void StopSound(SoundHandle handle)
    {
        // Removing first makes a second stop, or a stop after Tick has let the sound go, do
        // nothing.
        if (!_playing.Remove(handle.id, out var instance)) return;
        instance.Stop();
        instance.Dispose();
    }

    public override bool IsPlaying(SoundHandle handle) =>
        _playing.TryGetValue(handle.id, out var i) && i.State == SoundState.Playing;

    public override void PlayMusic(string name, float fadeSeconds)
    {
        // Recorded even without a device, so currentMusic tells what was asked for, not what can
        // be heard.
        currentMusic = name;
        if (!_available) return;
        // NaN is replaced first because Math.Max would pass it on; negative times become 0, an
        // immediate start.
        fadeSeconds = Math.Max(0, float.IsNaN(fadeSeconds) ? 0 : fadeSeconds);
        // Only an audible track with a real fade time is worth waiting for; otherwise the switch
        // happens now. A further call during the fade-out replaces the waiting name, so the last
        // request wins.
        if (_music != null && _musicLevel > 0 && fadeSeconds > 0)
        {
            _pendingMusic = name;
            _pendingFade = fadeSeconds;
            _stopWhenSilent = true;
            FadeTo(0, fadeSeconds);
            return;
        }
        StopMusicNow();
        StartMusic(name, fadeSeconds);
    }

    public override void StopMusic(float fadeSeconds)
    {
        currentMusic = null;
        _pendingMusic = null;
        if (_music == null) return;
        // Written as a negated comparison so that NaN also takes the immediate stop.
        if (!(fadeSeconds > 0)) { StopMusicNow(); return; }
        _stopWhenSilent = true;
        FadeTo(0, fadeSeconds);
    }

    /// <summary>One frame: music fades move on, finished effects are let go.</summary>
    public void Tick() => Tick(Time.unscaledDeltaTime);

    public void Tick(float dt)
    {
        if (_music != null && _musicLevel != _musicTarget)
        {
            float step = _fadeRate * dt;
            // Min and Max land exactly on the target instead of overshooting, which lets the
            // inequality test above end the fade. At level 0.03 with a step of 0.05, a fade-out
            // gives 0, not -0.02.
            _musicLevel = _musicLevel < _musicTarget ? MathF.Min(_musicTarget, _musicLevel + step) : MathF.Max(_musicTarget, _musicLevel - step);
            ApplyMusicVolume();
        }
        // Checked after the level has moved, so a switch takes place in the same frame in which
        // the old track reaches zero.
        if (_music != null && _stopWhenSilent && _musicLevel <= 0)
        {
            StopMusicNow();
            if (_pendingMusic != null)
            {
                string next = _pendingMusic;
                _pendingMusic = null;
                StartMusic(next, _pendingFade);
            }
        }

        if (_playing.Count == 0) return;
        foreach (var (id, instance) in _playing)
            if (instance.State == SoundState.Stopped) _finished.Add(id);
        for (int i = 0; i < _finished.Count; i++)
        {
            if (_playing.Remove(_finished[i], out var done)) done.Dispose();
        }
        _finished.Clear();
    }

    /// <summary>Current music fade level in [0, 1] (before the music volume): tests and the settings screen.</summary>
    public float musicFadeLevel => _musicLevel;
    public int playingSoundCount => _playing.Count;

    private void StartMusic(string name, float fadeSeconds)
    {
        var effect = Find(name);
        if (effect == null) return;
        try
        {
            _music = effect.CreateInstance();
            // A name with no entry in the bank, such as a sound that exists only as a file, loops
            // by default.
            _music.IsLooped = _loops.TryGetValue(name, out bool loop) ? loop : true;
            _musicLevel = fadeSeconds > 0 ? 0 : 1;
            // Must be cleared before the next Tick: a fade-in begins at level 0 and would
            // otherwise be taken for a finished fade-out.
            _stopWhenSilent = false;
            // Set before Play so that a track fading in does not begin with a burst at full
            // volume.
            ApplyMusicVolume();
            FadeTo(1, fadeSeconds);
            _music.Play();
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException)
        {
            GoSilent(e);
        }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException)
        {
            Log.Once("audio:music", $"Music '{name}' could not start ({e.Message}).");
            _music = null;
        }
    }

    private void StopMusicNow()
    {
        if (_music == null) return;
        _music.Stop();
        _music.Dispose();
        _music = null;
        _musicLevel = _musicTarget = 0;
        _stopWhenSilent = false;
    }

    private void FadeTo(float target, float seconds)
    {
        _musicTarget = target;
        // The rate covers the full range whatever the present level, so a 2 second fade-out begun
        // at level 0.5 is over after 1 second.
        if (seconds > 0) _fadeRate = 1f / seconds;
        else
        {
            _musicLevel = target;
            _fadeRate = 0;
            ApplyMusicVolume();
        }
    }

    private void ApplyMusicVolume()
    {
        if (_music != null && !_music.IsDisposed) _music.Volume = Math.Clamp(_musicLevel * musicVolume, 0f, 1f);
    }

    private SoundEffect? Find(string name)
    {
        if (_effects.TryGetValue(name, out var known)) return known;
        SoundEffect? effect = null;
        try
        {
            effect = LoadFile(name) ?? FromBank(name);
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException)
        {
            GoSilent(e);
            // Returns without caching, since a device failure says nothing about whether the sound
            // exists.
            return null;
        }
        if (effect == null) Log.Once("audio:unknown:" + name, $"Sound '{name}' is neither in the sound bank nor in content/sounds; it is silent.");
        _effects[name] = effect;
        return effect;
    }

    private SoundEffect? FromBank(string name)
    {
        if (!_bank().TryGet(name, out var data)) return null;
        _loops[name] = data.loop;
        return FromPcm(name, data.samples, data.sampleRate, 1);
    }

    private SoundEffect? LoadFile(string name)
    {
        // A name with a separator or two dots is never made into a path; it can still be found in
        // the bank.
        if (_soundsFolder == null || name.Length == 0 || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..")) return null;
        string wav = Path.Combine(_soundsFolder, name + ".wav"), ogg = Path.Combine(_soundsFolder, name + ".ogg");
        if (_bank().TryGet(name, out var data)) _loops[name] = data.loop;
        try
        {
            // The .wav wins when both files exist. A null or a caught error from here sends Find
            // on to the bank.
            if (File.Exists(wav)) return SoundEffect.FromFile(wav);
            if (File.Exists(ogg)) return DecodeOgg(name, ogg);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or NotSupportedException or FormatException or InvalidOperationException)
        {
            Log.Warn($"Sound file for '{name}' could not be read ({e.Message}); using the built-in sound.");
        }
        return null;
    }

    private static SoundEffect? DecodeOgg(string name, string path)
    {
        using var reader = new NVorbis.VorbisReader(path);
        int channels = reader.Channels;
        if (channels < 1 || channels > 2) throw new InvalidDataException($"{channels} channels");
        // The size is only a starting capacity, capped at 50 million; the list still grows if more
        // samples arrive. Two seconds of 44100 Hz stereo reserve 176,400 floats.
        var floats = new List<float>(Math.Max(0, (int)Math.Min(reader.TotalSamples * channels, 50_000_000)));
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (int i = 0; i < read; i++) floats.Add(buffer[i]);
        var pcm = new short[floats.Count];
        // Clamped as an int before the cast, which would otherwise wrap loud peaks into the
        // opposite sign: 1.2 becomes 39320 and is held at 32767.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(floats[i] * 32767f), short.MinValue, short.MaxValue);
        return FromPcm(name, pcm, reader.SampleRate, channels);
    }

    private static SoundEffect? FromPcm(string name, short[] samples, int sampleRate, int channels)
    {
        // Empty sound data counts as not found, so an empty .ogg falls back to the bank.
        if (samples.Length == 0) return null;
        if (sampleRate < 8000 || sampleRate > 48000)
        {
            Log.Warn($"Sound '{name}' has a sample rate of {sampleRate} Hz, outside 8000..48000; it is silent.");
            return null;
        }
        var bytes = MemoryMarshal.AsBytes(samples.AsSpan()).ToArray();
        return new SoundEffect(bytes, sampleRate, channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
    }

    private void GoSilent(Exception e)
    {
        // Keeps the warning to one, however many calls fail afterwards.
        if (!_available) return;
        _available = false;
        Log.Warn($"No audio device ({e.GetType().Name}: {e.Message}); sound effects and music are silent.");
        foreach (var i in _playing.Values) { try { i.Dispose(); } catch (Exception) { } }
        _playing.Clear();
        _music = null;
    }

    public void Dispose()
    {
        // Instances go before the effects they were created from.
        foreach (var i in _playing.Values) i.Dispose();
        _playing.Clear();
        _music?.Dispose();
        _music = null;
        foreach (var e in _effects.Values) e?.Dispose();
        _effects.Clear();
    }
}
