using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Overprint.Platform.Desktop.Native;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Input;

/// <summary>
/// Counts left-button presses as the window system reports them. Raylib keeps only the button's state at each
/// frame, so a press and its release that arrive between two frames (a quick click, a touchpad tap, a
/// synthetic click) leave no trace there. GLFW's button callback sees every one: it is chained in front of
/// Raylib's (found through <see cref="RaylibSymbols"/>).
/// </summary>
internal static unsafe class NativeClicks
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static int presses;

    /// <summary>Whether the callback is in place; when not, only presses that last into a frame are seen.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Why the callback could not be put in place, or null.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Chains the counter into the open window's button callback (once).</summary>
    public static bool Install()
    {
        if (Installed)
        {
            return true;
        }

        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            Problem = "the window could not be found";
            return false;
        }

        if (RaylibSymbols.Find("glfwSetMouseButtonCallback", out var problem) is not { } setter)
        {
            Problem = problem;
            return false;
        }

        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
        previous = set(window, &OnButton);
        Installed = true;
        return true;
    }

    /// <summary>Left presses since the last call.</summary>
    public static int TakePresses() => Interlocked.Exchange(ref presses, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (previous != null)
        {
            previous(window, button, action, mods);
        }

        if (button == 0 && action == 1)
        {
            Interlocked.Increment(ref presses);
        }
    }
}
