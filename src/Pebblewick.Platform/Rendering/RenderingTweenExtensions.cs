namespace Pebblewick.Platform;

/// <summary>Tween shortcuts for world drawing; each tween's target is the renderer or camera, so killing by it works.</summary>
public static class RenderingTweenExtensions
{
    public static Tweener DOColor(this SpriteRenderer r, Color to, float duration) =>
        Tweens.To(() => r.color, c => r.color = c, to, duration).SetTarget(r);

    /// <summary>Only the alpha; a colour tween on the same renderer can run alongside.</summary>
    public static Tweener DOFade(this SpriteRenderer r, float to, float duration) =>
        Tweens.ToAlpha(() => r.color, c => r.color = c, to, duration).SetTarget(r);

    public static Tweener DOColor(this ParticleEmitter e, Color to, float duration) =>
        Tweens.To(() => e.color, c => e.color = c, to, duration).SetTarget(e);

    public static Tweener DOFade(this ParticleEmitter e, float to, float duration) =>
        Tweens.ToAlpha(() => e.color, c => e.color = c, to, duration).SetTarget(e);

    public static Tweener DOOrthoSize(this Camera cam, float to, float duration) =>
        Tweens.To(() => cam.orthographicSize, v => cam.orthographicSize = v, to, duration).SetTarget(cam);

    /// <summary>The camera's background colour.</summary>
    public static Tweener DOColor(this Camera cam, Color to, float duration) =>
        Tweens.To(() => cam.backgroundColor, c => cam.backgroundColor = c, to, duration).SetTarget(cam);
}
