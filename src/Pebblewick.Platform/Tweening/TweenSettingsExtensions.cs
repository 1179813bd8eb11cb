namespace Pebblewick.Platform;

/// <summary>
/// Fluent settings. Each returns the tween it was given, typed as it was (a Sequence stays a Sequence).
/// Timing settings (delay, loops, speed) are fixed once a tween is in a sequence or has started.
/// Callbacks replace any set before; a callback that throws is logged and the tween goes on.
/// </summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t._ease = ease;
        t._curve = null;
        t._overshoot = float.NaN;
        t._period = float.NaN;
        return t;
    }

    /// <summary>An ease with its own overshoot (Back) or amplitude (Elastic).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        t.SetEase(ease);
        t._overshoot = overshootOrAmplitude;
        return t;
    }

    /// <summary>An Elastic ease with its own amplitude and period.</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease);
        t._overshoot = amplitude;
        t._period = period;
        return t;
    }

    /// <summary>Eases by a curve: a loop's 0..1 runs over the curve from time 0 to its last key.</summary>
    public static T SetEase<T>(this T t, AnimationCurve? curve) where T : Tween
    {
        t._curve = curve;
        return t;
    }

    /// <summary>Seconds to wait before the first loop (not between loops).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t._parent == null && !t._started) t._delay = delay > 0f ? delay : 0f;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 = forever; forever inside a sequence counts once).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t._parent != null) return t;
        t._loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        t._loopType = loopType;
        return t;
    }

    /// <summary>True: plays on unscaled time, ignoring <see cref="Time.timeScale"/>. Inside a sequence the sequence decides.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
    {
        t._unscaled = unscaled;
        return t;
    }

    /// <summary>An id to find the tween by (compared with Equals, so strings and numbers work).</summary>
    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t._id = id;
        return t;
    }

    /// <summary>The object the tween animates: found by Kill/Complete/IsTweening, and watched for destruction.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.SetTargetInternal(target);
        return t;
    }

    /// <summary>False keeps the tween alive (and reusable through Restart and Goto) after it completes; kill it yourself.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t._autoKill = autoKill;
        return t;
    }

    /// <summary>Lets the dead tween be reused for a new one. Only for tweens no one keeps a reference to.</summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween
    {
        t._recyclable = recyclable;
        return t;
    }

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tweener
    {
        if (!t._started) t._relative = relative;
        return t;
    }

    /// <summary>The duration given at creation is a speed in units per second (characters per second for text).</summary>
    public static T SetSpeedBased<T>(this T t, bool speedBased = true) where T : Tweener
    {
        if (t._parent == null && !t._started) t._speedBased = speedBased;
        return t;
    }

    /// <summary>
    /// Turns the tween around: the value jumps to the end value now and tweens back to what it is now.
    /// With <paramref name="isRelative"/> (or after <c>SetRelative()</c>) the jump is by the end value.
    /// </summary>
    public static T From<T>(this T t, bool isRelative = false) where T : Tweener
    {
        if (t._alive && !t._started) t.FromInternal(isRelative || t._relative);
        return t;
    }

    /// <summary>Once, when the tween starts playing (after its delay).</summary>
    public static T OnStart<T>(this T t, Action? action) where T : Tween
    {
        t._onStart = action;
        return t;
    }

    /// <summary>Every time the tween's values are applied (every frame while playing, and on jumps).</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween
    {
        t._onUpdate = action;
        return t;
    }

    /// <summary>At the end of each loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween
    {
        t._onStepComplete = action;
        return t;
    }

    /// <summary>When the tween reaches its end (never for endless loops, nor for a kill without completing).</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tween
    {
        t._onComplete = action;
        return t;
    }

    /// <summary>When the tween dies, however that happens (not on an engine reset).</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween
    {
        t._onKill = action;
        return t;
    }

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> waits until it completes or dies.</summary>
    public static WaitUntil WaitForCompletion(this Tween t) => new(() => !t._alive || t._complete);
}
