namespace Pebblewick.Platform;

/// <summary>Which callbacks a move through a tween's timeline fires.</summary>
internal enum UpdateMode : byte
{
    /// <summary>Normal play (and Complete with callbacks): everything fires, the inserted callbacks of sequences included.</summary>
    Update,
    /// <summary>A jump (Goto, Complete without callbacks): OnStart, OnUpdate and OnComplete fire; loop steps and inserted callbacks do not.</summary>
    Goto,
    /// <summary>Rewinds: values only.</summary>
    Silent,
}

/// <summary>
/// Something that plays over time: a <see cref="Tweener"/> (one value) or a <see cref="Sequence"/> (a timeline of tweens).
/// Tweens are made by <see cref="Tweens"/> and the shortcut extensions, start on the next engine frame, and are
/// killed when they complete unless <c>SetAutoKill(false)</c>. Settings are fluent (see <see cref="TweenSettingsExtensions"/>).
/// A tween inside a sequence belongs to it: its own controls (Kill, Complete, Goto, ...) do nothing.
/// A killed tween is dead for good: drop references to it (a recyclable one may be handed out again, see <c>SetRecyclable</c>).
/// </summary>
public abstract class Tween
{
    // Settings.
    internal float _duration;
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease;
    internal AnimationCurve? _curve;
    internal float _overshoot = float.NaN;
    internal float _period = float.NaN;
    internal bool _unscaled;
    internal bool _autoKill = true;
    internal bool _recyclable;
    internal object? _id;
    internal object? _target;
    internal TargetKind _targetKind;
    internal Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    // State.
    internal bool _alive;
    internal bool _playing;
    internal bool _started;
    internal bool _complete;
    internal float _elapsedDelay;
    internal float _position;
    internal int _completedLoops;
    internal Sequence? _parent;
    internal bool _applying;
    internal PendingOp _pendingOp;
    internal float _pendingTime;
    internal bool _pendingPlay;
    internal bool _pendingKill;

    internal enum TargetKind : byte { None, Transform, Component, SceneObject }
    internal enum PendingOp : byte { None, Complete, CompleteNoCallbacks, Goto, Restart, RestartNoDelay }

    private static int _pendingDepth;

    /// <summary>Multiplies the frame time this tween sees (1 = normal). Ignored inside a sequence.</summary>
    public float timeScale { get; set; } = 1f;

    public object? id => _id;
    public object? target => _target;
    public bool isSequence => this is Sequence;
    /// <summary>True when the tween ignores <see cref="Time.timeScale"/> and plays on unscaled time.</summary>
    public bool isUnscaled => _unscaled;
    /// <summary>True while the tween is inside a sequence.</summary>
    public bool isNested => _parent != null;

    /// <summary>Position on the timeline in seconds, loops included, delay excluded. Setting it is <see cref="Goto"/>.</summary>
    public float fullPosition
    {
        get => Elapsed(true);
        set => Goto(value, _playing);
    }

    // ----- queries -----

    public bool IsActive() => _alive;
    public bool IsPlaying() => _alive && _playing && !_complete;
    public bool IsComplete() => _alive && _complete;
    /// <summary>Seconds played, loops included unless asked otherwise; the delay does not count.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (!includeLoops) return _position;
        return _completedLoops * _duration + (_complete ? 0f : _position);
    }
    /// <summary>Length of one loop, or of all loops (infinity for endless ones); delay excluded. A speed-based tween knows it once started.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return _duration;
        return _loops < 0 ? float.PositiveInfinity : _duration * _loops;
    }
    public float ElapsedPercentage(bool includeLoops = true)
    {
        float d = Duration(includeLoops);
        if (float.IsInfinity(d)) d = _duration;
        if (d <= 0f) return _complete ? 1f : 0f;
        return Math.Clamp(Elapsed(includeLoops) / d, 0f, 1f);
    }
    public int CompletedLoops() => _completedLoops;
    public int Loops() => _loops;
    public float Delay() => _delay;
    public float ElapsedDelay() => _elapsedDelay;

    // ----- controls -----

    public void Play()
    {
        if (_alive && _parent == null) _playing = true;
    }

    public void Pause()
    {
        if (_alive && _parent == null) _playing = false;
    }

    public void TogglePause()
    {
        if (_alive && _parent == null) _playing = !_playing;
    }

    /// <summary>Back to the start (values included) and playing; the delay runs again unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!_alive || _parent != null) return;
        if (_applying) { _pendingOp = includeDelay ? PendingOp.Restart : PendingOp.RestartNoDelay; return; }
        RewindInternal(includeDelay);
        _playing = true;
    }

    /// <summary>Back to the start (values included) and paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!_alive || _parent != null || _applying) return;
        RewindInternal(includeDelay);
        _playing = false;
    }

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its end, firing OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!_alive || _parent != null) return;
        if (complete)
        {
            if (_applying) { _pendingOp = PendingOp.Complete; _pendingKill = true; return; }
            Complete(true);
            if (!_alive) return;
        }
        KillInternal(true);
    }

    /// <summary>Jumps to the end and fires OnComplete (then dies, if auto-kill). Endless tweens never complete.</summary>
    public void Complete() => Complete(true);

    /// <summary>
    /// Jumps to the end. <paramref name="withCallbacks"/> also fires what lies on the way (a sequence's inserted
    /// callbacks, loop steps); OnComplete always fires. Endless tweens never complete.
    /// </summary>
    public void Complete(bool withCallbacks)
    {
        if (!_alive || _parent != null || _complete || _loops < 0) return;
        if (_applying) { _pendingOp = withCallbacks ? PendingOp.Complete : PendingOp.CompleteNoCallbacks; return; }
        _elapsedDelay = _delay;
        GotoState(_loops, _duration, withCallbacks ? UpdateMode.Update : UpdateMode.Goto);
    }

    /// <summary>
    /// Jumps to <paramref name="to"/> seconds on the timeline (loops included, delay skipped) and plays from
    /// there if <paramref name="andPlay"/>, else pauses. Reaching the end completes the tween.
    /// </summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!_alive || _parent != null) return;
        if (_applying) { _pendingOp = PendingOp.Goto; _pendingTime = to; _pendingPlay = andPlay; return; }
        _elapsedDelay = _delay;
        if (!(to > 0f)) to = 0f;
        // A speed-based tween knows its length only once started.
        if (!_started)
        {
            _applying = true;
            bool ok;
            try { ok = Start(UpdateMode.Goto); }
            finally { _applying = false; }
            if (!ok) return;
        }
        int l;
        float p;
        if (_duration <= 0f) { l = _loops < 0 ? 1 : _loops; p = 0f; }
        else
        {
            float total = _loops < 0 ? float.PositiveInfinity : _duration * _loops;
            if (to >= total) { l = _loops; p = _duration; }
            else
            {
                l = (int)(to / _duration);
                p = to - l * _duration;
                if (p < 0f) p = 0f;
                if (p >= _duration) { l++; p = 0f; }
            }
        }
        _playing = andPlay;
        GotoState(l, p, UpdateMode.Goto);
    }

    // ----- the timeline -----

    /// <summary>Loops the state machine works with: endless (-1) only for top-level tweens with a duration.</summary>
    internal int EffectiveLoops() => _loops < 0 && (_parent != null || _duration <= 0f) ? 1 : _loops;

    /// <summary>Delay plus all loops: the room a finite tween takes on a sequence's timeline.</summary>
    internal float FullDuration() => _delay + _duration * EffectiveLoops();

    /// <summary>One engine frame of <paramref name="dt"/> seconds for a top-level tween.</summary>
    internal void Tick(float dt)
    {
        if (_complete) return;
        if (_elapsedDelay < _delay)
        {
            _elapsedDelay += dt;
            if (_elapsedDelay < _delay) return;
            dt = _elapsedDelay - _delay;
            _elapsedDelay = _delay;
        }
        int l = _completedLoops;
        float p = _position + dt;
        if (_duration > 0f && p >= _duration)
        {
            int add = (int)(p / _duration);
            if (add < 1) add = 1;
            l += add;
            p -= add * _duration;
            if (p < 0f) p = 0f;
            if (p >= _duration) { l++; p = 0f; }
        }
        GotoState(l, p, UpdateMode.Update);
    }

    /// <summary>Moves a nested tween to <paramref name="local"/> seconds of its room on the parent's timeline (delay included).</summary>
    internal void GotoLocal(float local, UpdateMode mode)
    {
        if (!_alive) return;
        float t = local - _delay;
        if (t < 0f)
        {
            _elapsedDelay = local < 0f ? 0f : local;
            if (_started) GotoState(0, 0f, mode);
            return;
        }
        _elapsedDelay = _delay;
        int loops = EffectiveLoops();
        if (_duration <= 0f || local >= FullDuration()) { GotoState(loops, _duration, mode); return; }
        int l = (int)(t / _duration);
        float p = t - l * _duration;
        if (p < 0f) p = 0f;
        if (p >= _duration) { l++; p = 0f; }
        GotoState(l, p, mode);
    }

    /// <summary>
    /// The heart of every tween: goes from the current state to (<paramref name="toLoops"/> completed loops,
    /// <paramref name="toPos"/> into the next), applying values and firing callbacks as <paramref name="mode"/> allows.
    /// </summary>
    internal void GotoState(int toLoops, float toPos, UpdateMode mode)
    {
        if (!_alive) return;
        bool wasApplying = _applying;
        _applying = true;
        try
        {
            if (!_started && !Start(mode)) return;

            int loops = EffectiveLoops();
            bool complete;
            if (_duration <= 0f) { complete = true; toLoops = loops; toPos = _duration; }
            else if (loops >= 0 && toLoops >= loops) { complete = true; toLoops = loops; toPos = _duration; }
            else
            {
                complete = false;
                if (toLoops < 0) { toLoops = 0; toPos = 0f; }
                if (toPos < 0f) toPos = 0f;
            }
            if (complete && _complete) return;

            int fromLoops = _completedLoops;
            float fromPos = _position;
            bool fromComplete = _complete;
            _completedLoops = toLoops;
            _position = toPos;
            _complete = complete;

            int steps = ApplyState(fromLoops, fromPos, fromComplete, toLoops, toPos, complete, mode);
            if (!_alive) return;

            if (mode != UpdateMode.Silent) Fire(_onUpdate);
            if (!_alive) return;
            if (mode == UpdateMode.Update)
            {
                for (int i = 0; i < steps; i++)
                {
                    Fire(_onStepComplete);
                    if (!_alive) return;
                }
            }
            if (complete && !fromComplete)
            {
                if (mode != UpdateMode.Silent) Fire(_onComplete);
                if (!_alive) return;
                if (_parent == null && _autoKill) KillInternal(true);
            }
        }
        finally
        {
            _applying = wasApplying;
        }
        if (!wasApplying && _parent == null && (_pendingOp != PendingOp.None || _pendingKill)) RunPending();
    }

    /// <summary>Captures the start values and fires OnStart; false when the tween died doing so.</summary>
    private bool Start(UpdateMode mode)
    {
        if (!Startup())
        {
            KillInternal(true);
            return false;
        }
        _started = true;
        if (mode != UpdateMode.Silent) Fire(_onStart);
        return _alive;
    }

    /// <summary>
    /// Applies the new state. Returns how many loop ends the caller still has to report through OnStepComplete
    /// (a sequence reports its own as it walks through them).
    /// </summary>
    internal abstract int ApplyState(int fromLoops, float fromPos, bool fromComplete, int toLoops, float toPos, bool complete, UpdateMode mode);

    /// <summary>Captures start values (and, for a speed-based tween, its duration). False kills the tween.</summary>
    internal abstract bool Startup();

    /// <summary>Sets values back to where the tween started, without callbacks.</summary>
    internal abstract void RewindValues();

    /// <summary>The eased fraction of a loop: the tween's curve if it has one, else its ease.</summary>
    internal float EvaluateEase(float u)
    {
        var c = _curve;
        if (c != null)
        {
            int n = c.length;
            if (n == 0) return u;
            return c.Evaluate(u * c[n - 1].time);
        }
        return Easing.Evaluate(_ease, u, _overshoot, _period);
    }

    private void RewindInternal(bool includeDelay)
    {
        if (_started) RewindValues();
        _completedLoops = 0;
        _position = 0f;
        _complete = false;
        _elapsedDelay = includeDelay ? 0f : _delay;
    }

    private void RunPending()
    {
        if (_pendingDepth > 8)
        {
            _pendingOp = PendingOp.None;
            _pendingKill = false;
            Log.Once("tweens.pendingloop", "A tween keeps re-driving itself from its own callbacks; the request was dropped.");
            return;
        }
        _pendingDepth++;
        try
        {
            int guard = 0;
            while (_alive && _pendingOp != PendingOp.None && guard++ < 8)
            {
                var op = _pendingOp;
                _pendingOp = PendingOp.None;
                switch (op)
                {
                    case PendingOp.Complete: Complete(true); break;
                    case PendingOp.CompleteNoCallbacks: Complete(false); break;
                    case PendingOp.Goto: Goto(_pendingTime, _pendingPlay); break;
                    case PendingOp.Restart: Restart(true); break;
                    case PendingOp.RestartNoDelay: Restart(false); break;
                }
            }
            if (_pendingKill)
            {
                _pendingKill = false;
                if (_alive) KillInternal(true);
            }
        }
        finally
        {
            _pendingDepth--;
        }
    }

    internal void KillInternal(bool callbacks)
    {
        if (!_alive) return;
        _alive = false;
        _playing = false;
        _pendingOp = PendingOp.None;
        _pendingKill = false;
        Tweens.OnKilled(this);
        KillChildren(callbacks);
        if (callbacks) Fire(_onKill);
    }

    internal virtual void KillChildren(bool callbacks) { }

    // ----- targets -----

    internal void SetTargetInternal(object? target)
    {
        _target = target;
        _targetKind = target switch
        {
            Transform => TargetKind.Transform,
            Component => TargetKind.Component,
            SceneObject => TargetKind.SceneObject,
            _ => TargetKind.None,
        };
    }

    /// <summary>True when the target is a scene object, transform or component that has been destroyed.</summary>
    internal bool IsTargetDead()
    {
        switch (_targetKind)
        {
            case TargetKind.Transform:
                var so = ((Transform)_target!).sceneObject;
                return so is { isDestroyed: true };
            case TargetKind.Component: return ((Component)_target!).isDestroyed;
            case TargetKind.SceneObject: return ((SceneObject)_target!).isDestroyed;
            default: return false;
        }
    }

    internal bool Matches(object targetOrId)
    {
        if (ReferenceEquals(_target, targetOrId)) return true;
        var id = _id;
        return id != null && (ReferenceEquals(id, targetOrId) || id.Equals(targetOrId));
    }

    // ----- lifetime -----

    /// <summary>Makes a fresh (or recycled) tween ready: settings to their defaults, alive and playing.</summary>
    internal virtual void ResetForUse()
    {
        _duration = 0f; _delay = 0f; _loops = 1; _loopType = LoopType.Restart;
        _ease = Tweens.defaultEase; _curve = null; _overshoot = float.NaN; _period = float.NaN;
        _unscaled = false; _autoKill = Tweens.defaultAutoKill; _recyclable = Tweens.defaultRecyclable;
        _id = null; _target = null; _targetKind = TargetKind.None;
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        _alive = true; _playing = true; _started = false; _complete = false;
        _elapsedDelay = 0f; _position = 0f; _completedLoops = 0;
        _parent = null; _applying = false;
        _pendingOp = PendingOp.None; _pendingKill = false;
        timeScale = 1f;
    }

    /// <summary>Drops what a dead tween holds (targets, callbacks) so they can be collected.</summary>
    internal virtual void ReleaseReferences()
    {
        _id = null; _target = null; _targetKind = TargetKind.None; _curve = null;
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        _parent = null;
    }

    /// <summary>Puts a dead, released tween on its kind's free list.</summary>
    internal abstract void ReturnToPool();

    internal static void Fire(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"Tween callback failed: {e}"); }
    }
}
