using System.Numerics;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Platform.UI;

namespace Overprint.App;

/// <summary>
/// A small AR scene of our own: an AR camera, the camera backdrop, cloud recognition and an image target
/// with a cube standing on it while a print is tracked. The window's own tests run on it. With
/// <c>OVERPRINT_TEST_VIDEO</c> naming a clip file, that clip also loops on a screen lying on the print, and a
/// second button plays it in the full-screen movie player.
/// </summary>
internal sealed class TestScene : ISceneSource
{
    public const string Name = "DesktopTestScene";

    /// <summary>The variable that names the test scene's clip.</summary>
    public const string VideoVariable = "OVERPRINT_TEST_VIDEO";

    /// <summary>Unlike anything on the demo prints, so a screenshot shows where the cube is.</summary>
    public static readonly Color CubeColor = new(1f, 0f, 1f);

    public void Start(World world, string? sceneName)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (sceneName is not null && sceneName != Name)
        {
            throw new InvalidOperationException($"scene \"{sceneName}\" is not known (this build has only \"{Name}\")");
        }

        var camera = world.CreateObject("ARCamera");
        camera.Tag = "MainCamera";
        var lens = camera.AddComponent<Camera>();
        lens.nearClipPlane = 0.3f;
        lens.farClipPlane = 2000f;
        world.CreateObject("BackgroundPlane", camera);

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Transform.FromEuler(new Vector3(50, -30, 0));
        sun.AddComponent<Light>().intensity = 0.9f;

        var target = world.CreateObject("ImageTarget");
        target.Tag = "ImageTarget";
        var recognition = world.CreateObject("CloudRecognition");
        recognition.AddComponent<CloudRecognition>();
        recognition.AddComponent<TestSceneCloudHandler>().imageTarget = target;
        var cube = world.CreateObject("TestCube", target);
        // Content is authored for a target of scale 1: a cube a fifth of the print wide, standing on it.
        cube.Transform.LocalScale = new Vector3(0.2f);
        cube.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Cube();
        renderer.SetMaterials([new Material("TestCube", CubeColor)]);

        // An overlay laid out for 1280x800 that keeps its layout at any window size.
        var overlay = world.CreateObject("Overlay");
        overlay.AddComponent<Canvas>();
        var scaler = overlay.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 800);
        scaler.matchWidthOrHeight = 0.5f;
        var button = world.CreateObject("TestButton", overlay);
        var rect = button.AddComponent<LayoutRect>();
        rect.anchorMin = rect.anchorMax = new Vector2(1, 0);
        rect.pivot = new Vector2(1, 0);
        rect.anchoredPosition = new Vector2(-24, 24);
        rect.sizeDelta = new Vector2(200, 64);
        button.AddComponent<Image>().color = new Color(0.1f, 0.45f, 0.9f);
        var click = button.AddComponent<Button>();
        click.onClick = [new ControlBinding { target = button.AddComponent<TestSceneButton>(), method = nameof(TestSceneButton.Clicked) }];
        var label = world.CreateObject("Label", button);
        var labelRect = label.AddComponent<LayoutRect>();
        labelRect.anchorMin = Vector2.Zero;
        labelRect.anchorMax = Vector2.One;
        labelRect.sizeDelta = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.text = "Test button";
        text.fontSize = 26;
        text.color = Color.White;
        text.alignment = TextAnchor.MiddleCenter;

        if (Environment.GetEnvironmentVariable(VideoVariable) is { Length: > 0 } clip)
        {
            AddVideo(world, target, overlay, Path.GetFullPath(clip));
        }
    }

    private static void AddVideo(World world, SceneObject target, SceneObject overlay, string clip)
    {
        // A 16:9 screen (the plane is 10 wide) lying on the print's left half, clear of the cube.
        var screen = world.CreateObject("TestVideo", target);
        screen.Transform.LocalScale = new Vector3(0.04f, 1, 0.0225f);
        screen.Transform.LocalPosition = new Vector3(-0.25f, 0.01f, 0);
        var renderer = screen.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Plane();
        renderer.SetMaterials([new Material("TestVideo", Color.White)]);
        var video = screen.AddComponent<VideoPlayer>();
        video.clip = clip;
        video.isLooping = true;
        video.Play();

        var button = world.CreateObject("TestMovieButton", overlay);
        var rect = button.AddComponent<LayoutRect>();
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(24, 24);
        rect.sizeDelta = new Vector2(200, 64);
        button.AddComponent<Image>().color = new Color(0.1f, 0.6f, 0.3f);
        var play = button.AddComponent<TestSceneMovieButton>();
        play.clip = clip;
        button.AddComponent<Button>().onClick = [new ControlBinding { target = play, method = nameof(TestSceneMovieButton.Clicked) }];
        var label = world.CreateObject("Label", button);
        var labelRect = label.AddComponent<LayoutRect>();
        labelRect.anchorMin = Vector2.Zero;
        labelRect.anchorMax = Vector2.One;
        labelRect.sizeDelta = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.text = "Play movie";
        text.fontSize = 26;
        text.color = Color.White;
        text.alignment = TextAnchor.MiddleCenter;
    }
}
