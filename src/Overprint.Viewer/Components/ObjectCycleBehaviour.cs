using Overprint.Platform.Scene;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Components;

/// <summary>
/// Each single tap shows the next object of a list and hides the rest, skipping the indices listed in
/// <see cref="avoidObjects"/>, or always shows one fixed index; cyclers listed in <see cref="cyclerBehaviours"/>
/// are kept on the same next index. Double taps are consumed and ignored.
/// </summary>
public sealed class ObjectCycleBehaviour : Component
{
    public SceneObject?[] cycleObject = [];
    public bool performSearchForObject;
    public string[] objectName = [];
    public int currentObject;
    public bool multiCyclerSync;
    public ObjectCycleBehaviour?[] cyclerBehaviours = [];
    public bool directCycling;
    public int arrayObjectToEnable;
    public int[] avoidObjects = [];

    private TappableBehaviour? tappableScript;

    /// <summary>Runs one cycle now, dropping any tap waiting on this object.</summary>
    public void OnTapped()
    {
        if (tappableScript is not null)
        {
            tappableScript.hasBeenTapped = false;
            tappableScript.hasBeenDoubleTapped = false;
        }

        Cycle();
    }

    protected override void OnCreated() => tappableScript = SceneObject.AddComponent<TappableBehaviour>();

    protected override void OnStart()
    {
        if (!performSearchForObject)
        {
            return;
        }

        var hierarchy = World.AllObjects(includeInactive: true);
        World.Log.Info($"hierarchy contains: {hierarchy.Length} objects");
        for (int i = 0; i < cycleObject.Length && i < objectName.Length; i++)
        {
            var found = Array.Find(hierarchy, o => o.Name == objectName[i]);
            if (found is not null)
            {
                cycleObject[i] = found;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (tappableScript is null)
        {
            return;
        }

        if (tappableScript.TakeTap() == TappableBehaviour.TapKind.Single)
        {
            OnTapped();
        }
    }

    private void Cycle()
    {
        int count = cycleObject.Length;
        if (directCycling)
        {
            if ((uint)arrayObjectToEnable >= (uint)count)
            {
                World.Log.Info($"ObjectCycleBehaviour on {SceneObject.Name}: index {arrayObjectToEnable} to show is outside its {count} objects; nothing changes.");
                return;
            }

            ShowOnly(arrayObjectToEnable);
            currentObject = arrayObjectToEnable;
        }
        else
        {
            if (count == 0)
            {
                return;
            }

            if ((uint)currentObject >= (uint)count)
            {
                // An index written from outside (another cycler, the content) must not leave every object hidden for good.
                World.Log.Info($"ObjectCycleBehaviour on {SceneObject.Name}: index {currentObject} is outside its {count} objects; starting again from 0.");
                currentObject = 0;
            }

            foreach (int avoided in avoidObjects)
            {
                if (avoided == currentObject)
                {
                    currentObject = avoided == count - 1 ? 0 : currentObject + 1;
                }
            }

            ShowOnly(currentObject);
            currentObject = currentObject + 1 == count ? 0 : currentObject + 1;
        }

        if (multiCyclerSync)
        {
            foreach (var other in cyclerBehaviours)
            {
                if (other is not null)
                {
                    other.currentObject = currentObject;
                }
            }
        }
    }

    private void ShowOnly(int index)
    {
        for (int i = 0; i < cycleObject.Length; i++)
        {
            cycleObject[i]?.SetActive(i == index);
        }
    }
}
