using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Components;

/// <summary>While exactly three fingers touch the screen, pins its parent to the world pose it had before the first frame.</summary>
public sealed class ResetObjectPositionAndRotation : Component
{
    private SceneObject? objectToReset;
    private Vector3 originalPosition;
    private Vector3 originalRotation;

    protected override void OnStart()
    {
        objectToReset = SceneObject.Parent;
        if (objectToReset is not null)
        {
            originalPosition = objectToReset.Transform.Position;
            originalRotation = objectToReset.Transform.EulerAngles;
        }
    }

    protected override void OnUpdate()
    {
        if (objectToReset is { IsAlive: true } target && World.Input.TouchCount == 3)
        {
            target.Transform.Position = originalPosition;
            target.Transform.EulerAngles = originalRotation;
        }
    }
}
