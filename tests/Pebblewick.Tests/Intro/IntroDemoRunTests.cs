namespace Pebblewick.Tests.Intro;

/// <summary>The committed intro and funnel demos played by the real executable, headless, and what they leave read back.</summary>
public sealed class IntroDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_intro_plays_from_a_fresh_folder_to_the_house_and_is_stored_as_seen()
    {
        play("intro.txt");

        Assert.Equal(6, shots("intro"));
        var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("int").GetProperty("ININI").GetInt32());
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_funnel_board_takes_drags_and_settles()
    {
        string copy = Path.Combine(folder, "funnel.txt");
        File.Copy(demoScript("funnel.txt"), copy);
        var run = Pebblewick.Tests.EndToEnd.DesktopProcess.Run(Timeout, "--headless", "--minigame", "--data-dir", data, "--script", copy);
        Assert.True(run.exitCode == 0, $"funnel.txt: exit code {run.exitCode}\n{run.output}");
        Assert.Equal(4, shots("funnel"));
        // The board keeps nothing: no save record is written.
        Assert.False(Directory.Exists(Path.Combine(data, "WUZU")) && Directory.EnumerateFiles(Path.Combine(data, "WUZU")).Any());
    }
}
