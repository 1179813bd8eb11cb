using System.Numerics;
using System.Text.Json.Serialization;
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Animation;
using Wuzu.Boot;
using Wuzu.Items;

namespace Wuzu.Furniture;

/// <summary>Something Wuzu can play at as if it were a placed piece: a piece of furniture, or a farm plot.</summary>
public interface IAnimatable
{
    Items.FurnitureReference animatableFurnitureReference { get; }
    Transform animatableTransform { get; }
}

/// <summary>
/// One thing Wuzu does: an animation set played by name, where Wuzu stands relative to the piece (or the spot),
/// how the worn hat and face item shift during it, Wuzu's scale, and an action of its own. A plain asset of this
/// class is an ordinary pose; the subclasses add their action.
/// </summary>
public class AnimationStrategyBase : DataAsset
{
    /// <summary>The animation set Wuzu plays, by name ("read", "sit", "WuzuCafeLatte"); none shows no animation.</summary>
    public string? animator;
    /// <summary>Wuzu's position relative to the piece; x is mirrored for a flipped piece.</summary>
    public Vector3 positionOffset;
    public Vector3 hatOffset;
    public Vector3 faceOffset;
    public Vector3 scale = Vector3.One;

    /// <summary>Runs once the strategy is applied, with Wuzu's transform.</summary>
    public virtual void onAnimate(Transform wuzu) { }
}

/// <summary>One entry of a piece's play list: a strategy and how often it is picked.</summary>
public sealed class WeightedAnimationStrategy
{
    public float weight = 0.5f;
    [JsonConverter(typeof(AssetNameConverter<AnimationStrategyBase>))]
    public AnimationStrategyBase? animationStrategy;
}

/// <summary>Wuzu reads at the piece; now and then that makes a picture for the album.</summary>
public sealed class ReadBookStrategy : AnimationStrategyBase
{
    public const int READING_ALBUM_ID = 37;

    public override void onAnimate(Transform wuzu)
    {
        if (AlbumUnlocks.byChance(0.3f)) AlbumUnlocks.request(READING_ALBUM_ID, true);
    }
}

/// <summary>Moves a piece's extra part (its flame, its arrow); given the extra part's renderer.</summary>
public abstract class CompositeFurnitureStrategy : DataAsset
{
    public abstract void animate(SpriteRenderer spriteRenderer);
    public abstract void stop(SpriteRenderer spriteRenderer);
}

/// <summary>The part breathes: its opacity goes to <see cref="_goalAlpha"/> and back, forever.</summary>
public sealed class AlphaFadeStrategy : CompositeFurnitureStrategy
{
    /// <summary>The easing of each half; none eases in and out.</summary>
    [SerializeField] internal AnimationCurve? _curve;
    [SerializeField] internal float _goalAlpha = 0.55f;
    [SerializeField] internal float _duration = 2f;

    public override void animate(SpriteRenderer spriteRenderer)
    {
        var t = spriteRenderer.DOFade(_goalAlpha, _duration).SetLoops(-1, LoopType.Yoyo).SetDelay(Rand.value);
        if (_curve != null && _curve.length > 0) t.SetEase(_curve);
        else t.SetEase(Ease.InOutSine);
    }

    public override void stop(SpriteRenderer spriteRenderer) => spriteRenderer.DOKill();
}

/// <summary>The arcade screen's flip-book.</summary>
public sealed class ArcadeStrategy : CompositeFurnitureStrategy
{
    [SerializeField] internal SpriteRef[] _frameAnimations = Array.Empty<SpriteRef>();
    /// <summary>Rendered frames each picture stays.</summary>
    [SerializeField] internal int _animFps = 55;

    public override void animate(SpriteRenderer spriteRenderer)
    {
        var frames = FlipBookFrames.of(_frameAnimations);
        if (frames.Length == 0) return;
        spriteRenderer.sprite = frames[0];
        SpriteAnimationBatcher.addBatchJob(spriteRenderer, frames, _animFps, 0);
    }

    public override void stop(SpriteRenderer spriteRenderer) => SpriteAnimationBatcher.removeBatchJob(spriteRenderer);
}

/// <summary>The fireplace's flames.</summary>
public sealed class FireplaceStrat : CompositeFurnitureStrategy
{
    [SerializeField] internal SpriteRef[] _fireSprites = Array.Empty<SpriteRef>();
    /// <summary>Rendered frames each picture stays.</summary>
    [SerializeField] internal int _animFps = 8;

    public override void animate(SpriteRenderer spriteRenderer)
    {
        var frames = FlipBookFrames.of(_fireSprites);
        if (frames.Length == 0) return;
        SpriteAnimationBatcher.addBatchJob(spriteRenderer, frames, _animFps, 0);
    }

    public override void stop(SpriteRenderer spriteRenderer) => SpriteAnimationBatcher.removeBatchJob(spriteRenderer);
}

/// <summary>The workbench's arrow bobs up and down, forever.</summary>
public sealed class WorkbenchArrowStrategy : CompositeFurnitureStrategy
{
    [SerializeField] internal float _additionalY = 0.15f;

    public override void animate(SpriteRenderer spriteRenderer)
    {
        var t = spriteRenderer.transform;
        t.DOLocalMoveY(t.localPosition.Y + _additionalY, 0.6f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo);
    }

    public override void stop(SpriteRenderer spriteRenderer) => spriteRenderer.transform.DOKill();
}

/// <summary>What a placed piece may unlock each time the house view is entered.</summary>
public abstract class AlbumUnlockingStrategy : DataAsset
{
    public abstract void checkAlbum();
}

/// <summary>Unlocks <see cref="_albumID"/> when a draw exceeds <see cref="_prob"/>: the chance is 1 − <see cref="_prob"/>.</summary>
public sealed class UnlockFromFurniture : AlbumUnlockingStrategy
{
    [SerializeField] internal int _albumID;
    [SerializeField] internal float _prob = 0.9f;

    public override void checkAlbum()
    {
        if (AlbumUnlocks.byChance(1f - _prob)) AlbumUnlocks.request(_albumID, true);
    }
}

/// <summary>What a tap on a placed piece does in the house view.</summary>
public abstract class InteractionStrategyBase : DataAsset
{
    public abstract void interact();
}

/// <summary>A workbench: a tap opens the worktable.</summary>
public sealed class WorkshopInteraction : InteractionStrategyBase
{
    /// <summary>The worktable screen listens.</summary>
    public static event Action? onWorkshopClick;

    public override void interact() => onWorkshopClick?.Invoke();

    internal static void resetStatics() => onWorkshopClick = null;
}

/// <summary>Pictures of a flip-book, looked up once per strategy and kept.</summary>
internal static class FlipBookFrames
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SpriteRef[], Sprite[]> _cache = new();

    public static Sprite[] of(SpriteRef[] keys)
    {
        if (keys == null || keys.Length == 0) return Array.Empty<Sprite>();
        if (_cache.TryGetValue(keys, out var frames)) return frames;
        frames = new Sprite[keys.Length];
        for (int i = 0; i < keys.Length; i++) frames[i] = keys[i].sprite;
        _cache.AddOrUpdate(keys, frames);
        return frames;
    }
}
