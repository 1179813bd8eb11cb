using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// A tween of one value between its start (read from the getter when the tween starts, after its delay)
/// and an end, written through the setter every frame. Made by <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/>
/// and its overloads, or by the shortcut extensions.
/// </summary>
public abstract class Tweener : Tween
{
    internal bool _relative;
    internal bool _speedBased;
    /// <summary>The duration given at creation: seconds, or units per second when speed-based.</summary>
    internal float _durationOrSpeed;

    internal override void ResetForUse()
    {
        base.ResetForUse();
        _relative = false;
        _speedBased = false;
        _durationOrSpeed = 0f;
    }

    internal void Setup(float duration)
    {
        if (!(duration > 0f)) duration = 0f;
        _duration = duration;
        _durationOrSpeed = duration;
    }

    /// <summary>Makes the tween go from the end value to the current one, setting the end value at once.</summary>
    internal abstract void FromInternal(bool relative);

    /// <summary>Writes the value for loop <paramref name="loopIndex"/> at the un-eased fraction <paramref name="u"/>.</summary>
    internal abstract void ApplyValue(int loopIndex, float u);

    /// <summary>How far the value travels, for speed-based tweens.</summary>
    internal virtual float Distance() => 0f;

    internal override bool Startup()
    {
        CaptureValues();
        if (_speedBased)
        {
            float d = Distance();
            _duration = _durationOrSpeed > 0f ? d / _durationOrSpeed : 0f;
            if (!(_duration > 0f)) _duration = 0f;
        }
        return true;
    }

    internal abstract void CaptureValues();

    internal override int ApplyState(int fromLoops, float fromPos, bool fromComplete, int toLoops, float toPos, bool complete, UpdateMode mode)
    {
        int index = complete ? toLoops - 1 : toLoops;
        if (index < 0) index = 0;
        float u = _duration > 0f ? toPos / _duration : 1f;
        if (complete) u = 1f;
        if (u > 1f) u = 1f;
        if (_loopType == LoopType.Yoyo && (index & 1) == 1) u = 1f - u;
        // A nested tween whose object died is skipped; a top-level one is killed by the manager before this.
        if (!IsTargetDead()) ApplyValue(_loopType == LoopType.Incremental ? index : 0, u);
        if (fromComplete) return 0;
        int steps = toLoops - fromLoops;
        return steps > 0 ? steps : 0;
    }

    internal override void RewindValues()
    {
        if (!IsTargetDead()) ApplyValue(0, 0f);
    }
}

/// <summary>A tweener of a value that can be added, subtracted and scaled.</summary>
internal abstract class ValueTweener<T> : Tweener
{
    internal Func<T> _getter = null!;
    internal Action<T> _setter = null!;
    internal T _endInput = default!;
    internal T _start = default!;
    internal T _end = default!;
    internal bool _valuesReady;

    internal void Setup(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        Setup(duration);
        _getter = getter;
        _setter = setter;
        _endInput = endValue;
        _valuesReady = false;
    }

    protected abstract T Add(T a, T b);
    protected abstract T LerpUnclamped(T a, T b, float t);
    protected virtual T Read() => _getter();
    protected virtual void Write(T value) => _setter(value);
    /// <summary>Adjusts the end once start and end are known (rotation takes the short way).</summary>
    protected virtual void PrepareEnd() { }

    internal override void CaptureValues()
    {
        if (_valuesReady) return;
        _start = Read();
        _end = _relative ? Add(_start, _endInput) : _endInput;
        PrepareEnd();
        _valuesReady = true;
    }

    internal override void FromInternal(bool relative)
    {
        if (_started) return;
        var current = Read();
        _end = current;
        _start = relative ? Add(current, _endInput) : _endInput;
        PrepareEnd();
        _valuesReady = true;
        Write(_start);
    }

    internal override void ApplyValue(int loopIndex, float u)
    {
        // The ends are written exactly, not as start + change * 1.
        if (loopIndex == 0 && u >= 1f) { Write(_end); return; }
        if (loopIndex == 0 && u <= 0f) { Write(_start); return; }
        float e = EvaluateEase(u);
        Write(LerpUnclamped(_start, _end, e + loopIndex));
    }

    internal override void ReleaseReferences()
    {
        _getter = null!;
        _setter = null!;
        _endInput = _start = _end = default!;
        base.ReleaseReferences();
    }
}

internal sealed class FloatTweener : ValueTweener<float>
{
    protected override float Add(float a, float b) => a + b;
    protected override float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    internal override float Distance() => MathF.Abs(_end - _start);
    internal override void ReturnToPool() => TweenPool<FloatTweener>.Return(this);
}

internal sealed class Vector2Tweener : ValueTweener<Vector2>
{
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    internal override float Distance() => Vector2.Distance(_start, _end);
    internal override void ReturnToPool() => TweenPool<Vector2Tweener>.Return(this);
}

/// <summary>A Vector3 tweener that can be limited to some axes (the others stay live, so X and Y tweens can run side by side).</summary>
internal sealed class Vector3Tweener : ValueTweener<Vector3>
{
    internal const byte AllAxes = 7;
    internal byte _axes = AllAxes;
    internal bool _rotateFast;

    internal override void ResetForUse()
    {
        base.ResetForUse();
        _axes = AllAxes;
        _rotateFast = false;
    }

    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    protected override void PrepareEnd()
    {
        if (!_rotateFast) return;
        _end = new Vector3(ShortWay(_start.X, _end.X), ShortWay(_start.Y, _end.Y), ShortWay(_start.Z, _end.Z));
    }

    private static float ShortWay(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return from + d;
    }

    protected override void Write(Vector3 value)
    {
        if (_axes != AllAxes)
        {
            var cur = _getter();
            if ((_axes & 1) != 0) cur.X = value.X;
            if ((_axes & 2) != 0) cur.Y = value.Y;
            if ((_axes & 4) != 0) cur.Z = value.Z;
            value = cur;
        }
        _setter(value);
    }

    internal override float Distance()
    {
        var d = _end - _start;
        if ((_axes & 1) == 0) d.X = 0;
        if ((_axes & 2) == 0) d.Y = 0;
        if ((_axes & 4) == 0) d.Z = 0;
        return d.Length();
    }

    internal override void ReturnToPool() => TweenPool<Vector3Tweener>.Return(this);
}

/// <summary>A colour tweener, optionally of the alpha alone (the colour channels stay live).</summary>
internal sealed class ColorTweener : ValueTweener<Color>
{
    internal bool _alphaOnly;

    internal override void ResetForUse()
    {
        base.ResetForUse();
        _alphaOnly = false;
    }

    protected override Color Add(Color a, Color b) => a + b;
    protected override Color LerpUnclamped(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);

    protected override void Write(Color value)
    {
        if (_alphaOnly)
        {
            var cur = _getter();
            cur.a = value.a;
            value = cur;
        }
        _setter(value);
    }

    internal override float Distance()
    {
        if (_alphaOnly) return MathF.Abs(_end.a - _start.a);
        return (_end.ToVector4() - _start.ToVector4()).Length();
    }

    internal override void ReturnToPool() => TweenPool<ColorTweener>.Return(this);
}

/// <summary>
/// Moves by an amount instead of to a value, writing only its own change each frame, so several of these
/// on one property add up (and leave room for other writers).
/// </summary>
internal sealed class BlendableVector3Tweener : ValueTweener<Vector3>
{
    private Vector3 _applied;

    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    internal override void CaptureValues()
    {
        if (_valuesReady) return;
        _start = Vector3.Zero;
        _end = _endInput;
        _applied = Vector3.Zero;
        _valuesReady = true;
    }

    internal override void FromInternal(bool relative) { }

    protected override void Write(Vector3 value)
    {
        var delta = value - _applied;
        _applied = value;
        if (delta != Vector3.Zero) _setter(_getter() + delta);
    }

    internal override float Distance() => _endInput.Length();

    internal override void ReturnToPool() { _applied = Vector3.Zero; TweenPool<BlendableVector3Tweener>.Return(this); }
}

/// <summary>Free lists of dead recyclable tweens, one per kind, bounded by the capacity.</summary>
internal static class TweenPool<T> where T : Tween
{
    private static readonly Stack<T> _free = new();

    static TweenPool() => Tweens.RegisterPoolClear(static () => _free.Clear());

    internal static T? TryRent() => _free.Count > 0 ? _free.Pop() : null;

    internal static void Return(T tween)
    {
        if (_free.Count < Tweens.poolLimit) _free.Push(tween);
    }

    internal static int count => _free.Count;
}
