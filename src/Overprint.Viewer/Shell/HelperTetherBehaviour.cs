using Overprint.Platform.Scene;

namespace Overprint.Viewer.Shell;

/// <summary>Placed content's help lines: handed to the scanning screen's help panel when the content arrives.</summary>
public sealed class HelperTetherBehaviour : Component
{
    public List<string> helperText = [];

    private SceneHelperBehaviour? sceneHelperManager;

    protected override void OnStart()
    {
        sceneHelperManager = World.Find("SceneHelperManager")?.GetComponent<SceneHelperBehaviour>();
        if (sceneHelperManager is null)
        {
            World.Log.Info("Helper lines found no SceneHelperManager in this scene.");
            return;
        }
        sceneHelperManager.textPool.Clear();
        sceneHelperManager.textPool.AddRange(helperText);
        sceneHelperManager.newHelperInfoFound = true;
    }
}
