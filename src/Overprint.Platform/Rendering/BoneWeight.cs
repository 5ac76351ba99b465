namespace Overprint.Platform.Rendering;

/// <summary>Up to four bones influencing one vertex, with weights that should sum to 1.</summary>
/// <param name="Bone0">Index of the first bone.</param>
/// <param name="Weight0">Its weight.</param>
/// <param name="Bone1">Second bone.</param>
/// <param name="Weight1">Its weight.</param>
/// <param name="Bone2">Third bone.</param>
/// <param name="Weight2">Its weight.</param>
/// <param name="Bone3">Fourth bone.</param>
/// <param name="Weight3">Its weight.</param>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0f, int Bone2 = 0, float Weight2 = 0f, int Bone3 = 0, float Weight3 = 0f);
