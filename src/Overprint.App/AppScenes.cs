using Overprint.Platform.Data;
using Overprint.Platform.Scene;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Scenes;

namespace Overprint.App;

/// <summary>
/// The scenes the viewer runs: the viewer's two scenes, read as data from the scenes folder next to the program
/// and registered by name, and the desktop's own <see cref="TestScene"/>. It starts on "ButtonsScene" unless
/// another is named.
/// </summary>
public sealed class AppScenes : ISceneSource
{
    public const string Menu = "ButtonsScene";

    public const string Scanning = "ARScanningScene";

    public AppScenes(string? folder = null) => Folder = Path.GetFullPath(folder ?? Path.Combine(AppContext.BaseDirectory, "scenes"));

    public string Folder { get; }

    /// <summary>Makes the viewer's component types and both scenes known to <paramref name="world"/>.</summary>
    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.RegisterAssembly(typeof(GlobalHandler).Assembly);
        InterfaceSprites.Register(world.Resources);
        foreach (var name in new[] { Menu, Scanning })
        {
            var file = Path.Combine(Folder, name + ".json");
            if (File.Exists(file))
            {
                world.Scenes.Register(name, SceneSource.FromFile(file));
            }
        }
    }

    public void Start(World world, string? sceneName)
    {
        ArgumentNullException.ThrowIfNull(world);
        Register(world);
        if (sceneName == TestScene.Name || (sceneName is null && !world.Scenes.Contains(Menu)))
        {
            if (sceneName is null)
            {
                world.Log.Warning($"scenes: the viewer's scenes are not in {Folder}; starting {TestScene.Name}");
            }

            new TestScene().Start(world, TestScene.Name);
            return;
        }

        var name = sceneName ?? Menu;
        if (!world.Scenes.Contains(name))
        {
            var known = world.Scenes.Names.Append(TestScene.Name).Order(StringComparer.Ordinal);
            throw new InvalidOperationException($"scene \"{name}\" is not known (there are: {string.Join(", ", known)})");
        }

        try
        {
            world.Scenes.LoadNow(name);
        }
        catch (TemplateException e)
        {
            throw new InvalidOperationException($"scene \"{name}\" could not be loaded: {e.Message}", e);
        }
    }
}
