using Overprint.Platform.Diagnostics;
using Overprint.Platform.Input;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.Testing;
using Overprint.Platform.UI;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Content;
using Overprint.Viewer.Input;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Scenes;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests.Scenes;

public sealed class ViewerScenesTests
{
    private readonly TestWorld t = new();

    public ViewerScenesTests()
    {
        ViewerScenes.Register(t.World);
        t.World.Services.Set<IInAppBrowser>(new RecordingBrowser());
        t.World.Services.Set<ISystemShell>(new RecordingShell());
        t.World.Services.Set<IPushService>(new RecordingPushService());
    }

    /// <summary>
    /// Searches inactive objects as well, because many parts start hidden, and returns the first
    /// match. It throws on a missing name, so calling it is already a check.
    /// </summary>
    private SceneObject Named(string name) =>
        t.World.AllObjects(includeInactive: true).FirstOrDefault(o => o.Name == name)
        ?? throw new Xunit.Sdk.XunitException($"the scene has no object named \"{name}\"");

    /// <summary>
    /// Looks at the whole log since the world was made, so a warning raised while the scene loaded
    /// counts too. The texts are compared, so a failure prints them.
    /// </summary>
    private void RunCleanly(int frames)
    {
        t.Step(frames);
        Assert.Empty(t.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text));
    }

    [Fact]
    public void Menu_has_its_parts_and_runs_without_a_warning()
    {
        t.LoadScene(ViewerScenes.Menu);

        foreach (var name in new[] { "Navigation", "WebPages", "Safety", "PlatformUI", "PushManager", "MenuCanvas", "LandscapePanel", "PortraitPanel", "ARSafetyWarning", "StoreBadgeAndroid", "StoreBadgeiOS", "StoreBadgeDesktop" })
        {
            // The result is not needed: Named throws if the part is missing.
            Named(name);
        }

        Assert.NotNull(Named("Navigation").GetComponent<GoToScene>());
        Assert.NotNull(Named("WebPages").GetComponent<OpenWebURL_UI>());
        RunCleanly(300);
        // A desktop app shows the badge of the system it runs on, not a phone store's.
        Assert.False(Named("StoreBadgeAndroid").ActiveSelf);
        Assert.False(Named("StoreBadgeiOS").ActiveSelf);
        Assert.True(Named("StoreBadgeDesktop").ActiveSelf);
        Assert.Equal(PlatformSpecificUI.DesktopSystemName(), Named("StoreBadgeDesktop").FindChild("Large")!.GetComponent<Text>()!.text);
        Assert.True(Named("ARSafetyWarning").ActiveSelf);
    }

    [Theory]
    [InlineData(DeviceOrientation.LandscapeLeft, 1280, 800, "LandscapePanel")]
    [InlineData(DeviceOrientation.Portrait, 800, 1280, "PortraitPanel")]
    public void Menu_buttons_lie_inside_the_screen_in_both_orientations(DeviceOrientation orientation, int width, int height, string panel)
    {
        // Size and orientation are set before the load so that the first layout already uses them;
        // the steps then let it settle.
        t.World.Screen.Width = width;
        t.World.Screen.Height = height;
        t.Input.Orientation = orientation;
        t.LoadScene(ViewerScenes.Menu);
        t.Step(2);

        var shown = Named(panel);
        Assert.True(shown.ActiveInHierarchy);
        var screen = new Platform.Rendering.Rect(0, 0, width, height);
        foreach (var button in shown.GetComponentsInChildren<Button>())
        {
            var r = button.SceneObject.GetComponent<LayoutRect>()!.ScreenRect();
            // An upright rectangle lies inside another exactly when its lowest and highest corners
            // do, so two points are enough.
            Assert.True(screen.Contains(r.Min) && screen.Contains(r.Max), $"{button.SceneObject.Path} at {r} leaves the {width}x{height} screen");
        }
    }

    [Fact]
    public void Menu_buttons_reach_their_components()
    {
        // Replaces the constructor's browser so that the test holds a reference to the one that
        // records the calls.
        var browser = new RecordingBrowser();
        t.World.Services.Set<IInAppBrowser>(browser);
        t.LoadScene(ViewerScenes.Menu);
        t.Step();

        Click("AcknowledgeButton");
        Click("WebPageButton");
        Click("ScanButton");

        // Checked before the next step, because the click on ScanButton has asked for another
        // scene, which is the active one after that step.
        Assert.False(Named("ARSafetyWarning").ActiveSelf);
        Assert.Single(browser.Calls);
        t.Step();
        Assert.Equal(ViewerScenes.Scanning, t.World.Scenes.ActiveScene);
    }

    // The page numbers turn straight to their page; the notifications note follows the layout shown.
    [Theory]
    [InlineData(DeviceOrientation.LandscapeLeft, "LandscapePanel")]
    [InlineData(DeviceOrientation.Portrait, "PortraitPanel")]
    public void Page_numbers_open_their_page_and_the_push_note_follows_the_layout(DeviceOrientation orientation, string panel)
    {
        t.Input.Orientation = orientation;
        t.LoadScene(ViewerScenes.Menu);
        t.Step(2);
        var pages = Named(panel).FindChild("Pages")!;

        // The order jumps from 3 to 1, so a button that only turned to the next or previous page
        // would fail.
        foreach (var page in new[] { 3, 1, 2 })
        {
            pages.FindChild($"PageDots/PageDot{page}")!.GetComponent<Button>()!.Click();
            // Collects every visible page, so the comparison also proves that the other two are
            // hidden: a click on dot 3 must give exactly [3].
            Assert.Equal([page], new[] { 1, 2, 3 }.Where(p => pages.FindChild($"Page{p}")!.ActiveSelf));
        }

        Assert.True(Named(panel).FindChild("PushNote")!.ActiveSelf);
        var other = panel == "LandscapePanel" ? "PortraitPanel" : "LandscapePanel";
        Assert.False(Named(other).FindChild("PushNote")!.ActiveSelf);
    }

    [Fact]
    public void Closing_the_browser_clears_its_cache_once_per_close_through_the_menu_binding()
    {
        var browser = new RecordingBrowser();
        t.World.Services.Set<IInAppBrowser>(browser);
        t.LoadScene(ViewerScenes.Menu);
        t.Step();
        // Counts over the whole log on each call, so the numbers below are running totals.
        int Clears() => t.LogTexts.Count(l => l == "WebViewClosed: Clearing resources");

        Click("WebPageButton");
        t.Step(3);
        Assert.Equal(0, Clears());

        browser.SimulateClose();
        // Still zero straight after the close: the clearing happens in a later frame and not
        // inside the browser's callback.
        Assert.Equal(0, Clears());
        t.Step(5);
        Assert.Equal(1, Clears());
        Assert.Equal("ClearCache", browser.Calls[^1]);

        Click("WebPageButton");
        browser.SimulateClose();
        t.Step(5);
        // Two closes make two clearings in total. A listener added again with each opening would
        // push the count above two.
        Assert.Equal(2, Clears());
        Assert.Equal(2, browser.Calls.Count(c => c == "ClearCache"));
    }

    [Fact]
    public void Scanning_scene_has_every_named_part_and_runs_without_a_warning()
    {
        // The address points at the local machine, so the scene has its settings without reaching
        // for an outside content server.
        t.World.Services.Set(new ContentAddressSettings { BaseAddress = "http://127.0.0.1:9" });
        t.LoadScene(ViewerScenes.Scanning);

        foreach (var name in new[]
        {
            "TrackedType", "ImageRecognitionSetup", "CloudRecognition", "VuMarkSetup", "VuMarkContentZone", "ScanningUIManager",
            "TouchListener", "ARCamera", "BackgroundPlane", "LoadingObject", "Spinner", "LoadingLabel", "ResetPrompt",
            "VuMarkResetPrompt", "AssetErrorPrompt", "VuMarkAssetErrorPrompt", "RecognitionErrorPrompt", "MenuButton",
            "BackPlate", "SandboxMarker",
        })
        {
            Named(name);
        }

        Assert.NotNull(Named("TrackedType").GetComponent<TrackedTypeLogic>());
        Assert.NotNull(Named("CloudRecognition").GetComponent<CloudHandler>());
        Assert.NotNull(Named("ScanningUIManager").GetComponent<ScanningUIScript>());
        Assert.NotNull(Named("TouchListener").GetComponent<TouchListener>());
        Assert.NotNull(Named("Spinner").GetComponent<LoadingObjectRotate>());
        Assert.NotNull(Named("LoadingLabel").GetComponent<LoadingTracker>());
        var imageTarget = Assert.Single(t.World.FindAllWithTag("ImageTarget"));
        Assert.NotNull(imageTarget.GetComponent<PrefabInstantiator>());
        Assert.NotNull(imageTarget.GetComponent<ImageTrackable>());
        // Before anything is recognised the target carries no content.
        Assert.Equal(0, imageTarget.ChildCount);
        var vumarkSetup = Named("VuMarkSetup");
        Assert.NotNull(vumarkSetup.GetComponentInChildren<VuMarkHandler>());
        // The target is taken by position, so the order of the children under VuMarkSetup matters
        // to this test.
        var vumarkTarget = vumarkSetup.GetChild(1);
        Assert.Equal("VuMark", vumarkTarget.Tag);
        Assert.NotNull(vumarkTarget.GetComponent<VuMarkInstantiator>());
        Assert.Equal("MainCamera", Named("ARCamera").Tag);

        RunCleanly(300);
        // After 300 frames with nothing recognised, the back plate is still shown, and the loading
        // object and reset prompt are still hidden.
        Assert.True(Named("BackPlate").ActiveSelf);
        Assert.False(Named("LoadingObject").ActiveSelf);
        Assert.False(Named("ResetPrompt").ActiveSelf);
    }

    [Theory]
    [InlineData("ResetPrompt", "CloudHandler", "ResetScanning")]
    [InlineData("AssetErrorPrompt", "CloudHandler", "ResetScanning")]
    [InlineData("VuMarkResetPrompt", "VuMarkHandler", "ResetVumarkScanning")]
    [InlineData("VuMarkAssetErrorPrompt", "ScanningUIScript", "HideVumarkAssetErrorPrompt")]
    [InlineData("RecognitionErrorPrompt", "CloudHandler", "HideRecognitionError")]
    [InlineData("MenuButton", "GoToScene", "ChangeSceneToString")]
    public void Scanning_scene_controls_call_their_operations(string control, string component, string method)
    {
        t.LoadScene(ViewerScenes.Scanning);

        // Hidden buttons are included because prompts such as ResetPrompt are inactive until
        // needed.
        var bindings = Named(control).GetComponentsInChildren<Button>(includeInactive: true).SelectMany(b => b.onClick).ToArray();

        // Compares the target's type name and the method name as text without calling anything, so
        // renaming either one requires a change to the rows above.
        Assert.Contains(bindings, b => b.target?.GetType().Name == component && b.method == method);
    }

    /// <summary>
    /// Stops the test with the button's name when no active object or no Button is found, rather
    /// than clicking something the user could not see.
    /// </summary>
    private void Click(string name)
    {
        var button = t.World.Find(name)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"no active button \"{name}\"");
        button.Click();
    }
}
