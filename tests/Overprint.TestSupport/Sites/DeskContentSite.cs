using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Serving;
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.TestSupport.Sites;

/// <summary>
/// A real content server on 127.0.0.1 (free port) for app "Demo", version 3, with a bundle for each target of
/// <see cref="Database"/>: the prints "Harbour" and "Forest" and the VuMarks "lamp" and "42". Each root
/// template holds a "Model" with a renderer.
/// </summary>
public sealed class DeskContentSite : IAsyncLifetime
{
    public const string App = "Demo";
    public const string Version = "3";

    public static readonly TargetDatabase Database = new(
        [new ImageTargetEntry("Harbour", "pictures/harbour.png", 10), new ImageTargetEntry("Forest", "pictures/forest.png", 10)],
        [new VuMarkTargetEntry("String", "lamp", "pictures/lamp.png", 6), new VuMarkTargetEntry("Numeric", "42", "pictures/42.png", 6)]);

    private readonly string root = Path.Combine(Path.GetTempPath(), "overprint-tests", "desk-site-" + Guid.NewGuid().ToString("N"));
    private ContentServer? server;

    public string BaseUrl => server?.BaseUrl ?? throw new InvalidOperationException("The site has not started.");

    public async Task InitializeAsync()
    {
        foreach (var print in Database.ImageTargets)
        {
            Write("it_arscenes", print.Name);
        }

        foreach (var mark in Database.VuMarks)
        {
            Write("vm_arscenes", mark.Value);
        }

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
            { "name": "{{name}}", "children": [ { "name": "Model", "components": [ { "type": "MeshRenderer" } ] } ] }
            """;
        File.WriteAllBytes(Path.Combine(folder, name), BundleArchiveWriter.Write(
            new BundleManifest(name, []),
            new Dictionary<string, byte[]> { [name] = Encoding.UTF8.GetBytes(template) },
            new Dictionary<string, byte[]>()));
    }
}
