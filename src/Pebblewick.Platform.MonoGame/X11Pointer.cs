using System.Runtime.InteropServices;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// Asks the X server where the pointer is over the game's window. While a button is held, SDL under X11 follows
/// only relative motion: an absolute pointer (a remote desktop, a virtual machine's tablet pointer, a pen tablet,
/// a touch screen) would leave a drag standing at its first step. The window system always knows where it is.
/// Everything here fails soft: no X11, no libX11 or no window handle, and <see cref="Open"/> gives null.
/// </summary>
internal sealed class X11Pointer
{
    private const int SYSWM_X11 = 2;
    // SDL_SysWMinfo on a 64-bit system: a 3-byte version, the subsystem at 4, then a union (display, window for X11)
    // padded to 64 bytes.
    private const int WMINFO_SIZE = 8 + 64;
    private const int WMINFO_SUBSYSTEM = 4, WMINFO_DISPLAY = 8, WMINFO_WINDOW = 16;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentVideoDriver();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetVersion(IntPtr version);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetWindowWMInfo(IntPtr window, IntPtr info);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int QueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    private readonly IntPtr _display;
    private readonly nuint _window;
    private readonly QueryPointer _query;

    private X11Pointer(IntPtr display, nuint window, QueryPointer query)
    {
        _display = display;
        _window = window;
        _query = query;
    }

    /// <summary>The pointer of <paramref name="sdlWindow"/> (an SDL_Window*) when SDL draws it through X11, else null.</summary>
    public static X11Pointer? Open(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero || !OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        IntPtr info = IntPtr.Zero;
        try
        {
            // The copy of SDL that MonoGame loaded, found the way MonoGame finds it.
            var asm = typeof(Microsoft.Xna.Framework.Game).Assembly;
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", asm, null, out var sdl)) return null;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_GetCurrentVideoDriver", out var driverF) ||
                !NativeLibrary.TryGetExport(sdl, "SDL_GetVersion", out var versionF) ||
                !NativeLibrary.TryGetExport(sdl, "SDL_GetWindowWMInfo", out var infoF))
                return null;
            var driver = Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<GetCurrentVideoDriver>(driverF)());
            if (driver != "x11") return null;

            info = Marshal.AllocHGlobal(WMINFO_SIZE + 64);
            for (int i = 0; i < WMINFO_SIZE + 64; i++) Marshal.WriteByte(info, i, 0);
            // The version written first tells SDL which layout of the structure we read.
            Marshal.GetDelegateForFunctionPointer<GetVersion>(versionF)(info);
            if (Marshal.GetDelegateForFunctionPointer<GetWindowWMInfo>(infoF)(sdlWindow, info) == 0) return null;
            if (Marshal.ReadInt32(info, WMINFO_SUBSYSTEM) != SYSWM_X11) return null;
            var display = Marshal.ReadIntPtr(info, WMINFO_DISPLAY);
            var window = (nuint)(ulong)Marshal.ReadInt64(info, WMINFO_WINDOW);
            if (display == IntPtr.Zero || window == 0) return null;

            // SDL opened libX11 itself; this is the same library, so its display connection is ours to use.
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XQueryPointer", out var queryF))
                return null;
            var pointer = new X11Pointer(display, window, Marshal.GetDelegateForFunctionPointer<QueryPointer>(queryF));
            return pointer.TryGet(out _, out _) ? pointer : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            return null;
        }
        finally
        {
            if (info != IntPtr.Zero) Marshal.FreeHGlobal(info);
        }
    }

    /// <summary>The pointer in window pixels (origin top-left); false when it is on another screen.</summary>
    public bool TryGet(out int x, out int y)
    {
        // A round trip to the server: call it only while it matters (a held button).
        if (_query(_display, _window, out _, out _, out _, out _, out x, out y, out _) != 0) return true;
        x = y = 0;
        return false;
    }
}
