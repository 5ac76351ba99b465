using System.Runtime.InteropServices;

namespace Overprint.Platform.Desktop.Hosting;

/// <summary>
/// Whether the X display can be opened, asked before Raylib opens its window: when its windowing layer cannot
/// start, Raylib goes on drawing through GL entry points it never loaded and the process dies with a segfault.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise why not, in words for the user.</summary>
    public static string? Problem()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "there is no display (DISPLAY is not set; run under a desktop session or xvfb-run)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return "the X11 library (libX11.so.6) is not installed";
        }

        unsafe
        {
            var display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
            if (display == 0)
            {
                return $"the display {name} cannot be opened";
            }

            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
        }

        return null;
    }
}
