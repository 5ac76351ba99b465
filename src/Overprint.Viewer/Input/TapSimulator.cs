using Overprint.Platform.Scene;

namespace Overprint.Viewer.Input;

/// <summary>
/// Forwards a tap on its own object as single or double taps to other objects, so one tap drives the tap-driven
/// components of several. The flags are written directly, so the taps reach components whose taps are switched off.
/// </summary>
public sealed class TapSimulator : Component
{
    public SceneObject?[] linkedObject = [];
    /// <summary>
    /// Paired with linkedObject by index: "single" sends a single tap and any other text a double
    /// one, whichever kind of tap came in.
    /// </summary>
    public string[] action = [];
    public string triggerOnAction = "";

    private TappableBehaviour? myTappableBehaviour;

    protected override void OnCreated() => myTappableBehaviour = SceneObject.AddComponent<TappableBehaviour>();

    protected override void OnUpdate() => TapListener();

    private void TapListener()
    {
        if (myTappableBehaviour is null)
        {
            return;
        }

        switch (myTappableBehaviour.TakeTap())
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
        // A trigger text other than "single", "double" or "any" passes nothing on, though the flag
        // has already been cleared.
        if (triggerOnAction is "single" or "any")
        {
            SimulateTaps();
        }
    }

    private void OnDoubleTapped()
    {
        if (triggerOnAction is "double" or "any")
        {
            SimulateTaps();
        }
    }

    private void SimulateTaps()
    {
        for (int i = 0; i < linkedObject.Length; i++)
        {
            if (linkedObject[i] is not { IsAlive: true } linked)
            {
                continue;
            }

            if (i >= action.Length)
            {
                World.Log.Info($"TapSimulator on {SceneObject.Name}: linked object {i} ({linked.Name}) has no action; it gets no tap.");
                continue;
            }

            bool single = action[i] == "single";
            // Tap-driven components add a TappableBehaviour of their own, so one object can hold
            // several and all of them need the flag.
            foreach (var flags in linked.GetComponents<TappableBehaviour>())
            {
                if (single)
                {
                    flags.hasBeenTapped = true;
                }
                else
                {
                    flags.hasBeenDoubleTapped = true;
                }
            }
        }
    }
}
