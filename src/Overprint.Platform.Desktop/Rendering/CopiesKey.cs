using System.Runtime.CompilerServices;
using Overprint.Platform.Rendering;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>Groups copies by the mesh and material objects themselves (not their contents) and by how their faces are culled.</summary>
internal sealed class CopiesKey : IEqualityComparer<(Mesh Mesh, Material? Material, float Cull)>
{
    public bool Equals((Mesh Mesh, Material? Material, float Cull) x, (Mesh Mesh, Material? Material, float Cull) y) =>
        ReferenceEquals(x.Mesh, y.Mesh) && ReferenceEquals(x.Material, y.Material) && x.Cull == y.Cull;

    public int GetHashCode((Mesh Mesh, Material? Material, float Cull) key) =>
        HashCode.Combine(RuntimeHelpers.GetHashCode(key.Mesh), key.Material is null ? 0 : RuntimeHelpers.GetHashCode(key.Material), key.Cull);
}
