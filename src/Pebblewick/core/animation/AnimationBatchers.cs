using Pebblewick.Platform;

namespace Wuzu.Animation;

/// <summary>
/// One flip-book: its pictures, how many rendered frames each stays, the picture shown last and the frames
/// counted since the last change.
/// </summary>
public abstract class BatchJob
{
    public Sprite[] sprites = Array.Empty<Sprite>();
    /// <summary>Rendered frames per picture (not pictures per second).</summary>
    public int animFps;
    public int index;
    public int frameCount;

    internal abstract bool targetGone { get; }
    internal abstract void show(Sprite sprite);

    /// <summary>One rendered frame: counts it, and moves to the next picture when this one has stayed its time.</summary>
    internal void step()
    {
        int n = sprites.Length;
        if (n == 0) return;
        frameCount++;
        if (frameCount < animFps) return;
        index = (index + 1) % n;
        frameCount = 0;
        show(sprites[index]);
    }
}

/// <summary>A flip-book of world pictures.</summary>
public sealed class SpriteBatchJobs : BatchJob
{
    public SpriteRenderer target = null!;
    internal override bool targetGone => target.isDestroyed;
    internal override void show(Sprite sprite) => target.sprite = sprite;
}

/// <summary>A flip-book of screen pictures.</summary>
public sealed class ImageBatchJobs : BatchJob
{
    public Image target = null!;
    internal override bool targetGone => target.isDestroyed;
    internal override void show(Sprite sprite) => target.sprite = sprite;
}

/// <summary>
/// The table behind a batcher: the jobs by target, kept in a list as well so the frame step walks them
/// without allocating, and the step itself, which exists exactly while a job does.
/// </summary>
internal sealed class BatchTable<TTarget, TJob> where TTarget : Component where TJob : BatchJob, new()
{
    private readonly Dictionary<TTarget, TJob> _batchJobDict = new();
    private readonly List<TJob> _jobs = new();
    private readonly Action<TJob, TTarget> _bind;
    private readonly string _kind;
    private StepHandle? _updateDisposable;

    public BatchTable(string kind, Action<TJob, TTarget> bind)
    {
        _kind = kind;
        _bind = bind;
    }

    public int count => _jobs.Count;
    public bool isStepping => _updateDisposable != null;
    public TJob? get(TTarget target) => _batchJobDict.GetValueOrDefault(target);

    public void add(TTarget target, Sprite[] sprites, int animFps, int startFrameCount)
    {
        if (target == null) return;
        if (sprites == null || sprites.Length == 0)
        {
            // A flip-book needs a picture to show; authored data always has one.
            Log.Once("flipbook-empty:" + target.sceneObject.path, $"{_kind} flip-book on '{target.sceneObject.path}' has no pictures; it is not animated.");
            return;
        }
        if (!_batchJobDict.TryGetValue(target, out var job))
        {
            job = new TJob();
            _bind(job, target);
            _batchJobDict.Add(target, job);
            _jobs.Add(job);
        }
        // A target registered again keeps showing its current picture until the next change.
        job.sprites = sprites;
        job.index = 0;
        job.frameCount = startFrameCount;
        job.animFps = animFps;
        _updateDisposable ??= new StepHandle();
    }

    public bool remove(TTarget target)
    {
        if (target == null || !_batchJobDict.Remove(target, out var job)) return false;
        int at = _jobs.IndexOf(job);
        if (at >= 0) removeAt(at);
        if (_jobs.Count == 0) stop();
        return true;
    }

    public void clear()
    {
        _batchJobDict.Clear();
        _jobs.Clear();
        stop();
    }

    public void step()
    {
        if (_updateDisposable == null) return;
        for (int i = _jobs.Count - 1; i >= 0; i--)
        {
            var job = _jobs[i];
            if (job.targetGone)
            {
                // Destroyed without being switched off first (a whole scene dropped): forget it.
                forget(job);
                continue;
            }
            job.step();
        }
        if (_jobs.Count == 0) stop();
    }

    private void forget(TJob job)
    {
        foreach (var pair in _batchJobDict)
        {
            if (pair.Value != job) continue;
            _batchJobDict.Remove(pair.Key);
            break;
        }
        int at = _jobs.IndexOf(job);
        if (at >= 0) removeAt(at);
    }

    private void removeAt(int at)
    {
        int last = _jobs.Count - 1;
        _jobs[at] = _jobs[last];
        _jobs.RemoveAt(last);
    }

    private void stop()
    {
        _updateDisposable?.Dispose();
        _updateDisposable = null;
    }

    /// <summary>The running step: disposed when the last job goes.</summary>
    private sealed class StepHandle : IDisposable
    {
        public void Dispose() { }
    }
}

/// <summary>
/// Steps every flip-book of world pictures once per rendered frame, in one pass. The pass does nothing while no
/// flip-book is registered. Furniture parts and characters register their frames here directly; a
/// <see cref="BatchedSpriteRenderer"/> does it while it is enabled.
/// </summary>
public static class SpriteAnimationBatcher
{
    public const string SYSTEM_NAME = "flipbooks-world";
    private static readonly BatchTable<SpriteRenderer, SpriteBatchJobs> _table =
        new("World", static (job, target) => job.target = target);

    // After the tweens, so a picture changed by a tween callback this frame is counted from this frame.
    static SpriteAnimationBatcher() => Engine.AddSystem(EnginePhase.Animation, SYSTEM_NAME, _table.step, 20);

    public static void addBatchJob(SpriteRenderer renderer, Sprite[] sprites, int animFps, int startFrameCount) =>
        _table.add(renderer, sprites, animFps, startFrameCount);

    public static bool removeBatchJob(SpriteRenderer renderer) => _table.remove(renderer);

    public static void clearBatchJobs() => _table.clear();

    public static int jobCount => _table.count;
    /// <summary>True while the frame step runs (exactly while a job is registered).</summary>
    public static bool isStepping => _table.isStepping;
    public static SpriteBatchJobs? getJob(SpriteRenderer renderer) => _table.get(renderer);
}

/// <summary>Steps every flip-book of screen pictures once per rendered frame, as <see cref="SpriteAnimationBatcher"/> does for the world.</summary>
public static class ImageAnimationBatcher
{
    public const string SYSTEM_NAME = "flipbooks-ui";
    private static readonly BatchTable<Image, ImageBatchJobs> _table =
        new("Screen", static (job, target) => job.target = target);

    static ImageAnimationBatcher() => Engine.AddSystem(EnginePhase.Animation, SYSTEM_NAME, _table.step, 21);

    public static void addBatchJob(Image image, Sprite[] sprites, int animFps, int startFrameCount) =>
        _table.add(image, sprites, animFps, startFrameCount);

    public static bool removeBatchJob(Image image) => _table.remove(image);

    public static void clearBatchJobs() => _table.clear();

    public static int jobCount => _table.count;
    public static bool isStepping => _table.isStepping;
    public static ImageBatchJobs? getJob(Image image) => _table.get(image);
}
