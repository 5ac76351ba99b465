/*
 * Checks what pressing GoToScene does: which button event it records, what it logs and which scene
 * ends up active. The constructor registers three scenes as short JSON texts and puts the
 * component on an object that outlives scene loads. The tests call ChangeSceneToString, step the
 * world and then read the recorded events, the log and the active scene. Press order matters,
 * because a component's first press decides whether it records an event at all.
 */
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests.Shell;

public sealed class GoToSceneTests
{
    private readonly TestWorld _t = new();
    private readonly GoToScene _button;

    public GoToSceneTests()
    {
        foreach (var name in new[] { "ButtonsScene", "ARScanningScene", "CreditsScene" })
        {
            // With the two dollar signs only doubled braces interpolate, so "ARScanningScene" gets
            // a root object named "ARScanningSceneRoot".
            _t.World.Scenes.Register(name, SceneSource.FromText($$"""[{ "name": "{{name}}Root" }]""", name));
        }

        var buttonObject = _t.CreateObject("Navigation");
        // The tests press the same component again after a load, so its object must not go away
        // with the old scene.
        _t.World.KeepAcrossLoads(buttonObject);
        _button = buttonObject.AddComponent<GoToScene>();
        _t.Step();
    }

    private string[] ButtonEvents() =>
        _t.Events.Where(e => e.Name == "UI_BUTTON_PRESSED").Select(e => e.Parameters["UIButton"]).ToArray();

    private int LinesOf(string text) => _t.LogTexts.Count(l => l == text);

    [Fact]
    public void Repeated_presses_log_one_event_and_start_a_load_each()
    {
        _button.ChangeSceneToString("ARScanningScene");
        _t.Step();
        var first = _t.World.Find("ARScanningSceneRoot");
        _button.ChangeSceneToString("ARScanningScene");
        _t.Step();
        var second = _t.World.Find("ARScanningSceneRoot");

        Assert.Equal(["Scan"], ButtonEvents());
        Assert.Equal(2, LinesOf("Scene changed to: ARScanningScene"));
        Assert.NotNull(first);
        Assert.NotNull(second);
        // Two different root objects under one name show that the second press really loaded the
        // scene again.
        Assert.NotSame(first, second);
        Assert.Equal("ARScanningScene", _t.World.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData("ButtonsScene", "Menu")]
    [InlineData("ARScanningScene", "Scan")]
    public void Known_scenes_log_their_button(string scene, string button)
    {
        _button.ChangeSceneToString(scene);
        _t.Step();

        Assert.Equal([button], ButtonEvents());
        Assert.Equal(scene, _t.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Other_scene_logs_nothing_and_still_spends_the_one_event()
    {
        _button.ChangeSceneToString("CreditsScene");
        _t.Step();
        // As a first press this scene would record "Menu"; the empty event list below shows that
        // the CreditsScene press already used up the event.
        _button.ChangeSceneToString("ButtonsScene");
        _t.Step();

        Assert.Empty(ButtonEvents());
        Assert.Equal(1, LinesOf("Scene changed to: CreditsScene"));
        Assert.Equal("ButtonsScene", _t.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Each_component_logs_its_own_first_press()
    {
        var other = _t.CreateObject("Other");
        _t.World.KeepAcrossLoads(other);
        var otherButton = other.AddComponent<GoToScene>();

        _button.ChangeSceneToString("ARScanningScene");
        otherButton.ChangeSceneToString("ButtonsScene");
        _t.Step();

        Assert.Equal(["Scan", "Menu"], ButtonEvents());
    }
}
