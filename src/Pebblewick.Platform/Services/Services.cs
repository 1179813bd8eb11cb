namespace Pebblewick.Platform;

/// <summary>
/// The platform services in use. Until the desktop composes the real ones, every slot holds a safe in-memory or
/// silent stand-in, so logic and tests run with no setup; <see cref="UseTestDoubles"/> puts fresh ones back.
/// </summary>
public static class Services
{
    private static IAudioService _audio = null!;
    private static ISoundBank _soundBank = null!;
    private static ILocalization _localization = null!;
    private static IAdsService _ads = null!;
    private static IAnalyticsService _analytics = null!;
    private static INotificationService _notifications = null!;
    private static IHaptics _haptics = null!;
    private static IUrlOpener _urlOpener = null!;
    private static IDeviceInfo _device = null!;
    private static IPreferenceStore _plainPrefs = null!;
    private static IPreferenceStore _securePrefs = null!;
    private static DataFolder? _dataFolder;
    private static TemporaryDataFolder? _ownTemporaryFolder;

    static Services()
    {
        UseTestDoubles();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => _ownTemporaryFolder?.Dispose();
    }

    public static IAudioService audio { get => _audio; set => _audio = Require(value); }
    public static ISoundBank soundBank { get => _soundBank; set => _soundBank = Require(value); }
    public static ILocalization localization { get => _localization; set => _localization = Require(value); }
    public static IAdsService ads { get => _ads; set => _ads = Require(value); }
    public static IAnalyticsService analytics { get => _analytics; set => _analytics = Require(value); }
    public static INotificationService notifications { get => _notifications; set => _notifications = Require(value); }
    public static IHaptics haptics { get => _haptics; set => _haptics = Require(value); }
    public static IUrlOpener urlOpener { get => _urlOpener; set => _urlOpener = Require(value); }
    public static IDeviceInfo device { get => _device; set => _device = Require(value); }
    public static IPreferenceStore plainPrefs { get => _plainPrefs; set => _plainPrefs = Require(value); }
    public static IPreferenceStore securePrefs { get => _securePrefs; set => _securePrefs = Require(value); }

    /// <summary>The data folder; until one is set, a temporary folder made on first use and deleted at exit.</summary>
    public static DataFolder dataFolder
    {
        get => _dataFolder ??= _ownTemporaryFolder = new TemporaryDataFolder();
        set => _dataFolder = Require(value);
    }

    /// <summary>Fresh recording doubles in every slot, and a new temporary data folder on next use (the previous one made here is deleted).</summary>
    public static void UseTestDoubles()
    {
        _audio = new RecordingAudioService();
        _soundBank = new InMemorySoundBank();
        _localization = new InMemoryLocalization();
        _ads = new RecordingAdsService();
        _analytics = new RecordingAnalytics();
        _notifications = new RecordingNotifications();
        _haptics = new RecordingHaptics();
        _urlOpener = new RecordingUrlOpener();
        _device = new FixedDeviceInfo();
        _plainPrefs = new InMemoryPreferenceStore();
        _securePrefs = new InMemoryPreferenceStore();
        _ownTemporaryFolder?.Dispose();
        _ownTemporaryFolder = null;
        _dataFolder = null;
    }

    /// <summary>
    /// The desktop's real services over <paramref name="folder"/>: file preference stores, the local analytics log,
    /// text tables from the <see cref="ContentRoot"/>, the advert stand-in, the desktop opener and device names.
    /// Audio stays silent until the backend sets its own (with <see cref="soundBank"/>).
    /// </summary>
    public static void UseDesktop(DataFolder folder, IAdCardPresenter? adCards = null)
    {
        dataFolder = folder;
        plainPrefs = new PlainPreferenceStore(folder.plainPrefsPath);
        securePrefs = new SecurePreferenceStore(folder.securePrefsPath, folder.secureKeyPath);
        (_analytics as IDisposable)?.Dispose();
        analytics = new JsonLinesAnalytics(folder.analyticsLogPath);
        localization = new JsonLocalization(ContentRoot.folder);
        ads = new StandInAdsService(adCards ?? new HeadlessAdCardPresenter());
        audio = new SilentAudioService();
        notifications = new NoNotifications();
        haptics = new NoHaptics();
        urlOpener = new DesktopUrlOpener();
        device = new DesktopDeviceInfo();
    }

    private static T Require<T>(T value) where T : class => value ?? throw new ArgumentNullException(nameof(value));
}
