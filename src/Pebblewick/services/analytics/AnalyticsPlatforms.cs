using Pebblewick.Platform;
using Wuzu.Save;

namespace Wuzu.Analytics;

/// <summary>The social network's SDK, used only to report that the app was opened.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs once it has answered (check <see cref="IsInitialized"/>).</summary>
    void Init(Action onInitComplete);
    void ActivateApp();
}

/// <summary>No social network on desktop: it is ready at once and counts the activations.</summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }
    public int activations { get; private set; }

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public void ActivateApp() => activations++;
}

/// <summary>The analytics side's outside services, and who the player is to them.</summary>
public static class AnalyticsPlatforms
{
    /// <summary>PlainPrefs key of the publisher's user identifier.</summary>
    public const string USER_ID_KEY = "PREF_IDCU";

    public static ISocialSdk socialSdk { get; set; } = new DesktopSocialSdk();

    /// <summary>
    /// The user identifier given to analytics, attribution and mediation. Until the publisher identity sets its own,
    /// the stored identifier (empty when there is none yet).
    /// </summary>
    public static Func<string> customUserId { get; set; } = static () => PlainPrefs.GetString(USER_ID_KEY, "");

    public static string currentUserId()
    {
        try { return customUserId() ?? ""; }
        catch (Exception e)
        {
            ErrorReport.error("The user identifier cannot be read.", e.Message);
            return "";
        }
    }

    public static void useDesktop()
    {
        socialSdk = new DesktopSocialSdk();
        customUserId = static () => PlainPrefs.GetString(USER_ID_KEY, "");
    }
}
