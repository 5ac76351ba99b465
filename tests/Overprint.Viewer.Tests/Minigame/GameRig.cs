/*
 * Builds the demo pumpkin game in a test world and gives tests the means to play it. The bundle
 * bytes are built once and shared, while each rig reads them into its own world, so scores and
 * pumpkins do not carry over between tests. The constructor registers templates and services, sets
 * up camera, listener and target, then instantiates the game and runs one frame. Tests then click
 * through the camera projection or let PlayWave step a whole wave.
 */
using System.Numerics;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Demo;
using Overprint.Platform.Physics;
using Overprint.Platform.Randomness;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Input;
using Overprint.Viewer.Minigame;

namespace Overprint.Viewer.Tests.Minigame;

/// <summary>
/// The demo game bundle, built as `overprint bundle` builds it, placed on a print ten units wide under a
/// camera looking straight down, with the scanning scene's "TouchListener" and a seeded random source.
/// </summary>
public sealed class GameRig
{
    /// <summary>
    /// Lazy runs this build on first use and keeps the result, so later rigs in the same process
    /// only read the bytes.
    /// </summary>
    private static readonly Lazy<byte[]> Bundle = new(() =>
    {
        var world = new World();
        world.Templates.RegisterAssembly(typeof(smash_ar_main_controller_logic).Assembly);
        var source = BundleBuilder.FindSources(ContentFolder()).Single(s => s.Name == DemoPumpkins.PumpkinPatch);
        return new BundleBuilder(new TemplateValidator(world.Templates)).BuildBundle(source);
    });

    public GameRig(int seed = 7)
    {
        Test.World.Templates.RegisterAssembly(typeof(smash_ar_main_controller_logic).Assembly);
        // The seeded source is in place before the game is instantiated, so its draws follow the
        // seed from the first frame.
        Test.World.Services.Set<IRandomSource>(new SeededRandom(seed));
        var camera = Test.CreateObject("ARCamera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 30, 0);
        camera.Transform.Rotation = Transform.FromEuler(new Vector3(90, 0, 0));
        Camera = camera.AddComponent<Camera>();
        DefaultListener = Test.CreateObject("TouchListener");
        DefaultListener.AddComponent<TouchListener>();
        Target = Test.CreateObject("Target");
        Target.Transform.LocalScale = new Vector3(10);

        var bundle = BundleReader.Register(Test.World).Read(Bundle.Value, DemoPumpkins.PumpkinPatch);
        Root = Test.World.Instantiate(bundle.LoadTemplate(DemoPumpkins.PumpkinPatch)!, Target, bundle.Assets);
        bundle.Unload(false);
        Game = Root.GetComponentInChildren<smash_ar_main_controller_logic>()!;
        // The search includes inactive pumpkins, which is needed because they start hidden.
        // Sorting by objectIndex lets tests pair Pumpkins[5] with a drawn index of 5.
        Pumpkins = Root.GetComponentsInChildren<smash_ar_pumpkin_logic>(true).OrderBy(p => p.objectIndex).ToArray();
        Test.Step();
    }

    public TestWorld Test { get; } = new();

    public Camera Camera { get; }

    public SceneObject DefaultListener { get; }

    public SceneObject Target { get; }

    public SceneObject Root { get; }

    public smash_ar_main_controller_logic Game { get; }

    public IReadOnlyList<smash_ar_pumpkin_logic> Pumpkins { get; }

    public SceneObject Message(string name) => Root.Children.Single(c => c.Name == name);

    /// <summary>A real click (press and release) on the object's collider, through the game's tap listener.</summary>
    public void Click(SceneObject target)
    {
        var at = Camera.WorldToScreenPoint(target.GetComponent<Collider>()!.Bounds.Center);
        Test.Tap(new Vector2(at.X, at.Y));
    }

    /// <summary>Clicks every pumpkin that is up and takes touches, one a frame, until the wave is over.</summary>
    public void PlayWave(bool tapping)
    {
        // Waits for the wave to begin first; otherwise the next loop would see managing false and
        // end at once.
        Test.StepUntil(() => Game.managing, maxFrames: 10);
        Test.StepUntil(() =>
        {
            // FirstOrDefault limits this to one click per check, on the lowest-indexed pumpkin
            // that qualifies.
            if (tapping && Pumpkins.FirstOrDefault(p => p.SceneObject.ActiveInHierarchy && p.allowTouch && !p.readyForActivation) is { } up)
            {
                Click(up.SceneObject);
            }

            // The cap is 3000 frames, or 50 seconds at 60 frames a second, which leaves room for
            // the 45-second third wave.
            return !Game.managing;
        }, maxFrames: 60 * 50);
        Test.StepSeconds(2.1f);
    }

    private static string ContentFolder()
    {
        // Climbs from the test output directory to the first ancestor whose content folder holds
        // the target database source.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", BundleBuilder.TargetDatabaseSource)))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no content/ folder above the tests");
    }
}
