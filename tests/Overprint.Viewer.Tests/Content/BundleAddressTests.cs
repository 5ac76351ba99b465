/*
 * Pins the paths content bundles are requested at: the template for each platform, sandbox flag
 * and segment, and how a path is joined to a server address. The path tests fix the app to Demo
 * and the version to 3, so the expected strings differ only by the inputs each row varies. Nothing
 * here contacts a server or shares state.
 */
using Overprint.Viewer.Content;
using Xunit;

namespace Overprint.Viewer.Tests.Content;

public sealed class BundleAddressTests
{
    /// <summary>
    /// The name fills two places, after arscene_ and as the last segment, and both copies are
    /// escaped: ../x becomes ..%2Fx and adds no path level. An empty name is accepted and gives a
    /// path ending in arscene_/.
    /// </summary>
    [Theory]
    [InlineData("Android", false, BundleAddress.ImageSegment, "poster1", "/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_poster1/poster1")]
    [InlineData("Android", true, BundleAddress.ImageSegment, "poster1", "/Assets/Demo/Sandbox/ARScenes_3/Android/it_arscenes/arscene_poster1/poster1")]
    [InlineData("iOS", false, BundleAddress.ImageSegment, "poster1", "/Assets/Demo/ARScenes_3/iOS/it_arscenes/arscene_poster1/poster1")]
    [InlineData("iOS", true, BundleAddress.VuMarkSegment, "42", "/Assets/Demo/Sandbox/ARScenes_3/iOS/vm_arscenes/arscene_42/42")]
    [InlineData("Android", true, BundleAddress.VuMarkSegment, "42", "/Assets/Demo/Sandbox/ARScenes_3/Android/vm_arscenes/arscene_42/42")]
    [InlineData("Android", false, BundleAddress.ImageSegment, "../x", "/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_..%2Fx/..%2Fx")]
    [InlineData("Android", false, BundleAddress.ImageSegment, "a b?c#d", "/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_a%20b%3Fc%23d/a%20b%3Fc%23d")]
    [InlineData("Android", false, BundleAddress.ImageSegment, "", "/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_/")]
    public void Paths_follow_the_templates_with_the_name_escaped(string platform, bool sandbox, string segment, string name, string expected)
    {
        Assert.Equal(expected, BundleAddress.Path(platform, sandbox, segment, "Demo", "3", name));
    }

    /// <summary>
    /// The platform match is case sensitive, so android gives null. Escaping leaves dots unchanged,
    /// and URL normalisation would resolve a bare . or .. segment away, so these names get null
    /// instead of a path.
    /// </summary>
    [Theory]
    [InlineData("android", "poster1")]
    [InlineData("Linux", "poster1")]
    [InlineData("Android", ".")]
    [InlineData("Android", "..")]
    public void Unknown_platforms_and_dot_names_have_no_path(string platform, string name)
    {
        Assert.Null(BundleAddress.Path(platform, false, BundleAddress.ImageSegment, "Demo", "3", name));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080")]
    [InlineData("http://127.0.0.1:8080/")]
    public void Join_does_not_double_the_slash(string baseAddress)
    {
        Assert.Equal("http://127.0.0.1:8080/Assets/x", BundleAddress.Join(baseAddress, "/Assets/x"));
    }
}
