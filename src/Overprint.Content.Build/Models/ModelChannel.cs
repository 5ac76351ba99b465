using System.Numerics;

namespace Overprint.Content.Models;

/// <summary>Keyframes for one node: rotations, translations or scales (whichever is set) at the given times.</summary>
public sealed record ModelChannel(string Node, IReadOnlyList<float> Times)
{
    public IReadOnlyList<Quaternion>? Rotations { get; init; }

    public IReadOnlyList<Vector3>? Translations { get; init; }

    public IReadOnlyList<Vector3>? Scales { get; init; }
}
