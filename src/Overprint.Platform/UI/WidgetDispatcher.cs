using Overprint.Platform.Input;
using Overprint.Platform.Scene;

namespace Overprint.Platform.UI;

/// <summary>
/// Routes touches to overlay widgets at the widget step of the frame: a touch that begins on a widget presses the
/// topmost one under it, as <see cref="OverlayStack"/> lays them out and the screen shows them; its release over
/// the same widget is a click. Images and texts that catch touches block widgets below them. Touches are not
/// consumed: the scene sees them too.
/// </summary>
public sealed class WidgetDispatcher
{
    private readonly World world;
    private readonly Dictionary<int, Selectable> pressed = [];

    internal WidgetDispatcher(World world) => this.world = world;

    /// <summary>The widget a finger is pressing, or null.</summary>
    public Selectable? PressedBy(int fingerId) => pressed.TryGetValue(fingerId, out Selectable? s) ? s : null;

    /// <summary>The topmost visible widget object under <paramref name="screenPoint"/> that catches touches, or null.</summary>
    public SceneObject? HitTest(System.Numerics.Vector2 screenPoint) => OverlayStack.TopmostAt(world, screenPoint, CatchesTouches)?.Widget;

    internal void Dispatch()
    {
        InputState input = world.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (HitTest(t.Position) is { } hit && hit.GetComponentInParent<Selectable>() is { } s && s.IsActiveAndEnabled && s.interactable)
                    {
                        pressed[t.FingerId] = s;
                        s.IsPressed = true;
                        Call(s, x => x.OnPress(t.Position));
                    }
                    break;
                case TouchPhase.Moved:
                    if (pressed.TryGetValue(t.FingerId, out Selectable? dragged) && dragged.IsActiveAndEnabled)
                    {
                        Call(dragged, x => x.OnDrag(t.Position, t.DeltaPosition));
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (pressed.Remove(t.FingerId, out Selectable? released))
                    {
                        released.IsPressed = false;
                        bool over = t.Phase == TouchPhase.Ended && released.IsActiveAndEnabled && released.interactable
                            && HitTest(t.Position) is { } under && ReferenceEquals(under.GetComponentInParent<Selectable>(), released);
                        Call(released, x => x.OnRelease(t.Position, over));
                    }
                    break;
            }
        }
        // Fingers that vanished without an end (source reset) release their widget.
        foreach (int finger in pressed.Keys.ToArray())
        {
            if (!input.Touches.Any(t => t.FingerId == finger))
            {
                pressed[finger].IsPressed = false;
                pressed.Remove(finger);
            }
        }
    }

    private static bool CatchesTouches(SceneObject o) =>
        o.GetComponent<Selectable>() is { Enabled: true }
        || o.GetComponent<Image>() is { Enabled: true, raycastTarget: true }
        || o.GetComponent<Text>() is { Enabled: true, raycastTarget: true };

    private void Call(Selectable s, Action<Selectable> action)
    {
        try
        {
            action(s);
        }
        catch (Exception ex)
        {
            world.Log.Error($"Exception in {s} handling a touch: {ex}");
        }
    }
}
