/*
 * Checks how tips attached to tracked content reach the help panel, and how presses on the help
 * button open, close or dismiss it. The constructor builds a small scene by hand and wires it to a
 * SceneHelperBehaviour; Place then adds content whose tether carries the lines and steps the world
 * so that they arrive. Tests press through DetectTap and move time on with StepSeconds, because a
 * press takes effect after a delay. Results are read from active flags, the panel text, the icon
 * and the recorded events. xUnit creates a new instance for each test case, so no scene state
 * carries over.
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
    private readonly TestWorld _t = new();
    private readonly SceneHelperBehaviour _helper;
    private readonly SceneObject _button;
    private readonly SceneObject _panel;
    private readonly Text _text;
    private readonly ScrollBar _bar;
    private readonly SceneObject _imageSetup;
    private readonly SceneObject _imageTarget;

    public SceneHelperTests()
    {
        InterfaceSprites.Register(_t.World.Resources);
        _imageSetup = _t.CreateObject("ImageRecognitionSetup");
        _imageTarget = _t.CreateObject("ImageTarget", _imageSetup);
        _button = _t.CreateObject("HelpButton");
        _button.AddComponent<Image>();
        _panel = _t.CreateObject("HelperPanel");
        _text = _t.CreateObject("Text", _panel).AddComponent<Text>();
        _bar = _t.CreateObject("Bar", _panel).AddComponent<ScrollBar>();
        // Button and panel begin hidden, so a test that finds one of them active knows that the
        // helper switched it on.
        _button.SetActive(false);
        _panel.SetActive(false);
        _helper = _t.CreateObject("SceneHelperManager").AddComponent<SceneHelperBehaviour>();
        (_helper.helperButton, _helper.helperScrollView, _helper.helperScrollViewContent, _helper.helperScrollBar) = (_button, _panel, _text.SceneObject, _bar.SceneObject);
        (_helper.imageTarget, _helper.imageRecoSet) = (_imageTarget, _imageSetup);
    }

    private SceneObject Place(params string[] lines)
    {
        SceneObject content = _t.CreateObject("Content", _imageTarget);
        content.AddComponent<HelperTetherBehaviour>().helperText = [.. lines];
        _t.Step(2);
        return content;
    }

    private IReadOnlyList<string> Presses() =>
        [.. _t.Events.Where(e => e.Name == "UI_BUTTON_PRESSED").Select(e => e.Parameters["UIButton"])];

    /// <summary>
    /// Gives null while the button has no sprite, so a comparison with an icon name fails as an
    /// assertion instead of throwing.
    /// </summary>
    private string? Icon => _button.GetComponent<Image>()!.sprite?.Texture.Name;

    [Theory]
    [InlineData(new[] { "tap the tower to paint it" }, "tap the tower to paint it")]
    [InlineData(new[] { "one", "two", "three" }, "one\ntwo\nthree")]
    [InlineData(new string[0], "")]
    public void Placed_content_hands_its_lines_to_the_panel_and_the_button_appears(string[] lines, string text)
    {
        Place(lines);
        Assert.Equal(text, _text.text);
        Assert.True(_button.ActiveSelf);
        Assert.False(_panel.ActiveSelf);
        Assert.Contains("Helper Asset Configured", _t.LogTexts);
    }

    [Fact]
    public void A_single_press_opens_and_the_next_closes_the_panel_each_after_the_double_press_window()
    {
        Place("tip");
        _bar.value = 0.2f;
        _helper.DetectTap();
        // The panel is still shut 0.25 s after the press and open at 0.35 s, which places the end
        // of the double-press window between the two.
        _t.StepSeconds(0.25f);
        Assert.False(_panel.ActiveSelf);
        _t.StepSeconds(0.1f);
        Assert.True(_panel.ActiveSelf);
        // The bar stood at 0.2 before the press, so a value of 1 proves that opening resets the
        // scroll position.
        Assert.Equal((1f, SceneHelperBehaviour.CloseIcon), (_bar.value, Icon));

        // Brings the second press to 0.5 s after the first, too late for the pair to count as a
        // double press.
        _t.StepSeconds(0.15f);
        _helper.DetectTap();
        _t.StepSeconds(0.4f);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(SceneHelperBehaviour.HelpIcon, Icon);
        Assert.Equal(["HelperTextShown", "HelperClosed"], Presses());
    }

    [Fact]
    public void A_double_press_puts_button_and_panel_away_and_new_lines_bring_the_button_back()
    {
        Place("tip");
        _helper.DetectTap();
        // 0.2 s lies inside the window, so the two presses merge into one dismissal and neither
        // logs an open or close event.
        _t.StepSeconds(0.2f);
        _helper.DetectTap();
        _t.StepSeconds(0.5f);

        Assert.False(_button.ActiveSelf || _panel.ActiveSelf);
        Assert.Equal(["HelperDismissed"], Presses());

        Place("another tip");
        Assert.True(_button.ActiveSelf);
        _helper.DetectTap();
        _t.StepSeconds(0.4f);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal("another tip", _text.text);
    }

    [Fact]
    public void The_help_goes_with_the_content_but_stays_while_no_setup_is_in_use()
    {
        SceneObject content = Place("tip");
        _helper.ShowHelperButtonAndContent();
        _t.World.Destroy(content);
        _t.Step(2);
        Assert.False(_button.ActiveSelf || _panel.ActiveSelf);

        // Shown again with no content left: this time the inactive set-up keeps the helper from
        // hiding it.
        _helper.ShowHelperButtonAndContent();
        _imageSetup.SetActive(false);
        _t.Step(2);
        Assert.True(_button.ActiveSelf && _panel.ActiveSelf);
    }
}
