using Overprint.Platform.Desktop.Hosting;
using Raylib_cs;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>
/// The one window of the drawing tests, opened once for the test process and closed at the end. Raylib kills the whole
/// process when its window cannot be made (it then draws through GL entry points it never loaded), so the display is
/// checked first.
/// </summary>
public sealed class SharedWindow : IDisposable
{
    private readonly DisplayConnection display;

    public SharedWindow()
    {
        // Held until the window is closed, as the viewer does: checked first, and the server cannot reset under it.
        display = DisplayConnection.Open(out var problem) ?? throw new InvalidOperationException($"no window can be opened on this display: {problem}");
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(RaylibWindow.Side, RaylibWindow.Side, "desktop drawing tests");
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
    }

    public void Dispose()
    {
        Raylib.CloseWindow();
        display.Dispose();
    }
}
