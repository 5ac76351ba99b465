using System.Runtime.InteropServices;
using Overprint.Platform.Desktop.Native;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Hosting;

/// <summary>
/// An X connection of the host's own, opened before Raylib opens its window and held until the window is closed.
/// When Raylib's windowing layer cannot start or cannot make a GL window, Raylib goes on drawing through GL entry
/// points it never loaded and the process dies with a segfault; so the display and its GL are checked here first.
/// Held open, the connection also keeps an X server that resets when its last client leaves (Xvfb without
/// -noreset) from resetting between this check and Raylib's own connection. Through it the host also reads and
/// sets its window's true size, which the window system may change behind Raylib's back.
/// </summary>
internal sealed unsafe class DisplayConnection : IDisposable
{
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxRedSize = 8;
    private const int GlxGreenSize = 9;
    private const int GlxBlueSize = 10;
    private const int GlxDepthSize = 12;

    private readonly delegate* unmanaged[Cdecl]<nint, int> close;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int> getGeometry;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, uint, uint, int> resizeWindow;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> sync;
    private nint display;

    private DisplayConnection(nint display, nint x11)
    {
        this.display = display;
        close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        getGeometry = (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int>)NativeLibrary.GetExport(x11, "XGetGeometry");
        resizeWindow = (delegate* unmanaged[Cdecl]<nint, nuint, uint, uint, int>)NativeLibrary.GetExport(x11, "XResizeWindow");
        sync = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
    }

    /// <summary>
    /// The display named by DISPLAY, open, with a GL that can draw into a window; or null and, in
    /// <paramref name="problem"/>, why a window cannot be made, in words for the user.
    /// </summary>
    public static DisplayConnection? Open(out string problem)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "there is no display (DISPLAY is not set; run under a desktop session, or under xvfb-run -s -noreset)";
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free))
        {
            problem = "the X11 library (libX11.so.6) is not installed";
            return null;
        }

        var display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        if (display == 0)
        {
            problem = $"the display {name} cannot be opened";
            return null;
        }

        var connection = new DisplayConnection(display, x11);
        var glProblem = GlProblem(display, ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(display), (delegate* unmanaged[Cdecl]<nint, int>)free);
        if (glProblem is not null)
        {
            connection.Dispose();
            problem = $"the display {name} {glProblem}";
            return null;
        }

        problem = "";
        return connection;
    }

    // What GLFW needs of GLX to make Raylib's window: the extension, version 1.3, and a window config with colour and depth.
    private static string? GlProblem(nint display, int screen, delegate* unmanaged[Cdecl]<nint, int> free)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryExtension)
            || !NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var queryVersion)
            || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig))
        {
            return "cannot be drawn on: the OpenGL library (libGL.so.1) is not installed";
        }

        int a, b;
        if (((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)queryExtension)(display, &a, &b) == 0)
        {
            return "has no OpenGL (the GLX extension is missing)";
        }

        if (((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)queryVersion)(display, &a, &b) == 0 || a < 1 || (a == 1 && b < 3))
        {
            return $"has too old an OpenGL (GLX {a}.{b}; 1.3 is needed)";
        }

        var attributes = stackalloc int[]
        {
            GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit,
            GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 16, 0,
        };
        int count;
        var configs = ((delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint>)chooseConfig)(display, screen, attributes, &count);
        if (configs != 0)
        {
            free(configs);
        }

        return configs == 0 || count == 0 ? "has no OpenGL window format with 8-bit colour and a depth buffer" : null;
    }

    /// <summary>The X window of Raylib's open window, or 0 when it cannot be found.</summary>
    public static nuint RaylibWindow()
    {
        var window = (nint)Raylib.GetWindowHandle();
        return window == 0 || RaylibSymbols.Find("glfwGetX11Window", out _) is not { } getWindow
            ? 0
            : ((delegate* unmanaged[Cdecl]<nint, nuint>)getWindow)(window);
    }

    /// <summary>The size the X server gives <paramref name="window"/> now, or null when it cannot say.</summary>
    public (int Width, int Height)? Size(nuint window)
    {
        if (display == 0 || window == 0)
        {
            return null;
        }

        nuint root;
        int x, y;
        uint width, height, border, depth;
        return getGeometry(display, window, &root, &x, &y, &width, &height, &border, &depth) == 0 ? null : ((int)width, (int)height);
    }

    /// <summary>Resizes <paramref name="window"/> and waits until the server has done it.</summary>
    public void Resize(nuint window, int width, int height)
    {
        if (display == 0 || window == 0)
        {
            return;
        }

        resizeWindow(display, window, (uint)width, (uint)height);
        sync(display, 0);
    }

    public void Dispose()
    {
        if (display != 0)
        {
            close(display);
            display = 0;
        }
    }
}
