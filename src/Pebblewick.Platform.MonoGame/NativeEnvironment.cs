using System.Runtime.InteropServices;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// Sets an environment variable where native libraries see it. On Unix, .NET keeps its own copy of the
/// environment, so SDL would never read a variable set only through <see cref="Environment.SetEnvironmentVariable(string, string)"/>.
/// </summary>
internal static class NativeEnvironment
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetEnv([MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.LPStr)] string value, int overwrite);

    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        foreach (var lib in new[] { "libc.so.6", "libc", "/usr/lib/libSystem.dylib" })
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "setenv", out var f)) continue;
            if (Marshal.GetDelegateForFunctionPointer<SetEnv>(f)(name, value, 1) == 0) return;
        }
        Log.Warn($"Could not set {name} for native libraries; the window system may ignore it.");
    }
}
