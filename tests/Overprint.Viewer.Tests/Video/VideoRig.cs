/*
 * Builds the viewer's scanning scene in a test world and drives it frame by frame, so video
 * behaviour can be checked without a device. The constructor installs the clip source and movie
 * player, loads the scene, steps once and then reports the image target as tracked. A test then
 * registers a clip with Clip, hands JSON from StandardVideo or Controls to Place, and advances
 * with the Step methods. The world in T, the Clips source and the Movies recorder are shared by
 * these steps, so one rig carries its state through a whole test.
 */
using Overprint.Media.Ffmpeg;
using Overprint.Platform.Data;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Scenes;
using Overprint.Viewer.Video;

namespace Overprint.Viewer.Tests.Video;

/// <summary>
/// The real scanning scene with made-up clips: content is placed straight on the image target as if its bundle had
/// arrived, and the print's tracking status is set by hand.
/// </summary>
internal sealed class VideoRig
{
    /// <summary>
    /// Services go in before LoadScene, so anything in the scene that asks for them while loading
    /// or on the first step gets these. With decodeForReal the FFmpeg factory is installed instead
    /// of Clips, and clips registered through Clip are then not what the scene opens.
    /// </summary>
    public VideoRig(bool decodeForReal = false)
    {
        T = new TestWorld();
        ViewerScenes.Register(T.World);
        T.World.Services.Set<IVideoFrameSourceFactory>(decodeForReal ? FfmpegVideoSourceFactory.Shared : Clips);

        T.World.Services.Set<IMoviePlayer>(Movies);
        T.LoadScene(ViewerScenes.Scanning);
        Image = T.World.FindWithTag("ImageTarget")!.GetComponent<PrefabInstantiator>()!;
        T.Step();
        // The tracked type is set before the status changes, so code reacting to the change
        // already sees ImageTarget as current.
        Tracked.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.ImageTarget;
        SetStatus(TrackableStatus.Tracked);
    }

    public TestWorld T { get; }

    public SyntheticVideoSourceFactory Clips { get; } = new();

    public RecordingMoviePlayer Movies { get; } = new();

    public PrefabInstantiator Image { get; }

    /// <summary>
    /// Looked up again on each read, unlike Image, which is found once in the constructor. Reading
    /// it fails when the scene has no TrackedType object.
    /// </summary>
    public TrackedTypeLogic Tracked => T.World.Find("TrackedType")!.GetComponent<TrackedTypeLogic>()!;

    public VideoControl_UI Overlay => T.World.FindObjectOfType<VideoControl_UI>()!;

    /// <summary>
    /// Inactive objects are searched too, so the plane is still found after it has been switched
    /// off.
    /// </summary>
    public SceneObject Background => T.World.AllObjects(includeInactive: true).First(o => o.Name == "BackgroundPlane");

    /// <summary>Adds a clip of <paramref name="frames"/> frames at 25 a second under <paramref name="location"/>.</summary>
    public string Clip(string location, long frames = 250, bool neverOpens = false)
    {
        // The rate is fixed at 25, so the default 250 frames last 10 seconds and a 3-second clip
        // needs 75. The location is returned so the call can sit directly inside the one that
        // builds the JSON.
        Clips.Clips[location] = new SyntheticClip { FrameCount = frames, FrameRate = 25, NeverOpens = neverOpens };
        return location;
    }

    /// <summary>Instantiates <paramref name="json"/> as the placed content of the print.</summary>
    public SceneObject Place(string json)
    {
        // The content becomes a child of the image target. StandardVideo inserts playerFields
        // right after the clip field, so a non-empty value must begin with a comma or the JSON
        // does not parse.
        var placed = T.World.Instantiate(TemplateReader.Parse(json, "content.json"), Image.SceneObject);
        return placed;
    }

    /// <summary>
    /// The target's present status is passed as the previous one, so successive calls form a
    /// continuous chain of transitions.
    /// </summary>
    public void SetStatus(TrackableStatus status) => Image.OnTrackableStateChanged(Image.currentTrackingStatus, status);

    /// <summary>
    /// Takes the first match, active or not, and throws when there is none; names should be unique
    /// within the placed content.
    /// </summary>
    public SceneObject Named(string name) => T.World.AllObjects(includeInactive: true).First(o => o.Name == name);

    public T1 Get<T1>(string name)
        where T1 : Component => Named(name).GetComponent<T1>()!;

    public void Step(int frames = 1) => T.Step(frames);

    public void StepSeconds(float seconds) => T.StepSeconds(seconds);

    /// <summary>
    /// The limit of 2,000 frames keeps a condition that is never met from hanging the test.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 2_000) => T.StepUntil(condition, maxFrames);

    /// <summary>
    /// Counts whole-line matches only; a log line that merely contains the text does not count.
    /// </summary>
    public int Lines(string text) => T.LogTexts.Count(l => l == text);

    /// <summary>A standard video set: the video (index 0) with its player and surface, and its print controls.</summary>
    public static string StandardVideo(string clip, string videoFields, string playerFields = "") => $$"""
        {
          "name": "Content",
          "children": [
            {
              "name": "StandardVideoSet",
              "children": [
                {
                  "name": "VideoPlayer",
                  "components": [
                    { "type": "MeshRenderer" },
                    { "type": "BoxCollider", "fields": { "size": [1, 0.1, 1] } },
                    { "type": "VideoPlayer", "fields": { "clip": "{{clip}}" {{playerFields}} } },
                    { "type": "VideoPlayerBehaviour", "fields": { {{videoFields}} } }
                  ]
                },
                {{Controls("StandardVideoSet/VideoControlGroup_Object", "VideoControlGroup_Object", standard: true)}}
              ]
            },
            { "name": "Decor", "components": [ { "type": "MeshRenderer" }, { "type": "BoxCollider" } ] }
          ]
        }
        """;

    /// <summary>A controls group with its three sprites (play, rewind, forward).</summary>
    public static string Controls(string path, string name, bool standard, bool enabled = true) => $$"""
        {
          "name": "{{name}}",
          "components": [
            {
              "type": "VideoControl_Object",
              "fields": {
                "isStandardVideo": {{(standard ? "true" : "false")}},
                "enableControlSystem": {{(enabled ? "true" : "false")}},
                "controlSprite": [
                  { "ref": "{{path}}/PlayToggle", "component": "SpriteRenderer" },
                  { "ref": "{{path}}/Rewind", "component": "SpriteRenderer" },
                  { "ref": "{{path}}/Forward", "component": "SpriteRenderer" }
                ]
              }
            }
          ],
          "children": [
            { "name": "PlayToggle", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider" }, { "type": "ARVideoButton", "fields": { "myMode": "PlayToggle" } } ] },
            { "name": "Rewind", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider" }, { "type": "ARVideoButton", "fields": { "myMode": "Rewind" } } ] },
            { "name": "Forward", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider" }, { "type": "ARVideoButton", "fields": { "myMode": "Forward" } } ] }
          ]
        }
        """;

    /// <summary>
    /// Takes the world as an argument because the sprite comes from that world's own resources,
    /// where the one on the button can be compared with it.
    /// </summary>
    public static Sprite? PlaySprite(TestWorld t) => t.World.Resources.Load<Sprite>(VideoStateSprites.Play);

    public static Sprite? PauseSprite(TestWorld t) => t.World.Resources.Load<Sprite>(VideoStateSprites.Pause);
}
