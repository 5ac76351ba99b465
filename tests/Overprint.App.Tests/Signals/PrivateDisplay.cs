using System.Diagnostics;
using System.Globalization;

namespace Overprint.App.Tests.Signals;

/// <summary>
/// An X server of the test's own (Xvfb -noreset unless a test asks for a plain one, 1280x800), so synthetic input reaches only the window under test, and
/// xdotool to give it: real pointer and key events, as a user's hand or another program sends them.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly System.Diagnostics.Process server;

    /// <param name="resets">
    /// Whether the server resets each time its last client leaves, as a plain <c>Xvfb</c> a user starts does; by
    /// default it does not (<c>-noreset</c>), so one window test's exit cannot fail the next one's window.
    /// </param>
    /// <param name="gl">Whether the server offers OpenGL (GLX) to its clients.</param>
    public PrivateDisplay(bool resets = false, bool gl = true)
    {
        var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", .. resets ? Array.Empty<string>() : ["-noreset"], .. gl ? Array.Empty<string>() : ["-extension", "GLX"],
            "-screen", "0", "1280x800x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        server = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("the test's X server did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // Xvfb writes the number it took once it accepts connections.
        var line = server.StandardOutput.ReadLine();
        if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            server.Kill();
            throw new InvalidOperationException($"the test's X server gave no display number (\"{line}\")");
        }

        Name = ":" + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Runs xdotool with <paramref name="arguments"/> on this display; returns what it printed.</summary>
    public string XDoTool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool", arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = Name;
        using var tool = System.Diagnostics.Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEnd();
        var errors = tool.StandardError.ReadToEnd();
        tool.WaitForExit();
        return tool.ExitCode == 0 ? output.Trim() : throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed: {errors}");
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit();
        }

        server.Dispose();
    }
}
