/*
 * Cuts the JSON example out of the README in the test output's Data folder, instantiates it in a
 * test world and checks the resulting objects. ExampleJson finds the text, TemplateReader parses
 * it, and the fact compares the tree with literal values. Those literals repeat what the README
 * says, so changing its example means changing the assertions too.
 */
using System.Numerics;
using Overprint.Platform.Data;
using Overprint.Platform.Media;
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.UI;
using Xunit;

namespace Overprint.Platform.Tests.Data;

/// <summary>The example in the format's README must stay a template that loads and means what the text says.</summary>
public class FormatDocTests
{
    /// <summary>
    /// The search begins at the heading, so a json block earlier in the README is passed over. The
    /// markers contain a bare \n, so the file needs LF line endings for the block to be found.
    /// </summary>
    private static string ExampleJson()
    {
        string readme = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "README.md"));
        int example = readme.IndexOf("## Example", StringComparison.Ordinal);
        Assert.True(example >= 0, "the README has no Example section");
        int start = readme.IndexOf("```json\n", example, StringComparison.Ordinal);
        Assert.True(start >= 0, "the Example section has no json block");
        start += "```json\n".Length;
        int end = readme.IndexOf("\n```", start, StringComparison.Ordinal);
        return readme[start..end];
    }

    [Fact]
    public void The_readme_example_loads_and_binds_what_it_describes()
    {
        var tw = new TestWorld();
        var ink = new Material("ink", Color.Black);
        var chime = new AudioClip("chime", 0.5f);
        // The keys have to equal the asset names used in the README, because the clip and material
        // are later compared by identity.
        var assets = new DictionaryAssetSource().Add("audio/chime.wav", chime).Add("materials/ink", ink);

        SceneObject card = tw.World.Instantiate(TemplateReader.Parse(ExampleJson(), "README.md"), null, assets);
        tw.Step();

        Assert.Equal(7, card.SelfAndDescendants().Count);
        Assert.Equal("Content", card.Tag);
        Assert.Equal(new Vector3(0, 0.05f, 0), card.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 0.02f, 0.7f), card.GetComponent<BoxCollider>()!.size);
        var audio = card.GetComponent<AudioSource>()!;
        Assert.Same(chime, audio.clip);

        var title = card.FindChild("Title")!.GetComponent<TextMesh>()!;
        Assert.Equal("Hello, print", title.text);
        Assert.Equal(new Color(1f, 0.8f, 0f), title.color);
        Assert.Equal(TextAnchor.MiddleCenter, title.anchor);
        Assert.Same(ink, Assert.Single(title.materials));

        SceneObject glow = card.FindChild("Glow")!;
        Assert.False(glow.ActiveSelf);
        Assert.Equal(LightKind.Point, glow.GetComponent<Light>()!.kind);

        var skin = card.FindChild("Rig")!.GetComponent<SkinnedMeshRenderer>()!;
        // The bone reference must resolve to the Transform inside this instance, hence the
        // identity check.
        Assert.Same(card.FindChild("Rig/Bone")!.Transform, skin.rootBone);
        Assert.Same(skin.rootBone, Assert.Single(skin.bones));

        SceneObject overlay = card.FindChild("Overlay")!;
        Assert.Equal(5, overlay.Layer);
        Assert.Equal(0.5f, overlay.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
        // The binding is invoked directly rather than through a simulated touch, which shows that
        // its target and method were both resolved from the template.
        ControlBinding binding = Assert.Single(card.FindChild("Overlay/PlayButton")!.GetComponent<Button>()!.onClick);
        Assert.Same(audio, binding.target);
        Assert.True(binding.Invoke(tw.World));
        Assert.True(audio.IsPlaying);
    }
}
