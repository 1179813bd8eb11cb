using Wuzu.Currencies;
using Wuzu.Missions;
using Wuzu.Save;

namespace Pebblewick.Tests.Missions;

/// <summary>The committed daily missions demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class MissionsDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Three_claims_pay_once_each_and_the_set_is_redrawn_after_midnight()
    {
        play("missions.txt");

        Assert.Equal(8, shots("missions"));
        openSaves();
        Assert.True(SaveSystem.load<DailyMissionWrapper>(FILENAMES.DAILY, out var daily), "no DDON record");
        Assert.Equal(new DateTime(2026, 5, 2).Ticks, daily.assignedDate);
        Assert.Null(DailyMissions.problemOf(daily));
        Assert.All(daily.data, m => Assert.Equal((0, false), (m.progress, m.completed)));

        // 100 coins for the harvests (the fast second tap paid nothing), 4 gems for the hat, the ticket in the bag.
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var bank), "no bankSave record");
        Assert.Equal((100, 4), (bank.coins, bank.gems));

        var log = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Equal(3, log.Count(l => l.Contains("\"Complete_daily\"")));
        Assert.DoesNotContain(log, l => l.Contains("\"Complete_ALL_daily\""));
        Assert.Contains(log, l => l.Contains("\"Enter_DailyMissionCanvas\""));
    }
}
