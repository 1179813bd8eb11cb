using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Pebblewick.Platform;

/// <summary>Local notifications by identifier.</summary>
public interface INotificationService
{
    /// <summary>Schedules (or reschedules) the notification <paramref name="id"/> for the local time <paramref name="when"/>.</summary>
    void Schedule(string id, string title, string message, DateTime when);
    void Remove(string id);
}

/// <summary>The desktop has no local notifications: every call is accepted and does nothing.</summary>
public sealed class NoNotifications : INotificationService
{
    public void Schedule(string id, string title, string message, DateTime when) { }
    public void Remove(string id) { }
}

public readonly record struct ScheduledNotification(string id, string title, string message, DateTime when);

/// <summary>The test double: what is scheduled now, and every call.</summary>
public sealed class RecordingNotifications : INotificationService
{
    public Dictionary<string, ScheduledNotification> scheduled { get; } = new(StringComparer.Ordinal);
    public List<string> calls { get; } = new();

    public void Schedule(string id, string title, string message, DateTime when)
    {
        calls.Add($"Schedule({id})");
        scheduled[id] = new ScheduledNotification(id, title, message, when);
    }

    public void Remove(string id)
    {
        calls.Add($"Remove({id})");
        scheduled.Remove(id);
    }
}

/// <summary>Haptic feedback.</summary>
public interface IHaptics
{
    void LightTick();
}

/// <summary>A desktop cannot vibrate.</summary>
public sealed class NoHaptics : IHaptics
{
    public void LightTick() { }
}

public sealed class RecordingHaptics : IHaptics
{
    public int lightTicks { get; private set; }
    public void LightTick() => lightTicks++;
}

/// <summary>Opens a web page or the mail client.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="address"/> when it is an http, https or mailto address; false when refused or it failed.</summary>
    bool Open(string address);
}

/// <summary>Which addresses may be handed to the desktop: http, https and mailto only, written out in full.</summary>
public static class UrlPolicy
{
    public const int MAX_LENGTH = 8192;

    /// <summary>True when <paramref name="address"/> may be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsAllowed(string? address, out string reason)
    {
        if (string.IsNullOrEmpty(address)) { reason = "the address is empty"; return false; }
        if (address.Length > MAX_LENGTH) { reason = "the address is too long"; return false; }
        for (int i = 0; i < address.Length; i++)
        {
            char c = address[i];
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "the address holds spaces or control characters"; return false; }
            // Characters that a well-formed address carries only escaped; they are also the ones that
            // confuse command-line quoting on some systems.
            if (c < 0x80 && "\"<>\\^`{|}".Contains(c)) { reason = $"the address holds '{c}' unescaped"; return false; }
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { reason = "the address is not absolute"; return false; }
        // Compare with the text as written too: Uri takes a bare path like "/etc/x" for a file address.
        string scheme = uri.Scheme;
        if (!address.StartsWith(scheme + ":", StringComparison.OrdinalIgnoreCase)) { reason = "the address has no scheme"; return false; }
        switch (scheme)
        {
            case "http":
            case "https":
                if (string.IsNullOrEmpty(uri.Host)) { reason = "the web address has no host"; return false; }
                break;
            case "mailto":
                break;
            default:
                reason = $"'{scheme}' addresses are not opened";
                return false;
        }
        reason = "";
        return true;
    }
}

/// <summary>
/// Hands allowed addresses to the desktop's opener (xdg-open, open, or the Windows protocol handler), passing
/// the address as one argument: no shell ever parses it.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(string address)
    {
        if (!UrlPolicy.IsAllowed(address, out string reason))
        {
            Log.Warn($"Refused to open an address: {reason}.");
            return false;
        }
        var start = StartInfoFor(address, CurrentPlatform());
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"Could not open '{address}' with {start.FileName}: {e.Message}");
            return false;
        }
    }

    internal static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows :
        OperatingSystem.IsMacOS() ? OSPlatform.OSX :
        OSPlatform.Linux;

    /// <summary>The command for an address that passed <see cref="UrlPolicy"/>.</summary>
    internal static ProcessStartInfo StartInfoFor(string address, OSPlatform platform)
    {
        var start = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (platform == OSPlatform.Windows)
        {
            // The protocol handler behind the shell's "open", without the shell's command parsing.
            start.FileName = "rundll32.exe";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = platform == OSPlatform.OSX ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(address);
        return start;
    }
}

/// <summary>The test double: records what was asked and what the policy let through; opens nothing.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> requested { get; } = new();
    public List<string> opened { get; } = new();

    public bool Open(string address)
    {
        requested.Add(address);
        if (!UrlPolicy.IsAllowed(address, out _)) return false;
        opened.Add(address);
        return true;
    }
}

/// <summary>The device's names, for the support mail, and the system language.</summary>
public interface IDeviceInfo
{
    string modelName { get; }
    string osName { get; }
    /// <summary>Two-letter code of the system's display language ("ko", "en").</summary>
    string languageCode { get; }
}

/// <summary>Linux reads the machine's product name from the firmware table; elsewhere, or without one, "Desktop".</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string DMI_PRODUCT_NAME = "/sys/devices/virtual/dmi/id/product_name";
    public const string FALLBACK_MODEL = "Desktop";
    private const int MAX_NAME = 80;

    // Firmware fills these in when the maker did not.
    private static readonly string[] _placeholders =
    {
        "To be filled by O.E.M.", "To Be Filled By O.E.M.", "System Product Name", "Default string", "None", "Not Specified",
    };

    private readonly string _productNamePath;
    private string? _model;

    public DesktopDeviceInfo() : this(DMI_PRODUCT_NAME) { }
    internal DesktopDeviceInfo(string productNamePath) => _productNamePath = productNamePath;

    public string modelName => _model ??= ReadModel();
    public string osName => Clean(RuntimeInformation.OSDescription) is { Length: > 0 } s ? s : "Unknown OS";
    public string languageCode => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    private string ReadModel()
    {
        try
        {
            if (!File.Exists(_productNamePath)) return FALLBACK_MODEL;
            string name = Clean(File.ReadAllText(_productNamePath));
            foreach (var p in _placeholders)
                if (string.Equals(name, p, StringComparison.OrdinalIgnoreCase)) return FALLBACK_MODEL;
            return name.Length > 0 ? name : FALLBACK_MODEL;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FALLBACK_MODEL;
        }
    }

    /// <summary>One trimmed line without control characters, of bounded length: it ends up in a mail.</summary>
    internal static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MAX_NAME));
        foreach (char c in text)
        {
            if (sb.Length >= MAX_NAME) break;
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString().Trim();
    }
}

/// <summary>The test double: names given by the test.</summary>
public sealed class FixedDeviceInfo : IDeviceInfo
{
    public FixedDeviceInfo(string modelName = "Test Device", string osName = "Test OS", string languageCode = "en")
    {
        this.modelName = modelName;
        this.osName = osName;
        this.languageCode = languageCode;
    }

    public string modelName { get; set; }
    public string osName { get; set; }
    public string languageCode { get; set; }
}
