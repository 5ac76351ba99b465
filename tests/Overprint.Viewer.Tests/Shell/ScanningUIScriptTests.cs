/*
 * Exercises ScanningUIScript, which on each step turns the state of the image and VuMark sides
 * into visible prompts and a loading indicator. The constructor builds a small scene by hand, with
 * one setup object per side. Tests plant flags directly on the instantiators and handlers, step
 * once or more, and compare visibility, flags and log lines. No download has to finish: progress
 * and outcome are written into the fields. Which setup is active decides which side's rules run
 * and which instantiator the signal methods act on.
 */
using System.Numerics;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Components;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests.Shell;

public sealed class ScanningUIScriptTests
{
    private readonly TestWorld t = new();
    private readonly ScanningUIScript ui;
    private readonly PrefabInstantiator image;
    private readonly VuMarkInstantiator vumark;
    private readonly CloudHandler cloud;
    private readonly VuMarkHandler vumarkHandler;
    private readonly LoadingTracker loading;
    private readonly SceneObject imageSetup;
    private readonly SceneObject vumarkSetup;
    private readonly SceneObject imageTarget;
    private readonly SceneObject vumarkZone;

    public ScanningUIScriptTests()
    {
        t.World.Services.Set(new ContentAddressSettings { BaseAddress = "http://127.0.0.1:9" });
        // The cloud handler and the image target both hang under this object, so switching it off
        // silences the whole image side at once; the VuMark setup below works the same way for its
        // side.
        imageSetup = t.CreateObject("ImageRecognitionSetup");
        cloud = t.CreateObject("CloudRecognition", imageSetup).AddComponent<CloudHandler>();
        imageTarget = t.CreateObject("ImageTarget", imageSetup);
        imageTarget.Tag = "ImageTarget";
        image = imageTarget.AddComponent<PrefabInstantiator>();

        vumarkSetup = t.CreateObject("VuMarkSetup");
        vumarkHandler = t.CreateObject("VuMarkManager", vumarkSetup).AddComponent<VuMarkHandler>();
        var vumarkTarget = t.CreateObject("VuMarkTarget", vumarkSetup);
        vumarkTarget.Tag = "VuMark";
        // VuMark content is placed in this child zone, whereas image content goes directly under
        // the image target.
        vumarkZone = t.CreateObject("VuMarkContentZone", vumarkTarget);
        vumark = vumarkTarget.AddComponent<VuMarkInstantiator>();
        vumark.imageTarget = imageTarget;

        var loadingObject = Overlay("LoadingObject");
        loading = t.CreateObject("LoadingLabel", loadingObject).AddComponent<LoadingTracker>();

        var manager = t.CreateObject("ScanningUIManager");
        // The manager stays inactive while its references are filled in, so the script first runs
        // with everything wired; it is activated last and given one step to start.
        manager.SetActive(false);
        ui = manager.AddComponent<ScanningUIScript>();
        ui.uiBackPlate = Overlay("BackPlate", active: true);
        ui.uiMenuBurger = Overlay("MenuButton", active: true);
        ui.uiResetPrompt = Overlay("ResetPrompt");
        ui.uiAssetLoadErrorPrompt = Overlay("AssetErrorPrompt");
        ui.uiLoadingObject = loadingObject;
        ui.imageTargetObject = imageTarget;
        ui.sandboxObject = Overlay("SandboxMarker");
        ui.cloudRecognition = cloud.SceneObject;
        ui.loadingValue = loading.SceneObject;
        ui.uiResetPromptVumark = Overlay("VuMarkResetPrompt");
        ui.vumarkObject = vumarkTarget;
        ui.vumarkContentObject = vumarkZone;
        ui.uiVumarkAssetLoadErrorPrompt = Overlay("VuMarkAssetErrorPrompt");
        ui.vumarkManagerObject = vumarkHandler.SceneObject;
        ui.imageRecognitionSetup = imageSetup;
        ui.vuMarkRecognitionSetup = vumarkSetup;
        manager.SetActive(true);
        t.Step();
    }

    /// <summary>
    /// Overlays start hidden unless asked otherwise, so a prompt found active later was raised by
    /// the script or by the test itself.
    /// </summary>
    private SceneObject Overlay(string name, bool active = false)
    {
        var o = t.CreateObject(name);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// A child in the zone is what the script takes as placed content; its name plays no part in
    /// these tests.
    /// </summary>
    private void Place(SceneObject zone) => t.CreateObject("Content", zone);

    private int Lines(string text) => t.LogTexts.Count(l => l == text);

    /// <summary>
    /// Lost with content shows the prompt, and lost without content hides it. Not lost hides it if
    /// content is there, but with neither the prompt is left as it was, as in the last row, where
    /// true stays true. The "hidden" line is written only on a real change: row 1 goes from shown
    /// to hidden and logs, while row 2 was hidden already and does not.
    /// </summary>
    [Theory]
    // lost, placed, prompt shown before → prompt shown after, the "hidden" line written
    [InlineData(true, false, true, false, true)]
    [InlineData(true, false, false, false, false)]
    [InlineData(true, true, false, true, false)]
    [InlineData(true, true, true, true, false)]
    [InlineData(false, true, true, false, true)]
    [InlineData(false, true, false, false, false)]
    [InlineData(false, false, true, true, false)]
    public void Image_reset_prompt_rules(bool lost, bool placed, bool shownBefore, bool shownAfter, bool hiddenLine)
    {
        if (placed)
        {
            Place(imageTarget);
        }

        ui.uiResetPrompt!.SetActive(shownBefore);
        image.mLostTracking = lost;
        t.Step();

        Assert.Equal(shownAfter, ui.uiResetPrompt.ActiveSelf);
        Assert.Equal(hiddenLine, t.LogTexts.Contains("Reset Prompt hidden"));
        // targetOffScreen follows the lost flag whether or not content is placed, and the status
        // line is written once for the single step spent lost.
        Assert.Equal(lost, ui.targetOffScreen);
        Assert.Equal(lost ? 1 : 0, Lines("Updating trackable status."));
    }

    /// <summary>
    /// The outcomes match the image side's, but here showing is checked for a log line too: it is
    /// expected only when the target is lost, content is placed and the prompt was down, which is
    /// row 2.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, true)]
    [InlineData(true, true, false, true, false)]
    [InlineData(false, true, true, false, true)]
    [InlineData(false, false, true, true, false)]
    public void VuMark_reset_prompt_rules(bool lost, bool placed, bool shownBefore, bool shownAfter, bool hiddenLine)
    {
        if (placed)
        {
            Place(vumarkZone);
        }

        ui.uiResetPromptVumark!.SetActive(shownBefore);
        vumark.mLostTracking = lost;
        t.Step();

        Assert.Equal(shownAfter, ui.uiResetPromptVumark.ActiveSelf);
        Assert.Equal(hiddenLine, t.LogTexts.Contains("Reset Prompt hidden"));
        Assert.Equal(lost && placed && !shownBefore, t.LogTexts.Contains("VuMark Reset Prompt shown"));
    }

    [Fact]
    public void VuMark_prompt_under_an_inactive_parent_counts_as_hidden_and_is_shown_again()
    {
        // The prompt's own flag is on but its parent is off, so it is not visible. The script goes
        // by visibility and shows it again on every step, hence one more line per step: 1, then 2.
        var panel = t.CreateObject("Panel");
        ui.uiResetPromptVumark!.Transform.SetParent(panel.Transform, keepWorldPose: false);
        ui.uiResetPromptVumark.SetActive(true);
        panel.SetActive(false);
        Place(vumarkZone);
        vumark.mLostTracking = true;
        t.Step();

        Assert.Equal(1, Lines("VuMark Reset Prompt shown"));
        t.Step();
        Assert.Equal(2, Lines("VuMark Reset Prompt shown"));
    }

    [Fact]
    public void Lost_target_in_full_screen_or_inspection_keeps_the_prompt_hidden_until_the_flag_clears()
    {
        // The marker has to exist for the flags to count; the next test shows that without one
        // they hold nothing back.
        var marker = t.CreateObject("InspectMarker").AddComponent<InspectMarker>();
        Place(imageTarget);
        image.mLostTracking = true;
        image.isSetToFullscreen = true;
        t.Step(3);
        Assert.False(ui.uiResetPrompt!.ActiveSelf);

        image.isSetToFullscreen = false;
        marker.inspecting = true;
        t.Step(3);
        Assert.False(ui.uiResetPrompt.ActiveSelf);

        // With the last flag cleared, the lost target and its content are enough to raise the
        // prompt on the next step. The single "shown" line confirms that it did not flash up
        // during the earlier steps.
        marker.inspecting = false;
        t.Step();
        Assert.True(ui.uiResetPrompt.ActiveSelf);
        Assert.Equal(1, Lines("Reset Prompt shown"));
    }

    [Fact]
    public void Without_an_inspect_marker_the_full_screen_flags_do_not_hold_the_prompt_back()
    {
        Place(imageTarget);
        image.mLostTracking = true;
        image.isSetToMultiFullscreen = true;
        t.Step();

        Assert.True(ui.uiResetPrompt!.ActiveSelf);
    }

    /// <summary>
    /// A failed load shows the card only while the cloud is not scanning. Once scanning resumes the
    /// card goes down and the flag returns to true, so the old failure cannot raise it again.
    /// </summary>
    [Theory]
    // loadingAssetSuccessful, scanning → prompt shown, flag after
    [InlineData(false, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, true)]
    public void Image_asset_error_prompt_rules(bool successful, bool scanning, bool shown, bool successfulAfter)
    {
        image.loadingAssetSuccessful = successful;
        cloud.mIsScanning = scanning;
        // The card starts out shown in just the row where scanning has to hide it, so that row
        // cannot pass by doing nothing.
        ui.uiAssetLoadErrorPrompt!.SetActive(scanning);
        t.Step();

        Assert.Equal(shown, ui.uiAssetLoadErrorPrompt.ActiveSelf);
        Assert.Equal(successfulAfter, image.loadingAssetSuccessful);
    }

    /// <summary>
    /// Here the load flag alone decides. Marker and scanning states vary across the rows to show
    /// that they have no say, and the step leaves the flag as it found it.
    /// </summary>
    [Theory]
    // loadingAssetSuccessful, marker found, cloud scanning -> prompt shown; neither search clears it
    [InlineData(false, false, false, true)]
    [InlineData(false, true, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    public void VuMark_asset_error_prompt_rules(bool successful, bool found, bool scanning, bool shown)
    {
        // With the image side off, only the VuMark rules can touch the overlays, so the result is
        // theirs.
        imageSetup.SetActive(false);
        vumark.loadingAssetSuccessful = successful;
        vumarkHandler.markerWasFound = found;
        cloud.mIsScanning = scanning;
        t.Step();

        Assert.Equal(shown, ui.uiVumarkAssetLoadErrorPrompt!.ActiveSelf);
        Assert.Equal(successful, vumark.loadingAssetSuccessful);
    }

    [Fact]
    public void VuMark_asset_error_prompt_stays_until_dismissed()
    {
        vumark.loadingAssetSuccessful = false;
        t.Step();
        Assert.True(ui.uiVumarkAssetLoadErrorPrompt!.ActiveSelf);

        // Hiding the card directly is not enough: the load flag is still false, so the next step
        // raises it again. The script's own hide method also sets the flag to true, which makes
        // the dismissal last.
        ui.uiVumarkAssetLoadErrorPrompt.SetActive(false);
        t.Step();
        Assert.True(ui.uiVumarkAssetLoadErrorPrompt.ActiveSelf);

        ui.HideVumarkAssetErrorPrompt();
        t.Step(3);
        Assert.False(ui.uiVumarkAssetLoadErrorPrompt.ActiveSelf);
        Assert.True(vumark.loadingAssetSuccessful);
    }

    /// <summary>
    /// Loading while not scanning shows the object; scanning while not loading hides it. A finished
    /// download hides it too, but only with a request present: 100 percent with one hides, while 99
    /// percent, or 100 without one, leaves it up. Loading and scanning together change nothing,
    /// which the last two rows show from both starting states.
    /// </summary>
    [Theory]
    // loading, scanning, request made, percent, shown before → shown after
    [InlineData(true, false, false, 0f, false, true)]
    [InlineData(false, true, true, 50f, true, false)]
    [InlineData(false, false, true, 100f, true, false)]
    [InlineData(false, false, true, 99f, true, true)]
    [InlineData(false, false, false, 100f, true, true)]
    [InlineData(true, true, true, 40f, true, true)]
    [InlineData(true, true, true, 40f, false, false)]
    public void Image_loading_object_rules(bool loading, bool scanning, bool requested, float percent, bool shownBefore, bool shownAfter)
    {
        if (requested)
        {
            // The request exists only so that www is not null; its result is never awaited, and
            // the percentage comes from the field set below.
            image.www = t.World.Web.GetBundle("http://127.0.0.1:9/bundle");
        }

        image.loadingAsset = loading;
        cloud.mIsScanning = scanning;
        this.loading.downloadProgress = percent;
        ui.uiLoadingObject!.SetActive(shownBefore);
        t.Step();

        Assert.Equal(shownAfter, ui.uiLoadingObject.ActiveSelf);
    }

    /// <summary>
    /// Loading with the marker found shows the object and logs only if it was hidden. Once loading
    /// has ended with the marker found, it goes down when there is no request, even at 30 percent,
    /// or when the request stands at 100; at 99 it stays. Without a marker nothing changes.
    /// </summary>
    [Theory]
    // loading, marker found, request made, percent, shown before → shown after, "enabled" line
    [InlineData(true, true, false, 0f, false, true, true)]
    [InlineData(true, true, false, 0f, true, true, false)]
    [InlineData(true, false, false, 0f, false, false, false)]
    [InlineData(false, true, false, 30f, true, false, false)]
    [InlineData(false, true, true, 100f, true, false, false)]
    [InlineData(false, true, true, 99f, true, true, false)]
    [InlineData(false, false, false, 100f, true, true, false)]
    public void VuMark_loading_object_rules(bool loading, bool found, bool requested, float percent, bool shownBefore, bool shownAfter, bool enabledLine)
    {
        imageSetup.SetActive(false);
        if (requested)
        {
            vumark.wwwReq = t.World.Web.GetBundle("http://127.0.0.1:9/bundle");
        }

        vumark.loadingAsset = loading;
        vumarkHandler.markerWasFound = found;
        // The parameter named loading hides the tracker field, hence the explicit this.
        this.loading.downloadProgress = percent;
        ui.uiLoadingObject!.SetActive(shownBefore);
        t.Step();

        Assert.Equal(shownAfter, ui.uiLoadingObject.ActiveSelf);
        Assert.Equal(enabledLine, t.LogTexts.Contains("Vumark Loading Object Enabled."));
    }

    [Fact]
    public void Hiding_the_loading_object_undoes_the_spin_and_the_percentage()
    {
        ui.uiLoadingObject!.SetActive(true);
        // A rotation and a full percentage are planted so that both resets are visible; a leftover
        // 100 would otherwise count as a finished download for the next load.
        ui.uiLoadingObject.Transform.EulerAngles = new Vector3(0f, 0f, 123f);
        loading.downloadProgress = 100f;

        ui.HideLoadingObject();

        Assert.False(ui.uiLoadingObject.ActiveSelf);
        // Rotations are compared by dot product because rounding may keep them from being exactly
        // equal; a value near 1 means no rotation is left.
        Assert.True(Quaternion.Dot(Quaternion.Identity, ui.uiLoadingObject.Transform.Rotation) > 0.9999f);
        Assert.Equal(0f, loading.downloadProgress);
    }

    [Fact]
    public void Both_setups_run_and_operations_act_on_the_image_instantiator()
    {
        Place(imageTarget);
        Place(vumarkZone);
        image.mLostTracking = true;
        vumark.mLostTracking = true;
        t.Step();
        Assert.True(ui.uiResetPrompt!.ActiveSelf);
        Assert.True(ui.uiResetPromptVumark!.ActiveSelf);

        // With both setups active the signals go to the image instantiator and leave the VuMark
        // one alone. After the image setup is switched off they reach the VuMark one, where
        // entering inspection sets the full-screen flag as well.
        ui.SignalEnterFullscreenMode();
        ui.SignalEnterMultiFullscreenMode();
        Assert.True(image.isSetToFullscreen && image.isSetToMultiFullscreen);
        Assert.False(vumark.isSetToFullscreen || vumark.isSetToMultiFullscreen);

        imageSetup.SetActive(false);
        ui.SignalEnterInspectMode();
        Assert.True(vumark.isSetToFullscreen);
        ui.SignalExitFullscreenMode();
        Assert.False(vumark.isSetToFullscreen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reset_prompt_left_up_when_its_setup_is_switched_off_for_the_other_kind_goes_down(bool imageSide)
    {
        var (zone, prompt, setupOff) = imageSide ? (imageTarget, ui.uiResetPrompt!, imageSetup) : (vumarkZone, ui.uiResetPromptVumark!, vumarkSetup);
        Place(zone);
        // Both sides are marked lost but only the tested one has content, so the other prompt
        // stays down. The two prompts share the same "hidden" log text, and this makes the single
        // line below attributable to the tested one.
        image.mLostTracking = vumark.mLostTracking = true;
        t.Step();
        Assert.True(prompt.ActiveSelf);

        // Reset pressed and the other kind of target seen in the same frame: this side never gets to run its rules.
        setupOff.SetActive(false);
        t.Step();
        Assert.False(prompt.ActiveSelf);
        Assert.Equal(1, Lines("Reset Prompt hidden"));
    }

    [Fact]
    public void Neither_setup_active_changes_nothing()
    {
        imageSetup.SetActive(false);
        vumarkSetup.SetActive(false);
        // A lost target and a failed load would raise prompts if the image side ran. With both
        // setups off, neither the steps nor the two direct calls may have an effect.
        image.mLostTracking = true;
        image.loadingAssetSuccessful = false;
        t.Step(3);

        ui.SignalEnterFullscreenMode();
        ui.CheckToShowARScene();

        Assert.False(ui.targetOffScreen);
        Assert.False(ui.uiAssetLoadErrorPrompt!.ActiveSelf);
        Assert.False(image.isSetToFullscreen || vumark.isSetToFullscreen);
        Assert.True(image.mLostTracking);
    }

    [Fact]
    public void Base_overlay_and_sandbox_marker_follow_full_screen()
    {
        ui.HideBaseUI();
        Assert.False(ui.uiBackPlate!.ActiveSelf || ui.uiMenuBurger!.ActiveSelf);
        ui.ShowBaseUI();
        Assert.True(ui.uiBackPlate.ActiveSelf && ui.uiMenuBurger!.ActiveSelf);
        Assert.False(ui.sandboxObject!.ActiveSelf);

        // The marker follows the mode only when CheckForSandboxMode is called. Hiding the base
        // overlay takes the marker down as well, and another check brings it back.
        image.sandboxMode = true;
        ui.CheckForSandboxMode();
        Assert.True(ui.sandboxObject.ActiveSelf);
        ui.HideBaseUI();
        Assert.False(ui.sandboxObject.ActiveSelf);
        ui.CheckForSandboxMode();
        // The check only ever raises the marker: with the mode off again it leaves a visible one
        // up, so hiding the base overlay is what takes it down here.
        image.sandboxMode = false;
        ui.CheckForSandboxMode();
        Assert.True(ui.sandboxObject.ActiveSelf);
    }
}
