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

    private readonly ContentSiteServer site = new();

    public string BaseUrl => site.BaseUrl;

    public Task InitializeAsync()
    {
        foreach (var print in Database.ImageTargets)
        {
            Write("it_arscenes", print.Name);
        }

        foreach (var mark in Database.VuMarks)
        {
            Write("vm_arscenes", mark.Value);
        }

        return site.InitializeAsync();
    }

    public Task DisposeAsync() => site.DisposeAsync();

    private void Write(string kindSegment, string name) =>
        site.Put(PlacedContentBundles.TargetPath(App, Version, kindSegment, name), PlacedContentBundles.Model(name));
}
