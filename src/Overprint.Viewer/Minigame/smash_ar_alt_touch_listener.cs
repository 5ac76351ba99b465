using System.Numerics;
using Overprint.Platform.Input;
using Overprint.Platform.Scene;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Minigame;

/// <summary>
/// The game's tap listener: while the game exists it stands in for "TouchListener" and reports every end
/// of the first finger's touch at once as a single tap, refusing pumpkins that no longer take touches.
/// </summary>
public sealed class smash_ar_alt_touch_listener : Component
{
    public int touchCount;

    private SceneObject? defaultTouchListener;
    private Touch touch;

    public void HandleSingleTap(Vector2 position)
    {
        World.Log.Info("HandleSingleTap");
        if (World.MainCamera is not { } camera || !World.Physics.Raycast(camera.ScreenPointToRay(position), out var hit))
        {
            return;
        }

        if (hit.SceneObject.GetComponent<smash_ar_pumpkin_logic>() is { allowTouch: false })
        {
            World.Log.Info("Too late.");
            return;
        }

        if (hit.SceneObject.GetComponent<TappableBehaviour>() is { } tappable)
        {
            tappable.WasTapped();
        }
        else
        {
            World.Log.Info("Could not trigger single tappable behaviour.");
        }
    }

    protected override void OnCreated()
    {
        defaultTouchListener = World.Find("TouchListener");
        defaultTouchListener?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (defaultTouchListener is { IsAlive: true } listener)
        {
            listener.SetActive(true);
        }
    }

    protected override void OnUpdate()
    {
        touchCount = World.Input.TouchCount;
        if (touchCount == 0)
        {
            return;
        }

        touch = World.Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Ended)
        {
            HandleSingleTap(touch.Position);
        }
    }
}
