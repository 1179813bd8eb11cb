using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// The desktop game: a portrait, resizable window (or an offscreen surface) whose phone-shaped view is
/// letterboxed inside it. Each frame reads the mouse and keys into <see cref="RawInput"/>, runs one
/// <see cref="Engine.Step"/>, composes the frame into a draw list, replays it into a render target of the
/// view's size and puts that target in the middle of the window.
/// </summary>
public sealed class GameHost : Game
{
    /// <summary>The bars around the view: a dark earth colour (#2a1f18).</summary>
    public static readonly XColor barColour = new(0x2a, 0x1f, 0x18);

    private static readonly long _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks;

    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly InputReader _input = new();
    private readonly FramePresenter _frames = new();
    private readonly List<string> _captures = new();
    private readonly Stopwatch _clock = new();
    private long _lastStep;
    private bool _stepped;
    private bool _ready;
    private RenderTarget2D? _target;
    private SpriteBatch? _present;
    private ViewRect _view;
    private ITextEngine? _previousText;
    private ISpriteSource? _previousSprites;
    private IScreenCapture? _previousCapture;
    private IAudioService? _previousAudio;

    private GameHost(HostOptions options)
    {
        StartLog.Mark("host: making the window");
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Math.Max(1, options.windowWidth),
            PreferredBackBufferHeight = Math.Max(1, options.windowHeight),
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = !options.unthrottled;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.Title = options.windowTitle;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnWindowResized();
        // Offscreen there is no player to switch away: focus stays with the game.
        Activated += (_, _) => { if (!options.headless) Engine.SetFocus(true); };
        Deactivated += (_, _) => { if (!options.headless) Engine.SetFocus(false); };
        Exiting += (_, _) => Engine.Quit();
        _input.Attach(Window);
        // Pictures and fonts need no graphics device: they are read while the window and the device are made.
        _earlyLoad = TakeLoadAhead(options) ?? StartEarlyLoad(options);
    }

    private readonly Task<(PictureAtlas atlas, FontStashTextEngine text, long ms)> _earlyLoad;
    private static Task<(PictureAtlas, FontStashTextEngine, long)>? _loadAhead;
    private static string? _loadAheadFor;
    // Set when the next host draws its first frame: an empty picture cache rasterizes the rest from then on.
    private static TaskCompletionSource? _firstFrameDrawn;

    /// <summary>
    /// Starts reading the pictures and fonts of a host with these options now, before SDL and the window are up
    /// (they take about as long as the window on a warm cache, far longer on an empty one). The next host made with
    /// the same content, data folder and first pictures takes them over; call it at most once before that host.
    /// </summary>
    public static void LoadAhead(HostOptions options)
    {
        _loadAhead?.Wait();
        _loadAheadFor = EarlyLoadKey(options);
        _loadAhead = StartEarlyLoad(options);
    }

    internal static Task<(PictureAtlas, FontStashTextEngine, long)>? TakeLoadAhead(HostOptions options)
    {
        var ahead = _loadAhead;
        bool same = _loadAheadFor == EarlyLoadKey(options);
        _loadAhead = null;
        _loadAheadFor = null;
        if (ahead == null) return null;
        if (same) return ahead;
        // Read for other folders: let it finish, so two builds never write one picture cache at once.
        ahead.Wait();
        return null;
    }

    private static string EarlyLoadKey(HostOptions options) =>
        string.Join("\n", ContentRoot.fonts, ContentRoot.pictures, EarlyDataFolder(options).pictureCacheFolder, string.Join("\n", options.firstPictures));

    private static DataFolder EarlyDataFolder(HostOptions options) =>
        options.dataRoot != null ? new DataFolder(options.dataRoot) : Pebblewick.Platform.Services.dataFolder;

    private static Task<(PictureAtlas, FontStashTextEngine, long)> StartEarlyLoad(HostOptions options)
    {
        var data = EarlyDataFolder(options);
        // The content root is decided before the host is made; read it here, not on the workers.
        string fontFolder = ContentRoot.fonts, pictureFolder = ContentRoot.pictures;
        var firstPictures = options.firstPictures.ToArray();
        var firstFrame = _firstFrameDrawn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return Task.Run(() =>
        {
            var fonts = Task.Run(() => new FontStashTextEngine(FontDiscovery.FindFonts(fontFolder)));
            StartLog.Mark("early load: pictures");
            var watch = Stopwatch.StartNew();
            var atlas = PictureAtlas.Build(pictureFolder, Path.Combine(data.pictureCacheFolder, "atlas"),
                new AtlasOptions { writeInBackground = true, first = firstPictures, restAfter = firstFrame.Task });
            StartLog.Mark("early load: atlas index read");
            atlas.ReadAhead(firstPictures);
            StartLog.Mark("early load: atlas and first pictures read");
            long ms = watch.ElapsedMilliseconds;
            return (atlas, fonts.GetAwaiter().GetResult(), ms);
        });
    }

    /// <summary>The host of the running game, or null.</summary>
    public static GameHost? current { get; private set; }

    public HostOptions options => _options;
    public DataFolder dataFolder { get; private set; } = null!;
    public FontStashTextEngine text { get; private set; } = null!;
    public PictureLibrary pictures { get; private set; } = null!;
    public DrawListRenderer renderer { get; private set; } = null!;
    public MonoGameAudioService audio { get; private set; } = null!;
    public ViewRect view => _view;
    /// <summary>The view target as last drawn into; once frames go straight into the window (see <see cref="FramePresenter"/>) it is no longer kept up.</summary>
    public RenderTarget2D? viewTarget => _target;
    /// <summary>Seconds from the process start to the end of the first drawn frame.</summary>
    public double secondsToFirstFrame { get; private set; } = -1;
    /// <summary>Frames drawn so far.</summary>
    public long framesDrawn { get; private set; }

    /// <summary>The benchmark's hooks: per-frame times (update start to drawn and finished) and a bare drawing in place of the engine.</summary>
    internal FrameTimes? frameTimes { get; set; }
    internal Action<GameHost>? customFrame { get; set; }
    /// <summary>The idle benchmark's baseline: no engine, no drawing, only the window cleared and presented each frame.</summary>
    internal bool bareLoop { get; set; }
    /// <summary>Called once a frame (every tick of the loop, whether or not the frame is drawn), before drawing.</summary>
    internal Action? onTick { get; set; }
    /// <summary>Ticks of the loop so far: frames, drawn or found unchanged.</summary>
    public long ticks { get; private set; }
    internal FramePresenter presenter => _frames;
    private long _frameStart;
    private readonly Microsoft.Xna.Framework.Color[] _onePixel = new Microsoft.Xna.Framework.Color[1];

    /// <summary>
    /// Runs the game until it quits; returns the process exit code (0, or 1 when the game could not start).
    /// Call <see cref="Services.UseDesktop"/> (and <see cref="Engine.Boot"/>) before this; the host then installs
    /// its own text, pictures, audio and screen capture before <see cref="HostOptions.onReady"/>.
    /// </summary>
    public static int Run(HostOptions options)
    {
        // Chosen before SDL starts; set natively, or SDL would still open an X11 window when DISPLAY is set.
        if (options.headless) NativeEnvironment.Set("SDL_VIDEODRIVER", "offscreen");
        GameHost? started = null;
        try
        {
            using var host = started = new GameHost(options);
            current = host;
            host.Run();
            return 0;
        }
        catch (Exception e) when (started == null || !started._ready)
        {
            // A failure before the first frame is the window, the GPU or SDL; one later is the game's own and goes on up.
            Log.Error($"The game window could not be opened: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        finally
        {
            current = null;
        }
    }

    /// <summary>Saves the view as a PNG at the end of this frame (after it has been drawn).</summary>
    public void RequestCapture(string path) => _captures.Add(path);

    protected override void Initialize()
    {
        base.Initialize();
        _view = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        Screen.SetSize(_view.width, _view.height);
        StartLog.Mark("host: window and device up");
    }

    protected override void LoadContent()
    {
        StartLog.Mark("host: device up, load content");
        dataFolder = _options.dataRoot != null ? new DataFolder(_options.dataRoot) : Pebblewick.Platform.Services.dataFolder;
        var (atlas, early, atlasMs) = _earlyLoad.GetAwaiter().GetResult();
        StartLog.Mark("host: pictures and fonts in hand");
        text = early;
        Log.Info($"Fonts: {(text.fontFiles.Count == 0 ? "none" : string.Join(", ", text.fontFiles.Select(Path.GetFileName)))}");

        pictures = new PictureLibrary(GraphicsDevice, atlas);
        Log.Info(atlas.isComplete
            ? $"Pictures: {atlas.pictureCount} in {pictures.pageCount} atlas page(s), cache {(atlas.cacheWasWarm ? "warm" : $"rebuilt ({atlas.rasterizedCount} rasterized)")}, {atlasMs} ms"
            : $"Pictures: {atlas.pictureCount}, cache rebuilding on workers ({atlas.rasterizedCount} to rasterize; each picture asked for first is rasterized at once), {atlasMs} ms");

        renderer = new DrawListRenderer(GraphicsDevice, text);
        _present = new SpriteBatch(GraphicsDevice);
        audio = new MonoGameAudioService(ContentRoot.sounds);

        _previousText = Graphics.text;
        _previousSprites = Graphics.sprites;
        _previousCapture = ScreenCapture.service;
        _previousAudio = Pebblewick.Platform.Services.audio;
        Graphics.text = text;
        Graphics.sprites = pictures;
        ScreenCapture.service = new HostCapture(this);
        audio.Install();

        // The first frame's big pictures go to the GPU now: the boot is often still waiting for the content here.
        foreach (var key in _options.firstPictures)
            if (pictures.TryGet(key)?.texture is GpuTexture first) first.Acquire();
        StartLog.Mark("host: first pictures uploaded");

        _ready = true;
        _clock.Start();
        _options.onReady?.Invoke();
        StartLog.Mark("host: game ready (first scene asked for)");
        _lastStep = _clock.ElapsedTicks;
    }

    protected override void Update(GameTime gameTime)
    {
        if (!_ready) return;
        if (bareLoop)
        {
            if (_options.shouldQuit?.Invoke() == true) Exit();
            return;
        }
        // A catch-up burst of updates still makes one engine frame per drawn frame; the real time carries over.
        // (A window that draws nothing, minimized say, still steps a few times a second.)
        if (_stepped && (_clock.ElapsedTicks - _lastStep) < Stopwatch.Frequency / 10) return;
        _stepped = true;
        _frameStart = Stopwatch.GetTimestamp();

        if (!_options.headless && !_options.unthrottled)
        {
            int fps = Math.Clamp(Time.targetFrameRate <= 0 ? 60 : Time.targetFrameRate, 1, 1000);
            var target = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / fps);
            if (TargetElapsedTime != target) TargetElapsedTime = target;
        }

        long now = _clock.ElapsedTicks;
        float dt = _options.fixedDelta ?? (float)((now - _lastStep) / (double)Stopwatch.Frequency);
        _lastStep = now;

        RefreshView();
        if (customFrame != null)
        {
            _options.beforeFrame?.Invoke();
        }
        else
        {
            if (!RawInput.scripted) _input.Read(_view, IsActive || _options.headless);
            if (RawInput.keysPressed.Contains("F12")) RequestCapture(ScreenshotPath());
            _options.beforeFrame?.Invoke();
            Engine.Step(dt);
            if (secondsToFirstFrame < 0) StartLog.Mark("first frame: stepped");
        }

        if (_options.shouldQuit?.Invoke() == true) Engine.Quit();
        if (Engine.isQuitRequested) Exit();
    }

    protected override bool BeginDraw()
    {
        _stepped = false;
        if (!_ready) return base.BeginDraw();
        ticks++;
        onTick?.Invoke();
        if (bareLoop) return true;
        MemoryTrim.AfterTick();
        RefreshView();
        EnsureTarget();
        if (customFrame != null || frameTimes != null) return true;
        // Composed here, after the update as before; a frame where nothing on screen changed is neither drawn
        // nor presented (the window keeps the last one).
        FrameComposer.Compose(_frames.next);
        if (secondsToFirstFrame < 0) StartLog.Mark("first frame: composed");
        return _frames.Plan(GraphicsDevice, _view, text, mustDraw: _captures.Count > 0);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_ready) return;
        if (bareLoop)
        {
            // What a bare program does: clear the window and present it.
            _frames.DrawnElsewhere();
            GraphicsDevice.Clear(barColour);
            return;
        }

        bool own = customFrame == null && frameTimes == null;
        if (own && _frames.direct)
        {
            // The window keeps the last frame: draw what changed straight into it.
            _frames.DrawDirect(GraphicsDevice, renderer, _view, barColour);
            if (_captures.Count > 0) SaveCaptures(fromWindow: true);
            base.Draw(gameTime);
            AfterFrame();
            return;
        }

        GraphicsDevice.SetRenderTarget(_target);
        if (own) _frames.DrawView(GraphicsDevice, renderer, _view);
        else
        {
            // The benchmark draws the whole frame every time, its own or the bare one.
            GraphicsDevice.Clear(XColor.Black);
            if (customFrame != null) customFrame(this);
            else
            {
                FrameComposer.Compose(_frames.next);
                renderer.Render(_frames.next, _view.width, _view.height);
            }
        }
        if (frameTimes != null)
        {
            long submitted = Stopwatch.GetTimestamp();
            // Wait for the GPU so a frame's time includes its drawing, not only its submission.
            if (!GpuSync.Wait()) _target!.GetData(0, new Rectangle(0, 0, 1, 1), _onePixel, 0, 1);
            frameTimes.Add(submitted - _frameStart, Stopwatch.GetTimestamp() - _frameStart);
        }
        // Read while the target is still bound: read back after unbinding, the software GL driver can hand
        // over a half-drawn frame (tiles missing).
        if (_captures.Count > 0) SaveCaptures(fromWindow: false);
        GraphicsDevice.SetRenderTarget(null);

        if (secondsToFirstFrame < 0) StartLog.Mark("first frame: drawn into the view");
        if (own) _frames.Present(GraphicsDevice, _present!, _target!, _view, barColour);
        else
        {
            _frames.DrawnElsewhere();
            GraphicsDevice.Clear(barColour);
            _present!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _present.Draw(_target, new Vector2(_view.x, _view.y), XColor.White);
            _present.End();
        }
        base.Draw(gameTime);
        AfterFrame();
    }

    /// <summary>
    /// Lets go of the pictures the window does not show now (see <see cref="PictureLibrary.FreeOffScreen"/>); nothing
    /// before a frame has been drawn.
    /// </summary>
    internal void FreePicturesOffScreen()
    {
        if (_frames.shown is { } shown) pictures?.FreeOffScreen(shown.commands);
    }

    private void AfterFrame()
    {
        framesDrawn++;
        if (secondsToFirstFrame < 0)
        {
            secondsToFirstFrame = (DateTime.UtcNow.Ticks - _processStart) / (double)TimeSpan.TicksPerSecond;
            StartLog.Mark("first frame drawn");
            _firstFrameDrawn?.TrySetResult();
        }
        // Soon after the start and after each scene load, the memory they let go of goes back to the system.
        if (framesDrawn == 1) MemoryTrim.Watch();
        MemoryTrim.AfterFrame();
    }

    protected override void UnloadContent()
    {
        // Nothing may keep drawing or playing through a host that is gone (a test, a second run in one process).
        if (_previousText != null)
        {
            Graphics.text = _previousText;
            Graphics.sprites = _previousSprites!;
            ScreenCapture.service = _previousCapture!;
            Pebblewick.Platform.Services.audio = _previousAudio!;
            Engine.RemoveSystem(MonoGameAudioService.SYSTEM_NAME);
        }
        _target?.Dispose();
        _present?.Dispose();
        _frames.Dispose();
        renderer?.Dispose();
        pictures?.Dispose();
        text?.Dispose();
        audio?.Dispose();
        base.UnloadContent();
    }

    private void OnWindowResized()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        // Keep the back buffer the size of the window so the view is drawn one to one, never stretched.
        if (_graphics.PreferredBackBufferWidth != b.Width || _graphics.PreferredBackBufferHeight != b.Height)
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        RefreshView();
    }

    private void RefreshView()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _view = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        Screen.SetSize(_view.width, _view.height);
    }

    private void EnsureTarget()
    {
        if (_target != null && _target.Width == _view.width && _target.Height == _view.height) return;
        _target?.Dispose();
        _frames.Invalidate();
        _target = new RenderTarget2D(GraphicsDevice, _view.width, _view.height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    private void SaveCaptures(bool fromWindow)
    {
        // Drawn straight into the window, the view is read back from there.
        Texture2D? shot = null;
        if (fromWindow)
        {
            var pixels = new XColor[_view.width * _view.height];
            GraphicsDevice.GetBackBufferData(new Rectangle(_view.x, _view.y, _view.width, _view.height), pixels, 0, pixels.Length);
            shot = new Texture2D(GraphicsDevice, _view.width, _view.height, false, SurfaceFormat.Color);
            shot.SetData(pixels);
        }
        using var owned = shot;
        var source = shot ?? _target!;
        foreach (var path in _captures)
        {
            try
            {
                using var png = new MemoryStream();
                source.SaveAsPng(png, source.Width, source.Height);
                AtomicFile.WriteAllBytes(path, png.GetBuffer().AsSpan(0, (int)png.Length));
                Log.Info($"Screenshot saved: {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warn($"Screenshot '{path}' could not be saved: {e.Message}");
            }
        }
        _captures.Clear();
    }

    private string ScreenshotPath()
    {
        string folder = Path.Combine(dataFolder.root, "screenshots");
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"pebblewick-{stamp}.png");
    }

    internal sealed class FrameTimes(int capacity)
    {
        private readonly long[] _ticks = new long[capacity];
        private readonly long[] _cpuTicks = new long[capacity];
        public int count { get; private set; }
        public bool recording { get; set; }

        /// <param name="cpu">Update start to the end of submitting the drawing.</param>
        /// <param name="total">Update start to the GPU having finished the frame.</param>
        public void Add(long cpu, long total)
        {
            if (!recording || count >= _ticks.Length) return;
            _cpuTicks[count] = cpu;
            _ticks[count++] = total;
        }

        public void Clear() => count = 0;

        /// <summary>Milliseconds of the recorded frames at quantile <paramref name="q"/> (0.5 median, 0.99 p99).</summary>
        public double Quantile(double q, bool cpuOnly = false)
        {
            if (count == 0) return double.NaN;
            var sorted = (cpuOnly ? _cpuTicks : _ticks).AsSpan(0, count).ToArray();
            Array.Sort(sorted);
            int i = Math.Clamp((int)Math.Ceiling(q * count) - 1, 0, count - 1);
            return sorted[i] * 1000.0 / Stopwatch.Frequency;
        }
    }

    private sealed class HostCapture(GameHost host) : IScreenCapture
    {
        public void Capture(string path) => host.RequestCapture(Path.GetFullPath(path));
    }
}
