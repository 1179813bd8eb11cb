using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Tween shortcuts for transforms. Each targets the transform, so <see cref="DOKill(Transform, bool)"/> and
/// <see cref="Tweens.Kill"/> find it, and it dies quietly if the object is destroyed.
/// z of a position is depth and only x, y and the z rotation show in 2D, so the float-strength shakes stay
/// in that plane (a y-rotation of 180 mirrors an object: keep punches and shakes off x and y rotations).
/// </summary>
public static class TransformTweenExtensions
{
    private const byte X = 1, Y = 2, Z = 4;

    // ----- position -----

    public static Tweener DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    public static Tweener DOMoveX(this Transform t, float endValue, float duration) =>
        Tweens.ToAxes(() => t.position, v => t.position = v, new Vector3(endValue, 0, 0), X, duration).SetTarget(t);

    public static Tweener DOMoveY(this Transform t, float endValue, float duration) =>
        Tweens.ToAxes(() => t.position, v => t.position = v, new Vector3(0, endValue, 0), Y, duration).SetTarget(t);

    public static Tweener DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    public static Tweener DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Tweens.ToAxes(() => t.localPosition, v => t.localPosition = v, new Vector3(endValue, 0, 0), X, duration).SetTarget(t);

    public static Tweener DOLocalMoveY(this Transform t, float endValue, float duration) =>
        Tweens.ToAxes(() => t.localPosition, v => t.localPosition = v, new Vector3(0, endValue, 0), Y, duration).SetTarget(t);

    /// <summary>Moves the world position by <paramref name="byValue"/>; several at once add up, and other moves are not overwritten.</summary>
    public static Tweener DOBlendableMoveBy(this Transform t, Vector3 byValue, float duration) =>
        Tweens.ToBlendable(() => t.position, v => t.position = v, byValue, duration).SetTarget(t);

    public static Tweener DOBlendableLocalMoveBy(this Transform t, Vector3 byValue, float duration) =>
        Tweens.ToBlendable(() => t.localPosition, v => t.localPosition = v, byValue, duration).SetTarget(t);

    // ----- scale -----

    public static Tweener DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>Uniform scale (x, y and z).</summary>
    public static Tweener DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue, endValue, endValue), duration);

    public static Tweener DOScaleX(this Transform t, float endValue, float duration) =>
        Tweens.ToAxes(() => t.localScale, v => t.localScale = v, new Vector3(endValue, 0, 0), X, duration).SetTarget(t);

    public static Tweener DOScaleY(this Transform t, float endValue, float duration) =>
        Tweens.ToAxes(() => t.localScale, v => t.localScale = v, new Vector3(0, endValue, 0), Y, duration).SetTarget(t);

    public static Tweener DOBlendableScaleBy(this Transform t, Vector3 byValue, float duration) =>
        Tweens.ToBlendable(() => t.localScale, v => t.localScale = v, byValue, duration).SetTarget(t);

    // ----- rotation (degrees) -----

    /// <summary>World rotation: x and y as the local ones, z as the sum of the z rotations up the hierarchy.</summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.ToRotation(() => WorldEuler(t), v => SetWorldEuler(t, v), endValue, duration, mode).SetTarget(t);

    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.ToRotation(() => t.localEulerAngles, v => t.localEulerAngles = v, endValue, duration, mode).SetTarget(t);

    /// <summary>Turns the local rotation by <paramref name="byValue"/> degrees; several at once add up.</summary>
    public static Tweener DOBlendableRotateBy(this Transform t, Vector3 byValue, float duration) =>
        Tweens.ToBlendable(() => t.localEulerAngles, v => t.localEulerAngles = v, byValue, duration).SetTarget(t);

    private static Vector3 WorldEuler(Transform t)
    {
        var e = t.localEulerAngles;
        return new Vector3(e.X, e.Y, t.worldRotationZ);
    }

    private static void SetWorldEuler(Transform t, Vector3 v)
    {
        float parentZ = t.parent?.worldRotationZ ?? 0f;
        t.localEulerAngles = new Vector3(v.X, v.Y, v.Z - parentZ);
    }

    // ----- punch and shake (local values; they always come back to where they started) -----

    public static Tweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    public static Tweener DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localEulerAngles, v => t.localEulerAngles = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Shakes x and y by up to <paramref name="strength"/>.</summary>
    public static Tweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        t.DOShakePosition(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut, seed);

    public static Tweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Tweens.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut, seed).SetTarget(t);

    /// <summary>Shakes the x and y scale by up to <paramref name="strength"/>.</summary>
    public static Tweener DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        t.DOShakeScale(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut, seed);

    public static Tweener DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Tweens.Shake(() => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, fadeOut, seed).SetTarget(t);

    /// <summary>Shakes the z rotation (the one that shows in 2D) by up to <paramref name="strength"/> degrees.</summary>
    public static Tweener DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        t.DOShakeRotation(duration, new Vector3(0, 0, strength), vibrato, randomness, fadeOut, seed);

    public static Tweener DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Tweens.Shake(() => t.localEulerAngles, v => t.localEulerAngles = v, duration, strength, vibrato, randomness, fadeOut, seed).SetTarget(t);

    // ----- jumps (sequences; their ease shapes the whole jump) -----

    public static Sequence DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration) =>
        Tweens.Jump(() => t.position, v => t.position = v, endValue, jumpPower, numJumps, duration).SetTarget(t);

    public static Sequence DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration) =>
        Tweens.Jump(() => t.localPosition, v => t.localPosition = v, endValue, jumpPower, numJumps, duration).SetTarget(t);

    // ----- control by target -----

    /// <summary>Kills the tweens whose target is this transform (completing them first if asked); returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Completes the tweens whose target is this transform; returns how many.</summary>
    public static int DOComplete(this Transform t, bool withCallbacks = true) => Tweens.Complete(t, withCallbacks);

    /// <summary>Kills the tweens whose target is this component (sprite renderer, canvas group, label, camera, ...).</summary>
    public static int DOKill(this Component c, bool complete = false) => Tweens.Kill(c, complete);

    public static int DOComplete(this Component c, bool withCallbacks = true) => Tweens.Complete(c, withCallbacks);
}
