using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Raylib_cs;
using EngineMesh = Overprint.Platform.Rendering.Mesh;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Engine meshes uploaded once per mesh and drawn from the GPU, one GPU mesh per part (<see cref="EngineMesh.SubMeshes"/>).
/// A mesh is uploaded again only when its vertex array is replaced (skinned meshes, baked in place each frame, keep
/// dynamic buffers and update their positions). Vertices go up in engine space; <see cref="GlSpace.ModelToGl"/>
/// mirrors them when drawn.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly GpuResourceCache<object, Entry> cache = new(Unload);

    public int Count => cache.Count;

    /// <summary>The GPU mesh of an engine mesh's first part; <paramref name="owner"/> keys it (the mesh itself, or a skinned renderer).</summary>
    public Mesh? Get(EngineMesh mesh, object? owner = null)
    {
        var parts = Get(mesh, owner, out _);
        return parts.Length > 0 ? parts[0] : null;
    }

    /// <summary>The GPU mesh of each part, in part order (empty when nothing can be drawn), with the mesh's <see cref="MeshFacing"/> (found once, at upload).</summary>
    public Mesh[] Get(EngineMesh mesh, object? owner, out int facing)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var entry = cache.For(owner ?? mesh, out _);
        // An owner's mesh (a skinned renderer's bake) changes in place from frame to frame.
        if (owner is not null || !ReferenceEquals(entry.Vertices, mesh.Vertices) || entry.IndexCount != mesh.Indices.Length)
        {
            if (entry.Valid && entry.VertexCount == mesh.Vertices.Length && entry.IndexCount == mesh.Indices.Length && ReferenceEquals(entry.Indices, mesh.Indices))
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
        return entry.Valid ? entry.Gpu : [];
    }

    /// <summary>Frees GPU meshes whose owners are gone.</summary>
    public void Sweep() => cache.Sweep();

    /// <summary>Frees at once every entry whose owner is not in <paramref name="used"/>.</summary>
    public void Keep(IReadOnlySet<object> used) => cache.Keep(used);

    public void Dispose() => cache.Dispose();

    private static void Upload(EngineMesh source, Entry entry)
    {
        var vertices = source.Vertices;
        var indices = source.Indices;
        var whole = indices.Length - indices.Length % 3;
        if (vertices.Length == 0 || whole < 3)
        {
            entry.Valid = false;
            return;
        }

        var ranges = source.SubMeshes.Length == 0 ? [new Platform.Rendering.SubMesh(0, whole)] : source.SubMeshes;
        var gpu = new List<Mesh>(ranges.Length);
        var sources = new List<int[]?>(ranges.Length);
        foreach (var range in ranges)
        {
            if (range.IndexStart < 0 || range.IndexCount < 3 || (long)range.IndexStart + range.IndexCount > whole)
            {
                // Empty or broken parts draw nothing; the list keeps its place so materials still line up.
                gpu.Add(default);
                sources.Add([]);
                continue;
            }

            if (UploadPart(source, range.IndexStart, range.IndexCount - range.IndexCount % 3, ranges.Length == 1) is not { } part)
            {
                foreach (var made in gpu.Where(m => m.VertexCount > 0))
                {
                    Raylib.UnloadMesh(made);
                }

                entry.Valid = false;
                return;
            }

            gpu.Add(part.Gpu);
            sources.Add(part.Sources);
        }

        entry.Facing = MeshFacing.Of(vertices, indices);
        entry.Gpu = [.. gpu];
        entry.Sources = [.. sources];
        entry.IndexCount = indices.Length;
        entry.VertexCount = vertices.Length;
        entry.Indices = indices;
        entry.Valid = true;
    }

    // One part as a GPU mesh of its own vertices. Sources maps each GPU vertex to the engine vertex it came from
    // (null: the same index). Raylib indexes with 16 bits; a part using more vertices is drawn as plain triangles.
    private static unsafe (Mesh Gpu, int[]? Sources)? UploadPart(EngineMesh source, int start, int count, bool only)
    {
        var vertices = source.Vertices;
        var indices = source.Indices;
        int[]? map = null;
        ushort[]? local = null;
        if (!(only && vertices.Length <= ushort.MaxValue))
        {
            var seen = new int[vertices.Length];
            var order = new List<int>();
            local = new ushort[count];
            for (var i = 0; i < count && order.Count <= ushort.MaxValue; i++)
            {
                var v = indices[start + i];
                if ((uint)v >= (uint)vertices.Length)
                {
                    return null;
                }

                // Stored one up, so the array's zeros mean not seen yet.
                if (seen[v] == 0)
                {
                    order.Add(v);
                    seen[v] = order.Count;
                }

                local[i] = (ushort)(seen[v] - 1);
            }

            if (order.Count > ushort.MaxValue)
            {
                map = indices[start..(start + count)];
                local = null;
            }
            else
            {
                map = [.. order];
            }
        }

        var vertexCount = map?.Length ?? vertices.Length;
        var mesh = new Mesh(vertexCount, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < vertexCount; i++)
        {
            var v = map is null ? i : map[i];
            if ((uint)v >= (uint)vertices.Length)
            {
                Raylib.UnloadMesh(mesh);
                return null;
            }

            positions[i] = vertices[v];
            normals[i] = v < source.Normals.Length ? source.Normals[v] : Vector3.Zero;
            // Engine UVs run up from the bottom edge; GL's texture rows run down from the top.
            uvs[i] = v < source.Uvs.Length ? new Vector2(source.Uvs[v].X, 1 - source.Uvs[v].Y) : Vector2.Zero;
        }

        var expanded = map is not null && local is null;
        if (!expanded)
        {
            mesh.AllocIndices();
            var gpuIndices = mesh.IndicesAs<ushort>();
            for (var i = 0; i < count; i++)
            {
                if (local is not null)
                {
                    gpuIndices[i] = local[i];
                    continue;
                }

                if ((uint)indices[start + i] >= (uint)vertices.Length)
                {
                    Raylib.UnloadMesh(mesh);
                    return null;
                }

                gpuIndices[i] = (ushort)indices[start + i];
            }
        }

        Raylib.UploadMesh(ref mesh, dynamic: true);
        return (mesh, map);
    }

    private static unsafe void UpdatePositions(Entry entry, EngineMesh mesh)
    {
        for (var p = 0; p < entry.Gpu.Length; p++)
        {
            var gpu = entry.Gpu[p];
            if (gpu.VertexCount == 0)
            {
                continue;
            }

            var map = entry.Sources[p];
            var positions = gpu.VerticesAs<Vector3>();
            var normals = gpu.NormalsAs<Vector3>();
            for (var i = 0; i < gpu.VertexCount; i++)
            {
                var v = map is null ? i : map[i];
                positions[i] = mesh.Vertices[v];
                normals[i] = v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.Zero;
            }

            Raylib.UpdateMeshBuffer(gpu, 0, gpu.Vertices, gpu.VertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(gpu, 2, gpu.Normals, gpu.VertexCount * 12, 0);
        }
    }

    private static void Unload(Entry entry)
    {
        if (entry.Valid)
        {
            foreach (var gpu in entry.Gpu)
            {
                if (gpu.VertexCount > 0)
                {
                    Raylib.UnloadMesh(gpu);
                }
            }
        }

        entry.Valid = false;
        entry.Vertices = null;
        entry.Indices = null;
        entry.Gpu = [];
        entry.Sources = [];
    }

    private sealed class Entry
    {
        public Mesh[] Gpu = [];
        public int[]?[] Sources = [];
        public Vector3[]? Vertices;
        public int[]? Indices;
        public int IndexCount;
        public int VertexCount;
        public int Facing;
        public bool Valid;
    }
}
