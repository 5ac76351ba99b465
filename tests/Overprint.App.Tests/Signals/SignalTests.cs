using Overprint.App.Tests.EndToEnd;
using Xunit;

namespace Overprint.App.Tests.Signals;

/// <summary>Ctrl+C and SIGTERM end the viewer (with its embedded server) and the server alone, cleanly and soon.</summary>
public sealed class SignalTests : IDisposable
{
    // Far more than a clean stop takes; a command that ignores the signal never gets there.
    private static readonly TimeSpan Prompt = TimeSpan.FromSeconds(15);

    private readonly string home = Path.Combine(Path.GetTempPath(), "overprint-signal-" + Guid.NewGuid().ToString("N"));

    public SignalTests() => Directory.CreateDirectory(home);

    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public void TheViewerWithItsEmbeddedServer_EndsOnTheSignal_ClosingWindowAndServer(string signal, int expected)
    {
        using var site = new TestSite();
        using var viewer = new SignalledProcess(home, "--content-root", site.Root, "--scene", "DesktopTestScene");
        viewer.WaitForLine("window: open");
        viewer.Signal(signal);
        var code = viewer.WaitForExit(Prompt);
        Assert.True(code is not null, $"still running after SIG{signal}:\n{viewer.Output}");
        Assert.True(code == expected, viewer.Output);
        // It left through its own shutdown: the run's closing lines are there.
        Assert.Contains($"overprint: stopped (SIG{signal})", viewer.Output);
        Assert.Contains(" frames, ", viewer.Output);
        // Sound is tried, as in any interactive run: without a device that is one line, not ALSA's dozens.
        Assert.DoesNotContain("ALSA lib", viewer.Output);
        Assert.True(viewer.Output.Split('\n').Count(l => l.Contains("audio: ", StringComparison.Ordinal)) == 1, viewer.Output);
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void TheServerAlone_EndsOnTheSignal(string signal)
    {
        var root = Path.Combine(home, "site");
        Directory.CreateDirectory(root);
        using var server = new SignalledProcess(home, "serve", "--root", root, "--port", "0");
        server.WaitForLine("Serving ");
        server.Signal(signal);
        var code = server.WaitForExit(Prompt);
        Assert.True(code is not null, $"still running after SIG{signal}:\n{server.Output}");
        Assert.True(code == 0, server.Output);
        Assert.Contains($"overprint serve: stopped (SIG{signal})", server.Output);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
