using System.Security.Cryptography;
using System.Text;
using Wuzu;
using Wuzu.Analytics;
using Wuzu.Save;

namespace Quillbyte;

/// <summary>
/// The publisher's services: one anonymous user identifier for ads and analytics, the tracking choice, the install
/// referrer, and the daily access report (inert on the desktop: nothing here touches the network).
/// </summary>
public static class PublisherServices
{
    public static Identifier? identifier { get; private set; }
    public static Referrer? referrer { get; private set; }
    public static Accessor? accessor { get; private set; }

    /// <summary>The user identifier, made on first use; the services start first when they have not yet.</summary>
    public static string CustomUserID
    {
        get
        {
            if (identifier == null) initialize();
            return identifier!.CustomUser;
        }
    }

    /// <summary>Once after the first scene: the identifier's and referrer's readiness, then the access step.</summary>
    public static void initialize()
    {
        identifier = new Identifier(onReady);
        referrer = new Referrer(onReady);
        accessor = new Accessor();
        AnalyticsPlatforms.customUserId = static () => CustomUserID;
        identifier.initialize();
        referrer.initialize();
    }

    private static void onReady()
    {
        if (identifier is { IsIdentifierReady: true } && referrer is { IsReferrerReady: true }) accessor?.Access();
    }

    internal static void reset()
    {
        identifier = null;
        referrer = null;
        accessor = null;
    }
}

/// <summary>The user identifier and the tracking choice.</summary>
public sealed class Identifier
{
    public const string Idcu = "PREF_IDCU";
    public const string trackingEnabled = "PREF_TRACKING_ENABLED";

    private readonly Action? _onIdentifierReady;

    public Identifier(Action? onIdentifierReady) => _onIdentifierReady = onIdentifierReady;

    public bool isIdentifierReady { get; private set; }
    public bool IsIdentifierReady => isIdentifierReady;
    /// <summary>The platform's advertising identifier; the desktop has none.</summary>
    public string forAdvertising { get; private set; } = "";
    public string ForAdvertising => forAdvertising;

    /// <summary>
    /// Random bytes made once per installation, never a hardware or machine identifier: nothing the player's machine
    /// says about itself goes into it.
    /// </summary>
    public string ForVendor => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    public bool TrackingEnabled
    {
        get => PlainPrefs.GetInt(trackingEnabled, 1) > 0;
        set
        {
            PlainPrefs.SetInt(trackingEnabled, value ? 1 : 0);
            save();
        }
    }

    /// <summary>The desktop has no advertising identifier: the answer comes at once, empty, with tracking off.</summary>
    public void initialize() => RequestAdvertisingIDCallback("", false, "");

    public void RequestAdvertisingIDCallback(string advertisingId, bool tracking, string error)
    {
        forAdvertising = advertisingId ?? "";
        TrackingEnabled = tracking;
        isIdentifierReady = true;
        _onIdentifierReady?.Invoke();
    }

    /// <summary>Made once, on the first read, and kept in the settings file from then on.</summary>
    public string CustomUser
    {
        get
        {
            string stored = PlainPrefs.GetString(Idcu, "");
            if (isWellFormed(stored)) return stored;
            if (stored.Length > 0) ErrorReport.error("The stored user identifier is damaged; a new one is made.", stored);
            string text = ForVendor + DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            string id = HashMd5(text);
            PlainPrefs.SetString(Idcu, id);
            save();
            return id;
        }
    }

    public static bool isWellFormed(string id)
    {
        if (id.Length != 32) return false;
        foreach (char c in id)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    public static string HashMd5(string text)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(text));
        var sb = new StringBuilder(32);
        foreach (var b in hash) sb.Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString().PadLeft(32, '0');
    }

    private static void save()
    {
        if (!PlainPrefs.Save()) ErrorReport.error("The settings could not be saved.", Idcu);
    }
}

/// <summary>The install networks a referrer can name.</summary>
public enum Network
{
    Facebook = 1, UnityAds = 2, YouAppi = 3, AppLovin = 4, Mintegral = 5, Vungle = 6, Admob = 7, IronSource = 8,
    AdColony = 9, Chartboost = 10, Fyber = 11, InMobi = 12, Tapjoy = 13,
}

/// <summary>The install referrer: only read; nothing in the game writes it.</summary>
public sealed class Referrer
{
    public const string referrer = "PREF_REFERRER";

    private readonly Action? _onReferrerReady;

    public Referrer(Action? onReferrerReady) => _onReferrerReady = onReferrerReady;

    public bool isReferrerReady { get; private set; }
    public bool IsReferrerReady => isReferrerReady;

    public Network? Network
    {
        get => PlainPrefs.HasKey(referrer) ? (Quillbyte.Network)PlainPrefs.GetInt(referrer, 0) : null;
        set
        {
            if (value is not Quillbyte.Network n) return;
            PlainPrefs.SetInt(referrer, (int)n);
            PlainPrefs.Save();
        }
    }

    public bool AlreadyHasReferrer() => PlainPrefs.HasKey(referrer);

    public void initialize()
    {
        isReferrerReady = true;
        _onReferrerReady?.Invoke();
    }
}

/// <summary>The daily access report's settings. The desktop has no endpoint, so it sends nothing and writes nothing.</summary>
public sealed class Accessor
{
    public const string LAST_ACCESS = "PREF_LAST_ACCESS_DATE";
    public const int RETRY_DELAY_MILLISECOND = 3000;
    public const int RETRY_THRESHOLD = 3;
    /// <summary>A configuration value, left empty here: no report is ever sent.</summary>
    public const string URL = "";

    public bool isInstall;
    public int retryCount;
    public byte[] bodyBuffer = Array.Empty<byte>();

    public int accessCount { get; private set; }

    public void Access()
    {
        accessCount++;
        if (URL.Length == 0) return;
    }
}
