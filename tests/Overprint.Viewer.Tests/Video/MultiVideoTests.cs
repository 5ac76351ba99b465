/*
 * Tests a video screen whose clip is chosen by tappable triggers, with a MultiVideoManager holding
 * the list of clips. PlaceWall registers three simulated clips, builds the scene from JSON and
 * places it under the tracked image. Tap sets a trigger's flag and runs one frame; the clip then
 * has to be prepared, so tests step until the player is playing. The tests follow the current clip
 * through the player, manager, trigger materials, full-screen state and tracking status.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Input;
using Overprint.Viewer.Video;
using Xunit;

namespace Overprint.Viewer.Tests.Video;

public sealed class MultiVideoTests
{
    private readonly VideoRig rig = new();

    /// <summary>
    /// Looked up by name on each use, as are the player and the manager, so these properties work
    /// only after PlaceWall has created the objects.
    /// </summary>
    private MultiVideoPlayerBehaviour Screen => rig.Get<MultiVideoPlayerBehaviour>("VideoPlayer");

    private VideoPlayer Player => rig.Get<VideoPlayer>("VideoPlayer");

    private MultiVideoManager Manager => rig.Get<MultiVideoManager>("Manager");

    /// <summary>
    /// Scene template in which double braces insert values and single braces are plain JSON. An
    /// empty firstClip gives a screen with nothing to play. The triggers text is one or more
    /// objects joined by commas; it follows a comma, so leaving it empty would break strict JSON.
    /// </summary>
    private static string Wall(string firstClip, string triggers) => $$"""
        {
          "name": "Content",
          "children": [
            {
              "name": "MultiVideoScreen",
              "children": [
                {
                  "name": "VideoPlayer",
                  "components": [
                    { "type": "MeshRenderer" },
                    { "type": "BoxCollider" },
                    { "type": "VideoPlayer", "fields": { "clip": "{{firstClip}}" } },
                    { "type": "MultiVideoPlayerBehaviour", "fields": { "allowFullscreen": true, "resumeWhenRetracked": true } }
                  ]
                },
                {{VideoRig.Controls("MultiVideoScreen/Controls", "Controls", standard: false)}}
              ]
            },
            { "name": "Manager", "components": [ { "type": "MultiVideoManager", "fields": { "videoURL": ["/clips/a.mp4", "/clips/b.webm", "/clips/c.webm"] } } ] },
            {{triggers}}
          ]
        }
        """;

    /// <summary>
    /// The clip argument is an index from 0 into the manager's videoURL list, so 1 means
    /// /clips/b.webm. The flag is spelled out by hand because C# would write True, which is not
    /// valid JSON.
    /// </summary>
    private static string Trigger(string name, int clip, bool fullScreen = true) => $$"""
        {
          "name": "{{name}}",
          "components": [
            { "type": "MeshRenderer", "fields": { "materials": [ { "asset": "plain" } ] } },
            { "type": "BoxCollider" },
            {
              "type": "MultiVideoTrigger",
              "fields": { "videoNumberToPlay": {{clip}}, "allowFullScreen": {{(fullScreen ? "true" : "false")}}, "enableMaterialSwap": true, "swapMaterial": [ { "asset": "lit" } ] }
            }
          ]
        }
        """;

    private readonly Material plain = new("plain", Color.White);
    private readonly Material lit = new("lit", new Color(1f, 0.8f, 0.2f));

    /// <summary>
    /// The clips have 100, 60 and 50 frames, so the reported length shows which is loaded. Two and
    /// TwoAgain share clip 1 to show that materials follow the clip and not the tapped trigger.
    /// Three refuses full screen unless told otherwise.
    /// </summary>
    private void PlaceWall(string firstClip = "/clips/a.mp4", bool thirdAllowsFullScreen = false)
    {
        rig.Clip("/clips/a.mp4", 100);
        rig.Clip("/clips/b.webm", 60);
        rig.Clip("/clips/c.webm", 50);
        var json = Wall(firstClip, string.Join(",", Trigger("One", 0), Trigger("Two", 1), Trigger("TwoAgain", 1), Trigger("Three", 2, thirdAllowsFullScreen)));
        // The same two material objects are handed to the scene, which lets the tests compare a
        // trigger's material by reference.
        var assets = new Overprint.Platform.Data.DictionaryAssetSource().Add("plain", plain).Add("lit", lit);
        rig.T.World.Instantiate(Overprint.Platform.Data.TemplateReader.Parse(json, "wall.json"), rig.Image.SceneObject, assets);
        rig.Step(2);
    }

    private Material MaterialOf(string trigger) => rig.Get<MeshRenderer>(trigger).materials[0];

    private void Tap(string trigger)
    {
        // Sets the flag directly, without simulating a touch, and runs the one frame in which the
        // trigger acts on it.
        rig.Get<TappableBehaviour>(trigger).hasBeenTapped = true;
        rig.Step();
    }

    [Fact]
    public void The_first_clip_plays_at_once_and_a_trigger_switches_the_screen_and_the_materials_follow_the_current_clip()
    {
        PlaceWall();
        rig.StepUntil(() => Player.IsPlaying);
        Assert.True(Screen.checksDone);
        Assert.Equal(100, Screen.videoLength);
        Assert.Contains(rig.T.Events, e => e.Name == "MULTIVIDEO_PREPARED" && e.Parameters["VideoURL"] == "/clips/a.mp4");
        Assert.Same(lit, MaterialOf("One"));
        Assert.Same(plain, MaterialOf("Two"));

        Tap("Two");
        rig.StepUntil(() => Player.IsPlaying && Player.Location == "/clips/b.webm");

        Assert.Equal(1, Manager.lastClipNumberChanged);
        Assert.Equal(60, Screen.videoLength);
        Assert.Contains(rig.T.Events, e => e.Name == "MULTIVIDEO_PREPARED" && e.Parameters["VideoURL"] == "/clips/b.webm");
        Assert.Same(plain, MaterialOf("One"));
        Assert.Same(lit, MaterialOf("Two"));
        Assert.Same(lit, MaterialOf("TwoAgain"));
        // The three expected swaps are One for the opening clip, then Two and TwoAgain once clip 1
        // becomes current.
        Assert.True(rig.Lines("Attempting mat swap to Active") >= 3);
    }

    [Fact]
    public void The_current_clip_tapped_again_stops_and_plays_it_from_the_start()
    {
        PlaceWall();
        rig.StepUntil(() => Player.IsPlaying);
        rig.StepSeconds(2f);
        // Being past frame 30 first makes the later range of 0 to 2 proof of a restart.
        Assert.True(Player.Frame > 30);

        Tap("One");
        Assert.False(Player.IsPlaying);
        rig.StepUntil(() => Player.IsPlaying);

        Assert.InRange(Player.Frame, 0, 2);
        // Tapping the current clip prepares it again, so the event is counted once for the first
        // load and once for the restart.
        Assert.Equal(2, rig.T.Events.Count(e => e.Name == "MULTIVIDEO_PREPARED"));
    }

    [Fact]
    public void A_screen_without_a_clip_stays_dark_until_a_trigger_is_tapped()
    {
        PlaceWall(firstClip: "");
        rig.Step(10);
        Assert.False(Player.IsPrepared);
        // Without a first clip nothing is prepared and no event is sent, although the manager
        // already holds its list.
        Assert.DoesNotContain(rig.T.Events, e => e.Name.StartsWith("MULTIVIDEO", StringComparison.Ordinal));

        Tap("Three");
        rig.StepUntil(() => Player.IsPlaying);
        Assert.Equal("/clips/c.webm", Player.Location);
    }

    [Fact]
    public void A_clip_chosen_from_a_trigger_without_full_screen_ignores_the_double_tap()
    {
        PlaceWall();
        Tap("Three");
        rig.StepUntil(() => Player.IsPlaying);
        rig.Get<TappableBehaviour>("VideoPlayer").hasBeenDoubleTapped = true;
        rig.Step();

        Assert.False(Screen.inFullScreen);
        // The refused double tap is still used up; left set, it could open full screen later, when
        // a clip that allows it is chosen.
        Assert.False(rig.Get<TappableBehaviour>("VideoPlayer").hasBeenDoubleTapped);
    }

    [Fact]
    public void Full_screen_raises_the_multi_clip_flag_hands_over_the_controls_and_ends_with_the_clip()
    {
        PlaceWall();
        // Three forbids full screen and Two allows it, so tapping them in this order shows that
        // the permission follows the latest trigger and that an earlier refusal does not stick.
        Tap("Three");
        rig.StepUntil(() => Player.IsPlaying);
        Tap("Two");
        rig.StepUntil(() => Player.IsPlaying);
        rig.Get<TappableBehaviour>("VideoPlayer").hasBeenDoubleTapped = true;
        rig.Step();

        Assert.True(Screen.inFullScreen);
        // Several clips use their own flag, and the one for a single video must stay off; the
        // overlay is likewise told that its player is not a standard one.
        Assert.True(rig.Image.isSetToMultiFullscreen);
        Assert.False(rig.Image.isSetToFullscreen);
        Assert.False(rig.Background.ActiveSelf);
        Assert.Same(Player, rig.Overlay.linkedVideoPlayer);
        Assert.False(rig.Overlay.isStandardVideo);
        Assert.Equal(VideoRenderMode.CameraNearPlane, Player.renderMode);
        // The triggers are hidden along with the background while the video fills the view, and
        // both must return when it ends.
        Assert.False(rig.Get<MeshRenderer>("One").Enabled);

        // Clip two is 60 frames long: at its end the screen gives the window back by itself.
        rig.StepSeconds(3f);
        Assert.False(Screen.inFullScreen);
        Assert.False(rig.Image.isSetToMultiFullscreen);
        Assert.True(rig.Background.ActiveSelf);
        Assert.True(rig.Get<MeshRenderer>("One").Enabled);
        Assert.Equal(VideoRenderMode.MaterialOverride, Player.renderMode);
    }

    [Fact]
    public void A_lost_print_pauses_the_screen_and_its_return_resumes_it()
    {
        PlaceWall();
        rig.StepUntil(() => Player.IsPlaying);
        // NoPose stands for losing the print. Playback comes back by itself because the template
        // sets resumeWhenRetracked to true.
        rig.SetStatus(TrackableStatus.NoPose);
        rig.Step();
        Assert.False(Player.IsPlaying);

        rig.SetStatus(TrackableStatus.Tracked);
        rig.Step();
        Assert.True(Player.IsPlaying);
    }

    [Fact]
    public void A_clip_number_outside_the_list_is_reported_and_changes_nothing_else()
    {
        PlaceWall();
        rig.StepUntil(() => Player.IsPlaying);
        // Valid numbers are 0 to 2. With 7 the manager logs one line and keeps its last number,
        // and the player keeps its clip.
        Manager.PrepareVideoPlayerWithClipNumber(7, true);

        Assert.Equal(1, rig.Lines("Something went wrong when trying to change clip to URL: "));
        Assert.Equal(0, Manager.lastClipNumberChanged);
        Assert.Equal("/clips/a.mp4", Player.Location);
    }
}
