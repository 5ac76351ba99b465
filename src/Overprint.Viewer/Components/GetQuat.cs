using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Components;

/// <summary>Publishes its object's local rotation every frame, for content that reads it.</summary>
public sealed class GetQuat : Component
{
    public Quaternion quat;

    protected override void OnUpdate() => quat = Transform.LocalRotation;
}
