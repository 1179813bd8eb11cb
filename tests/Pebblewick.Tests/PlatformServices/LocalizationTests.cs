/*
 * Runs JsonLocalization over string tables written into the fixture's temporary folder. Most tests
 * use the object directly; the translation test installs it as PlatformServices.localization and
 * goes through the static Localization.Translate. That service is shared static state, so the
 * constructor and Dispose both put the test doubles in place.
 */
using Pebblewick.Platform;
using PlatformServices = Pebblewick.Platform.Services;

namespace Pebblewick.Tests.ServiceLayer;

public class LocalizationTests : ServiceFixture
{
    private string content => folder.root;

    private void WriteTable(string code, string json)
    {
        Directory.CreateDirectory(Path.Combine(content, "strings"));
        File.WriteAllText(Path.Combine(content, "strings", code + ".json"), json);
    }

    public LocalizationTests() => PlatformServices.UseTestDoubles();

    public override void Dispose()
    {
        // Takes the service out of use before the base class disposes the folder that holds its
        // tables.
        PlatformServices.UseTestDoubles();
        base.Dispose();
    }

    [Fact]
    public void Translate_turns_backslash_n_into_line_breaks_and_handles_empty_and_missing_keys()
    {
        // JSON reads the doubled backslash as one, so the loaded text holds a backslash and an
        // 'n', which Translate turns into a line break.
        WriteTable("en", """{ "intro0": "Hello\\nthere\\n", "plain": "no breaks" }""");
        WriteTable("ko", """{ "intro0": "안녕\\n하세요" }""");
        PlatformServices.localization = new JsonLocalization(content);

        Assert.Equal("Hello\nthere\n", Localization.Translate("intro0"));
        Assert.Equal("no breaks", Localization.Translate("plain"));
        Assert.Equal("", Localization.Translate(""));
        Assert.Equal("", Localization.Translate(null));
        Assert.Equal("AdNotReady", Localization.Translate("AdNotReady"));
        Assert.Equal("AdNotReady", Localization.Translate("AdNotReady"));
        // The key was asked for twice but is logged once.
        Assert.Equal(1, LinesContaining("'AdNotReady'"));

        PlatformServices.localization.SetLanguage("Korean");
        Assert.Equal("안녕\n하세요", Localization.Translate("intro0"));
        // The English table has this key, yet its text is not borrowed: the key itself comes back.
        Assert.Equal("plain", Localization.Translate("plain")); // a missing Korean text is reported for Korean too
        Assert.Equal(1, LinesContaining("No Korean text for the key 'plain'"));
    }

    [Fact]
    public void Changing_language_raises_the_event_only_on_a_real_change()
    {
        var loc = new JsonLocalization(content);
        var seen = new List<string>();
        loc.languageChanged += seen.Add;

        // English is already current, so this succeeds without raising the event. The unknown
        // "French" returns false and leaves Korean in place, so the event is seen once.
        Assert.True(loc.SetLanguage("English"));
        Assert.True(loc.SetLanguage("Korean"));
        Assert.False(loc.SetLanguage("French"));
        Assert.Equal("Korean", loc.currentLanguage);
        Assert.Equal(new[] { "Korean" }, seen);
        Assert.EndsWith(Path.Combine("strings", "ko.json"), loc.TablePath("Korean"));
    }

    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"a\": \"b\" ", "cannot be read")]
    [InlineData("[\"a\"]", "is not a JSON object")]
    public void A_missing_or_damaged_table_is_reported_once_and_empty(string? json, string report)
    {
        if (json != null) WriteTable("en", json);
        var loc = new JsonLocalization(content);

        // Two different keys are looked up, yet the fault is reported once for the table, and each
        // key comes back as its own text.
        Assert.Equal("a", loc.GetText("a"));
        Assert.Equal("b", loc.GetText("b"));
        Assert.Equal(1, LinesContaining(report));
    }

    [Fact]
    public void Entries_that_are_not_texts_are_left_out_and_named()
    {
        WriteTable("en", """{ "ok": "fine", "num": 3, "obj": {} }""");
        var loc = new JsonLocalization(content);

        Assert.Equal("fine", loc.GetText("ok"));
        // One bad entry does not spoil the table: "ok" still loads.
        Assert.False(loc.HasText("num"));
        Assert.Equal(1, LinesContaining("not texts, left out: num, obj"));
    }
}
