using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Save;

namespace Wuzu.Settings;

/// <summary>A music clip (a sound name of the music bank) and the volume it plays at.</summary>
public sealed record ClipAndVolume(string clip, float volume);

/// <summary>
/// The background music: one loop per place, picked from the game state, faded out and in again on every change.
/// The clips are rendered once on a worker, so switching places never stalls a frame.
/// </summary>
public sealed class BGMManager : Component
{
    public static BGMManager? instance { get; private set; }

    public ClipAndVolume _caveClip = new("cave", 0.8f);
    public ClipAndVolume _exteriorClip = new("exterior", 0.8f);
    public ClipAndVolume _undergroundClip = new("underground", 0.8f);
    // Authored for edit mode, which keeps the house's clip (no state selects it).
    public ClipAndVolume _roomEditClip = new("roomEdit", 0.8f);
    public float _fadeDuration = 0.55f;

    private bool _isMusicEnabled = true;
    private ClipAndVolume _currentClip = null!;
    private IDisposable? _stateSubscription;
    private Task? _prerender;
    private bool _waitingForRender;

    public ClipAndVolume currentClip => _currentClip;

    public bool isMusicEnabled
    {
        get => _isMusicEnabled;
        set
        {
            _isMusicEnabled = value;
            if (value) playMusic();
            else
            {
                _waitingForRender = false;
                Services.audio.StopMusic(0);
            }
        }
    }

    protected override void Awake()
    {
        if (instance != null && !instance.isDestroyed)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        instance = this;
        _currentClip = _undergroundClip;
    }

    protected override void Start()
    {
        if (instance != this) return;
        _prerender = prerender(new[] { _undergroundClip.clip, _exteriorClip.clip, _caveClip.clip });
        _currentClip = _undergroundClip;
        _isMusicEnabled = PlainPrefs.GetInt(KEYS.MUSIC) > 0;
        // The effects' switch follows the stored setting from the start too, not only once the settings screen exists.
        Services.audio.sfxEnabled = PlainPrefs.GetInt(KEYS.SFX) > 0;
        playMusic();
        var manager = GameManager.instance;
        _stateSubscription = manager.gameState.Subscribe(registerBGMs);
    }

    public void registerBGMs(GameState newState)
    {
        _currentClip = newState switch
        {
            GameState.UNDERGROUND => _undergroundClip,
            GameState.EXTERIOR => _exteriorClip,
            GameState.CAVE => _caveClip,
            _ => _currentClip,
        };
        playMusic();
    }

    public void playMusic()
    {
        if (!_isMusicEnabled)
        {
            Services.audio.StopMusic(0);
            return;
        }
        if (_prerender != null && !_prerender.IsCompleted)
        {
            // Starts from Update once the clips are ready.
            _waitingForRender = true;
            return;
        }
        startClip();
    }

    protected override void Update()
    {
        if (!_waitingForRender || _prerender == null || !_prerender.IsCompleted) return;
        _waitingForRender = false;
        if (_isMusicEnabled) startClip();
    }

    private void startClip()
    {
        // Under the radio's tune the music stays low.
        Services.audio.musicVolume = _currentClip.volume * Wuzu.Furniture.RadioTune.musicScale;
        // The service fades the playing clip out and this one in, each over the fade time, from its beginning.
        Services.audio.PlayMusic(_currentClip.clip, _fadeDuration);
        // One line a change of place, so a machine without a sound device still shows which loop plays.
        Log.Notice($"Music: {_currentClip.clip}");
    }

    /// <summary>Renders the clips of a synthesized bank on a worker; other banks hold their sounds already.</summary>
    private static Task? prerender(string[] clips)
    {
        if (!Services.audio.isAvailable || Services.soundBank is not SynthSoundBank bank) return null;
        return Task.Run(() =>
        {
            foreach (var c in clips) bank.TryGet(c, out _);
        });
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        _stateSubscription?.Dispose();
        _stateSubscription = null;
        instance = null;
    }

    internal static void resetForTests() => instance = null;
}
