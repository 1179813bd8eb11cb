namespace Pebblewick.Platform;

/// <summary>
/// A flip-book on a sprite renderer: shows <see cref="frames"/> one after another at <see cref="frameRate"/>
/// pictures per second, looping or stopping on the last one (then <see cref="onFinished"/> runs).
/// </summary>
public sealed class SpriteAnimation : Component
{
    private float _clock;
    private int _index;
    private bool _playing;
    private bool _finished;

    public Sprite[] frames { get; set; } = Array.Empty<Sprite>();

    /// <summary>Pictures per second.</summary>
    public float frameRate { get; set; } = 12f;
    public bool loop { get; set; } = true;

    /// <summary>Start from the first picture whenever the object is enabled.</summary>
    public bool playOnEnable { get; set; } = true;
    public bool useUnscaledTime { get; set; }

    /// <summary>The renderer it drives; the one on the same object unless set.</summary>
    public SpriteRenderer? target { get; set; }

    /// <summary>Raised when a non-looping run shows its last picture to the end.</summary>
    public Action? onFinished { get; set; }

    public bool isPlaying => _playing;
    public int frameIndex => _index;

    protected override void Awake() => target ??= GetComponent<SpriteRenderer>();

    protected override void OnEnable()
    {
        if (playOnEnable) Restart();
    }

    /// <summary>Plays on from the current picture; a finished run starts again.</summary>
    public void Play()
    {
        if (_playing) return;
        if (_finished) { _index = 0; _clock = 0; }
        _finished = false;
        _playing = frames.Length > 0;
        Show();
    }

    /// <summary>Holds the current picture.</summary>
    public void Stop() => _playing = false;

    /// <summary>Back to the first picture, playing.</summary>
    public void Restart()
    {
        _index = 0;
        _clock = 0;
        _finished = false;
        _playing = frames.Length > 0;
        Show();
    }

    protected override void Update()
    {
        if (!_playing || frameRate <= 0) return;
        int n = frames.Length;
        if (n == 0) { _playing = false; return; }
        _clock += useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        float step = 1f / frameRate;
        bool changed = false;
        while (_clock >= step)
        {
            _clock -= step;
            if (_index + 1 < n) { _index++; changed = true; continue; }
            if (loop) { _index = 0; changed = true; continue; }
            _playing = false;
            _finished = true;
            _clock = 0;
            if (changed) Show();
            onFinished?.Invoke();
            return;
        }
        if (changed) Show();
    }

    private void Show()
    {
        if (target != null && _index < frames.Length) target.sprite = frames[_index];
    }
}
