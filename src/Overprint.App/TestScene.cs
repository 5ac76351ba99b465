using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.App;

/// <summary>
/// A small AR scene of our own: an AR camera, the camera backdrop and an image target with a cube
/// standing on it. Drives the window and its tests until the viewer's own scenes are wired in.
/// </summary>
public sealed class TestScene : ISceneSource
{
    public const string Name = "DesktopTestScene";

    public void Start(World world, string? sceneName)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (sceneName is not null && sceneName != Name)
        {
            throw new InvalidOperationException($"scene \"{sceneName}\" is not known (this build has only \"{Name}\")");
        }

        var camera = world.CreateObject("ARCamera");
        camera.Tag = "MainCamera";
        world.CreateObject("BackgroundPlane", camera);

        var target = world.CreateObject("ImageTarget");
        target.Tag = "ImageTarget";
        var cube = world.CreateObject("TestCube", target);
        // Content is authored for a target of scale 1: a cube a fifth of the print wide, standing on it.
        cube.Transform.LocalScale = new Vector3(0.2f);
        cube.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
    }
}
