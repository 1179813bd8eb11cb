/*
 * Covers the address policy, the desktop opener, the device model name and two recording doubles.
 * UrlPolicy decides whether an address may be opened, and the opener logs a refusal. No program is
 * started here: the real opener is given just a refused address, and StartInfoFor builds the start
 * data without running it.
 */
using System.Runtime.InteropServices;
using Pebblewick.Platform;

namespace Pebblewick.Tests.ServiceLayer;

public class DeviceServicesTests : ServiceFixture
{
    [Theory]
    [InlineData("https://pebblewick.example/credits", true)]
    [InlineData("http://example.com/a?b=c&d=%20e#f", true)]
    [InlineData("mailto:support@example.com?subject=Pebblewick%20Customer%20Service&body=Write%20us", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("smb://host/share", false)]
    [InlineData("http://", false)]
    [InlineData("http:///path", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("https://example.com/\"&calc", false)]
    [InlineData("https://example.com/|x", false)]
    public void Only_full_http_https_and_mailto_addresses_are_allowed(string address, bool allowed)
    {
        Assert.Equal(allowed, UrlPolicy.IsAllowed(address, out string reason));
        // The reason is empty exactly when the address is allowed.
        Assert.Equal(allowed, reason.Length == 0);
    }

    [Fact]
    public void A_refused_address_is_logged_and_never_launched()
    {
        Assert.False(new DesktopUrlOpener().Open("file:///etc/passwd"));
        Assert.Equal(1, LinesContaining("Refused to open an address: 'file' addresses are not opened"));
    }

    [Theory]
    [InlineData("linux", "xdg-open")]
    [InlineData("osx", "open")]
    [InlineData("windows", "rundll32.exe")]
    public void The_opener_passes_the_address_as_one_argument_without_a_shell(string os, string program)
    {
        // The predefined platforms are named in capitals, so "linux" has to become "LINUX".
        var platform = OSPlatform.Create(os.ToUpperInvariant());
        // A shell would split this at '&' and ';', so it shows whether the address stays in one
        // piece.
        const string address = "mailto:a@b.c?subject=x%20y&body=1;rm%20-rf";
        var start = DesktopUrlOpener.StartInfoFor(address, platform);

        Assert.False(start.UseShellExecute);
        Assert.Equal(program, start.FileName);
        // Checking the last argument leaves room for a program that needs others before the
        // address.
        Assert.Equal(address, start.ArgumentList[^1]);
        // Process.Start refuses start data that fills both Arguments and ArgumentList.
        Assert.Equal("", start.Arguments);
    }

    [Theory]
    [InlineData("ThinkPad X1 Carbon Gen 11\n", "ThinkPad X1 Carbon Gen 11")]
    [InlineData("To be filled by O.E.M.\n", "Desktop")]
    [InlineData("  \n", "Desktop")]
    [InlineData(null, "Desktop")]
    public void The_model_comes_from_the_firmware_name_or_is_Desktop(string? contents, string expected)
    {
        string path = Path.Combine(folder.root, "product_name");
        // The null case writes no file, so the path is missing.
        if (contents != null) File.WriteAllText(path, contents);
        var device = new DesktopDeviceInfo(path);
        Assert.Equal(expected, device.modelName);
        Assert.False(string.IsNullOrWhiteSpace(device.osName));
    }

    [Fact]
    public void The_test_doubles_record_what_they_were_asked()
    {
        var urls = new RecordingUrlOpener();
        Assert.True(urls.Open("https://example.com"));
        Assert.False(urls.Open("file:///x"));
        Assert.Equal(new[] { "https://example.com" }, urls.opened);
        // A refused address still counts as requested: two requests, one opened.
        Assert.Equal(2, urls.requested.Count);

        var notes = new RecordingNotifications();
        notes.Schedule("Expo", "t", "m", new DateTime(2026, 1, 1));
        notes.Schedule("Expo", "t", "m2", new DateTime(2026, 1, 2));
        notes.Schedule("SweetPotatoGeneral", "t", "m", new DateTime(2026, 1, 1));
        notes.Remove("SweetPotatoGeneral");
        // The second "Expo" replaced the first and the other channel was removed, so Single finds
        // one entry, "m2".
        Assert.Equal("m2", notes.scheduled.Single().Value.message);
    }
}
