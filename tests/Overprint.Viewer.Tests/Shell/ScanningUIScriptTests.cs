/*
 * Pins down the rules by which ScanningUIScript shows and hides the scanning overlays for image
 * targets and VuMarks. The constructor builds both recognition setups by hand, without a scene
 * file, and hands their objects to the script. A test then sets flags on the instantiators, the
 * handlers or the loading tracker, steps the world so that the script applies its rules, and reads
 * the prompts and the log. Turning off one setup object isolates the other side, because the
 * script leaves out a side whose setup is inactive.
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
    private readonly TestWorld _t = new();
    private readonly ScanningUIScript _ui;
    private readonly PrefabInstantiator _image;
    private readonly VuMarkInstantiator _vumark;
    private readonly CloudHandler _cloud;
    private readonly VuMarkHandler _vumarkHandler;
    private readonly LoadingTracker _loading;
    private readonly SceneObject _imageSetup;
    private readonly SceneObject _vumarkSetup;
    private readonly SceneObject _imageTarget;
    private readonly SceneObject _vumarkZone;

    public ScanningUIScriptTests()
    {
        _t.World.Services.Set(new ContentAddressSettings { BaseAddress = "http://127.0.0.1:9" });
        _imageSetup = _t.CreateObject("ImageRecognitionSetup");
        _cloud = _t.CreateObject("CloudRecognition", _imageSetup).AddComponent<CloudHandler>();
        _imageTarget = _t.CreateObject("ImageTarget", _imageSetup);
        _imageTarget.Tag = "ImageTarget";
        _image = _imageTarget.AddComponent<PrefabInstantiator>();

        _vumarkSetup = _t.CreateObject("VuMarkSetup");
        _vumarkHandler = _t.CreateObject("VuMarkManager", _vumarkSetup).AddComponent<VuMarkHandler>();
        var vumarkTarget = _t.CreateObject("VuMarkTarget", _vumarkSetup);
        vumarkTarget.Tag = "VuMark";
        _vumarkZone = _t.CreateObject("VuMarkContentZone", vumarkTarget);
        _vumark = vumarkTarget.AddComponent<VuMarkInstantiator>();
        _vumark.imageTarget = _imageTarget;

        var loadingObject = Overlay("LoadingObject");
        _loading = _t.CreateObject("LoadingLabel", loadingObject).AddComponent<LoadingTracker>();

        var manager = _t.CreateObject("ScanningUIManager");
        // The manager stays inactive while its fields are filled in, so the script does not run
        // against half-set references. It is switched on only when everything is wired.
        manager.SetActive(false);
        _ui = manager.AddComponent<ScanningUIScript>();
        _ui.uiBackPlate = Overlay("BackPlate", active: true);
        _ui.uiMenuBurger = Overlay("MenuButton", active: true);
        _ui.uiResetPrompt = Overlay("ResetPrompt");
        _ui.uiAssetLoadErrorPrompt = Overlay("AssetErrorPrompt");
        _ui.uiLoadingObject = loadingObject;
        _ui.imageTargetObject = _imageTarget;
        _ui.sandboxObject = Overlay("SandboxMarker");
        // The script is given scene objects rather than components here, so each component's
        // owning object is passed.
        _ui.cloudRecognition = _cloud.SceneObject;
        _ui.loadingValue = _loading.SceneObject;
        _ui.uiResetPromptVumark = Overlay("VuMarkResetPrompt");
        _ui.vumarkObject = vumarkTarget;
        _ui.vumarkContentObject = _vumarkZone;
        _ui.uiVumarkAssetLoadErrorPrompt = Overlay("VuMarkAssetErrorPrompt");
        _ui.vumarkManagerObject = _vumarkHandler.SceneObject;
        _ui.imageRecognitionSetup = _imageSetup;
        _ui.vuMarkRecognitionSetup = _vumarkSetup;
        manager.SetActive(true);
        _t.Step();
    }

    /// <summary>
    /// Overlays start hidden unless asked otherwise; only the back plate and the menu button start
    /// visible.
    /// </summary>
    private SceneObject Overlay(string name, bool active = false)
    {
        var o = _t.CreateObject(name);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// Content counts as placed when the zone has a child, so an empty object is enough.
    /// </summary>
    private void Place(SceneObject zone) => _t.CreateObject("Content", zone);

    private int Lines(string text) => _t.LogTexts.Count(l => l == text);

    /// <summary>
    /// The rows come down to three rules. Lost with content placed shows the prompt; lost without
    /// content, or content without loss, hides it; neither leaves it as it was. The "hidden" line
    /// is written only when a visible prompt goes down, so row two, already hidden, logs nothing.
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
            Place(_imageTarget);
        }

        _ui.uiResetPrompt!.SetActive(shownBefore);
        _image.mLostTracking = lost;
        _t.Step();

        Assert.Equal(shownAfter, _ui.uiResetPrompt.ActiveSelf);
        Assert.Equal(hiddenLine, _t.LogTexts.Contains("Reset Prompt hidden"));
        Assert.Equal(lost, _ui.targetOffScreen);
        // The world steps once, so a lost target must give exactly one status line.
        Assert.Equal(lost ? 1 : 0, Lines("Updating trackable status."));
    }

    /// <summary>
    /// Same rules as on the image side, but with the VuMark zone as the place where content is
    /// looked for.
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
            Place(_vumarkZone);
        }

        _ui.uiResetPromptVumark!.SetActive(shownBefore);
        _vumark.mLostTracking = lost;
        _t.Step();

        Assert.Equal(shownAfter, _ui.uiResetPromptVumark.ActiveSelf);
        Assert.Equal(hiddenLine, _t.LogTexts.Contains("Reset Prompt hidden"));
        // The "shown" line marks a change from hidden to visible, which among these rows happens
        // only in the second.
        Assert.Equal(lost && placed && !shownBefore, _t.LogTexts.Contains("VuMark Reset Prompt shown"));
    }

    [Fact]
    public void VuMark_prompt_under_an_inactive_parent_counts_as_hidden_and_is_shown_again()
    {
        var panel = _t.CreateObject("Panel");
        _ui.uiResetPromptVumark!.Transform.SetParent(panel.Transform, keepWorldPose: false);
        _ui.uiResetPromptVumark.SetActive(true);
        // The prompt's own flag stays on while its parent is off, so it is not visible on screen.
        // The script goes by that visibility and shows it again on every step, hence one line
        // after the first step and two after the second.
        panel.SetActive(false);
        Place(_vumarkZone);
        _vumark.mLostTracking = true;
        _t.Step();

        Assert.Equal(1, Lines("VuMark Reset Prompt shown"));
        _t.Step();
        Assert.Equal(2, Lines("VuMark Reset Prompt shown"));
    }

    [Fact]
    public void Lost_target_in_full_screen_or_inspection_keeps_the_prompt_hidden_until_the_flag_clears()
    {
        // The full screen flags hold the prompt back only when the scene has an InspectMarker, so
        // the marker must exist even before inspecting is set.
        var marker = _t.CreateObject("InspectMarker").AddComponent<InspectMarker>();
        Place(_imageTarget);
        _image.mLostTracking = true;
        _image.isSetToFullscreen = true;
        _t.Step(3);
        Assert.False(_ui.uiResetPrompt!.ActiveSelf);

        _image.isSetToFullscreen = false;
        marker.inspecting = true;
        _t.Step(3);
        Assert.False(_ui.uiResetPrompt.ActiveSelf);

        marker.inspecting = false;
        _t.Step();
        Assert.True(_ui.uiResetPrompt.ActiveSelf);
        // A count of one over the whole test shows that the prompt did not flash up during the
        // earlier steps.
        Assert.Equal(1, Lines("Reset Prompt shown"));
    }

    [Fact]
    public void Without_an_inspect_marker_the_full_screen_flags_do_not_hold_the_prompt_back()
    {
        Place(_imageTarget);
        _image.mLostTracking = true;
        _image.isSetToMultiFullscreen = true;
        _t.Step();

        Assert.True(_ui.uiResetPrompt!.ActiveSelf);
    }

    /// <summary>
    /// A failed load shows the prompt while the cloud search is idle. Once searching resumes, the
    /// prompt goes down and the flag returns to true, so the old failure is not reported again.
    /// </summary>
    [Theory]
    // loadingAssetSuccessful, scanning → prompt shown, flag after
    [InlineData(false, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, true)]
    public void Image_asset_error_prompt_rules(bool successful, bool scanning, bool shown, bool successfulAfter)
    {
        _image.loadingAssetSuccessful = successful;
        _cloud.mIsScanning = scanning;
        // The prompt starts visible only in the scanning row, which gives that row something to
        // hide.
        _ui.uiAssetLoadErrorPrompt!.SetActive(scanning);
        _t.Step();

        Assert.Equal(shown, _ui.uiAssetLoadErrorPrompt.ActiveSelf);
        Assert.Equal(successfulAfter, _image.loadingAssetSuccessful);
    }

    /// <summary>
    /// Here the prompt depends on loadingAssetSuccessful alone. The first two rows differ in marker
    /// and scanning, yet both show it and leave the flag false.
    /// </summary>
    [Theory]
    // loadingAssetSuccessful, marker found, cloud scanning -> prompt shown; neither search clears it
    [InlineData(false, false, false, true)]
    [InlineData(false, true, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    public void VuMark_asset_error_prompt_rules(bool successful, bool found, bool scanning, bool shown)
    {
        // With the image setup off, the image side's rules cannot affect what is read below.
        _imageSetup.SetActive(false);
        _vumark.loadingAssetSuccessful = successful;
        _vumarkHandler.markerWasFound = found;
        _cloud.mIsScanning = scanning;
        _t.Step();

        Assert.Equal(shown, _ui.uiVumarkAssetLoadErrorPrompt!.ActiveSelf);
        Assert.Equal(successful, _vumark.loadingAssetSuccessful);
    }

    [Fact]
    public void VuMark_asset_error_prompt_stays_until_dismissed()
    {
        _vumark.loadingAssetSuccessful = false;
        _t.Step();
        Assert.True(_ui.uiVumarkAssetLoadErrorPrompt!.ActiveSelf);

        // Hiding the object is not enough: the flag is still false, so the next step shows the
        // prompt again. HideVumarkAssetErrorPrompt also sets the flag back to true, which makes
        // the dismissal last.
        _ui.uiVumarkAssetLoadErrorPrompt.SetActive(false);
        _t.Step();
        Assert.True(_ui.uiVumarkAssetLoadErrorPrompt.ActiveSelf);

        _ui.HideVumarkAssetErrorPrompt();
        _t.Step(3);
        Assert.False(_ui.uiVumarkAssetLoadErrorPrompt.ActiveSelf);
        Assert.True(_vumark.loadingAssetSuccessful);
    }

    /// <summary>
    /// Loading without scanning shows the object, and scanning without loading hides it. With
    /// neither, it goes down only when a request exists and the progress is 100, so 99 percent or a
    /// missing request leaves it up. With both, it stays as it was.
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
            // The rule asks whether a request exists, so www only has to be set. The percentage
            // comes from the tracker below and not from this download.
            _image.www = _t.World.Web.GetBundle("http://127.0.0.1:9/bundle");
        }

        _image.loadingAsset = loading;
        _cloud.mIsScanning = scanning;
        _loading.downloadProgress = percent;
        _ui.uiLoadingObject!.SetActive(shownBefore);
        _t.Step();

        Assert.Equal(shownAfter, _ui.uiLoadingObject.ActiveSelf);
    }

    /// <summary>
    /// Nothing changes without a found marker. With one, loading shows the object and logs only if
    /// it was hidden. When not loading, it hides if there is no request, as in the 30 percent row,
    /// or if the request has reached 100; at 99 it stays up.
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
        _imageSetup.SetActive(false);
        if (requested)
        {
            _vumark.wwwReq = _t.World.Web.GetBundle("http://127.0.0.1:9/bundle");
        }

        _vumark.loadingAsset = loading;
        _vumarkHandler.markerWasFound = found;
        _loading.downloadProgress = percent;
        _ui.uiLoadingObject!.SetActive(shownBefore);
        _t.Step();

        Assert.Equal(shownAfter, _ui.uiLoadingObject.ActiveSelf);
        Assert.Equal(enabledLine, _t.LogTexts.Contains("Vumark Loading Object Enabled."));
    }

    [Fact]
    public void Hiding_the_loading_object_undoes_the_spin_and_the_percentage()
    {
        _ui.uiLoadingObject!.SetActive(true);
        _ui.uiLoadingObject.Transform.EulerAngles = new Vector3(0f, 0f, 123f);
        _loading.downloadProgress = 100f;

        _ui.HideLoadingObject();

        Assert.False(_ui.uiLoadingObject.ActiveSelf);
        // The dot product with the identity is the cosine of half the angle, so 0.9999 allows
        // about 1.6 degrees. The 123 degrees set above would give about 0.48.
        Assert.True(Quaternion.Dot(Quaternion.Identity, _ui.uiLoadingObject.Transform.Rotation) > 0.9999f);
        Assert.Equal(0f, _loading.downloadProgress);
    }

    [Fact]
    public void Both_setups_run_and_operations_act_on_the_image_instantiator()
    {
        Place(_imageTarget);
        Place(_vumarkZone);
        _image.mLostTracking = true;
        _vumark.mLostTracking = true;
        _t.Step();
        Assert.True(_ui.uiResetPrompt!.ActiveSelf);
        Assert.True(_ui.uiResetPromptVumark!.ActiveSelf);

        _ui.SignalEnterFullscreenMode();
        _ui.SignalEnterMultiFullscreenMode();
        Assert.True(_image.isSetToFullscreen && _image.isSetToMultiFullscreen);
        Assert.False(_vumark.isSetToFullscreen || _vumark.isSetToMultiFullscreen);

        // No step runs between switching the setup off and the signal, so the script must choose
        // the instantiator at the moment of the call. With the image side off, the choice falls on
        // the VuMark one.
        _imageSetup.SetActive(false);
        _ui.SignalEnterInspectMode();
        Assert.True(_vumark.isSetToFullscreen);
        _ui.SignalExitFullscreenMode();
        Assert.False(_vumark.isSetToFullscreen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reset_prompt_left_up_when_its_setup_is_switched_off_for_the_other_kind_goes_down(bool imageSide)
    {
        var (zone, prompt, setupOff) = imageSide ? (_imageTarget, _ui.uiResetPrompt!, _imageSetup) : (_vumarkZone, _ui.uiResetPromptVumark!, _vumarkSetup);
        Place(zone);
        // Both sides lose tracking, but only the chosen zone has content, so only that side's
        // prompt comes up.
        _image.mLostTracking = _vumark.mLostTracking = true;
        _t.Step();
        Assert.True(prompt.ActiveSelf);

        // Reset pressed and the other kind of target seen in the same frame: this side never gets to run its rules.
        setupOff.SetActive(false);
        _t.Step();
        Assert.False(prompt.ActiveSelf);
        // The other side's prompt was never visible, so the single line belongs to the side that
        // was switched off.
        Assert.Equal(1, Lines("Reset Prompt hidden"));
    }

    [Fact]
    public void Neither_setup_active_changes_nothing()
    {
        // With both setups off, the lost and failed flags set below must be left alone, and the
        // signal must reach neither instantiator.
        _imageSetup.SetActive(false);
        _vumarkSetup.SetActive(false);
        _image.mLostTracking = true;
        _image.loadingAssetSuccessful = false;
        _t.Step(3);

        _ui.SignalEnterFullscreenMode();
        _ui.CheckToShowARScene();

        Assert.False(_ui.targetOffScreen);
        Assert.False(_ui.uiAssetLoadErrorPrompt!.ActiveSelf);
        Assert.False(_image.isSetToFullscreen || _vumark.isSetToFullscreen);
        Assert.True(_image.mLostTracking);
    }

    [Fact]
    public void Base_overlay_and_sandbox_marker_follow_full_screen()
    {
        _ui.HideBaseUI();
        Assert.False(_ui.uiBackPlate!.ActiveSelf || _ui.uiMenuBurger!.ActiveSelf);
        _ui.ShowBaseUI();
        Assert.True(_ui.uiBackPlate.ActiveSelf && _ui.uiMenuBurger!.ActiveSelf);
        Assert.False(_ui.sandboxObject!.ActiveSelf);

        _image.sandboxMode = true;
        _ui.CheckForSandboxMode();
        Assert.True(_ui.sandboxObject.ActiveSelf);
        _ui.HideBaseUI();
        Assert.False(_ui.sandboxObject.ActiveSelf);
        _ui.CheckForSandboxMode();
        // CheckForSandboxMode shows the marker but does not take it down, so it stays up after the
        // mode is switched off. HideBaseUI is what hides it.
        _image.sandboxMode = false;
        _ui.CheckForSandboxMode();
        Assert.True(_ui.sandboxObject.ActiveSelf);
    }
}
