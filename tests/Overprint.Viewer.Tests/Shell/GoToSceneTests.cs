/*
 * Exercises GoToScene, whose ChangeSceneToString loads a scene by name and may log a button event.
 * The constructor registers three tiny scenes and puts the component on an object kept across
 * loads, so one instance lives through several changes. Each test presses, steps the world so that
 * the load takes effect, then reads the recorded events, log lines and active scene.
 */
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests.Shell;

public sealed class GoToSceneTests
{
    private readonly TestWorld t = new();
    private readonly GoToScene button;

    public GoToSceneTests()
    {
        foreach (var name in new[] { "ButtonsScene", "ARScanningScene", "CreditsScene" })
        {
            // In this raw string single braces are plain JSON and double ones insert the name, so
            // "CreditsScene" yields a root object "CreditsSceneRoot" that a test can find after
            // the load.
            t.World.Scenes.Register(name, SceneSource.FromText($$"""[{ "name": "{{name}}Root" }]""", name));
        }

        var buttonObject = t.CreateObject("Navigation");
        t.World.KeepAcrossLoads(buttonObject);
        button = buttonObject.AddComponent<GoToScene>();
        t.Step();
    }

    private string[] ButtonEvents() =>
        t.Events.Where(e => e.Name == "UI_BUTTON_PRESSED").Select(e => e.Parameters["UIButton"]).ToArray();

    private int LinesOf(string text) => t.LogTexts.Count(l => l == text);

    [Fact]
    public void Repeated_presses_log_one_event_and_start_a_load_each()
    {
        button.ChangeSceneToString("ARScanningScene");
        t.Step();
        var first = t.World.Find("ARScanningSceneRoot");
        button.ChangeSceneToString("ARScanningScene");
        t.Step();
        var second = t.World.Find("ARScanningSceneRoot");

        Assert.Equal(["Scan"], ButtonEvents());
        Assert.Equal(2, LinesOf("Scene changed to: ARScanningScene"));
        Assert.NotNull(first);
        Assert.NotNull(second);
        // A different root object proves that the second press rebuilt the scene even though it
        // was already the active one.
        Assert.NotSame(first, second);
        Assert.Equal("ARScanningScene", t.World.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData("ButtonsScene", "Menu")]
    [InlineData("ARScanningScene", "Scan")]
    public void Known_scenes_log_their_button(string scene, string button)
    {
        this.button.ChangeSceneToString(scene);
        t.Step();

        Assert.Equal([button], ButtonEvents());
        Assert.Equal(scene, t.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Other_scene_logs_nothing_and_still_spends_the_one_event()
    {
        button.ChangeSceneToString("CreditsScene");
        t.Step();
        button.ChangeSceneToString("ButtonsScene");
        t.Step();

        // "ButtonsScene" would log "Menu" as a first press; the list is empty because the press
        // for "CreditsScene" had already used up this component's one event.
        Assert.Empty(ButtonEvents());
        Assert.Equal(1, LinesOf("Scene changed to: CreditsScene"));
        Assert.Equal("ButtonsScene", t.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Each_component_logs_its_own_first_press()
    {
        var other = t.CreateObject("Other");
        t.World.KeepAcrossLoads(other);
        var otherButton = other.AddComponent<GoToScene>();

        // Both presses come before the step. Two events in press order show that the one-event
        // limit is held per component, not shared.
        button.ChangeSceneToString("ARScanningScene");
        otherButton.ChangeSceneToString("ButtonsScene");
        t.Step();

        Assert.Equal(["Scan", "Menu"], ButtonEvents());
    }
}
