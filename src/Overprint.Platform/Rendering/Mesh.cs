using System.Numerics;
using Overprint.Platform.Data;

namespace Overprint.Platform.Rendering;

/// <summary>
/// Triangles with per-vertex normals and texture coordinates, and optional skinning data. Front faces wind
/// clockwise as seen from outside (left-handed). Assign arrays whole; <see cref="Bounds"/> follows
/// <see cref="Vertices"/>.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = [];
    private Bounds bounds;

    /// <summary>Vertex positions.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            RecalculateBounds();
        }
    }

    /// <summary>Vertex normals (same length as vertices, or empty).</summary>
    public Vector3[] Normals { get; set; } = [];

    /// <summary>Texture coordinates (origin bottom-left, same length as vertices, or empty).</summary>
    public Vector2[] Uvs { get; set; } = [];

    /// <summary>Triangle vertex indices, three per triangle.</summary>
    public int[] Indices { get; set; } = [];

    /// <summary>
    /// The parts drawn each in a material of their own, in material order; empty for a mesh drawn whole in its first
    /// material.
    /// </summary>
    public SubMesh[] SubMeshes { get; set; } = [];

    /// <summary>Morphs of the mesh (deltas of every vertex), drawn by a <see cref="SkinnedMeshRenderer"/> with its weights.</summary>
    public BlendShape[] BlendShapes { get; set; } = [];

    /// <summary>Per-bone inverse bind matrices (mesh space to bone space) for skinning.</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>Per-vertex bone weights for skinning (same length as vertices, or empty).</summary>
    public BoneWeight[] BoneWeights { get; set; } = [];

    /// <summary>The local box around the vertices.</summary>
    public Bounds Bounds => bounds;

    /// <summary>The number of triangles.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Recomputes <see cref="Bounds"/> after the vertex array was changed in place.</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        Vector3 min = vertices[0];
        Vector3 max = vertices[0];
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Checks that indices, normals, uvs and weights fit the vertices; throws <see cref="InvalidDataException"/> otherwise.</summary>
    public void Validate()
    {
        if (Indices.Length % 3 != 0)
        {
            throw new InvalidDataException($"Mesh '{Name}': {Indices.Length} indices is not a whole number of triangles.");
        }
        foreach (int i in Indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new InvalidDataException($"Mesh '{Name}': index {i} is outside its {vertices.Length} vertices.");
            }
        }
        foreach (SubMesh part in SubMeshes)
        {
            if (part.IndexStart < 0 || part.IndexCount < 0 || part.IndexStart % 3 != 0 || part.IndexCount % 3 != 0
                || (long)part.IndexStart + part.IndexCount > Indices.Length)
            {
                throw new InvalidDataException($"Mesh '{Name}': a part of {part.IndexCount} indices from {part.IndexStart} is not whole triangles inside its {Indices.Length} indices.");
            }
        }
        if ((Normals.Length != 0 && Normals.Length != vertices.Length) || (Uvs.Length != 0 && Uvs.Length != vertices.Length)
            || (BoneWeights.Length != 0 && BoneWeights.Length != vertices.Length))
        {
            throw new InvalidDataException($"Mesh '{Name}': normals, uvs and bone weights must have one entry per vertex.");
        }
        foreach (BlendShape shape in BlendShapes)
        {
            if (shape.DeltaVertices.Length != vertices.Length || (shape.DeltaNormals.Length != 0 && shape.DeltaNormals.Length != vertices.Length))
            {
                throw new InvalidDataException($"Mesh '{Name}': blend shape '{shape.Name}' must move every vertex.");
            }
        }
    }

    /// <summary>
    /// Nearest intersection of a local-space ray with the triangles (both faces), or null. The distance is in units
    /// of <paramref name="direction"/>.
    /// </summary>
    public float? IntersectRay(Vector3 origin, Vector3 direction, out Vector3 normal)
    {
        normal = default;
        float? best = null;
        int[] idx = Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Vector3 a = vertices[idx[t]], b = vertices[idx[t + 1]], c = vertices[idx[t + 2]];
            Vector3 e1 = b - a, e2 = c - a;
            Vector3 p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }
            float inv = 1f / det;
            Vector3 s = origin - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f)
            {
                continue;
            }
            Vector3 q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(direction, q) * inv;
            if (v < 0f || u + v > 1f)
            {
                continue;
            }
            float dist = Vector3.Dot(e2, q) * inv;
            if (dist >= 0f && (best is null || dist < best))
            {
                best = dist;
                normal = Vector3.Normalize(Vector3.Cross(e1, e2));
            }
        }
        return best;
    }

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        Vector3[] faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in faceNormals)
        {
            // Two axes spanning the face, chosen so that (u, v, n) is left-handed and faces wind clockwise from outside.
            Vector3 up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            Vector3 right = Vector3.Cross(n, up);
            int start = vertices.Count;
            Vector3 centre = n * 0.5f;
            vertices.Add(centre - (right * 0.5f) - (up * 0.5f));
            vertices.Add(centre - (right * 0.5f) + (up * 0.5f));
            vertices.Add(centre + (right * 0.5f) + (up * 0.5f));
            vertices.Add(centre + (right * 0.5f) - (up * 0.5f));
            uvs.AddRange([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
            normals.AddRange([n, n, n, n]);
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return new Mesh { Name = "Cube", Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uvs = uvs.ToArray(), Indices = indices.ToArray() };
    }

    /// <summary>A 1×1 quad in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad() => new()
    {
        Name = "Quad",
        Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        Indices = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>A 10×10 plane in the XZ plane facing +Y, split into 10×10 cells.</summary>
    public static Mesh Plane()
    {
        const int cells = 10;
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                vertices.Add(new Vector3(x - 5f, 0f, z - 5f));
                uvs.Add(new Vector2(x / (float)cells, z / (float)cells));
            }
        }
        var indices = new List<int>();
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int i = (z * (cells + 1)) + x;
                indices.AddRange([i, i + cells + 1, i + cells + 2, i, i + cells + 2, i + 1]);
            }
        }
        return new Mesh
        {
            Name = "Plane",
            Vertices = vertices.ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(),
            Uvs = uvs.ToArray(),
            Indices = indices.ToArray(),
        };
    }

    /// <summary>A sphere of radius 0.5 centred on the origin.</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                vertices.Add(n * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2(s / (float)segments, 1f - (r / (float)rings)));
            }
        }
        var indices = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = (r * (segments + 1)) + s;
                int b = a + segments + 1;
                indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        return new Mesh { Name = "Sphere", Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uvs = uvs.ToArray(), Indices = indices.ToArray() };
    }
}
