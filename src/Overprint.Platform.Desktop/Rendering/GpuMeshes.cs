using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Raylib_cs;
using EngineMesh = Overprint.Platform.Rendering.Mesh;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Engine meshes uploaded once per mesh and drawn from the GPU. A mesh is uploaded again only when its
/// vertex array is replaced (skinned meshes, baked in place each frame, keep one dynamic buffer each and update its positions).
/// Vertices go up in engine space; <see cref="GlSpace.ModelToGl"/> mirrors them when drawn.
/// </summary>
public sealed class GpuMeshes : IDisposable
{
    private readonly GpuResourceCache<object, Entry> cache = new(Unload);

    public int Count => cache.Count;

    /// <summary>The GPU mesh for an engine mesh; <paramref name="owner"/> keys it (the mesh itself, or a skinned renderer).</summary>
    public Mesh? Get(EngineMesh mesh, object? owner = null) => Get(mesh, owner, out _);

    /// <summary>As <see cref="Get(EngineMesh, object?)"/>, with the mesh's <see cref="MeshFacing"/> (found once, at upload).</summary>
    public Mesh? Get(EngineMesh mesh, object? owner, out int facing)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var entry = cache.For(owner ?? mesh, out _);
        // An owner's mesh (a skinned renderer's bake) changes in place from frame to frame.
        if (owner is not null || !ReferenceEquals(entry.Vertices, mesh.Vertices) || entry.IndexCount != mesh.Indices.Length)
        {
            if (entry.Valid && entry.Gpu.VertexCount == mesh.Vertices.Length && entry.IndexCount == mesh.Indices.Length && !entry.Expanded)
            {
                UpdatePositions(entry, mesh);
            }
            else
            {
                Unload(entry);
                Upload(mesh, entry);
            }

            entry.Vertices = mesh.Vertices;
        }

        facing = entry.Facing;
        return entry.Valid ? entry.Gpu : null;
    }

    /// <summary>Frees GPU meshes whose owners are gone.</summary>
    public void Sweep() => cache.Sweep();

    /// <summary>Frees at once every entry whose owner is not in <paramref name="used"/>.</summary>
    public void Keep(IReadOnlySet<object> used) => cache.Keep(used);

    public void Dispose() => cache.Dispose();

    private static unsafe void Upload(EngineMesh source, Entry entry)
    {
        var vertices = source.Vertices;
        var indices = source.Indices;
        if (vertices.Length == 0 || indices.Length < 3)
        {
            entry.Valid = false;
            return;
        }

        // Raylib indexes with 16 bits; larger meshes are drawn as plain triangles.
        var expand = vertices.Length > ushort.MaxValue;
        var count = expand ? indices.Length - indices.Length % 3 : vertices.Length;
        var mesh = new Mesh(count, (expand ? count : indices.Length) / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < count; i++)
        {
            var v = expand ? indices[i] : i;
            if ((uint)v >= (uint)vertices.Length)
            {
                entry.Valid = false;
                Raylib.UnloadMesh(mesh);
                return;
            }

            positions[i] = vertices[v];
            normals[i] = v < source.Normals.Length ? source.Normals[v] : Vector3.Zero;
            // Engine UVs run up from the bottom edge; GL's texture rows run down from the top.
            uvs[i] = v < source.Uvs.Length ? new Vector2(source.Uvs[v].X, 1 - source.Uvs[v].Y) : Vector2.Zero;
        }

        if (!expand)
        {
            mesh.AllocIndices();
            var gpuIndices = mesh.IndicesAs<ushort>();
            var used = indices.Length - indices.Length % 3;
            for (var i = 0; i < used; i++)
            {
                if ((uint)indices[i] >= (uint)vertices.Length)
                {
                    entry.Valid = false;
                    Raylib.UnloadMesh(mesh);
                    return;
                }

                gpuIndices[i] = (ushort)indices[i];
            }
        }

        Raylib.UploadMesh(ref mesh, dynamic: true);
        entry.Facing = MeshFacing.Of(vertices, indices);
        entry.Gpu = mesh;
        entry.IndexCount = indices.Length;
        entry.Expanded = expand;
        entry.Valid = true;
    }

    private static unsafe void UpdatePositions(Entry entry, EngineMesh mesh)
    {
        var positions = entry.Gpu.VerticesAs<Vector3>();
        var normals = entry.Gpu.NormalsAs<Vector3>();
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            positions[i] = mesh.Vertices[i];
            normals[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.Zero;
        }

        Raylib.UpdateMeshBuffer(entry.Gpu, 0, entry.Gpu.Vertices, mesh.Vertices.Length * 12, 0);
        Raylib.UpdateMeshBuffer(entry.Gpu, 2, entry.Gpu.Normals, mesh.Vertices.Length * 12, 0);
    }

    private static void Unload(Entry entry)
    {
        if (entry.Valid)
        {
            Raylib.UnloadMesh(entry.Gpu);
        }

        entry.Valid = false;
        entry.Vertices = null;
    }

    private sealed class Entry
    {
        public Mesh Gpu;
        public Vector3[]? Vertices;
        public int IndexCount;
        public bool Expanded;
        public int Facing;
        public bool Valid;
    }
}
