using Pebblewick.Platform;

namespace Wuzu.Animation;

/// <summary>A looping flip-book on a world picture, stepped by the shared world batcher while it is enabled.</summary>
public sealed class BatchedSpriteRenderer : Component
{
    /// <summary>Rendered frames each picture stays.</summary>
    public int animateOnEveryNthFrame = 6;
    public Sprite[] sprites = Array.Empty<Sprite>();
    private SpriteRenderer? _renderer;

    /// <summary>Rendered frames of one loop.</summary>
    public int totalFrames => animateOnEveryNthFrame * sprites.Length;

    private SpriteRenderer? renderer => _renderer ??= GetComponent<SpriteRenderer>();

    protected override void Awake() => _ = renderer;

    protected override void OnEnable()
    {
        if (renderer != null && sprites.Length > 0)
            SpriteAnimationBatcher.addBatchJob(renderer, sprites, animateOnEveryNthFrame, 0);
    }

    protected override void OnDisable()
    {
        if (renderer != null) SpriteAnimationBatcher.removeBatchJob(renderer);
    }

    /// <summary>A new speed (0 or less keeps the current one); the flip-book starts again from its first picture.</summary>
    public void changeFrameSpeed(int animateOnNthFrame)
    {
        if (animateOnNthFrame > 0) animateOnEveryNthFrame = animateOnNthFrame;
        if (renderer != null) SpriteAnimationBatcher.addBatchJob(renderer, sprites, animateOnEveryNthFrame, 0);
    }

    /// <summary>
    /// Puts a flip-book on the renderer's object from code; it runs at once if the object is active (a component
    /// added to an active object is enabled before its pictures could be given).
    /// </summary>
    public static BatchedSpriteRenderer attach(SpriteRenderer renderer, Sprite[] sprites, int everyNthFrame = 6)
    {
        var book = renderer.sceneObject.AddComponent<BatchedSpriteRenderer>();
        book.sprites = sprites;
        book.animateOnEveryNthFrame = everyNthFrame;
        if (book.isActiveAndEnabled) book.OnEnable();
        return book;
    }
}

/// <summary>A looping flip-book on a screen picture, stepped by the shared screen batcher while it is enabled.</summary>
public sealed class BatchedImage : Component
{
    public int animateOnEveryNthFrame = 6;
    public Sprite[] sprites = Array.Empty<Sprite>();
    private Image? _image;

    public int totalFrames => animateOnEveryNthFrame * sprites.Length;

    private Image? image => _image ??= GetComponent<Image>();

    protected override void Awake() => _ = image;

    protected override void OnEnable()
    {
        if (image != null) ImageAnimationBatcher.addBatchJob(image, sprites, animateOnEveryNthFrame, 0);
    }

    protected override void OnDisable()
    {
        if (image != null) ImageAnimationBatcher.removeBatchJob(image);
    }

    /// <summary>A new speed; a running flip-book starts again from its first picture. Ignored while disabled.</summary>
    public void changeFrameSpeed(int animateOnNthFrame)
    {
        if (!isActiveAndEnabled || image == null) return;
        animateOnEveryNthFrame = animateOnNthFrame;
        if (ImageAnimationBatcher.removeBatchJob(image))
            ImageAnimationBatcher.addBatchJob(image, sprites, animateOnEveryNthFrame, 0);
    }

    /// <summary>Puts a flip-book on the image's object from code; it runs at once if the object is active.</summary>
    public static BatchedImage attach(Image image, Sprite[] sprites, int everyNthFrame = 6)
    {
        var book = image.sceneObject.AddComponent<BatchedImage>();
        book.sprites = sprites;
        book.animateOnEveryNthFrame = everyNthFrame;
        if (book.isActiveAndEnabled) book.OnEnable();
        return book;
    }
}

/// <summary>
/// Cuts a world picture off from the left at a fraction of its width: a progress bar drawn in the world.
/// </summary>
public sealed class SpriteFillX : Component
{
    /// <summary>The name the cut-off goes by on the picture's look.</summary>
    public const string CUTOFF_PROPERTY_ID = "_Cutoff";

    private SpriteRenderer? _material;

    private SpriteRenderer? target => _material ??= GetComponent<SpriteRenderer>();

    public float cutoff => target?.fillAmountX ?? 1f;

    protected override void Awake() => _ = target;

    /// <summary>Shows the part of the picture up to <paramref name="cutoff"/> (clamped to 0..1) of its width.</summary>
    public void setCutoff(float cutoff)
    {
        if (target == null) return;
        target.fillAmountX = float.IsNaN(cutoff) ? 0f : Math.Clamp(cutoff, 0f, 1f);
    }
}
