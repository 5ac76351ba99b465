/*
 * Looks both lights up once in OnStart, switches off those whose flag is set, and switches them
 * back on in OnDestroyed through the kept references.
 */
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Components;

/// <summary>Switches the scene's "Main Light" and/or "Back Light" off for as long as it exists.</summary>
public sealed class OverrideLighting : Component
{
    public bool overrideMainLight;
    public bool overrideBackLight;

    private SceneObject? mainLightObject;
    private SceneObject? backLightObject;

    protected override void OnStart()
    {
        mainLightObject = World.Find("Main Light");
        backLightObject = World.Find("Back Light");
        if (overrideMainLight)
        {
            mainLightObject?.SetActive(false);
        }

        if (overrideBackLight)
        {
            backLightObject?.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        // The flag is read again here, so changing it after start changes which light comes back
        // on. A light never found or already gone is skipped.
        if (overrideMainLight && mainLightObject is { IsAlive: true })
        {
            mainLightObject.SetActive(true);
        }

        if (overrideBackLight && backLightObject is { IsAlive: true })
        {
            backLightObject.SetActive(true);
        }
    }
}
