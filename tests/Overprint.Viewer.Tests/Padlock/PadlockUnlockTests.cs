/*
 * Runs the padlock from typed code to placed content, against a local content site and the
 * scanning rig's instantiator. PadlockRig shares ContentRig's world and image target, so stepping
 * either one advances both. Each test submits a code, steps past the result message, lets the
 * download finish or stall, and then checks the holder and the padlock's removal.
 */
using System.Numerics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Security;
using Overprint.Viewer.Tests.Content;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests.Padlock;

[Collection(RecognitionStateCollection.Name)]
public sealed class PadlockUnlockTests : IClassFixture<ContentSiteServer>
{
    private static readonly byte[] Salt = new byte[16];
    private readonly ContentSiteServer site;

    public PadlockUnlockTests(ContentSiteServer site)
    {
        this.site = site;
        // Publishes the asset that the matching code names; nothing is published here for
        // "Absent".
        site.Put("/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_Unlocked/Unlocked", PlacedContentBundles.Scene("Unlocked"));
    }

    /// <summary>
    /// Produces the JSON field that PadlockRig splices into the padlock's template: two entries
    /// become a sealedCodes array of two quoted strings.
    /// </summary>
    private static string Sealed(params (string Code, string Asset)[] entries) =>
        $"\"sealedCodes\": [{string.Join(", ", entries.Select(e => $"\"{SealedCode.Seal(e.Code, e.Asset, Salt, 100)}\""))}]";

    [Fact]
    public void The_right_code_shows_valid_then_loads_its_content_under_the_holder_and_removes_the_padlock()
    {
        var content = new ContentRig(site.BaseUrl);
        // The matching entry comes second, so the padlock must get past one that does not match.
        var rig = new PadlockRig(Sealed(("Zz9", "Elsewhere"), ("Ab1", "Unlocked")), content: content);

        rig.Submit("Ab1");
        Assert.Equal("Valid Code", rig.Display.text);
        Assert.Equal(new Color(0, 1, 0), rig.Display.Material!.Color);
        Assert.Equal("Unlocked", rig.Padlock.assetToLoad);

        rig.Test.StepSeconds(1.25f);
        Assert.Equal("Loading Content...", rig.Display.text);
        Assert.True(rig.SecureScene.ActiveSelf);
        content.FinishDownload(() => content.Image.www);
        rig.Test.Step(2);

        Assert.False(rig.System.IsAlive);
        var placed = Assert.Single(rig.SecureScene.Children);
        Assert.Equal("Unlocked", placed.Name);
        Assert.Equal(Vector3.Zero, placed.Transform.LocalPosition);
        Assert.Equal((true, false), (rig.Padlock.extLoadAttempted, rig.Padlock.extLoadFailed));
        Assert.DoesNotContain(rig.Test.LogTexts, l => l.Contains("Ab1", StringComparison.Ordinal));
    }

    /// <summary>
    /// When refused, no answer comes and the 3 s timeout ends the wait with a log line. Otherwise
    /// the download for "Absent" finishes but places nothing, which fails without that line.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_that_places_nothing_or_never_answers_shows_load_failed_for_two_seconds_then_removes_the_padlock(bool refused)
    {
        var content = new ContentRig(site.BaseUrl);
        var rig = new PadlockRig(Sealed(("Ab1", refused ? "Unlocked" : "Absent")), content: content);
        rig.Padlock.loadTimeout = 3f;
        // While the loading indicator shows, the instantiator refuses the load and never answers.
        content.LoadingObject.SetActive(refused);

        rig.Submit("Ab1");
        rig.Test.StepSeconds(1.25f);
        if (!refused)
        {
            content.FinishDownload(() => content.Image.www);
        }

        rig.Test.StepUntil(() => rig.Display.text == "Load Failed.", maxFrames: 60 * 10);

        Assert.Equal(new Color(1, 0, 0), rig.Display.Material!.Color);
        Assert.Equal(refused, rig.Test.LogTexts.Contains("ScenePadlock: the unlocked content did not load within 3 s"));
        Assert.True(rig.System.IsAlive);
        // Steps just over the two seconds for which the failure message stays up before the
        // padlock is removed.
        rig.Test.StepSeconds(2.05f);
        Assert.False(rig.System.IsAlive);
        Assert.True(rig.SecureScene.ActiveSelf);
        Assert.Empty(rig.SecureScene.Children);
    }
}
