/*
 * Checks what moves each kind of time, using Engine.Run, Step and AdvanceTime in place of real
 * waiting. Scheduler timers and realtime waits follow unscaled time, while Time.time and
 * WaitForSeconds follow Time.timeScale. The remaining tests cover focus events, R3's time and
 * frame operators, and the manual clock, which the constructor sets to a fixed moment before each
 * test.
 */
using Pebblewick.Platform;
using R3;

namespace Pebblewick.Tests.Runtime;

public class TimeTests
{
    public TimeTests() => Engine.Boot(new ManualClock(new DateTime(2026, 3, 1, 8, 0, 0)));

    [Fact]
    public void Timers_ignore_the_time_scale_and_fire_in_due_order()
    {
        var fired = new List<string>();
        Time.timeScale = 0;
        // Scheduled first but due last, so the order of firing must come from the due time. Over
        // one second that gives r at 0.4, a at 0.5, r at 0.8 and b at 1.0.
        Scheduler.After(1.0, () => fired.Add("b"));
        Scheduler.After(0.5, () => fired.Add("a"));
        var rep = Scheduler.Every(0.4, () => fired.Add("r"));
        Engine.Run(1.0f, 0.1f);
        Assert.Equal(new[] { "r", "a", "r", "b" }, fired);
        Assert.Equal(0f, Time.time);
        // Without the cancel the repeating timer would fire again during the next second and push
        // the count past 4.
        rep.Cancel();
        Engine.Run(1.0f, 0.1f);
        Assert.Equal(4, fired.Count);
    }

    [Fact]
    public void Time_away_advances_clock_and_timeline_and_fires_due_timers_next_frame()
    {
        bool fired = false;
        Scheduler.After(600, () => fired = true);
        var before = Time.now;
        // The jump passes the 600-second mark, but the callback is not run inside this call; it
        // waits for the next frame.
        Engine.AdvanceTime(900);
        Assert.Equal(before.AddSeconds(900), Time.now);
        Assert.False(fired);
        Engine.Step(0.016f);
        Assert.True(fired);
    }

    [Fact]
    public void Scaled_waits_follow_time_scale_and_realtime_waits_do_not()
    {
        var log = new List<string>();
        System.Collections.IEnumerator Scaled() { yield return new WaitForSeconds(1); log.Add("scaled"); }
        System.Collections.IEnumerator Real() { yield return new WaitForSecondsRealtime(1); log.Add("real"); }
        Time.timeScale = 0.5f;
        Routines.Start(Scaled());
        Routines.Start(Real());
        // At half speed, 1.05 seconds give the scaled wait just 0.525 of its one second. The next
        // run brings it to 1.025, enough to finish.
        Engine.Run(1.05f, 0.05f);
        Assert.Equal(new[] { "real" }, log);
        Engine.Run(1.0f, 0.05f);
        Assert.Equal(new[] { "real", "scaled" }, log);
    }

    [Fact]
    public void Focus_events_fire_once_per_change()
    {
        var seen = new List<bool>();
        Engine.focusChanged += seen.Add;
        Engine.SetFocus(false);
        // A repeated state is silent. That the first false was reported also shows that the engine
        // starts out focused.
        Engine.SetFocus(false);
        Engine.SetFocus(true);
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void Reactive_delay_and_frame_operators_follow_the_loop()
    {
        var subject = new Subject<int>();
        var delayed = new List<int>();
        var framed = new List<int>();
        var throttled = new List<int>();
        subject.Delay(TimeSpan.FromSeconds(0.5)).Subscribe(delayed.Add);
        subject.DelayFrame(2).Subscribe(framed.Add);
        subject.ThrottleLastFrame(1).Subscribe(throttled.Add);

        subject.OnNext(1);
        subject.OnNext(2);
        subject.OnNext(3);
        Assert.Empty(delayed);
        Assert.Empty(framed);
        Engine.Step(0.1f);
        Assert.Equal(new[] { 3 }, throttled); // three signals in one frame become the last one
        Assert.Empty(framed);
        Engine.Step(0.1f);
        // DelayFrame counts frames, so all three values arrive on the second step. The half-second
        // delay has seen just 0.2 seconds by then, and the 0.4 that follow carry it past its mark.
        Assert.Equal(new[] { 1, 2, 3 }, framed);
        Assert.Empty(delayed);
        Engine.Run(0.4f, 0.1f);
        Assert.Equal(new[] { 1, 2, 3 }, delayed);
    }

    [Fact]
    public void Manual_clock_can_follow_frames_and_be_set_back()
    {
        var clock = (ManualClock)Time.clock;
        var start = clock.now;
        // With this on, each frame also moves the manual clock by its length: four steps of 0.5
        // add two seconds.
        Engine.manualClockFollowsFrames = true;
        Engine.Run(2f, 0.5f);
        Assert.Equal(start.AddSeconds(2), clock.now);
        // The clock accepts an earlier time, and Time.nowTicks follows it back, so code that reads
        // it cannot count on time only growing.
        clock.Set(start.AddHours(-3));
        Assert.Equal(start.AddHours(-3).Ticks, Time.nowTicks);
    }
}
