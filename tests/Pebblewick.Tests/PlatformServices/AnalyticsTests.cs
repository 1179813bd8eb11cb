/*
 * Tests the analytics log that writes one JSON object per line, and the in-memory double used by
 * other tests. Log tests write through JsonLinesAnalytics, dispose it so the file can be read,
 * then parse each line separately. They also cover a path that cannot be opened and the readiness
 * answer, which arrives through a callback on a later engine frame.
 */
using System.Text.Json;
using Pebblewick.Platform;

namespace Pebblewick.Tests.ServiceLayer;

public class AnalyticsTests : ServiceFixture
{
    private static KeyValuePair<string, object?> P(string k, object? v) => new(k, v);

    [Fact]
    public void Every_line_is_one_json_object_and_lines_append_across_runs()
    {
        // The first writer is closed before a second opens the same path. Two lines from one and
        // one from the other make three, so opening must append and not start the file again.
        using (var a = new JsonLinesAnalytics(folder.analyticsLogPath))
        {
            a.LogEvent("Start_Explore", new[] { P("Time", "Day"), P("Retention", "Day 0") });
            // Gathers the awkward values in one event: a name used twice, null, a number JSON
            // cannot hold, and text with quotes and a line break.
            a.LogEvent("ad_impression", new[]
            {
                P("value", 0.0125), P("count", 3), P("ok", true), P("none", null), P("nan", double.NaN),
                P("quote", "a \"b\"\nc"), P("count", 4),
            });
        }
        using (var b = new JsonLinesAnalytics(folder.analyticsLogPath))
            b.LogError(AnalyticsSeverity.Error, "Failed to add item! Item reference is null");

        string[] lines = File.ReadAllLines(folder.analyticsLogPath);
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();

        // The first 19 characters run to the seconds, so whatever follows them in the timestamp is
        // not tested.
        Assert.Equal("2026-03-14T09:26:53", docs[0].GetProperty("time").GetString()![..19]);
        Assert.Equal("event", docs[0].GetProperty("type").GetString());
        Assert.Equal("Start_Explore", docs[0].GetProperty("name").GetString());
        Assert.Equal(new[] { "Time", "Retention" }, docs[0].GetProperty("parameters").EnumerateObject().Select(p => p.Name));

        var p = docs[1].GetProperty("parameters");
        Assert.Equal(0.0125, p.GetProperty("value").GetDouble());
        Assert.Equal(4, p.GetProperty("count").GetInt32()); // a repeated name keeps its last value
        Assert.Single(p.EnumerateObject(), x => x.Name == "count");
        Assert.True(p.GetProperty("ok").GetBoolean());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("none").ValueKind);
        // JSON has no NaN number, so the value is written as a string to keep the line parseable.
        Assert.Equal("NaN", p.GetProperty("nan").GetString());
        // The line break must be escaped inside the string. Written raw, it would split the event
        // over two lines and break the count of three.
        Assert.Equal("a \"b\"\nc", p.GetProperty("quote").GetString());

        Assert.Equal("error", docs[2].GetProperty("type").GetString());
        Assert.Equal("Error", docs[2].GetProperty("severity").GetString());
        Assert.Equal("Failed to add item! Item reference is null", docs[2].GetProperty("message").GetString());
    }

    [Fact]
    public void Readiness_is_answered_on_a_later_frame()
    {
        using var a = new JsonLinesAnalytics(folder.analyticsLogPath);
        bool? answer = null;
        a.CheckReady(ok => answer = ok);
        // The callback must not run inside CheckReady, so callers cannot count on an answer before
        // the next frame.
        Assert.Null(answer);
        Pebblewick.Platform.Engine.Step(1 / 60f);
        Assert.True(answer);
    }

    [Fact]
    public void An_unwritable_log_drops_events_without_throwing()
    {
        string blocked = Path.Combine(folder.root, "analytics-dir");
        Directory.CreateDirectory(blocked); // a folder where the file should be
        using var a = new JsonLinesAnalytics(blocked);
        a.LogEvent("To_Cave", Array.Empty<KeyValuePair<string, object?>>());
        a.LogError(AnalyticsSeverity.Critical, "x");
        Assert.False(a.isOpen);
        // Two entries were dropped but the failure is reported once, so a blocked log does not
        // fill the output.
        Assert.Equal(1, LinesContaining("cannot be opened"));
    }

    [Fact]
    public void The_test_double_keeps_copies_of_what_was_logged()
    {
        var r = new RecordingAnalytics();
        var ps = new List<KeyValuePair<string, object?>> { P("Stage", "Stage 007") };
        r.LogEvent("Try", ps);
        // Emptying the caller's list after logging shows that the double kept its own copy of the
        // parameters.
        ps.Clear();
        r.LogError(AnalyticsSeverity.Warning, "w");
        Assert.Equal("Stage 007", r.events.Single()["Stage"]);
        Assert.Equal(new AnalyticsError(AnalyticsSeverity.Warning, "w"), r.errors.Single());
    }
}
