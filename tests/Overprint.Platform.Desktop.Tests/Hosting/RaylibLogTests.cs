using Overprint.Platform.Desktop.Hosting;
using Raylib_cs;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Hosting;

/// <summary>Raylib's own lines: warnings kept, chatter dropped, its built-in F12 file taken back.</summary>
public sealed class RaylibLogTests
{
    [Theory]
    [InlineData(TraceLogLevel.Info, "SYSTEM: [/home/u/screenshot000.png] Screenshot taken successfully", null, "/home/u/screenshot000.png")]
    [InlineData(TraceLogLevel.Info, "TEXTURE: [ID 3] Texture loaded successfully", null, null)]
    [InlineData(TraceLogLevel.Warning, "SHADER: [ID 4] Failed to link shader program", "WARNING: SHADER: [ID 4] Failed to link shader program", null)]
    [InlineData(TraceLogLevel.Error, "GLFW: Error: 65544", "ERROR: GLFW: Error: 65544", null)]
    // Only the file Raylib names for its own key is taken back, never another screenshot.
    [InlineData(TraceLogLevel.Info, "SYSTEM: [/home/u/overprint-1.png] Screenshot taken successfully", null, null)]
    public void Judge_KeepsWarnings_DropsInfo_AndNamesTheBuiltInScreenshot(TraceLogLevel level, string message, string? print, string? stray) =>
        Assert.Equal((print, stray), RaylibLog.Judge(level, message));
}
