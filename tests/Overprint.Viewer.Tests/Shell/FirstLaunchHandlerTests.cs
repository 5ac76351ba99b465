/*
 * Covers the introduction shown at the first menu of a run: when it opens, when it waits, and how
 * its choice is stored. The Menu helper sets the orientation, loads the menu scene and steps it;
 * calling it again in one test stands for coming back to the menu. Two pieces of state decide the
 * outcome: the static ValueSaver.isSessionStart, which the constructor sets to true, and the
 * stored ShowIntroKey preference. A new run is imitated by setting the flag to true again while
 * the same world keeps its preferences.
 */
using System.Numerics;
using Overprint.Platform.Input;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.UI;
using Overprint.Viewer.Persistence;
using Overprint.Viewer.Scenes;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests.Shell;

/// <summary>
/// isSessionStart is static and so shared by all tests in the process. xUnit does not run the tests
/// of one collection in parallel, which keeps classes in this collection from changing it under
/// each other.
/// </summary>
[Collection(SessionStartCollection.Name)]
public sealed class FirstLaunchHandlerTests
{
    private readonly TestWorld t = new();

    public FirstLaunchHandlerTests()
    {
        // The flag outlives each test and is false once the introduction has opened, so it must be
        // set back before every case.
        ValueSaver.isSessionStart = true;
        (t.World.Screen.Width, t.World.Screen.Height) = (1280, 800);
        ViewerScenes.Register(t.World);
        t.World.Services.Set<Platform.Services.IPushService>(new RecordingPushService());
    }

    /// <summary>
    /// Compares the full path rather than the name, since the landscape and portrait versions
    /// contain objects of the same name, such as Card/DontShowAgain.
    /// </summary>
    private SceneObject Named(string path) =>
        t.World.AllObjects(includeInactive: true).FirstOrDefault(o => o.Path == path)
        ?? throw new Xunit.Sdk.XunitException($"no object at \"{path}\"");

    private FirstLaunchHandler Handler => Named("IntroManager").GetComponent<FirstLaunchHandler>()!;

    private bool IntroShown => Named("IntroCanvas").ActiveSelf;

    private bool FadesShown => Named("FadeCanvas/FadePanelLandscape").ActiveSelf || Named("FadeCanvas/FadePanelPortrait").ActiveSelf;

    /// <summary>
    /// The orientation is set and stepped before the load, so the scene starts with it already in
    /// effect.
    /// </summary>
    private void Menu(DeviceOrientation orientation = DeviceOrientation.LandscapeLeft)
    {
        t.Input.Orientation = orientation;
        t.Step();
        t.LoadScene(ViewerScenes.Menu);
        t.Step(2);
    }

    [Fact]
    public void The_introduction_opens_at_the_first_menu_of_a_run_and_a_later_menu_only_lifts_the_fade()
    {
        Menu();
        Assert.True(IntroShown);
        Assert.True(FadesShown);
        Assert.Contains("StartOfSession is True", t.LogTexts);
        // Opening the introduction uses up the flag; that is why the second Menu call below does
        // not open it again.
        Assert.False(ValueSaver.isSessionStart);

        Handler.CloseAndManagePreference();
        Assert.False(IntroShown || FadesShown);
        // Closed without the box ticked: nothing is stored, so the next run shows it again.
        Assert.Equal(-1, ValueSaver.LoadFromPreferencesInt(t.World, UIResponder.ShowIntroKey, -1));

        Menu();
        Assert.False(IntroShown || FadesShown);
        Assert.Contains("StartOfSession is False", t.LogTexts);
    }

    // The note is told once a run: by the introduction's own step, or by the menu's card until it is acknowledged.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_safety_note_is_asked_for_once_a_run(bool introduction)
    {
        // False stands for a run whose introduction is already over, which leaves the menu's own
        // card to tell the note.
        ValueSaver.isSessionStart = introduction;
        bool SafetyShown() => Named("MenuCanvas/ARSafetyWarning").ActiveSelf;
        Menu();
        Assert.Equal(introduction, IntroShown);
        Assert.True(SafetyShown());
        if (introduction)
        {
            Named("IntroCanvas/IntroLandscape/Card/StartButton").GetComponent<Button>()!.Click();
        }
        else
        {
            // Coming back without acknowledging must show the note again; only the click ends it
            // for the run.
            Menu();
            Assert.True(SafetyShown());
            t.World.Find("AcknowledgeButton")!.GetComponent<Button>()!.Click();
        }

        Assert.False(SafetyShown());
        Menu();
        Assert.False(SafetyShown());
    }

    [Fact]
    public void Lying_flat_at_start_the_introduction_waits_until_the_pick_me_up_panel_goes()
    {
        Menu(DeviceOrientation.FaceUp);
        t.Step(10);
        Assert.True(Named("PickMeUpCanvas/PickMeUp").ActiveSelf);
        Assert.False(IntroShown);

        t.Input.Orientation = DeviceOrientation.Portrait;
        // Lifting the device hides the panel first and opens the introduction after it, so several
        // frames are stepped.
        t.Step(3);
        Assert.True(IntroShown);
        Assert.Equal((false, true), (Named("IntroCanvas/IntroLandscape").ActiveSelf, Named("IntroCanvas/IntroPortrait").ActiveSelf));
        // The resolution follows the version shown: portrait, so the height is the larger number.
        Assert.Equal(new Vector2(1536, 2048), Handler.AppliedResolution);
    }

    [Fact]
    public void A_box_ticked_in_portrait_and_closed_in_landscape_opts_out_for_the_next_run()
    {
        Menu(DeviceOrientation.Portrait);
        var portraitBox = Named("IntroCanvas/IntroPortrait/Card/DontShowAgain").GetComponent<Toggle>()!;
        var landscapeBox = Named("IntroCanvas/IntroLandscape/Card/DontShowAgain").GetComponent<Toggle>()!;
        portraitBox.IsOn = true;
        // The tick reaches the hidden landscape box at once, with no frame in between. This is
        // what lets the landscape button below store the choice made in portrait.
        Assert.True(landscapeBox.isOn);

        t.Input.Orientation = DeviceOrientation.LandscapeLeft;
        t.Step(2);
        Assert.Equal((true, false), (Named("IntroCanvas/IntroLandscape").ActiveSelf, Named("IntroCanvas/IntroPortrait").ActiveSelf));
        Named("IntroCanvas/IntroLandscape/Card/StartButton").GetComponent<Button>()!.Click();
        Assert.Equal(0, ValueSaver.LoadFromPreferencesInt(t.World, UIResponder.ShowIntroKey, -1));

        // Starts the next run as far as the handler can tell; the stored 0 is now the only thing
        // that keeps the introduction closed.
        ValueSaver.isSessionStart = true;
        Menu();
        Assert.False(IntroShown || FadesShown);
    }

    [Fact]
    public void Scrolling_one_version_moves_the_other_to_the_same_place()
    {
        Menu();
        var landscapeView = Named("IntroCanvas/IntroLandscape/Card/Scroll").GetComponent<ScrollView>()!;
        // There must be more than 150 of scroll room, or the content could not reach the position
        // expected below. The message gives the numbers if the layout changes.
        Assert.True(landscapeView.Extent > 150, $"extent {landscapeView.Extent} active {landscapeView.IsActiveAndEnabled}");
        landscapeView.ScrollBy(150);
        t.Step(2);
        var landscape = Named("IntroCanvas/IntroLandscape/Card/Scroll/Content").GetComponent<LayoutRect>()!;
        var portrait = Named("IntroCanvas/IntroPortrait/Card/Scroll/Content").GetComponent<LayoutRect>()!;
        Assert.Equal(150f, landscape.anchoredPosition.Y, 3);
        // The portrait version is hidden in this orientation, yet it must have moved as well, so
        // that turning the device keeps the reader's place.
        Assert.Equal(landscape.anchoredPosition, portrait.anchoredPosition);
    }

    /// <summary>
    /// 0 is the stored opt-out. 2 is neither 0 nor 1: the introduction stays closed, but the fade
    /// is not lifted either.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void A_stored_opt_out_lifts_the_fade_and_an_unknown_value_leaves_it(int stored, bool fadesStay)
    {
        ValueSaver.SaveInPreferencesInt(t.World, UIResponder.ShowIntroKey, stored);
        Menu();
        Assert.False(IntroShown);
        Assert.Equal(fadesStay, FadesShown);
        // The flag is used up only when the introduction opens, so in both cases here it is still
        // true.
        Assert.True(ValueSaver.isSessionStart);
    }

    [Fact]
    public void Switched_off_it_lifts_the_fade_before_the_first_frame_without_reading_the_preference()
    {
        SceneObject fadeL = t.CreateObject("FadeL");
        SceneObject fadeP = t.CreateObject("FadeP");
        // The handler is built by hand with only its two fade panels set, not taken from the menu
        // scene, so its other fields keep their defaults.
        var handler = t.CreateObject("Intro").AddComponent<FirstLaunchHandler>();
        (handler.fadePanelLandscape, handler.fadePanelPortrait) = (fadeL, fadeP);
        // A stored 1 together with the session flag would call for the introduction, so the
        // unchanged flag and the missing log line below show that the handler stopped before that
        // decision.
        ValueSaver.SaveInPreferencesInt(t.World, UIResponder.ShowIntroKey, 1);
        t.Step();
        Assert.False(fadeL.ActiveSelf || fadeP.ActiveSelf);
        Assert.True(ValueSaver.isSessionStart);
        Assert.DoesNotContain(t.LogTexts, l => l.StartsWith("StartOfSession", StringComparison.Ordinal));
    }

    [Fact]
    public void The_reset_switch_shows_the_introduction_again()
    {
        ValueSaver.SaveInPreferencesInt(t.World, UIResponder.ShowIntroKey, 0);
        t.World.Templates.RegisterAssembly(typeof(FirstLaunchHandler).Assembly);
        // The switch is given in the scene text, so it is set when the component starts. Loading
        // alone turns the stored 0 into 1; no frame is stepped.
        t.LoadSceneJson("""[{ "name": "Intro", "components": [{ "type": "FirstLaunchHandler", "fields": { "forceDataReset": true } }] }]""");
        Assert.Equal(1, ValueSaver.LoadFromPreferencesInt(t.World, UIResponder.ShowIntroKey, -1));
    }
}
