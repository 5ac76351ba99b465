using Overprint.Platform.Scene;

namespace Overprint.Viewer.Input;

/// <summary>Removes its own object when tapped, at once or after <see cref="destructionTimer"/> seconds.</summary>
public sealed class TapDestroyableBehaviour : Component
{
    public bool timedDestruction;
    public bool destroyOnSingleTap;
    public bool destroyOnDoubleTap;
    public float destructionTimer;

    private TappableBehaviour? tappableScript;

    protected override void OnCreated() => tappableScript = SceneObject.AddComponent<TappableBehaviour>();

    protected override void OnUpdate() => TapListener();

    private void TapListener()
    {
        if (tappableScript is null)
        {
            return;
        }

        switch (tappableScript.TakeTap())
        {
            case TappableBehaviour.TapKind.Single:
                OnTapped();
                break;
            case TappableBehaviour.TapKind.Double:
                OnDoubleTapped();
                break;
        }
    }

    private void OnTapped()
    {
        if (destroyOnSingleTap)
        {
            Remove();
        }
    }

    private void OnDoubleTapped()
    {
        if (destroyOnDoubleTap)
        {
            Remove();
        }
    }

    private void Remove()
    {
        // Scheduled with the world rather than as a routine of ours, so hiding the object does not call it off.
        World.Destroy(SceneObject, timedDestruction ? destructionTimer : 0f);
    }
}
