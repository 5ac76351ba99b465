/*
 * Checks that the scanning scene turns the text in a shared CameraStatus into a visible card. The
 * constructor registers the status as a service before loading the scene, and the tests then
 * change Problem on that same object and step once so the notice can read it. A null Problem means
 * the camera works and hides the card.
 */
using Overprint.Content.Bundles;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Overprint.Platform.UI;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Scenes;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests.Shell;

/// <summary>The scanning screen's card for a camera that cannot be opened, broke off or went quiet.</summary>
[Collection(RecognitionStateCollection.Name)]
public sealed class CameraNoticeTests : IDisposable
{
    private readonly TestWorld t = new();
    /// <summary>
    /// The test keeps this instance and the world serves the same one, so writing to it is how a
    /// camera failure is simulated.
    /// </summary>
    private readonly CameraStatus status = new() { Description = "camera 0" };

    public CameraNoticeTests()
    {
        ViewerScenes.Register(t.World);
        t.World.Services.Set<IInAppBrowser>(new RecordingBrowser());
        t.World.Services.Set<ISystemShell>(new RecordingShell());
        t.World.Services.Set<IPushService>(new RecordingPushService());
        BundleReader.Register(t.World);
        t.World.Services.Set(status);
        t.LoadScene(ViewerScenes.Scanning);
        t.Step();
    }

    public void Dispose() => GlobalHandler.Reset();

    /// <summary>
    /// Looked up afresh with inactive objects included, because the card is hidden whenever there
    /// is no trouble.
    /// </summary>
    private SceneObject Card => t.World.FindIncludingInactive("CameraPrompt")!;

    private string Body => Card.Transform.Find("Body")!.SceneObject.GetComponent<Text>()!.text;

    [Fact]
    public void The_card_shows_the_cameras_trouble_while_it_lasts_and_goes_when_pictures_come_again()
    {
        Assert.False(Card.ActiveSelf);
        status.Problem = "camera 0 stopped sending pictures (none for 3 s)";
        t.Step();
        Assert.True(Card.ActiveSelf);
        // The status text is turned into a sentence: its first letter is raised and a full stop is
        // added, so "camera 0 stopped…" reads "Camera 0 stopped…".
        Assert.Equal("Camera 0 stopped sending pictures (none for 3 s).", Body);
        Assert.Equal("No camera picture", Card.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.text);

        status.Problem = null;
        t.Step();
        Assert.False(Card.ActiveSelf);
    }

    [Fact]
    public void A_dismissed_card_stays_away_for_the_same_trouble_and_comes_back_for_a_new_one()
    {
        status.Problem = "the camera clip desk.mp4 does not exist";
        t.Step();
        // Dismissing leaves Problem set. The three frames afterwards show that the unchanged text
        // does not bring the card back.
        t.World.Find("CameraNotice")!.GetComponent<Viewer.Shell.CameraNotice>()!.HideCameraNotice();
        t.Step(3);
        Assert.False(Card.ActiveSelf);

        // A different text counts as new trouble, even though it concerns the same clip, and
        // cancels the dismissal.
        status.Problem = "the camera clip desk.mp4 broke off at 2.0 s: the clip ends early";
        t.Step();
        Assert.True(Card.ActiveSelf);
        Assert.StartsWith("The camera clip desk.mp4 broke off", Body, StringComparison.Ordinal);
    }
}
