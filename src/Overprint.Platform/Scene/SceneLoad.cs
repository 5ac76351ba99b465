namespace Overprint.Platform.Scene;

/// <summary>A scene load requested with <see cref="SceneRegistry.LoadAsync"/>; applied at the next scene-load step of a frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>True once the load has been applied (successfully or not).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>0 until applied, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The error text when the scene could not be loaded; null on success.</summary>
    public string? Error { get; internal set; }
}
