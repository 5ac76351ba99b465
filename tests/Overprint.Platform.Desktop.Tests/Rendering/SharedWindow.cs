using Overprint.Platform.Desktop.Hosting;
using Raylib_cs;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>
/// The one window of the drawing tests. Raylib kills the whole process when its window cannot be made (it then draws
/// through GL entry points it never loaded), and on a busy X server a window opened right after another one closed
/// now and then cannot be; so the window is opened once, after the display answers, and closed at the end.
/// </summary>
public sealed class SharedWindow : IDisposable
{
    public SharedWindow()
    {
        for (var attempt = 0; attempt < 25 && DisplayProbe.Problem() is not null; attempt++)
        {
            Thread.Sleep(200);
        }

        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(RaylibWindow.Side, RaylibWindow.Side, "desktop drawing tests");
        Assert.True(Raylib.IsWindowReady(), $"no window could be opened on this display ({DisplayProbe.Problem() ?? "the window did not open"})");
    }

    public void Dispose() => Raylib.CloseWindow();
}
