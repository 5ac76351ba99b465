using Overprint.Platform.Scene;

namespace Overprint.Viewer.Scenes;

/// <summary>
/// The app's two scenes, read from their template files in the output's scenes folder. Registering also makes
/// the viewer's component types and the interface sprites available to them.
/// </summary>
public static class ViewerScenes
{
    /// <summary>The menu scene.</summary>
    public const string Menu = "ButtonsScene";

    /// <summary>The scanning scene.</summary>
    public const string Scanning = "ARScanningScene";

    /// <summary>Both scene names, the menu first.</summary>
    public static IReadOnlyList<string> Names { get; } = [Menu, Scanning];

    /// <summary>The scenes folder next to the running program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "scenes");

    /// <summary>Registers both scenes of <paramref name="folder"/> (the default folder when null) in <paramref name="world"/>.</summary>
    public static void Register(World world, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var from = folder ?? DefaultFolder;
        world.Templates.RegisterAssembly(typeof(ViewerScenes).Assembly);
        InterfaceSprites.Register(world.Resources);
        Video.VideoStateSprites.Register(world.Resources);
        foreach (var name in Names)
        {
            world.Scenes.Register(name, SceneSource.FromFile(Path.Combine(from, name + ".json")));
        }
    }
}
