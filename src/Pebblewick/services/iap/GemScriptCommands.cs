using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Scenes;

namespace Wuzu.IAP;

/// <summary>
/// Script steps for the gem screen: <c>expect-ad-boxes N</c> (N advert boxes taken today, and an open gem screen
/// says so) and <c>expect-free-gems ready|waiting</c> (whether the free gems are offered now).
/// </summary>
public static class GemScriptCommands
{
    public static void register()
    {
        ScriptRunner.RegisterCommand("expect-ad-boxes", expectAdBoxes);
        ScriptRunner.RegisterCommand("expect-free-gems", expectFreeGems);
    }

    internal static string? expectAdBoxes(string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            return "expected the number of advert boxes taken today";
        int have = GemOffers.adBoxesToday(Time.now);
        if (have != n) return $"{have} advert boxes were taken today, not {n}";
        var screen = MainInterface.current?.parts.gemScreen;
        if (screen != null && screen.isShown && have < GemOffers.AD_BOXES_A_DAY && screen._adForBox._countLabel.text != $"{n}/3")
            return $"the gem screen shows {screen._adForBox._countLabel.text}, not {n}/3";
        return null;
    }

    internal static string? expectFreeGems(string[] args)
    {
        if (args.Length != 1 || args[0] is not ("ready" or "waiting")) return "expected ready or waiting";
        bool ready = GemOffers.freeGemsReady(Time.now);
        return ready == (args[0] == "ready") ? null : $"the free gems are {(ready ? "ready" : "waiting")}";
    }
}
