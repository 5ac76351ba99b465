/*
 * Picks an instantiator at creation from the kind of target tracked at that moment, then polls its
 * own tap flags each frame. A single tap starts a routine that hands the load to that instantiator
 * and looks once a second for a child under the target object. The number of checks used is passed
 * on as the verdict: success ends the polling, failure leaves the next tap free to try again.
 */
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Viewer.Components;
using Overprint.Viewer.Input;
using Overprint.Viewer.Recognition;

namespace Overprint.Viewer.Content;

/// <summary>
/// A single tap loads a further bundle under <see cref="loadInObject"/>, waiting about 20 seconds for it; once it
/// has arrived the expander stops listening and can enable a cycler on its own object.
/// </summary>
public sealed class SceneExpander : Component
{
    public string assetName = "";
    public SceneObject? loadInObject;
    public bool hasSiblingCycler;

    /// <summary>
    /// Counts one-second waits and doubles as the failure mark: HandleResult takes a count below it
    /// as success.
    /// </summary>
    private const int Checks = 20;

    private PrefabInstantiator? myPrefabInstantiator;
    private VuMarkInstantiator? myVuMarkInstantiator;
    private TrackedTypeLogic? myTrackedTypeLogic;
    private ObjectCycleBehaviour? myCycler;
    private bool loadingInhibitor;
    private TappableBehaviour? myTappableBehaviour;
    private bool assetLoaded;

    protected override void OnCreated()
    {
        myTrackedTypeLogic = World.FindObjectOfType<TrackedTypeLogic>();
        // With any other tracked type, or no TrackedTypeLogic, both instantiators stay null and a
        // tap only logs.
        switch (myTrackedTypeLogic?.currentlyTracked)
        {
            case TrackedTypeLogic.TargetTypeTracked.ImageTarget:
                myPrefabInstantiator = World.FindObjectOfType<PrefabInstantiator>();
                break;
            case TrackedTypeLogic.TargetTypeTracked.VuMark:
                myVuMarkInstantiator = World.FindObjectOfType<VuMarkInstantiator>();
                break;
        }

        myTappableBehaviour = SceneObject.AddComponent<TappableBehaviour>();
        if (hasSiblingCycler)
        {
            myCycler = SceneObject.GetComponent<ObjectCycleBehaviour>();
            if (myCycler is not null)
            {
                // Held off until the load succeeds; HandleResult switches it back on.
                myCycler.Enabled = false;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (assetLoaded || myTappableBehaviour is null)
        {
            return;
        }

        // TakeTap runs before the inhibitor is tested, so a tap made during a load is used up, not
        // kept for later. Double taps are cleared and ignored.
        if (myTappableBehaviour.TakeTap() == TappableBehaviour.TapKind.Single && !loadingInhibitor)
        {
            StartRoutine(OnTapped());
        }
    }

    private IEnumerator<Wait> OnTapped()
    {
        loadingInhibitor = true;
        ContentInstantiator? instantiator = myPrefabInstantiator is not null ? myPrefabInstantiator : myVuMarkInstantiator;
        if (instantiator is null || loadInObject is null)
        {
            World.Log.Info($"SceneExpander on {SceneObject.Name} cannot load {assetName}: {(instantiator is null ? "nothing was tracked when it was made" : "it has no object to load into")}.");
            yield break;
        }

        var load = StartRoutine(instantiator.LoadAdditionalAsset(assetName, loadInObject));
        var timeout = 0;
        // Waits before the first check, giving the load a second to start. Content seen after the
        // third wait passes 3; a load that ends empty after the second passes 20.
        do
        {
            timeout++;
            yield return Wait.RealSeconds(1f);
        }
        while (!HasChild(loadInObject) && timeout < Checks && load.IsRunning);

        // A load that ended without content is as failed as one that ran out of time; no need to sit out the rest.
        HandleResult(HasChild(loadInObject) ? timeout : Math.Max(timeout, Checks));
    }

    /// <summary>
    /// A child that was there before the load counts as arrived content too; a destroyed object
    /// counts as empty.
    /// </summary>
    private static bool HasChild(SceneObject o) => o is { IsAlive: true, ChildCount: > 0 };

    private void HandleResult(int passedTimeout)
    {
        if (passedTimeout < Checks)
        {
            assetLoaded = true;
            if (hasSiblingCycler && myCycler is not null)
            {
                myCycler.Enabled = true;
            }
        }
        else
        {
            World.Log.Info("Something went wrong loading asset: " + assetName);
            assetLoaded = false;
        }

        // Released only after the verdict, so two loads never overlap.
        loadingInhibitor = false;
    }
}
