using Pebblewick.Platform;

namespace Wuzu.Ads;

/// <summary>One paid impression as the attribution service takes it.</summary>
public sealed record AdRevenueRecord(string networkLabel, string currency, double revenue, string adUnit, string network, string placement);

/// <summary>The install-attribution service: who the player is, and what each ad paid.</summary>
public interface IAttribution
{
    void SetCustomUserId(string userId);
    void TrackAdRevenue(AdRevenueRecord record);
}

/// <summary>The audience network's data-processing setting (a list of options; empty = none).</summary>
public interface IAudienceNetwork
{
    void SetDataProcessingOptions(string[] options);
}

/// <summary>No attribution on desktop: the records go to the development log only.</summary>
public sealed class DesktopAttribution : IAttribution
{
    public string userId { get; private set; } = "";
    public void SetCustomUserId(string id) => userId = id ?? "";
    public void TrackAdRevenue(AdRevenueRecord r) =>
        Log.Info($"Ad revenue {r.revenue} {r.currency} from {r.network} ({r.networkLabel}) on '{r.adUnit}' at '{r.placement}'.");
}

public sealed class DesktopAudienceNetwork : IAudienceNetwork
{
    public string[]? options { get; private set; }
    public void SetDataProcessingOptions(string[] options) => this.options = options;
}

/// <summary>
/// The ad platforms in use: the desktop ones until something else is set (tests put doubles in).
/// <see cref="useDesktop"/> makes fresh ones, which also forgets every handler of the old mediation's events.
/// </summary>
public static class AdPlatforms
{
    public static IAdMediation mediation { get; set; } = new DesktopAdMediation();
    public static IAttribution attribution { get; set; } = new DesktopAttribution();
    public static IAudienceNetwork audienceNetwork { get; set; } = new DesktopAudienceNetwork();

    public static void useDesktop()
    {
        mediation = new DesktopAdMediation();
        attribution = new DesktopAttribution();
        audienceNetwork = new DesktopAudienceNetwork();
    }
}
