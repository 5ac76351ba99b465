using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Serving;
using Xunit;

namespace Overprint.TestSupport.Sites;

/// <summary>
/// A real content server on 127.0.0.1 (free port) serving small bundles for app "Demo", version 3: the print
/// "poster1" and the VuMarks "lamp" and "chair". Each root template holds a "Model" with a renderer.
/// </summary>
public sealed class RecognitionSite : IAsyncLifetime
{
    public const string App = "Demo";
    public const string Version = "3";

    private readonly string root = Path.Combine(Path.GetTempPath(), "overprint-tests", "site-" + Guid.NewGuid().ToString("N"));
    private ContentServer? server;

    /// <summary>The server's base address.</summary>
    public string BaseUrl => server?.BaseUrl ?? throw new InvalidOperationException("The site has not started.");

    public async Task InitializeAsync()
    {
        Write("it_arscenes", "poster1");
        Write("vm_arscenes", "lamp");
        Write("vm_arscenes", "chair");
        server = await ContentServer.StartAsync(root);
    }

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        Directory.Delete(root, recursive: true);
    }

    private void Write(string kindSegment, string name)
    {
        var folder = Path.Combine(root, "Assets", App, "ARScenes_" + Version, "Android", kindSegment, "arscene_" + name);
        Directory.CreateDirectory(folder);
        var template = $$"""
            { "name": "{{name}}", "position": [4, 4, 4], "children": [
              { "name": "Model", "components": [ { "type": "MeshRenderer" } ] } ] }
            """;
        File.WriteAllBytes(Path.Combine(folder, name), BundleArchiveWriter.Write(
            new BundleManifest(name, []),
            new Dictionary<string, byte[]> { [name] = Encoding.UTF8.GetBytes(template) },
            new Dictionary<string, byte[]>()));
    }
}
