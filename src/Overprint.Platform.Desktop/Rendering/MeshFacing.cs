using System.Numerics;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Whether a mesh is a closed, consistently wound surface, and which way its triangles wind seen from outside.
/// Only such a mesh can have its back faces culled without a hole showing: from outside, every back face is behind a front one.
/// </summary>
internal static class MeshFacing
{
    /// <summary>Meshes with more indices than this are not examined (drawn two-sided), so a huge upload stays quick.</summary>
    public const int MaxIndices = 300_000;

    /// <summary>
    /// +1 when the mesh is closed and its triangles wind counter-clockwise seen from outside (engine space, by the
    /// right-hand rule: their normals point out), -1 when they wind the other way, 0 when it is open, has edges shared
    /// by more than two triangles or wound both ways, or encloses no volume. Coincident positions are welded, so seams
    /// that duplicate vertices for their normals or UVs still close.
    /// </summary>
    public static int Of(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        var count = indices.Length - indices.Length % 3;
        if (count < 12 || count > MaxIndices)
        {
            return 0;
        }

        // Welded on a grid a hundred-thousandth of the mesh's size: a ring's last vertex, computed at 2 pi, is not
        // bit for bit its first.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        var size = MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z));
        if (!float.IsFinite(size) || size <= 0)
        {
            return 0;
        }

        var cell = size * 1e-5f;
        var welded = new int[vertices.Length];
        var ids = new Dictionary<(long, long, long), int>(vertices.Length);
        for (var i = 0; i < vertices.Length; i++)
        {
            var q = (vertices[i] - min) / cell;
            var key = ((long)MathF.Round(q.X), (long)MathF.Round(q.Y), (long)MathF.Round(q.Z));
            if (!ids.TryGetValue(key, out var id))
            {
                id = ids.Count;
                ids.Add(key, id);
            }

            welded[i] = id;
        }

        // Each directed edge once, and each one's reverse once: closed, two triangles an edge, wound alike.
        var edges = new HashSet<(int, int)>(count);
        var volume = 0d;
        for (var t = 0; t < count; t += 3)
        {
            int i0 = indices[t], i1 = indices[t + 1], i2 = indices[t + 2];
            if ((uint)i0 >= (uint)vertices.Length || (uint)i1 >= (uint)vertices.Length || (uint)i2 >= (uint)vertices.Length)
            {
                return 0;
            }

            int a = welded[i0], b = welded[i1], c = welded[i2];
            if (a == b || b == c || a == c)
            {
                // A collapsed triangle covers nothing (the apex of a cone, a pole of a sphere).
                continue;
            }

            if (!edges.Add((a, b)) || !edges.Add((b, c)) || !edges.Add((c, a)))
            {
                return 0;
            }

            volume += Vector3.Dot(vertices[i0], Vector3.Cross(vertices[i1], vertices[i2]));
        }

        foreach (var (a, b) in edges)
        {
            if (!edges.Contains((b, a)))
            {
                return 0;
            }
        }

        return double.IsFinite(volume) && Math.Abs(volume) > 1e-9 ? Math.Sign(volume) : 0;
    }
}
