using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Tween shortcuts for screen elements. Rect tweens target the rect transform (so killing the transform's tweens
/// stops them, with the transform shortcuts such as DOScale), graphic and group tweens target the component.
/// A single-axis tween reads the other axis live, so two of them (x and y) can run together.
/// </summary>
public static class UITweenExtensions
{
    // ----- rect transform -----

    public static Tweener DOAnchorPos(this RectTransform rt, Vector2 endValue, float duration) =>
        Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, endValue, duration).SetTarget(rt);

    public static Tweener DOAnchorPosX(this RectTransform rt, float endValue, float duration) =>
        Tweens.To(() => rt.anchoredPosition.X, x => rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y), endValue, duration).SetTarget(rt);

    public static Tweener DOAnchorPosY(this RectTransform rt, float endValue, float duration) =>
        Tweens.To(() => rt.anchoredPosition.Y, y => rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y), endValue, duration).SetTarget(rt);

    public static Tweener DOSizeDelta(this RectTransform rt, Vector2 endValue, float duration) =>
        Tweens.To(() => rt.sizeDelta, v => rt.sizeDelta = v, endValue, duration).SetTarget(rt);

    /// <summary>Swings the anchored position towards <paramref name="punch"/> and back.</summary>
    public static Tweener DOPunchAnchorPos(this RectTransform rt, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => Lift(rt.anchoredPosition), v => rt.anchoredPosition = Drop(v), Lift(punch), duration, vibrato, elasticity).SetTarget(rt);

    public static Tweener DOShakeAnchorPos(this RectTransform rt, float duration, float strength = 100f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => Lift(rt.anchoredPosition), v => rt.anchoredPosition = Drop(v), duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut).SetTarget(rt);

    /// <summary>Hops to <paramref name="endValue"/> in <paramref name="numJumps"/> jumps of <paramref name="jumpPower"/> canvas units.</summary>
    public static Sequence DOJumpAnchorPos(this RectTransform rt, Vector2 endValue, float jumpPower, int numJumps, float duration) =>
        Tweens.Jump(() => Lift(rt.anchoredPosition), v => rt.anchoredPosition = Drop(v), Lift(endValue), jumpPower, numJumps, duration).SetTarget(rt);

    // ----- graphics and groups -----

    /// <summary>Only the alpha of the colour; a colour tween can run alongside.</summary>
    public static Tweener DOFade(this Graphic g, float endValue, float duration) =>
        Tweens.ToAlpha(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    public static Tweener DOColor(this Graphic g, Color endValue, float duration) =>
        Tweens.To(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    public static Tweener DOFade(this CanvasGroup group, float endValue, float duration) =>
        Tweens.To(() => group.alpha, a => group.alpha = a, endValue, duration).SetTarget(group);

    public static Tweener DOFillAmount(this Image image, float endValue, float duration) =>
        Tweens.To(() => image.fillAmount, v => image.fillAmount = v, Math.Clamp(endValue, 0f, 1f), duration).SetTarget(image);

    /// <summary>
    /// Types <paramref name="endValue"/> into the label one character at a time (tags kept whole when
    /// <paramref name="richTextEnabled"/>); <paramref name="scrambleChars"/> shows random ones from the set until reached.
    /// </summary>
    public static Tweener DOText(this Label label, string endValue, float duration, bool richTextEnabled = true, string? scrambleChars = null) =>
        Tweens.To(() => label.text, s => label.text = s, endValue ?? "", duration, richTextEnabled, scrambleChars).SetTarget(label);

    // ----- widgets -----

    public static Tweener DOValue(this Slider slider, float endValue, float duration) =>
        Tweens.To(() => slider.value, v => slider.value = v, endValue, duration).SetTarget(slider);

    public static Tweener DONormalizedPos(this ScrollRect scroll, Vector2 endValue, float duration) =>
        Tweens.To(() => scroll.normalizedPosition, v => scroll.normalizedPosition = v, endValue, duration).SetTarget(scroll);

    public static Tweener DOVerticalNormalizedPos(this ScrollRect scroll, float endValue, float duration) =>
        Tweens.To(() => scroll.verticalNormalizedPosition, v => scroll.verticalNormalizedPosition = v, endValue, duration).SetTarget(scroll);

    public static Tweener DOHorizontalNormalizedPos(this ScrollRect scroll, float endValue, float duration) =>
        Tweens.To(() => scroll.horizontalNormalizedPosition, v => scroll.horizontalNormalizedPosition = v, endValue, duration).SetTarget(scroll);

    private static Vector3 Lift(Vector2 v) => new(v.X, v.Y, 0);
    private static Vector2 Drop(Vector3 v) => new(v.X, v.Y);
}
