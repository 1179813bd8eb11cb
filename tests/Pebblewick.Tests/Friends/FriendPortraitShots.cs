/*
 * Draws the friends' portrait files onto one sheet, six to a row with each mail portrait below its
 * own, and saves it as friends.png in the folder named by the environment variable. Nothing is
 * asserted; the sheet is for looking at.
 */
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;
using Pebblewick.Tests.WuzuBehaviour;
using SkiaSharp;

namespace Pebblewick.Tests.Friends;

/// <summary>Runs only when PEBBLEWICK_SHOTS names a folder: every friend's portrait and mail portrait on one sheet, to look at.</summary>
public sealed class FriendPortraitShots
{
    [WuzuShotsFact]
    public void Friend_portraits_on_one_sheet()
    {
        string dir = Environment.GetEnvironmentVariable("PEBBLEWICK_SHOTS")!;
        Directory.CreateDirectory(dir);
        string pictures = Path.Combine(ContentRoot.besideBinaries, "pictures", "friends");
        var portraits = Directory.GetFiles(pictures, "*.svg").Where(f => !f.EndsWith("_mail.svg")).OrderBy(f => f).ToArray();
        const int cell = 260;
        // Adding 5 before dividing rounds the rows up: seven portraits need two rows, each two
        // cells high.
        using var sheet = new SKBitmap(cell * 6, cell * 2 * ((portraits.Length + 5) / 6));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0xfb, 0xf3, 0xe4));
        for (int i = 0; i < portraits.Length; i++)
        {
            // Portrait 7, for example, lands at x 260 and y 520.
            int x = i % 6 * cell, y = i / 6 * cell * 2;
            draw(canvas, PictureRasterizer.RasterizeSvg(portraits[i]), x, y);
            // Cutting the last four characters drops ".svg", so every portrait needs a "_mail.svg"
            // beside it.
            draw(canvas, PictureRasterizer.RasterizeSvg(portraits[i][..^4] + "_mail.svg"), x + 64, y + cell);
        }
        using var png = sheet.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(dir, "friends.png"), png.ToArray());
    }

    private static void draw(SKCanvas canvas, PixelImage img, int x, int y)
    {
        var info = new SKImageInfo(img.width, img.height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(img.rgba, 0, bmp.GetPixels(), img.rgba.Length);
        using var image = SKImage.FromBitmap(bmp);
        canvas.DrawImage(image, x, y, new SKSamplingOptions(SKFilterMode.Linear));
    }
}
