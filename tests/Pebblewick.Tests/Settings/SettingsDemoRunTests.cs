using Pebblewick.Platform;
using Wuzu.Save;

namespace Pebblewick.Tests.Settings;

/// <summary>The committed settings demo played by the real executable, headless, and its saved settings read back.</summary>
public sealed class SettingsDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_switches_and_the_language_are_in_the_settings_file()
    {
        play("settings.txt");

        Assert.Equal(7, shots("settings"));
        var prefs = new PlainPreferenceStore(Path.Combine(data, "prefs.json"));
        Assert.Equal(0, prefs.GetInt(KEYS.MUSIC, 1));
        Assert.Equal(0, prefs.GetInt(KEYS.SFX, 1));
        // Korean and back: the button wrote English last.
        Assert.Equal("English", prefs.GetString(KEYS.LOCALIZATION, ""));
        Assert.True(Quillbyte.Identifier.isWellFormed(prefs.GetString(Quillbyte.Identifier.Idcu, "")));
    }
}
