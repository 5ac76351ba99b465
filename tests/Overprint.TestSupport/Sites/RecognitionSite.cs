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

    private readonly ContentSiteServer site = new();

    /// <summary>The server's base address.</summary>
    public string BaseUrl => site.BaseUrl;

    public Task InitializeAsync()
    {
        Write("it_arscenes", "poster1");
        Write("vm_arscenes", "lamp");
        Write("vm_arscenes", "chair");
        return site.InitializeAsync();
    }

    public Task DisposeAsync() => site.DisposeAsync();

    private void Write(string kindSegment, string name) =>
        site.Put(PlacedContentBundles.TargetPath(App, Version, kindSegment, name), PlacedContentBundles.Model(name, "[4, 4, 4]"));
}
