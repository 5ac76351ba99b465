using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Components;

/// <summary>Spins its object about one of its own axes at <see cref="spinSpeed"/> degrees a second.</summary>
public sealed class ObjectRotationBehaviour : Component
{
    public int spinSpeed;
    public char axisToSpin;
    public bool addToAxis;

    protected override void OnUpdate()
    {
        Vector3? axis = char.ToUpperInvariant(axisToSpin) switch
        {
            'X' => Vector3.UnitX,
            'Y' => Vector3.UnitY,
            'Z' => Vector3.UnitZ,
            _ => null,
        };
        if (axis is { } a)
        {
            Transform.Rotate(a, (addToAxis ? 1f : -1f) * spinSpeed * World.Time.DeltaTime);
        }
    }
}
