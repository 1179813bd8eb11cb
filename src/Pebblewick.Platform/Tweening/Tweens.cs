using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// The tweening library: makes tweens and sequences, drives them once a frame in the engine's animation phase
/// (after the components' Update), and finds them by target or id.
///
/// A tween made during a frame gets its first update in the next animation phase, which applies that frame's
/// time; a zero-length tween completes there. Tweens play on scaled time (<see cref="Time.deltaTime"/>) unless
/// <c>SetUpdate(true)</c>. Tweeners ease <see cref="Ease.OutQuad"/> unless told otherwise (<see cref="defaultEase"/>).
///
/// Shortcuts for other kinds of objects are built on <see cref="To(Func{float}, Action{float}, float, float)"/> and
/// its overloads plus <c>SetTarget(thatObject)</c>: the target is what <see cref="Kill"/>, <see cref="Complete"/> and
/// <see cref="IsTweening"/> look for, and a tween whose target is a destroyed scene object, transform or component
/// is killed instead of writing to it. For example:
/// <code>public static Tweener DOFade(this SpriteRenderer r, float to, float d) =>
///     Tweens.ToAlpha(() => r.color, c => r.color = c, to, d).SetTarget(r);</code>
/// Engine.Boot drops every tween.
/// </summary>
public static class Tweens
{
    public const int DefaultTweenersCapacity = 200;
    public const int DefaultSequencesCapacity = 50;

    private static readonly List<Tween> _active = new(DefaultTweenersCapacity + DefaultSequencesCapacity);
    private static readonly List<Tween> _released = new();
    private static readonly List<Action> _poolClears = new();
    private static int _tweenersCapacity = DefaultTweenersCapacity;
    private static int _sequencesCapacity = DefaultSequencesCapacity;
    private static int _liveTweeners;
    private static int _liveSequences;
    private static bool _needsCompact;

    static Tweens()
    {
        Engine.AddSystem(EnginePhase.Animation, "tweens", Update);
        Engine.resetting += Reset;
    }

    /// <summary>Ease of new tweeners; <see cref="Ease.OutQuad"/> at start.</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;
    /// <summary>Whether new tweens die when they complete; true at start.</summary>
    public static bool defaultAutoKill { get; set; } = true;
    /// <summary>
    /// Whether dead tweens are reused for new ones; false at start. Reuse saves a little garbage but makes a kept
    /// reference to a dead tween point at someone else's new one, so turn it on only where references are dropped in OnKill.
    /// </summary>
    public static bool defaultRecyclable { get; set; }

    internal static Random random { get; private set; } = new();
    internal static int poolLimit => _tweenersCapacity + _sequencesCapacity;

    public static int tweenersCapacity => _tweenersCapacity;
    public static int sequencesCapacity => _sequencesCapacity;

    /// <summary>Makes sure the library is hooked into the engine (it also is as soon as any tween is made).</summary>
    public static void Init() => _ = _active.Count;

    /// <summary>
    /// How many tweeners and sequences may be alive at once before the library has to grow (it then grows,
    /// losing nothing, and writes one warning per growth).
    /// </summary>
    public static void SetTweensCapacity(int tweeners, int sequences)
    {
        _tweenersCapacity = Math.Max(1, tweeners);
        _sequencesCapacity = Math.Max(1, sequences);
        ReserveList();
    }

    // ----- making tweens -----

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        Check(getter, setter);
        var t = Spawn(static () => new FloatTweener());
        t.Setup(getter, setter, endValue, duration);
        return t;
    }

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        Check(getter, setter);
        var t = Spawn(static () => new Vector2Tweener());
        t.Setup(getter, setter, endValue, duration);
        return t;
    }

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        Check(getter, setter);
        var t = Spawn(static () => new Vector3Tweener());
        t.Setup(getter, setter, endValue, duration);
        return t;
    }

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        Check(getter, setter);
        var t = Spawn(static () => new ColorTweener());
        t.Setup(getter, setter, endValue, duration);
        return t;
    }

    /// <summary>
    /// Typed text: reveals <paramref name="endValue"/> one character at a time over <paramref name="duration"/>
    /// (or, with <c>SetSpeedBased()</c>, at that many characters per second). With <paramref name="richText"/>
    /// tags are kept whole and closed while typing; with <paramref name="scrambleChars"/> the characters not yet
    /// reached show as random ones from that set (number counters).
    /// </summary>
    public static Tweener To(Func<string> getter, Action<string> setter, string endValue, float duration,
        bool richText = true, string? scrambleChars = null)
    {
        Check(getter, setter);
        var t = Spawn(static () => new StringTweener());
        t.Setup(getter, setter, endValue, duration, richText, scrambleChars);
        return t;
    }

    /// <summary>Tweens only the alpha of a colour; its colour channels are read live, so a colour tween can run alongside.</summary>
    public static Tweener ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        Check(getter, setter);
        var t = Spawn(static () => new ColorTweener());
        t.Setup(getter, setter, new Color(0, 0, 0, endAlpha), duration);
        t._alphaOnly = true;
        return t;
    }

    /// <summary>Tweens some axes of a Vector3 (1 = x, 2 = y, 4 = z, added up); the others are read live.</summary>
    internal static Tweener ToAxes(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, byte axes, float duration)
    {
        Check(getter, setter);
        var t = Spawn(static () => new Vector3Tweener());
        t.Setup(getter, setter, endValue, duration);
        t._axes = axes;
        return t;
    }

    internal static Tweener ToRotation(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, RotateMode mode)
    {
        var t = (Vector3Tweener)To(getter, setter, endValue, duration);
        t._rotateFast = mode == RotateMode.Fast;
        return t;
    }

    /// <summary>
    /// Moves a value by <paramref name="byValue"/>, adding only its own change each frame: several of these on
    /// one property add up, and other writers are not overwritten.
    /// </summary>
    public static Tweener ToBlendable(Func<Vector3> getter, Action<Vector3> setter, Vector3 byValue, float duration)
    {
        Check(getter, setter);
        var t = Spawn(static () => new BlendableVector3Tweener());
        t.Setup(getter, setter, byValue, duration);
        return t;
    }

    /// <summary>
    /// Punches the value towards <paramref name="punch"/> and lets it swing back to where it was:
    /// <paramref name="vibrato"/> swings per second (at least two in all), each swing back <paramref name="elasticity"/>
    /// (0 to 1) as far as the one before it went out.
    /// </summary>
    public static Tweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Check(getter, setter);
        var t = Spawn(static () => new PathTweener());
        t.Setup(getter, setter, duration);
        t.BuildPunch(punch, vibrato, elasticity);
        return t;
    }

    /// <summary>
    /// Shakes the value around where it was and brings it back: <paramref name="vibrato"/> jumps per second,
    /// <paramref name="strength"/> per axis, each jump roughly opposite the last within <paramref name="randomness"/>
    /// degrees (0 to 180), shrinking over time when <paramref name="fadeOut"/>. A <paramref name="seed"/> makes it repeatable.
    /// </summary>
    public static Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, int? seed = null)
    {
        Check(getter, setter);
        var t = Spawn(static () => new PathTweener());
        t.Setup(getter, setter, duration);
        t.BuildShake(strength, vibrato, randomness, fadeOut, seed.HasValue ? new Random(seed.Value) : random);
        return t;
    }

    /// <summary>
    /// Travels to <paramref name="endValue"/> in <paramref name="numJumps"/> parabolic hops of height
    /// <paramref name="jumpPower"/> (on y). Returns a sequence: its ease (the default ease) shapes the whole jump.
    /// </summary>
    public static Sequence Jump(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float jumpPower, int numJumps, float duration)
    {
        Check(getter, setter);
        var j = Spawn(static () => new JumpTweener());
        j.Setup(getter, setter, endValue, jumpPower, numJumps, duration);
        var s = Sequence();
        s.Append(j);
        s._ease = defaultEase;
        return s;
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert and the rest.</summary>
    public static Sequence Sequence() => Spawn(static () => new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (scaled time unless <paramref name="unscaled"/>). Kill it to cancel.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Sequence();
        s.AppendInterval(delay);
        s._onComplete = callback;
        s._unscaled = unscaled;
        return s;
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/> that only reports its value.</summary>
    public static Tweener Virtual(float from, float to, float duration, Action<float> onVirtualUpdate)
    {
        ArgumentNullException.ThrowIfNull(onVirtualUpdate);
        float v = from;
        return To(() => v, x => { v = x; onVirtualUpdate(x); }, to, duration);
    }

    // ----- finding and controlling -----

    /// <summary>
    /// Kills every tween whose target or id is <paramref name="targetOrId"/> (completing it first if asked) and
    /// returns how many. Tweens inside sequences are not looked at: give the sequence the target or id.
    /// Tweens that the completions' callbacks start are left running (a chain that restarts itself cannot loop here).
    /// </summary>
    public static int Kill(object? targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t._alive || t._parent != null || !t.Matches(targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Completes every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Complete(object? targetOrId, bool withCallbacks = true)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t._alive || t._parent != null || t._complete || t._loops < 0 || !t.Matches(targetOrId)) continue;
            t.Complete(withCallbacks);
            n++;
        }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t._alive || t._parent != null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>True while a tween with this target or id is alive and not complete (and, if asked, playing).</summary>
    public static bool IsTweening(object? targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        if (targetOrId == null) return false;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t._alive || t._parent != null || t._complete || !t.Matches(targetOrId)) continue;
            if (!alsoCheckIfIsPlaying || t._playing) return true;
        }
        return false;
    }

    /// <summary>Top-level tweens that are playing (not paused, not complete).</summary>
    public static int TotalPlayingTweens()
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t._alive && t._parent == null && t._playing && !t._complete) n++;
        }
        return n;
    }

    /// <summary>Top-level tweens alive, paused and completed ones included.</summary>
    public static int TotalActiveTweens()
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t._alive && t._parent == null) n++;
        }
        return n;
    }

    public static int Pause(object? targetOrId) => Control(targetOrId, 0);
    public static int Play(object? targetOrId) => Control(targetOrId, 1);
    public static int Restart(object? targetOrId) => Control(targetOrId, 2);

    private static int Control(object? targetOrId, int what)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t._alive || t._parent != null || !t.Matches(targetOrId)) continue;
            if (what == 0) t.Pause();
            else if (what == 1) t.Play();
            else t.Restart();
            n++;
        }
        return n;
    }

    // ----- the frame -----

    /// <summary>The animation-phase system: advances every playing top-level tween by its frame time.</summary>
    internal static void Update()
    {
        if (_active.Count == 0) return;
        if (_needsCompact) Compact();
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        // Tweens made during this pass wait for the next frame.
        int n = _active.Count;
        for (int i = 0; i < n && i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t._alive || t._parent != null || !t._playing || t._complete) continue;
            if (t._targetKind != Tween.TargetKind.None && t.IsTargetDead())
            {
                t.KillInternal(true);
                continue;
            }
            try
            {
                t.Tick((t._unscaled ? unscaled : scaled) * t.timeScale);
            }
            catch (Exception e)
            {
                Log.Error($"A tween failed and was killed: {e}");
                t.KillInternal(false);
            }
        }
        if (_needsCompact) Compact();
    }

    internal static T Spawn<T>(Func<T> create) where T : Tween
    {
        var t = TweenPool<T>.TryRent() ?? create();
        t.ResetForUse();
        if (t is Sequence)
        {
            if (++_liveSequences > _sequencesCapacity) Grow(sequences: true);
        }
        else if (++_liveTweeners > _tweenersCapacity) Grow(sequences: false);
        _active.Add(t);
        return t;
    }

    private static void Grow(bool sequences)
    {
        int old = sequences ? _sequencesCapacity : _tweenersCapacity;
        int live = sequences ? _liveSequences : _liveTweeners;
        int next = Math.Max(old * 2, live);
        if (sequences) _sequencesCapacity = next; else _tweenersCapacity = next;
        ReserveList();
        Log.Warn($"Tweens: more than {old} {(sequences ? "sequences" : "tweeners")} alive at once; room raised to {next}. " +
                 "Set the capacity at start-up with Tweens.SetTweensCapacity.");
    }

    private static void ReserveList()
    {
        int want = _tweenersCapacity + _sequencesCapacity;
        if (_active.Capacity < want) _active.Capacity = want;
    }

    internal static void OnKilled(Tween t)
    {
        if (t is Sequence) _liveSequences--; else _liveTweeners--;
        _needsCompact = true;
    }

    /// <summary>A tween went into a sequence: the sequence drives it from now on.</summary>
    internal static void OnNested(Tween t) => _needsCompact = true;

    private static void Compact()
    {
        _needsCompact = false;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t._parent != null) continue;
            if (!t._alive) { _released.Add(t); continue; }
            _active[w++] = t;
        }
        _active.RemoveRange(w, _active.Count - w);
        // Released only after the pass: releasing a sequence frees its children, which may still sit in the list above.
        for (int i = 0; i < _released.Count; i++)
        {
            var t = _released[i];
            bool recycle = t._recyclable;
            t.ReleaseReferences();
            if (recycle) t.ReturnToPool();
        }
        _released.Clear();
    }

    internal static void RegisterPoolClear(Action clear) => _poolClears.Add(clear);

    /// <summary>Engine reset: every tween goes, silently, and the settings return to their start values.</summary>
    private static void Reset()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t._alive && t._parent == null) t.KillInternal(false);
        }
        _active.Clear();
        _released.Clear();
        for (int i = 0; i < _poolClears.Count; i++) _poolClears[i]();
        _liveTweeners = _liveSequences = 0;
        _needsCompact = false;
        _tweenersCapacity = DefaultTweenersCapacity;
        _sequencesCapacity = DefaultSequencesCapacity;
        defaultEase = Ease.OutQuad;
        defaultAutoKill = true;
        defaultRecyclable = false;
        random = new Random();
    }

    internal static int liveTweeners => _liveTweeners;
    internal static int liveSequences => _liveSequences;

    private static void Check(Delegate getter, Delegate setter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
    }
}
