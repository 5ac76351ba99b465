using Overprint.Platform.Scene;

namespace Overprint.App;

/// <summary>Puts the first scene into a new world; the viewer's scenes or the small test scene.</summary>
internal interface ISceneSource
{
    /// <summary>Sets up <paramref name="sceneName"/>, or the source's own first scene when null.</summary>
    void Start(World world, string? sceneName);

    /// <summary>Why <paramref name="sceneName"/> cannot be started, or null; asked before the content and the window are made.</summary>
    string? Refusal(string sceneName) => null;
}
