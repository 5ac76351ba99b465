using Overprint.Platform.Data;
using Overprint.Platform.Scene;
using Overprint.Viewer.Scenes;

namespace Overprint.App;

/// <summary>
/// The scenes the viewer runs: the viewer's two scenes, read as data from the scenes folder next to the program
/// and registered through <see cref="ViewerScenes"/>, and the desktop's own <see cref="TestScene"/>. It starts on "ButtonsScene" unless
/// another is named.
/// </summary>
internal sealed class AppScenes : ISceneSource
{
    public const string Menu = ViewerScenes.Menu;

    public const string Scanning = ViewerScenes.Scanning;

    public AppScenes(string? folder = null) => Folder = Path.GetFullPath(folder ?? ViewerScenes.DefaultFolder);

    public string Folder { get; }

    /// <summary>Makes the viewer's component types, its interface sprites and the scenes in <see cref="Folder"/> known to <paramref name="world"/>.</summary>
    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (ViewerScenes.Names.All(n => File.Exists(SceneFile(n))))
        {
            ViewerScenes.Register(world, Folder);
            return;
        }

        // A partial folder (a scene being written, a test) still gets what it holds.
        world.Templates.RegisterAssembly(typeof(ViewerScenes).Assembly);
        InterfaceSprites.Register(world.Resources);
        foreach (var name in ViewerScenes.Names.Where(n => File.Exists(SceneFile(n))))
        {
            world.Scenes.Register(name, SceneSource.FromFile(SceneFile(name)));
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

    public string? Refusal(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var known = ViewerScenes.Names.Where(n => File.Exists(SceneFile(n))).Append(TestScene.Name).Order(StringComparer.Ordinal).ToList();
        return known.Contains(sceneName, StringComparer.Ordinal)
            ? null
            : $"scene \"{sceneName}\" is not known (there are: {string.Join(", ", known)})";
    }

    private string SceneFile(string name) => Path.Combine(Folder, name + ".json");
}
