using System.Numerics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.App;

/// <summary>
/// A small AR scene of our own: an AR camera, the camera backdrop and an image target with a cube
/// standing on it. Drives the window and its tests until the viewer's own scenes are wired in.
/// </summary>
public sealed class TestScene : ISceneSource
{
    public const string Name = "DesktopTestScene";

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
        var cube = world.CreateObject("TestCube", target);
        // Content is authored for a target of scale 1: a cube a fifth of the print wide, standing on it.
        cube.Transform.LocalScale = new Vector3(0.2f);
        cube.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Cube();
        renderer.SetMaterials([new Material("TestCube", CubeColor)]);
    }
}
