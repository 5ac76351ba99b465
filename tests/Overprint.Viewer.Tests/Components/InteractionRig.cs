using Overprint.Platform.Data;
using Overprint.Platform.Gestures;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Input;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Shell;
using Overprint.Viewer.Tests.Content;

namespace Overprint.Viewer.Tests.Components;

/// <summary>
/// The scanning scene around placed interactive content: the instantiators' rig, the AR camera, the scanning UI
/// controller, the scene lighting with its main and back lights, the twist selectable, and a recording browser
/// and shell. Content is placed from template text, so its fields are set before it is created.
/// </summary>
public sealed class InteractionRig
{
    public InteractionRig()
    {
        World.Templates.RegisterAssembly(typeof(TappableBehaviour).Assembly);
        World.Services.Set<IInAppBrowser>(Browser);
        World.Services.Set<ISystemShell>(Shell);
        Camera = Test.CreateObject("ARCamera");
        Camera.Tag = "MainCamera";
        Camera.AddComponent<Camera>();
        Camera.Transform.Position = new System.Numerics.Vector3(0, 20, 0);
        Camera.Transform.Rotation = Transform.FromEuler(new System.Numerics.Vector3(90, 0, 0));

        var ui = Test.CreateObject("ScanningUIManager").AddComponent<ScanningUIScript>();
        ui.imageTargetObject = Content.ImageTarget;
        ui.vumarkObject = Content.VuMarkTarget;
        ui.imageRecognitionSetup = Content.ImageTarget;
        ResetPrompt = Test.CreateObject("ResetPrompt");
        ResetPrompt.SetActive(false);
        ui.uiResetPrompt = ResetPrompt;
        UI = ui;

        SceneLighting = Test.CreateObject("SceneLighting");
        SceneLighting.Tag = "SceneLighting";
        MainLight = Test.CreateObject("Main Light", SceneLighting);
        MainLight.AddComponent<Light>();
        BackLight = Test.CreateObject("Back Light", SceneLighting);
        BackLight.AddComponent<Light>();
        Selectable = Test.CreateObject("SwivoSelectable").AddComponent<TouchSelectable>();
        Selectable.isSelected = true;
        Content.TrackedType.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.ImageTarget;
        Test.Step();
    }

    public ContentRig Content { get; } = new(null);

    public TestWorld Test => Content.Test;

    public World World => Content.World;

    public RecordingBrowser Browser { get; } = new();

    public RecordingShell Shell { get; } = new();

    public SceneObject Camera { get; }

    public ScanningUIScript UI { get; }

    public SceneObject ResetPrompt { get; }

    public SceneObject SceneLighting { get; }

    public SceneObject MainLight { get; }

    public SceneObject BackLight { get; }

    public TouchSelectable Selectable { get; }

    /// <summary>Instantiates <paramref name="templateJson"/> on the print (or the VuMark zone) as placed content, tracked.</summary>
    public SceneObject Place(string templateJson, bool onVuMark = false, IAssetSource? assets = null)
    {
        var zone = onVuMark ? Content.VuMarkContentZone : Content.ImageTarget;
        var root = World.Instantiate(TemplateReader.Parse(templateJson, "content.json"), zone, assets);
        if (onVuMark)
        {
            Content.VuMarkStatus(TrackableStatus.Tracked);
        }
        else
        {
            Content.PrintStatus(TrackableStatus.Tracked);
        }

        Test.Step();
        return root;
    }

    /// <summary>The object at <paramref name="path"/> below <paramref name="root"/>.</summary>
    public static SceneObject At(SceneObject root, string path) =>
        root.FindChild(path) ?? throw new InvalidOperationException($"no object '{path}' below {root.Name}");

    /// <summary>Raises the flags of the last tap flags added to <paramref name="obj"/>, as the tap listener does.</summary>
    public static void Tap(SceneObject obj, bool twice = false)
    {
        var flags = obj.GetComponents<TappableBehaviour>();
        foreach (var f in flags)
        {
            if (twice)
            {
                f.WasDoubleTapped();
            }
            else
            {
                f.WasTapped();
            }
        }
    }

    public int Count(string line) => Content.Count(line);
}
