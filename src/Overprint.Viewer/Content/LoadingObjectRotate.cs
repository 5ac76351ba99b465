using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Content;

/// <summary>Spins the loading indicator about its own forward axis.</summary>
public sealed class LoadingObjectRotate : Component
{
    /// <summary>Rotation rate in degrees per second; positive turns in the negative sense about forward.</summary>
    public int spinSpeed;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        Transform.Rotate(new Vector3(0f, 0f, -1f) * spinSpeed * World.Time.DeltaTime);
    }
}
