using Pebblewick.Platform;
using Wuzu.Day;
using Wuzu.Scenes;

namespace Pebblewick.Tests.House;

/// <summary>The sky and grass above the house turn with the time of day, as the exterior does.</summary>
public sealed class SurfaceTimeOfDayTests : Pebblewick.Tests.Exterior.ExteriorFixture
{
    [Fact]
    public void The_sky_above_the_house_is_blue_by_day_warm_in_the_evening_and_dark_at_night_within_a_minute_of_the_turn()
    {
        var surface = SceneObject.FindGlobal("Ground")!.GetComponent<SurfaceTimeOfDay>()!;
        Assert.Equal(TimeType.DAY, surface.shown);
        Assert.Equal(Wuzu.Look.Palette.sky, surface._sky.color);
        Assert.All(surface._grass, g => Assert.Equal(Color.white, g.color));

        Engine.AdvanceTime(2 * 3600 + 30); // 18:00:30
        Engine.Run(61f, Dt);
        Assert.Equal(TimeType.EVENING, surface.shown);
        Assert.Equal(SurfaceTimeOfDay.EVENING_SKY, surface._sky.color);

        Engine.AdvanceTime(5 * 3600); // 23:00
        Engine.Run(61f, Dt);
        Assert.Equal(TimeType.NIGHT, surface.shown);
        Assert.Equal(SurfaceTimeOfDay.NIGHT_SKY, surface._sky.color);
        Assert.All(surface._grass, g => Assert.Equal(SurfaceTimeOfDay.NIGHT_TINT, g.color));

        // The walkthrough plays by day; its end announces the night again and the sky follows at once.
        Wuzu.Boot.GameManager.isInTutorial = true;
        var day = DayManager.instance;
        day.onDayNight.SetValueAndForceNotify(day.onDayNight.Value);
        Assert.Equal(TimeType.DAY, surface.shown);
        Wuzu.Boot.GameManager.isInTutorial = false;
        day.onDayNight.SetValueAndForceNotify(day.onDayNight.Value);
        Assert.Equal(TimeType.NIGHT, surface.shown);
    }
}
