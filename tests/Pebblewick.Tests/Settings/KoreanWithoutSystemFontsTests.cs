/*
 * Runs the desktop program as a separate process in which fontconfig finds no fonts, then looks
 * for the Korean title in a screenshot. The test writes the font configuration and a play script
 * into a temporary folder, starts the process with both and waits for it to quit. Its output must
 * name the shipped font, and the picture must hold enough dark pixels where the title belongs.
 */
using Pebblewick.Platform.MonoGame;
using Pebblewick.Tests.EndToEnd;

namespace Pebblewick.Tests.Settings;

/// <summary>
/// The Korean game on a machine with no font installed at all (fontconfig pointed at an empty folder): the shipped
/// font alone draws the Hangul texts.
/// </summary>
public sealed class KoreanWithoutSystemFontsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pebblewick-nofont-").FullName;

    public void Dispose()
    {
        // A file still held or protected must not turn a passed test into a failure, so these two
        // exceptions are swallowed and the folder may stay behind.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_shipped_font_alone_draws_the_Korean_texts()
    {
        // This folder stays empty, and it is the one font directory the configuration names. The
        // cache is put in the temporary folder too, so no earlier font cache is picked up.
        var fonts = Directory.CreateDirectory(Path.Combine(_folder, "fonts")).FullName;
        var config = Path.Combine(_folder, "fonts.conf");
        File.WriteAllText(config, $"""
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "fonts.dtd">
            <fontconfig><dir>{fonts}</dir><cachedir>{Path.Combine(_folder, "fc-cache")}</cachedir></fontconfig>
            """);
        var script = Path.Combine(_folder, "korean.txt");
        File.WriteAllText(script, """
            intro seen
            tutorial done
            language Korean
            wait 2s
            tap 600 1300
            wait 5s
            expect-object RoomEditorButton
            tap-object MenuButton
            wait 0.5s
            tap-object InventoryButton
            wait 1s
            screenshot shots/bag-ko.png
            quit
            """);
        var env = new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config, ["ALSOFT_DRIVERS"] = "null" };
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(120), env, "--headless", "--data-dir", Path.Combine(_folder, "data"), "--script", script);
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}\n{run.output}");
        // The line break right after the name shows that no second font follows it. Carriage
        // returns are removed first so that the check holds on Windows as well.
        Assert.Contains("Fonts: NanumSquareRoundR.ttf\n", run.output.Replace("\r", ""));

        var shot = Path.Combine(_folder, "shots/bag-ko.png");
        Assert.True(File.Exists(shot), run.output);
        var image = PictureRasterizer.DecodeBitmap(shot);
        // The bag's title ("가방") in ink on the paper page: without Hangul glyphs the strip would be bare paper.
        int ink = 0;
        // The strip is given in a layout of 1242 by 2688 and scaled to the picture's real size,
        // multiplying before dividing to keep the integers exact. A picture 621 wide is searched
        // from x = 200 up to 421.
        int x0 = image.width * 400 / 1242, x1 = image.width * 842 / 1242, y0 = image.height * 130 / 2688, y1 = image.height * 250 / 2688;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // The pixel is packed with red in the highest byte, then green, then blue; the
                // lowest byte is not looked at.
                uint p = image.PixelAt(x, y);
                int r = (int)(p >> 24), g = (int)(p >> 16) & 0xFF, b = (int)(p >> 8) & 0xFF;
                if (r < 110 && g < 90 && b < 80) ink++;
            }
        Assert.True(ink > 50, $"{ink} ink pixels in the title strip\n{run.output}");
    }
}
