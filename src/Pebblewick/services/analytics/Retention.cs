using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Save;

namespace Wuzu.Analytics;

/// <summary>
/// Whole calendar days since the first launch. Day zero is stamped once, on the first run, and read back
/// from the plain store on every later run.
/// </summary>
public sealed class Retention
{
    /// <summary>PlainPrefs text key: the first day's date at 00:00 as a tick count in decimal.</summary>
    public const string RETENTION_TIMESTAMP = "retentionStamp";

    private int day = -1;

    public Retention() => StampDayZero();

    /// <summary>The retention day, worked out on first use and kept for the rest of the run.</summary>
    public int Day
    {
        get
        {
            if (day < 0) UpdateDay();
            return day;
        }
    }

    public void UpdateDay()
    {
        string text = PlainPrefs.GetString(RETENTION_TIMESTAMP, "");
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            // A damaged stamp cannot be recovered; today becomes day zero so the count stays meaningful from here on.
            ErrorReport.error("The retention stamp cannot be read; today counts as day zero.", $"(stored text '{text}')");
            PlainPrefs.DeleteKey(RETENTION_TIMESTAMP);
            StampDayZero();
            day = 0;
            return;
        }
        int days = (int)(GetToday(0) - new DateTime(ticks)).TotalDays;
        if (days < 0)
        {
            // Day zero after today was stamped by a clock set forward: held, it would keep the count at 0 for as long
            // as the clock was ahead. Today is taken as day zero instead.
            ErrorReport.error($"The retention stamp lies {-days} days ahead of the clock; today counts as day zero.");
            PlainPrefs.DeleteKey(RETENTION_TIMESTAMP);
            StampDayZero();
            days = 0;
        }
        day = days;
    }

    public void StampDayZero()
    {
        if (PlainPrefs.HasKey(RETENTION_TIMESTAMP)) return;
        PlainPrefs.SetString(RETENTION_TIMESTAMP, GetToday(0).Ticks.ToString(CultureInfo.InvariantCulture));
        PlainPrefs.Save();
    }

    /// <summary>Today's date on the device clock at <paramref name="hour"/>:00.</summary>
    public static DateTime GetToday(int hour) => Time.now.Date.AddHours(hour);
}
