/*
 * Checks three small shell components in a simulated world: PushInitializer, PlatformSpecificUI
 * and ARSafety. Each test creates the objects a component controls, assigns them to its fields,
 * steps frames so that it can react, and reads which objects are active. The push service is a
 * recording fake that only the first test registers; the panel tests run without one. Orientation
 * is fed through the world's input before a step.
 */
using Overprint.Platform.Input;
using Overprint.Platform.Services;
using Overprint.Platform.Testing;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests.Shell;

public sealed class SmallShellComponentTests
{
    private readonly TestWorld t = new();

    [Fact]
    public void Push_starts_at_creation_with_the_app_id_and_system_notifications_in_focus()
    {
        var push = new RecordingPushService();
        // The service has to be registered before the scene loads, because the component looks for
        // it and starts it during creation.
        t.World.Services.Set<IPushService>(push);

        t.World.Templates.RegisterAssembly(typeof(PushInitializer).Assembly);

        // A scene binds the fields before creation, so the id is there when the service starts.
        t.LoadSceneJson("""[{ "name": "Push", "components": [{ "type": "PushInitializer", "fields": { "pushAppID": "app-123" } }] }]""");

        Assert.Equal(["Start app-123"], push.Calls);
        Assert.Equal(PushDisplayMode.Notification, push.InFocusDisplay);
    }

    [Theory]
    [InlineData(DeviceOrientation.Portrait, true, false)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, true, false)]
    [InlineData(DeviceOrientation.LandscapeLeft, false, true)]
    [InlineData(DeviceOrientation.LandscapeRight, false, true)]
    public void Push_panels_follow_the_orientation(DeviceOrientation orientation, bool portrait, bool landscape)
    {
        var (push, portraitPanel, landscapePanel) = PushWithPanels();
        t.Input.Orientation = orientation;
        t.Step();

        Assert.Equal((portrait, landscape), (portraitPanel.ActiveSelf, landscapePanel.ActiveSelf));
        Assert.NotNull(push);
    }

    [Theory]
    [InlineData(DeviceOrientation.FaceUp)]
    [InlineData(DeviceOrientation.FaceDown)]
    [InlineData(DeviceOrientation.Unknown)]
    public void Push_panels_keep_their_state_when_the_device_lies_flat(DeviceOrientation flat)
    {
        var (_, portraitPanel, landscapePanel) = PushWithPanels();
        t.Input.Orientation = DeviceOrientation.Portrait;
        t.Step();
        t.Input.Orientation = flat;
        // The portrait frame before this sets a known layout. Three flat frames then show that it
        // is kept, not merely that one frame changed nothing.
        t.Step(3);

        Assert.True(portraitPanel.ActiveSelf);
        Assert.False(landscapePanel.ActiveSelf);
    }

    /// <summary>
    /// Creates the component with both panels but registers no push service, so tests built on it
    /// also rely on orientation handling working without one. The panels are assigned before any
    /// frame runs; callers set the orientation and step.
    /// </summary>
    private (PushInitializer Push, Platform.Scene.SceneObject Portrait, Platform.Scene.SceneObject Landscape) PushWithPanels()
    {
        var portrait = t.CreateObject("PortraitPanel");
        var landscape = t.CreateObject("LandscapePanel");
        var push = t.CreateObject("Push").AddComponent<PushInitializer>();
        push.portraitPanel = portrait;
        push.landscapePanel = landscape;
        return (push, portrait, landscape);
    }

    [Fact]
    public void Push_without_a_service_logs_and_keeps_the_panels_working()
    {
        var (_, portrait, landscape) = PushWithPanels();
        t.Input.Orientation = DeviceOrientation.LandscapeRight;
        t.Step();

        Assert.Contains("No push-notification service is available.", t.LogTexts);
        Assert.False(portrait.ActiveSelf);
        Assert.True(landscape.ActiveSelf);
    }

    [Fact]
    public void Platform_variant_shows_android_and_hides_ios_before_the_first_frame()
    {
        var ios = t.CreateObject("iOS");
        var android = t.CreateObject("Android");
        // Android is hidden beforehand, so it can only be active at the end if the component
        // switched it on.
        android.SetActive(false);
        var ui = t.CreateObject("Variants").AddComponent<PlatformSpecificUI>();
        ui.iOS_UI = ios;
        ui.android_UI = android;
        t.Step();

        Assert.False(ios.ActiveSelf);
        Assert.True(android.ActiveSelf);
    }

    [Fact]
    public void AR_warning_hides_on_acknowledge()
    {
        var prompt = t.CreateObject("ARSafetyWarning");
        var safety = t.CreateObject("Safety").AddComponent<ARSafety>();
        safety.promptUI = prompt;
        t.Step();
        // Seeing the prompt still active after a frame ties its later disappearance to the
        // HideARWarning call.
        Assert.True(prompt.ActiveSelf);

        safety.HideARWarning();

        Assert.False(prompt.ActiveSelf);
    }
}
