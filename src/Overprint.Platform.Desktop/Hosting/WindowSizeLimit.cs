using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Overprint.Platform.Desktop.Native;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Hosting;

/// <summary>
/// Keeps the window within the sides a software renderer can draw, before Raylib hears of a new size: the window
/// system may grow a resizable window past them (another program can resize it), and a GL viewport set up for such a
/// size crashes the renderer's threads. GLFW's size callback is chained in front of Raylib's; a size out of bounds puts
/// the window back and reaches Raylib already clamped.
/// </summary>
internal static unsafe class WindowSizeLimit
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, void> previous;
    private static DisplayConnection? display;
    private static nuint xWindow;
    private static long refused = -1;

    /// <summary>Chains the limit into the open window's size callback; false and why when it cannot be.</summary>
    public static bool Install(DisplayConnection connection, nuint window, out string? problem)
    {
        var handle = (nint)Raylib.GetWindowHandle();
        if (handle == 0)
        {
            problem = "the window could not be found";
            return false;
        }

        if (RaylibSymbols.Find("glfwSetWindowSizeCallback", out problem) is not { } setter)
        {
            return false;
        }

        (display, xWindow) = (connection, window);
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, void>>)setter;
        delegate* unmanaged[Cdecl]<nint, int, int, void> own = &OnSize;
        var before = set(handle, own);
        // Installed twice on one window, it would hand back itself: Raylib's own stays the one called after it.
        if ((nint)before != (nint)own)
        {
            previous = before;
        }

        return true;
    }

    /// <summary>Stops putting the closed window back.</summary>
    public static void Uninstall() => (display, xWindow) = (null, 0);

    /// <summary>The last size refused since the last call, or null.</summary>
    public static (int Width, int Height)? TakeRefused()
    {
        var packed = Interlocked.Exchange(ref refused, -1);
        return packed < 0 ? null : ((int)(packed >> 32), (int)(packed & 0xffffffff));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSize(nint window, int width, int height)
    {
        var (w, h) = DesktopHost.SaneWindowSize(width, height);
        if ((w, h) != (width, height))
        {
            display?.Resize(xWindow, w, h);
            Interlocked.Exchange(ref refused, ((long)width << 32) | (uint)height);
        }

        if (previous != null)
        {
            previous(window, w, h);
        }
    }
}
