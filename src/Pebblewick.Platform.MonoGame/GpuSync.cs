using System.Runtime.InteropServices;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// Waits for the GPU to finish what was sent (glFinish, found through SDL, which MonoGame has loaded).
/// MonoGame has no such call, and reading a pixel back costs a whole-frame buffer each time.
/// </summary>
internal static class GpuSync
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Finish();

    private static Finish? _finish;
    private static bool _looked;

    /// <summary>True when the wait is available (it needs a current GL context: call after the device exists).</summary>
    public static bool available
    {
        get
        {
            Find();
            return _finish != null;
        }
    }

    public static bool Wait()
    {
        Find();
        if (_finish == null) return false;
        _finish();
        return true;
    }

    private static void Find()
    {
        if (_looked) return;
        _looked = true;
        try
        {
            var asm = typeof(Microsoft.Xna.Framework.Game).Assembly;
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", asm, null, out var sdl) &&
                !NativeLibrary.TryLoad("SDL2", asm, null, out sdl) &&
                !NativeLibrary.TryLoad("libSDL2.dylib", asm, null, out sdl))
                return;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var gp)) return;
            var getProc = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(gp);
            var f = getProc("glFinish");
            if (f != IntPtr.Zero) _finish = Marshal.GetDelegateForFunctionPointer<Finish>(f);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            _finish = null;
        }
    }
}
