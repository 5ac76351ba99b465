using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Viewer.Components;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Content;

/// <summary>
/// A single tap downloads a further bundle and places it under <see cref="targetObject"/>; later taps show that
/// content again. The triggers of a scene form a group: showing one trigger's content hides the others'.
/// </summary>
public sealed class LoadAdditionalAssetTrigger : Component
{
    public enum ContentMode
    {
        ImageTarget = 0,
        VuMark = 1,
    }

    public List<LoadAdditionalAssetTrigger> additionalAssetComponents = [];
    public ContentMode myContentMode;
    public string assetToLoad = "";
    public SceneObject? targetObject;
    public SceneObject? mySceneObject;
    public bool enableOnLoadCycler;
    public ObjectCycleBehaviour? onLoadCycler;

    private PrefabInstantiator? prefabInstantiator;
    private VuMarkInstantiator? vumarkInstantiator;
    private ObjectCycleBehaviour? contentCycler;
    private TappableBehaviour? tappableScript;
    private bool loadingInhibitor;
    private SceneObject? myLoadedContent;

    /// <summary>Hides the loaded content of every trigger of the group, with its cycler back at index 1.</summary>
    public void HideMyObject()
    {
        foreach (var trigger in additionalAssetComponents)
        {
            if (trigger is not { IsAlive: true } || trigger.myLoadedContent is not { IsAlive: true } content)
            {
                continue;
            }

            if (trigger.contentCycler is { IsAlive: true } cycler)
            {
                cycler.currentObject = 1;
            }

            content.SetActive(false);
        }
    }

    protected override void OnCreated()
    {
        tappableScript = SceneObject.AddComponent<TappableBehaviour>();
        loadingInhibitor = false;
    }

    protected override void OnStart()
    {
        // Found before the first frame, when the mode is surely set; the instantiators exist for the scene's life.
        if (myContentMode == ContentMode.VuMark)
        {
            vumarkInstantiator = World.FindObjectOfType<VuMarkInstantiator>();
        }
        else
        {
            prefabInstantiator = World.FindObjectOfType<PrefabInstantiator>();
        }

        additionalAssetComponents = [.. World.FindObjectsOfType<LoadAdditionalAssetTrigger>()];
    }

    protected override void OnUpdate()
    {
        if (tappableScript is null)
        {
            return;
        }

        if (tappableScript.TakeTap() == TappableBehaviour.TapKind.Single && !loadingInhibitor)
        {
            StartRoutine(OnTapped());
        }
    }

    private static bool HasChild(SceneObject? o) => o is { IsAlive: true, ChildCount: > 0 };

    private IEnumerator<Wait> OnTapped()
    {
        if (myLoadedContent is not null || HasChild(targetObject))
        {
            ShowExisting();
            yield break;
        }

        ContentInstantiator? instantiator = myContentMode == ContentMode.VuMark ? vumarkInstantiator : prefabInstantiator;
        if (instantiator is null || targetObject is null)
        {
            World.Log.Info($"LoadAdditionalAssetTrigger on {SceneObject.Name} cannot load {assetToLoad}: no {(instantiator is null ? "instantiator" : "target object")}.");
            yield break;
        }

        loadingInhibitor = true;
        var load = StartRoutine(instantiator.LoadAdditionalAsset(assetToLoad, targetObject));
        yield return Wait.NextFrame;
        while (!HasChild(targetObject))
        {
            if (!load.IsRunning || !targetObject.IsAlive)
            {
                // The load ended without placing anything (missing or broken bundle, or refused while another
                // load is shown): let the next tap try again rather than ignore taps for the scene's life.
                World.Log.Info($"Additional content {assetToLoad} could not be loaded; a tap tries again.");
                loadingInhibitor = false;
                yield break;
            }

            yield return Wait.NextFrame;
        }

        mySceneObject?.SetActive(false);
        HideOthers();
        loadingInhibitor = false;
        Remember(targetObject.GetChild(0));
        myLoadedContent!.SetActive(true);
        if (enableOnLoadCycler && onLoadCycler is not null)
        {
            onLoadCycler.Enabled = true;
            onLoadCycler.OnTapped();
        }
    }

    private void ShowExisting()
    {
        if (myLoadedContent is null)
        {
            Remember(targetObject!.GetChild(0));
        }
        else if (!HasChild(targetObject) || !myLoadedContent.IsAlive)
        {
            // The content was destroyed.
            return;
        }

        if (contentCycler is not null)
        {
            contentCycler.currentObject = 1;
        }

        HideOthers();
        myLoadedContent!.SetActive(true);
        mySceneObject?.SetActive(false);
    }

    // The group's hiding needs to know each trigger's content, so it is remembered as soon as it arrives.
    private void Remember(SceneObject content)
    {
        myLoadedContent = content;
        contentCycler ??= content.GetComponentInChildren<ObjectCycleBehaviour>(includeInactive: true);
    }

    private void HideOthers()
    {
        foreach (var trigger in additionalAssetComponents)
        {
            if (trigger is { IsAlive: true } && trigger.SceneObject != SceneObject)
            {
                trigger.HideMyObject();
            }
        }
    }
}
