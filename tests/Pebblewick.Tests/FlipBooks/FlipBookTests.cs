/*
 * Runs flip-books frame by frame and checks which picture is showing, both for sprites in the
 * world and for images on the screen. Each kind has its own static batcher, which holds one job
 * per target and steps only while it has jobs. The constructor boots the game for each test and
 * Dispose resets it, so jobs don't carry over. Further tests cover the components that register
 * those jobs when enabled, the cut-off of a partly filled sprite, and pictures chosen by language.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Animation;

namespace Pebblewick.Tests.FlipBooks;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;
using Wuzu.Boot;

public sealed class FlipBookTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The pictures have no texture, because the tests only compare references to find which one is
    /// showing.
    /// </summary>
    private static readonly Sprite[] Frames = Enumerable.Range(0, 4)
        .Select(i => new Sprite(null, new Rect(0, 0, 10 + i, 10), new Vector2(0.5f, 0.5f), 100, default, "frame" + i)).ToArray();

    public FlipBookTests() => WuzuGame.boot(new GameOptions { clock = new ManualClock() });

    public void Dispose() => WuzuGame.reset();

    /// <summary>
    /// Gives the picture's place in Frames, or -1 for null or a picture from elsewhere.
    /// </summary>
    private static int shown(Sprite? s) => Array.IndexOf(Frames, s);

    /// <summary>A world flip-book and a screen one, behind the same questions.</summary>
    private sealed class Target
    {
        public SpriteRenderer? renderer;
        public Image? image;
        public Sprite? sprite => renderer?.sprite ?? image?.sprite;
        public void add(Sprite[] frames, int fps) { if (renderer != null) SpriteAnimationBatcher.addBatchJob(renderer, frames, fps, 0); else ImageAnimationBatcher.addBatchJob(image!, frames, fps, 0); }
        /// <summary>
        /// True only when there was a job to remove, so a second call gives false.
        /// </summary>
        public bool remove() => renderer != null ? SpriteAnimationBatcher.removeBatchJob(renderer) : ImageAnimationBatcher.removeBatchJob(image!);
        public bool stepping => renderer != null ? SpriteAnimationBatcher.isStepping : ImageAnimationBatcher.isStepping;
    }

    /// <summary>
    /// The target starts on the first picture, so the first change, to the second, can be seen.
    /// </summary>
    private static Target make(bool world)
    {
        if (world)
        {
            var o = new SceneObject("Fire");
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = Frames[0];
            return new Target { renderer = r };
        }
        var ui = SceneObject.CreateUI("Runner", null);
        var img = ui.AddComponent<Image>();
        img.sprite = Frames[0];
        return new Target { image = img };
    }

    /// <summary>
    /// Each entry reads picture@frame. The number called fps is how many rendered frames a picture
    /// lasts, not a rate: with 6, picture 1 comes at frame 6 and the first returns at frame 24.
    /// </summary>
    [Theory]
    [InlineData(true, 6, 4, "1@6 2@12 3@18 0@24 1@30")]
    [InlineData(false, 6, 4, "1@6 2@12 3@18 0@24 1@30")]
    [InlineData(true, 1, 3, "1@1 2@2 0@3 1@4")]
    [InlineData(false, 2, 1, "0@2 0@4")]
    public void Pictures_change_in_order_every_nth_rendered_frame(bool world, int fps, int pictures, string expected)
    {
        var t = make(world);
        t.add(Frames[..pictures], fps);
        var changes = new List<string>();
        var last = t.sprite;
        for (int frame = 1; frame <= 30; frame++)
        {
            Engine.Step(Dt);
            // A single picture never visibly changes, so for that row each due frame is noted
            // instead.
            if (t.sprite != last || (pictures == 1 && frame % fps == 0)) changes.Add($"{shown(t.sprite)}@{frame}");
            last = t.sprite;
        }
        // Only as many changes are compared as the row lists; a pace of 1 makes 30 of them in this
        // run and the row names four.
        Assert.Equal(expected, string.Join(" ", changes.Take(expected.Split(' ').Length)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_step_runs_exactly_while_a_job_exists_and_a_new_job_starts_over(bool world)
    {
        var t = make(world);
        Assert.False(t.stepping);
        t.add(Frames, 2);
        Assert.True(t.stepping);
        Engine.RunFrames(2);
        Assert.Equal(1, shown(t.sprite));

        Assert.True(t.remove());
        Assert.False(t.remove());
        Assert.False(t.stepping);
        Engine.RunFrames(10);
        // Removing the job leaves the last picture in place; it doesn't go back to the first.
        Assert.Equal(1, shown(t.sprite));

        t.add(Frames, 2);
        Assert.True(t.stepping);
        // Registered again, it keeps its picture until the first change, which shows the second picture.
        Engine.RunFrames(1);
        Assert.Equal(1, shown(t.sprite));
        Engine.RunFrames(1);
        // The job started over at index 0, so its first change sets picture 1, which is already
        // showing. Two more frames bring picture 2.
        Assert.Equal(1, shown(t.sprite));
        Engine.RunFrames(2);
        Assert.Equal(2, shown(t.sprite));
    }

    [Fact]
    public void A_batched_renderer_runs_while_enabled_and_a_speed_change_restarts_it()
    {
        var o = new SceneObject("Arcade");
        // Switched off first, so the pictures and the pace are in place before the component is
        // enabled and registers its job.
        o.SetActive(false);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Frames[0];
        var book = o.AddComponent<BatchedSpriteRenderer>();
        book.sprites = Frames;
        book.animateOnEveryNthFrame = 3;
        // Four pictures of three frames each make 12.
        Assert.Equal(12, book.totalFrames);
        o.SetActive(true);
        Engine.RunFrames(7);
        // In seven frames at a pace of 3 there are two changes, at frames 3 and 6.
        Assert.Equal(2, shown(r.sprite));

        // A speed of -1 keeps the pace of 3 but still starts the job over, so three frames later
        // picture 1 shows, not picture 3.
        book.changeFrameSpeed(-1);
        Assert.Equal(3, book.animateOnEveryNthFrame);
        Assert.Equal(0, SpriteAnimationBatcher.getJob(r)!.index);
        Engine.RunFrames(3);
        Assert.Equal(1, shown(r.sprite));

        book.changeFrameSpeed(5);
        Assert.Equal((5, 0, 0), (SpriteAnimationBatcher.getJob(r)!.animFps, SpriteAnimationBatcher.getJob(r)!.index, SpriteAnimationBatcher.getJob(r)!.frameCount));

        o.SetActive(false);
        Assert.Equal(0, SpriteAnimationBatcher.jobCount);
        Assert.False(SpriteAnimationBatcher.isStepping);
        book.changeFrameSpeed(4); // registers even while off
        Assert.Equal(1, SpriteAnimationBatcher.jobCount);
    }

    [Fact]
    public void A_batched_image_ignores_speed_changes_while_disabled_and_restarts_on_one_while_running()
    {
        var o = SceneObject.CreateUI("SpeedUpRunner", null);
        var img = o.AddComponent<Image>();
        img.sprite = Frames[0];
        var book = o.AddComponent<BatchedImage>();
        book.sprites = Frames;
        // The component was already enabled when added, before it had its pictures. Off and on
        // again registers the job with them.
        book.enabled = false;
        book.enabled = true;
        Engine.RunFrames(13);
        Assert.Equal(2, shown(img.sprite));

        book.changeFrameSpeed(2);
        Assert.Equal((2, 0), (ImageAnimationBatcher.getJob(img)!.animFps, ImageAnimationBatcher.getJob(img)!.index));

        book.enabled = false;
        Assert.Equal(0, ImageAnimationBatcher.jobCount);
        book.changeFrameSpeed(9);
        // The refused change leaves the earlier pace of 2, so 9 isn't kept for the next time it is
        // enabled.
        Assert.Equal(2, book.animateOnEveryNthFrame);
        Assert.Equal(0, ImageAnimationBatcher.jobCount);
    }

    [Fact]
    public void Fifty_running_flip_books_step_without_allocating()
    {
        for (int i = 0; i < 25; i++)
        {
            // Paces run from 1 to 5, so frames with many changes and frames with few are both
            // measured.
            make(true).add(Frames, 1 + i % 5);
            make(false).add(Frames, 1 + i % 5);
        }
        // Five frames let even the slowest job change once, which keeps first-use allocations out
        // of the measurement.
        Engine.RunFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(25, SpriteAnimationBatcher.jobCount);
    }

    [Fact]
    public void A_flip_book_without_pictures_is_reported_and_not_run()
    {
        var t = make(true);
        var log = new List<string>();
        Log.AddSink(log.Add);
        try { t.add(Array.Empty<Sprite>(), 6); }
        finally { Log.RemoveSink(log.Add); }
        // The empty set is refused at registration, so no job is left to step.
        Assert.False(t.stepping);
        Assert.Contains(log, l => l.Contains("no pictures"));
    }

    /// <summary>
    /// Values outside 0 to 1 go to the nearer end. NaN needs its own rule, since it passes through
    /// an ordinary clamp unchanged, and it ends as 0.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(float.NaN, 0f)]
    public void The_fill_cut_off_stays_within_the_picture(float cutoff, float fill)
    {
        var o = new SceneObject("Progress");
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Frames[0];
        o.AddComponent<SpriteFillX>().setCutoff(cutoff);
        Assert.Equal(fill, r.fillAmountX, 4);
    }

    [Fact]
    public void Language_pictures_follow_the_text_language()
    {
        var loc = Services.localization;
        loc.SetLanguage(Localization.ENGLISH);
        var words = new MemorySpriteSource();
        words.Add("title_en", new Sprite(null, new Rect(0, 0, 300, 80), new Vector2(0.5f, 0.5f), 100, default, "title_en"));
        words.Add("title_ko", new Sprite(null, new Rect(0, 0, 200, 90), new Vector2(0.5f, 0.5f), 100, default, "title_ko"));
        // The sprite source is shared by the whole program, so the old one is put back even when a
        // check fails.
        var old = Graphics.sprites;
        Graphics.sprites = words;
        try
        {
            var sets = new[] { new LocalizationKeySprite("Korean", "title_ko"), new LocalizationKeySprite("English", "title_en") };
            var ui = SceneObject.CreateUI("Logo", null);
            var img = ui.AddComponent<Image>();
            var l = ui.AddComponent<ImageLocalization>();
            l._localizationSets = sets;
            l._shouldSetNativeSizeOnChange = true;
            var world = new SceneObject("Sign");
            var sr = world.AddComponent<SpriteRenderer>();
            var sl = world.AddComponent<SpriteRendererLocalization>();
            // Only the Korean set, so in English this sign has nothing to show.
            sl._localizationSets = sets[..1];
            Engine.Step(Dt);
            Assert.Equal("title_en", img.sprite!.name);
            Assert.Equal(new Vector2(300, 80), img.rectTransform.sizeDelta);
            Assert.Null(sr.sprite); // no English set: left as it is

            loc.SetLanguage(Localization.KOREAN);
            // No frame is stepped after the switch: the pictures and the image's size follow the
            // language at once.
            Assert.Equal("title_ko", img.sprite!.name);
            Assert.Equal(new Vector2(200, 90), img.rectTransform.sizeDelta);
            Assert.Equal("title_ko", sr.sprite!.name);
        }
        finally { Graphics.sprites = old; }
    }
}
