using Overprint.Content.Commands;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>The demo content built once into a served tree of its own, under the names the scanning scene asks for.</summary>
public sealed class DemoSite : IDisposable
{
    public DemoSite()
    {
        var sources = ContentSource.FindDemoSources()
            ?? throw new InvalidOperationException("no demo content folder found above the test binaries");
        Root = Path.Combine(Path.GetTempPath(), "overprint-demo-site-" + Guid.NewGuid().ToString("N"));
        using var output = new StringWriter();
        var code = BundleCommand.Run([sources, "--out", Root], ContentSource.ComponentAssemblies, output, output);
        if (code != 0)
        {
            throw new InvalidOperationException($"the demo content did not build (exit {code}):\n{output}");
        }
    }

    public string Root { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
