/*
 * Exercises a SceneHelperBehaviour in a simulated world that is built anew for each test case, as
 * xunit constructs the class every time. The constructor creates the image setup, its target, the
 * help button and the panel, then wires them into the helper. A test calls Place to hang help
 * lines under the target, presses through DetectTap and steps the simulated clock. It then reads
 * the button, panel, icon and recorded press events, so the order of steps and presses decides
 * each outcome.
 */
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.UI;
using Overprint.Viewer.Scenes;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests.Shell;

public sealed class SceneHelperTests
{
    private readonly TestWorld t = new();
    private readonly SceneHelperBehaviour helper;
    private readonly SceneObject button;
    private readonly SceneObject panel;
    private readonly Text text;
    private readonly ScrollBar bar;
    private readonly SceneObject imageSetup;
    private readonly SceneObject imageTarget;

    public SceneHelperTests()
    {
        InterfaceSprites.Register(t.World.Resources);
        imageSetup = t.CreateObject("ImageRecognitionSetup");
        imageTarget = t.CreateObject("ImageTarget", imageSetup);
        button = t.CreateObject("HelpButton");
        button.AddComponent<Image>();
        panel = t.CreateObject("HelperPanel");
        text = t.CreateObject("Text", panel).AddComponent<Text>();
        bar = t.CreateObject("Bar", panel).AddComponent<ScrollBar>();
        // Button and panel start hidden, so finding either one active later proves that the helper
        // switched it on.
        button.SetActive(false);
        panel.SetActive(false);
        helper = t.CreateObject("SceneHelperManager").AddComponent<SceneHelperBehaviour>();
        (helper.helperButton, helper.helperScrollView, helper.helperScrollViewContent, helper.helperScrollBar) = (button, panel, text.SceneObject, bar.SceneObject);
        (helper.imageTarget, helper.imageRecoSet) = (imageTarget, imageSetup);
    }

    /// <summary>
    /// Adds tethered content beneath the image target and runs two frames, after which the helper
    /// has taken over the lines. The returned object lets a test destroy the content again.
    /// </summary>
    private SceneObject Place(params string[] lines)
    {
        SceneObject content = t.CreateObject("Content", imageTarget);
        content.AddComponent<HelperTetherBehaviour>().helperText = [.. lines];
        t.Step(2);
        return content;
    }

    private IReadOnlyList<string> Presses() =>
        [.. t.Events.Where(e => e.Name == "UI_BUTTON_PRESSED").Select(e => e.Parameters["UIButton"])];

    private string? Icon => button.GetComponent<Image>()!.sprite?.Texture.Name;

    [Theory]
    [InlineData(new[] { "tap the tower to paint it" }, "tap the tower to paint it")]
    [InlineData(new[] { "one", "two", "three" }, "one\ntwo\nthree")]
    [InlineData(new string[0], "")]
    public void Placed_content_hands_its_lines_to_the_panel_and_the_button_appears(string[] lines, string text)
    {
        Place(lines);
        Assert.Equal(text, this.text.text);
        Assert.True(button.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        Assert.Contains("Helper Asset Configured", t.LogTexts);
    }

    [Fact]
    public void A_single_press_opens_and_the_next_closes_the_panel_each_after_the_double_press_window()
    {
        Place("tip");
        bar.value = 0.2f;
        helper.DetectTap();
        // A single press must wait to see whether a second follows: after 0.25 s the panel is
        // still closed, after 0.35 s it is open.
        t.StepSeconds(0.25f);
        Assert.False(panel.ActiveSelf);
        t.StepSeconds(0.1f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal((1f, SceneHelperBehaviour.CloseIcon), (bar.value, Icon));

        // The next press comes 0.5 s after the first, too late to pair with it, so it counts as a
        // new single press.
        t.StepSeconds(0.15f);
        helper.DetectTap();
        t.StepSeconds(0.4f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(SceneHelperBehaviour.HelpIcon, Icon);
        Assert.Equal(["HelperTextShown", "HelperClosed"], Presses());
    }

    [Fact]
    public void A_double_press_puts_button_and_panel_away_and_new_lines_bring_the_button_back()
    {
        Place("tip");
        helper.DetectTap();
        // A gap of 0.2 s falls inside the waiting time, so the presses pair up. The pending single
        // press is dropped, which is why HelperDismissed is the only event.
        t.StepSeconds(0.2f);
        helper.DetectTap();
        t.StepSeconds(0.5f);

        Assert.False(button.ActiveSelf || panel.ActiveSelf);
        Assert.Equal(["HelperDismissed"], Presses());

        Place("another tip");
        Assert.True(button.ActiveSelf);
        helper.DetectTap();
        t.StepSeconds(0.4f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("another tip", text.text);
    }

    [Fact]
    public void The_help_goes_with_the_content_but_stays_while_no_setup_is_in_use()
    {
        SceneObject content = Place("tip");
        helper.ShowHelperButtonAndContent();
        t.World.Destroy(content);
        t.Step(2);
        Assert.False(button.ActiveSelf || panel.ActiveSelf);

        // The target is still empty, but this time the setup is switched off before the next
        // frame, and the helper then leaves both objects showing.
        helper.ShowHelperButtonAndContent();
        imageSetup.SetActive(false);
        t.Step(2);
        Assert.True(button.ActiveSelf && panel.ActiveSelf);
    }
}
