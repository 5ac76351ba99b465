using Overprint.Platform.Desktop.Hosting;
using Raylib_cs;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>
/// Tests that open Raylib's one window: they run one at a time and apart from the rest, since Raylib keeps a single
/// window and context for the whole process.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibWindow
{
    public const string Name = "Raylib window";

    // On a busy X server a window opened right after another one closed now and then fails to open; without a
    // context every GL call is lost, so a test would judge drawing that never ran.
    public static void Open(string title, int width = 64, int height = 64)
    {
        for (var attempt = 0; attempt < 5; attempt++)
        {
            // Raylib kills the process when its windowing layer cannot reach the display at all.
            if (DisplayProbe.Problem() is not null)
            {
                Thread.Sleep(200);
                continue;
            }

            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady())
            {
                return;
            }

            Raylib.CloseWindow();
        }

        Assert.Fail($"no window could be opened on this display ({DisplayProbe.Problem() ?? "the window did not open"})");
    }
}
