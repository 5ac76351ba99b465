/*
 * Turns the bytes of a binary glTF model into an ImportedModel: a flat list of nodes with paths,
 * plus clips whose curves name nodes by those paths. Import opens the model and hands it to
 * Convert, which first walks the scene to give each node its path, then builds transforms, meshes,
 * skins and instances, and last the animations. Paths must be complete before the rest, because
 * skins and channels refer to nodes anywhere in the tree. One texture cache and one material cache
 * serve a whole conversion. The Z mirror is applied separately to vertices, morph deltas, node
 * transforms, bind poses and curves, and these must stay in agreement.
 */
using System.Numerics;
using System.Text.Json;
using Overprint.Content.Imaging;
using Overprint.Platform.Rendering;
using EngineMaterial = Overprint.Platform.Rendering.Material;
using EngineMesh = Overprint.Platform.Rendering.Mesh;
using Texture = Overprint.Platform.Rendering.Texture;

namespace Overprint.Content.Models;

/// <summary>
/// Reads binary glTF 2.0 into engine meshes, materials, skins and clips. glTF is right-handed with
/// counter-clockwise front faces and texture rows from the top; the engine is left-handed with clockwise
/// front faces and texture coordinates from the bottom, so Z is mirrored, winding reversed and V flipped.
/// The model is read in place: its buffers are not copied before the arrays the engine keeps are made.
/// </summary>
public static class GltfImporter
{
    /// <summary>Largest vertex or index count accepted for one primitive.</summary>
    public const int MaxElements = 8_000_000;

    /// <summary>
    /// These are glTF's own mode numbers, and their order is relied on: 1 to 3 are the kinds of
    /// line, so a mode below Triangles is points or lines, and one above TriangleFan is undefined.
    /// </summary>
    private const int Points = 0;
    private const int Triangles = 4;
    private const int TriangleStrip = 5;
    private const int TriangleFan = 6;

    // Each instance becomes a scene object of its own; beyond this many a model is refused rather than slowing the frame.
    private const int MaxInstances = 10_000;

    // Below this many vertices, a primitive's arrays are read one after another: starting tasks would cost more.
    private const int ParallelVertices = 16_384;

    /// <summary>Throws <see cref="InvalidDataException"/> for anything that is not a readable model.</summary>
    public static ImportedModel Import(ReadOnlyMemory<byte> glb, string name)
    {
        // Disposing the model ends the life of its JSON elements, so whatever Import returns must
        // be fully built by then, with no lazy query left over them. Opening happens outside the
        // try, so a refusal from Open reaches the caller just as it was thrown.
        using var model = GlbDocument.Open(glb, name);
        try
        {
            return Convert(model, GlbTextures.Sources(model.Root));
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            // Malformed data can also surface as other exceptions, such as an index past the end
            // of an array. They are wrapped so callers have one type to catch, with the first
            // exception kept as the inner one. Running out of memory passes through, since it does
            // not show that the model is bad.
            throw new InvalidDataException($"'{name}' holds data that cannot be used ({e.Message})", e);
        }
    }

    /// <summary>
    /// Works in two passes: the first fills paths, the second builds nodes from it. A mesh can
    /// therefore name a joint that comes later in the tree than itself. blockSources maps a texture
    /// index to the buffer view holding its texture file.
    /// </summary>
    private static ImportedModel Convert(GlbDocument model, IReadOnlyDictionary<int, int> blockSources)
    {
        var name = model.Name;
        AccessorData.CheckFit(model);
        // A model that names no default scene gets its first one. An index that is out of range is
        // a fault, not a reason to fall back.
        var sceneIndex = GlbDocument.Int(model.Root, "scene") ?? 0;
        if (model.Scenes.Length == 0)
        {
            throw new InvalidDataException($"'{name}' has no scene");
        }

        var scene = model.Element(model.Scenes, sceneIndex, "scene");
        var textures = new Dictionary<int, Texture>();
        var materials = new Dictionary<int, EngineMaterial>();
        var paths = new Dictionary<int, string>();
        var stack = new Stack<(int Node, string Path)>();
        // Pushed in reverse because a stack hands back the last entry first. With roots 3 and 7, 7
        // goes on first, so 3 and its whole subtree are visited before 7. Children are pushed the
        // same way below.
        foreach (var root in Enumerable.Reverse(model.Ints(scene, "nodes")))
        {
            stack.Push((root, NodeName(model, root)));
        }

        while (stack.Count > 0)
        {
            var (node, path) = stack.Pop();
            // TryAdd fails when a node is reached a second time, through a cycle or through two
            // parents, which also keeps the loop from running for ever. The count puts an upper
            // bound on the size of the scene, with the same refusal.
            if (!paths.TryAdd(node, path) || paths.Count > 100_000)
            {
                throw new InvalidDataException($"'{name}' has a node graph that is not a tree");
            }

            foreach (var child in Enumerable.Reverse(model.Ints(model.Element(model.Nodes, node, "node"), "children")))
            {
                stack.Push((child, path + "/" + NodeName(model, child)));
            }
        }

        var nodes = new List<ImportedNode>();
        // Entries are only ever added to paths, so in practice the dictionary gives them back in
        // the order of the walk, with a parent before its children.
        foreach (var (index, path) in paths)
        {
            // Indexed directly because every key of paths already went through Element during the
            // walk.
            var node = model.Nodes[index];
            var (translation, rotation, scale) = LocalTransform(model, node, index);
            EngineMesh? mesh = null;
            IReadOnlyList<EngineMaterial> used = [];
            var skin = GlbDocument.Int(node, "skin") is { } skinIndex ? model.Element(model.Skins, skinIndex, "skin") : (JsonElement?)null;
            // A mesh is converted anew for each node that names it, so two such nodes hold
            // separate mesh objects. Their indexed materials and textures are still shared through
            // the two dictionaries.
            if (GlbDocument.Int(node, "mesh") is { } meshIndex)
            {
                (mesh, used) = ConvertMesh(model, meshIndex, skin, textures, materials, blockSources);
            }

            // The order of the skin's joint list is kept, because joint i belongs to bind pose i
            // of the mesh and to bone index i in its weights. A joint outside the chosen scene has
            // no path, and the model is refused.
            var joints = skin is { } s
                ? model.Ints(s, "joints").Select(j => paths.TryGetValue(j, out var p) ? p : throw new InvalidDataException($"'{name}': skin joint {j} is not a node of the scene")).ToArray()
                : [];
            // The mesh index can be read again without a check: mesh is set only when the node
            // names one, and ConvertMesh has already checked that index.
            var weights = mesh is { BlendShapes.Length: > 0 } morphed
                ? StartingWeights(node, model.Meshes[GlbDocument.Int(node, "mesh")!.Value], morphed.BlendShapes.Length)
                : [];
            var instances = Instances(model, node, index);
            // When the node is instanced, it stays as an empty parent that carries the transform,
            // and the mesh with its materials, joints and weights moves to the children made
            // below.
            nodes.Add(new ImportedNode(NodeName(model, index), path, Mirror(translation), Mirror(rotation), scale)
            {
                Mesh = instances is null ? mesh : null,
                Materials = instances is null ? used : [],
                Joints = instances is null ? joints : [],
                BlendShapeWeights = instances is null ? weights : [],
            });

            // An instanced mesh is drawn once for each instance, as a child node placed where that instance is.
            for (var i = 0; mesh is not null && i < (instances?.Length ?? 0); i++)
            {
                // Instances gives transforms in glTF's space, so they are mirrored here like a
                // node's own. A node Tree at path Park/Tree gets children Park/Tree/Tree_0,
                // Park/Tree/Tree_1 and so on, which all share one mesh object.
                var (t, r, sc) = instances![i];
                var instanceName = $"{NodeName(model, index)}_{i}";
                nodes.Add(new ImportedNode(instanceName, path + "/" + instanceName, Mirror(t), Mirror(r), sc) { Mesh = mesh, Materials = used, Joints = joints, BlendShapeWeights = weights });
            }
        }

        var clips = model.Animations.Select((a, i) => ConvertClip(model, a, NameOr(a, $"Clip{i}"), paths)).ToArray();
        var drawn = nodes.Any(n => n.Mesh is { Indices.Length: > 0 });
        // Refused only when no node has a triangle and some mesh has points or lines. A model with
        // both loads with a warning, and one with no geometry at all loads as bare nodes.
        if (!drawn && LineMeshes(model).Length > 0)
        {
            throw new InvalidDataException($"'{name}' is made only of points or lines, which are not drawn: export its surfaces as triangles");
        }

        return new ImportedModel(name, nodes, clips) { Warnings = LineWarnings(model) };
    }

    // A node's own weights, else its mesh's, else none; one for each target.
    private static float[] StartingWeights(JsonElement node, JsonElement mesh, int targets)
    {
        // Floats gives null for a list that is missing or holds something other than numbers, and
        // either case moves on to the next source. The result always has one entry per target:
        // with three targets, a given [0.5] becomes [0.5, 0, 0], and a longer list is cut.
        var given = GlbDocument.Floats(node, "weights") ?? GlbDocument.Floats(mesh, "weights") ?? [];
        var weights = new float[targets];
        given.AsSpan(0, Math.Min(given.Length, targets)).CopyTo(weights);
        return weights;
    }

    // The instances of a node's mesh, in the node's own space; null for a node that is not instanced.
    private static (Vector3 Translation, Quaternion Rotation, Vector3 Scale)[]? Instances(GlbDocument model, JsonElement node, int index)
    {
        // If any of the three levels is missing, the node counts as an ordinary one. Attributes
        // that are present but name no accessor are a fault further down.
        if (!GlbDocument.Has(node, "extensions", out var extensions) || !GlbDocument.Has(extensions, "EXT_mesh_gpu_instancing", out var instancing)
            || !GlbDocument.Has(instancing, "attributes", out var attributes))
        {
            return null;
        }

        // Read without the Z mirror because Convert mirrors the finished transform; mirroring here
        // as well would cancel it out.
        var t = GlbDocument.Int(attributes, "TRANSLATION") is { } ta ? AccessorData.Vectors3(model, ta, mirrorZ: false) : null;
        var r = GlbDocument.Int(attributes, "ROTATION") is { } ra ? AccessorData.Vectors4(model, ra) : null;
        var s = GlbDocument.Int(attributes, "SCALE") is { } sa ? AccessorData.Vectors3(model, sa, mirrorZ: false) : null;
        // Attributes that are absent drop out, and the lengths that remain must be one and the
        // same number. Five translations and five scales leave [5]; five and four leave [5, 4],
        // which is refused.
        var counts = new[] { t?.Length, r?.Length, s?.Length }.OfType<int>().Distinct().ToArray();
        if (counts.Length != 1)
        {
            throw model.Fault(counts.Length == 0 ? $"node {index} is instanced without instances" : $"node {index} has instance attributes of different counts");
        }

        if (counts[0] > MaxInstances)
        {
            throw model.Fault($"node {index} has {counts[0]} instances; at most {MaxInstances} are drawn");
        }

        var result = new (Vector3, Quaternion, Vector3)[counts[0]];
        for (var i = 0; i < result.Length; i++)
        {
            // An attribute that was left out takes its identity value. Rotations are brought to
            // unit length, as stored values may be slightly off it through rounding.
            result[i] = (
                t?[i] ?? Vector3.Zero,
                r is null ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(r[i].X, r[i].Y, r[i].Z, r[i].W)),
                s?[i] ?? Vector3.One);
        }

        return result;
    }

    /// <summary>
    /// Gives the transform in glTF's own space; the caller mirrors it.
    /// </summary>
    private static (Vector3 Translation, Quaternion Rotation, Vector3 Scale) LocalTransform(GlbDocument model, JsonElement node, int index)
    {
        // A matrix takes precedence over separate translation, rotation and scale, and is split
        // into those three because an imported node stores them apart.
        if (GlbDocument.Floats(node, "matrix") is { } matrix)
        {
            if (matrix.Length != 16)
            {
                throw model.Fault($"node {index} has a matrix of {matrix.Length} numbers");
            }

            Matrix4x4.Decompose(AccessorData.Matrix(matrix), out var s, out var r, out var t);
            return (t, r, s);
        }

        // The patterns match an exact number of values, so a translation of two numbers is treated
        // like a missing one and gives the default instead of a fault.
        var translation = GlbDocument.Floats(node, "translation") is [var tx, var ty, var tz] ? new Vector3(tx, ty, tz) : Vector3.Zero;
        var rotation = GlbDocument.Floats(node, "rotation") is [var rx, var ry, var rz, var rw] ? new Quaternion(rx, ry, rz, rw) : Quaternion.Identity;
        var scale = GlbDocument.Floats(node, "scale") is [var sx, var sy, var sz] ? new Vector3(sx, sy, sz) : Vector3.One;
        return (translation, rotation, scale);
    }

    /// <summary>
    /// Looks at all meshes of the model, including those no node uses. A primitive without a mode
    /// is a triangle list by glTF's default; its null mode fails the range test, so it is not
    /// counted as lines.
    /// </summary>
    private static string[] LineMeshes(GlbDocument model) => model.Meshes
        .Select((m, i) => (Name: NameOr(m, $"Mesh{i}"), Lines: Primitives(m).Any(p => GlbDocument.Int(p, "mode") is >= Points and < Triangles)))
        .Where(m => m.Lines)
        .Select(m => $"'{m.Name}'")
        .ToArray();

    private static string[] LineWarnings(GlbDocument model) =>
        LineMeshes(model) is { Length: > 0 } meshes
            ? [$"Model '{model.Name}' has points or lines (mesh {string.Join(", ", meshes)}), which are not drawn."]
            : [];

    /// <summary>
    /// Converts the triangle primitives one by one and lays them end to end in a single mesh. Entry
    /// i of the returned materials belongs to sub-mesh i; a skipped primitive of points or lines
    /// adds to neither list, so the two stay aligned.
    /// </summary>
    private static (EngineMesh, IReadOnlyList<EngineMaterial>) ConvertMesh(
        GlbDocument model, int meshIndex, JsonElement? skin, Dictionary<int, Texture> textures, Dictionary<int, EngineMaterial> materials, IReadOnlyDictionary<int, int> blockSources)
    {
        var source = model.Element(model.Meshes, meshIndex, "mesh");
        var meshName = GlbDocument.String(source, "name") ?? "";
        var parts = new List<MeshPart>();
        var used = new List<EngineMaterial>();
        var vertexCount = 0;
        if (!GlbDocument.Has(source, "primitives", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw model.Fault($"mesh {meshIndex} has no list of primitives");
        }

        foreach (var primitive in Primitives(source))
        {
            var mode = GlbDocument.Int(primitive, "mode") ?? Triangles;
            if (mode is < Points or > TriangleFan)
            {
                throw model.Fault($"mesh {meshIndex} has a primitive of mode {mode}, which glTF does not define");
            }

            if (mode < Triangles)
            {
                // Points and lines are not drawn; the model says so when it loads.
                continue;
            }

            var part = ConvertPrimitive(model, primitive, meshName, skin is not null, vertexCount, mode);
            // The running total is where the next primitive's vertices will start in the joined
            // arrays. After a first primitive of 100 vertices, the second one's index 0 is written
            // as 100. The limit is tested again here because it holds for the joined mesh too, not
            // just for one primitive.
            vertexCount += part.Positions.Length;
            if (vertexCount > MaxElements)
            {
                throw new InvalidDataException($"'{model.Name}': mesh '{meshName}' has too many vertices");
            }

            parts.Add(part);
            used.Add(ConvertMaterial(model, GlbDocument.Int(primitive, "material"), textures, materials, blockSources));
        }

        // One primitive, as most models have, keeps its arrays; several are laid end to end.
        var mesh = new EngineMesh
        {
            Name = meshName.Length == 0 ? model.Name : meshName,
            Vertices = Join(parts, p => p.Positions),
            Normals = Join(parts, p => p.Normals),
            Uvs = Join(parts, p => p.Uvs),
            Indices = Join(parts, p => p.Indices),
            BoneWeights = Join(parts, p => p.Weights),
        };
        // Primitives may have different numbers of targets, and the largest decides. With two and
        // three targets the mesh gets three blend shapes, the third holding zero deltas over the
        // first primitive's vertices, so each shape covers the full vertex count.
        var targetCount = parts.Count == 0 ? 0 : parts.Max(p => p.Targets.Length);
        if (targetCount > 0)
        {
            var names = TargetNames(source);
            // Normal deltas stay empty when no primitive has any for this target. As soon as one
            // does, the others are filled with zeros so that the joined array lines up with the
            // vertices.
            mesh.BlendShapes = Enumerable.Range(0, targetCount).Select(k => new BlendShape(
                k < names.Length ? names[k] : $"Target{k}",
                Join(parts, p => k < p.Targets.Length ? p.Targets[k].Positions : new Vector3[p.Positions.Length]),
                parts.Any(p => k < p.Targets.Length && p.Targets[k].Normals.Length > 0)
                    ? Join(parts, p => k < p.Targets.Length && p.Targets[k].Normals.Length > 0 ? p.Targets[k].Normals : new Vector3[p.Positions.Length])
                    : [])).ToArray();
        }

        if (parts.Count > 1)
        {
            // Each primitive keeps its own material: its triangles are a part of the joined mesh.
            var subMeshes = new SubMesh[parts.Count];
            var at = 0;
            for (var i = 0; i < parts.Count; i++)
            {
                // Start and length count indices, not triangles or vertices: parts of 300 and 60
                // indices give (0, 300) and (300, 60).
                subMeshes[i] = new SubMesh(at, parts[i].Indices.Length);
                at += parts[i].Indices.Length;
            }

            mesh.SubMeshes = subMeshes;
        }

        if (skin is { } s)
        {
            var joints = model.Ints(s, "joints").Length;
            var inverse = GlbDocument.Int(s, "inverseBindMatrices") is { } accessor ? AccessorData.Matrices(model, accessor) : [];
            // Fewer matrices than joints would leave some joints without a bind pose, so that is
            // refused. Extra ones are ignored, and a skin with none gets the identity for each
            // joint.
            if (inverse.Length != 0 && inverse.Length < joints)
            {
                throw model.Fault($"a skin has {inverse.Length} inverse bind matrices for {joints} joints");
            }

            // The vertices and nodes are mirrored in Z, so the bind poses have to be as well, or
            // skinned vertices would be moved to the wrong places.
            mesh.BindPoses = Enumerable.Range(0, joints).Select(i => Mirror(inverse.Length == 0 ? Matrix4x4.Identity : inverse[i])).ToArray();
        }

        return (mesh, used);
    }

    /// <summary>
    /// Reads one primitive, brings its per-vertex arrays to the length of its positions, then turns
    /// its indices into a plain triangle list. The returned indices already include firstVertex,
    /// while the other arrays start at the primitive's own first vertex.
    /// </summary>
    private static MeshPart ConvertPrimitive(GlbDocument model, JsonElement primitive, string meshName, bool skinned, int firstVertex, int mode)
    {
        var name = model.Name;
        var attributes = GlbDocument.Has(primitive, "attributes", out var a) && a.ValueKind == JsonValueKind.Object
            ? a
            : throw model.Fault($"mesh '{meshName}' has a primitive without attributes");
        var positionAccessor = GlbDocument.Int(attributes, "POSITION") ?? throw new InvalidDataException($"'{name}': mesh '{meshName}' has no positions");
        // The declared count is tested before any array is read, so an oversized primitive is
        // refused without first being decoded. After the read, the real length of positions is
        // what counts.
        var count = GlbDocument.Int(model.Element(model.Accessors, positionAccessor, "accessor"), "count") ?? 0;
        if (count > MaxElements)
        {
            throw new InvalidDataException($"'{name}': mesh '{meshName}' has too many vertices");
        }

        // Settled before the readers are made, because the one for texture coordinates needs both
        // the set number and the transform.
        var (uvSet, uvTransform) = TextureCoordinates(model, GlbDocument.Int(primitive, "material"));
        Vector3[] positions = [];
        Vector3[] normals = [];
        Vector2[] uvs = [];
        int[] indices = [];
        // Each reader assigns a local of its own and uses none of the others' results, so they can
        // run in any order or at once. A reader added here has to keep to that.
        var readers = new Action[]
        {
            () => positions = AccessorData.Vectors3(model, positionAccessor, mirrorZ: true),
            () => normals = GlbDocument.Int(attributes, "NORMAL") is { } n ? AccessorData.Vectors3(model, n, mirrorZ: true) : [],
            () => uvs = GlbDocument.Int(attributes, $"TEXCOORD_{uvSet}") is { } t ? AccessorData.Vectors2(model, t, flipV: true, uvTransform) : [],
            () => indices = AccessorData.Indices(model, primitive, count),
        };
        if (count >= ParallelVertices)
        {
            // A large mesh's arrays are independent; reading them side by side takes most of its import off the critical path.
            try
            {
                Parallel.Invoke(readers);
            }
            catch (AggregateException e) when (e.InnerExceptions.Count > 0)
            {
                // Parallel.Invoke wraps failures in an AggregateException. The first one is thrown
                // again with its stack trace intact, so an InvalidDataException passes Import's
                // filter with its own message, just as it does on the sequential path.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            }
        }
        else
        {
            foreach (var read in readers)
            {
                read();
            }
        }

        foreach (var p in positions)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                throw new InvalidDataException($"'{name}': mesh '{meshName}' has a position that is not a finite number");
            }
        }

        // Normals that do not match the positions in number are tolerated: those given are kept,
        // missing ones point up and surplus ones are dropped. A primitive without normals thus
        // gets (0, 1, 0) throughout.
        if (normals.Length != positions.Length)
        {
            var given = normals;
            normals = new Vector3[positions.Length];
            for (var i = 0; i < normals.Length; i++)
            {
                normals[i] = i < given.Length ? given[i] : new Vector3(0, 1, 0);
            }
        }

        // Resizing cuts surplus coordinates and leaves new slots at the end. The old length is
        // kept so the loop fills just those slots; when the list was too long, it has nothing to
        // do.
        if (uvs.Length != positions.Length)
        {
            var given = uvs.Length;
            Array.Resize(ref uvs, positions.Length);
            for (var i = given; i < uvs.Length; i++)
            {
                // Flipped like read ones, so a missing coordinate reads as (0, 0) from the top, as before.
                uvs[i] = new Vector2(0, 1);
            }
        }

        var weights = Array.Empty<BoneWeight>();
        // Only the first set of joints and weights is read, so a vertex follows at most four
        // joints. Where data is missing, the joints read as 0 and the weights as (1, 0, 0, 0),
        // which ties the vertex wholly to its first joint.
        if (skinned)
        {
            var j = GlbDocument.Int(attributes, "JOINTS_0") is { } ji ? AccessorData.Vectors4(model, ji) : null;
            var w = GlbDocument.Int(attributes, "WEIGHTS_0") is { } wi ? AccessorData.Vectors4(model, wi) : null;
            weights = new BoneWeight[positions.Length];
            for (var i = 0; i < positions.Length; i++)
            {
                var jj = j is not null && i < j.Length ? j[i] : Vector4.Zero;
                var ww = w is not null && i < w.Length ? w[i] : new Vector4(1, 0, 0, 0);
                weights[i] = new BoneWeight((int)jj.X, ww.X, (int)jj.Y, ww.Y, (int)jj.Z, ww.Z, (int)jj.W, ww.W);
            }
        }

        // Applies to the indices as stored, before a strip or a fan is expanded.
        if (indices.Length > MaxElements)
        {
            throw new InvalidDataException($"'{name}': mesh '{meshName}' has too many indices");
        }

        indices = mode switch
        {
            TriangleStrip => StripToTriangles(indices),
            TriangleFan => FanToTriangles(indices),
            _ => indices,
        };

        // Whole triangles only; a trailing partial one is dropped.
        if (indices.Length % 3 != 0)
        {
            // Ten indices become nine. Only a plain list can need this, as expanded strips and
            // fans come out in whole triangles.
            Array.Resize(ref indices, indices.Length - (indices.Length % 3));
        }

        // All three corners are read before any is written, as the triangle is rewritten in place.
        // With firstVertex 100, the triangle (0, 1, 2) becomes (100, 102, 101).
        for (var i = 0; i < indices.Length; i += 3)
        {
            var ia = indices[i];
            var ib = indices[i + 1];
            var ic = indices[i + 2];
            // The cast turns a negative index into a very large number, so one comparison covers
            // both ends. The test must come before firstVertex is added: afterwards a bad index
            // could point at a vertex of another primitive and go unnoticed.
            if ((uint)ia >= positions.Length || (uint)ib >= positions.Length || (uint)ic >= positions.Length)
            {
                throw new InvalidDataException($"'{name}': mesh '{meshName}' has an index outside its vertices");
            }

            // Mirroring Z turns the winding round; swapping two corners turns it back to front-facing.
            indices[i] = firstVertex + ia;
            indices[i + 1] = firstVertex + ic;
            indices[i + 2] = firstVertex + ib;
        }

        return new MeshPart(positions, normals, uvs, weights, indices) { Targets = MorphTargets(model, primitive, meshName, positions.Length) };
    }

    // Exporters name targets in the mesh's extras; glTF itself does not.
    private static string[] TargetNames(JsonElement mesh) =>
        GlbDocument.Has(mesh, "extras", out var extras) && GlbDocument.Has(extras, "targetNames", out var names) && names.ValueKind == JsonValueKind.Array
            ? names.EnumerateArray().Select((n, i) => n.ValueKind == JsonValueKind.String ? n.GetString()! : $"Target{i}").ToArray()
            : [];

    // The coordinate set the base colour texture reads, and its own transform, baked into the mesh (the only texture drawn).
    private static (int Set, Matrix3x2? Transform) TextureCoordinates(GlbDocument model, int? material)
    {
        // A missing or out-of-range material gives set 0 and no transform. The bad index is not
        // reported here but by ConvertMaterial, which looks the same material up through Element.
        if (material is not { } index || index < 0 || index >= model.Materials.Length || BaseColour(model, model.Materials[index], index).Texture is not { } info)
        {
            return (0, null);
        }

        var set = GlbDocument.Int(info, "texCoord") ?? 0;
        if (!GlbDocument.Has(info, "extensions", out var extensions) || !GlbDocument.Has(extensions, "KHR_texture_transform", out var transform))
        {
            return (set, null);
        }

        var offset = GlbDocument.Floats(transform, "offset") is [var ox, var oy] ? new Vector2(ox, oy) : Vector2.Zero;
        var scale = GlbDocument.Floats(transform, "scale") is [var sx, var sy] ? new Vector2(sx, sy) : Vector2.One;
        var rotation = GlbDocument.Has(transform, "rotation", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetSingle() : 0f;
        // Scale, then rotate (counter-clockwise in texture space, whose rows run down), then offset.
        var (sin, cos) = MathF.SinCos(rotation);
        // Laid out for row vectors: u' = u·cos·sx + v·sin·sy + ox and v' = -u·sin·sx + v·cos·sy +
        // oy. A quarter turn with unit scale and no offset takes (1, 0) to (0, -1).
        var matrix = new Matrix3x2(cos * scale.X, -sin * scale.X, sin * scale.Y, cos * scale.Y, offset.X, offset.Y);
        // The transform may name a coordinate set of its own, which overrides the one given by the
        // texture reference.
        return (GlbDocument.Int(transform, "texCoord") ?? set, matrix);
    }

    /// <summary>
    /// Deltas are differences between positions, so they take the same Z mirror. A target without
    /// positions yields zero deltas rather than being left out, so target numbers keep matching
    /// weights and names. Unlike the base normals, arrays of the wrong length are refused, not
    /// padded.
    /// </summary>
    private static (Vector3[] Positions, Vector3[] Normals)[] MorphTargets(GlbDocument model, JsonElement primitive, string meshName, int count)
    {
        if (!GlbDocument.Has(primitive, "targets", out var targets))
        {
            return [];
        }

        if (targets.ValueKind != JsonValueKind.Array)
        {
            throw model.Fault($"mesh '{meshName}' has morph targets that are not a list");
        }

        var result = new List<(Vector3[], Vector3[])>();
        foreach (var target in targets.EnumerateArray())
        {
            var positions = GlbDocument.Int(target, "POSITION") is { } p ? AccessorData.Vectors3(model, p, mirrorZ: true) : new Vector3[count];
            var normals = GlbDocument.Int(target, "NORMAL") is { } n ? AccessorData.Vectors3(model, n, mirrorZ: true) : [];
            if (positions.Length != count || (normals.Length != 0 && normals.Length != count))
            {
                throw model.Fault($"mesh '{meshName}' has a morph target that does not move every vertex");
            }

            result.Add((positions, normals));
        }

        return [.. result];
    }

    // Each triangle of a strip after the first turns the other way round; every second one is flipped back.
    private static int[] StripToTriangles(int[] strip)
    {
        // n indices make n - 2 triangles, and fewer than three make none. The strip [0, 1, 2, 3]
        // gives (0, 1, 2) and (1, 3, 2), both facing the same way.
        var triangles = new int[Math.Max(0, strip.Length - 2) * 3];
        for (var i = 0; i + 2 < strip.Length; i++)
        {
            var odd = i % 2 == 1;
            triangles[(i * 3) + 0] = strip[i];
            triangles[(i * 3) + 1] = odd ? strip[i + 2] : strip[i + 1];
            triangles[(i * 3) + 2] = odd ? strip[i + 1] : strip[i + 2];
        }

        return triangles;
    }

    private static int[] FanToTriangles(int[] fan)
    {
        // All triangles share the first index, so the fan [0, 1, 2, 3] gives (0, 1, 2) and (0, 2,
        // 3). The loop starts at 1, hence the i - 1 in the write position.
        var triangles = new int[Math.Max(0, fan.Length - 2) * 3];
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            triangles[((i - 1) * 3) + 0] = fan[0];
            triangles[((i - 1) * 3) + 1] = fan[i];
            triangles[((i - 1) * 3) + 2] = fan[i + 1];
        }

        return triangles;
    }

    /// <summary>
    /// With a single part its own array is returned, not a copy. Otherwise parts are laid down in
    /// list order for each kind of array, which is what keeps vertex i the same vertex in
    /// positions, normals, coordinates and weights. No parts give an empty array.
    /// </summary>
    private static T[] Join<T>(List<MeshPart> parts, Func<MeshPart, T[]> select)
    {
        if (parts.Count == 1)
        {
            return select(parts[0]);
        }

        var result = new T[parts.Sum(p => select(p).Length)];
        var at = 0;
        foreach (var part in parts)
        {
            var items = select(part);
            items.CopyTo(result, at);
            at += items.Length;
        }

        return result;
    }

    private static EngineMaterial ConvertMaterial(
        GlbDocument model, int? index, Dictionary<int, Texture> textures, Dictionary<int, EngineMaterial> cache, IReadOnlyDictionary<int, int> blockSources)
    {
        if (index is not { } materialIndex)
        {
            return new EngineMaterial("Default", Color.White);
        }

        // Primitives and nodes that name the same material share one object. The plain white
        // default above has no index and is made anew each time.
        if (cache.TryGetValue(materialIndex, out var existing))
        {
            return existing;
        }

        var name = model.Name;
        var source = model.Element(model.Materials, materialIndex, "material");
        var (colour, info) = BaseColour(model, source, materialIndex);
        var textureIndex = info is { } i ? GlbDocument.Int(i, "index") ?? throw model.Fault($"material {materialIndex}'s base colour texture names no texture") : (int?)null;
        Texture? texture = null;
        // A texture file takes precedence over the texture's standard source. Both kinds share one
        // dictionary: images are keyed by their index, while view 0 becomes -1 and view 3 becomes
        // -4.
        if (textureIndex is { } blockTexture && blockSources.TryGetValue(blockTexture, out var view))
        {
            // Keyed apart from PNG images by the view, which only texture files are keyed by.
            if (!textures.TryGetValue(-1 - view, out texture))
            {
                if (view < 0 || view >= model.BufferViews.Length)
                {
                    throw new InvalidDataException($"'{name}': texture {blockTexture} names a buffer view that is not there");
                }

                texture = GpuTextureFile.Read(model.View(view).Span, $"{name}#texture{blockTexture}");
                textures.Add(-1 - view, texture);
            }
        }
        else if (textureIndex is { } plainTexture && GlbDocument.Int(model.Element(model.Textures, plainTexture, "texture"), "source") is { } image)
        {
            // Keyed by image rather than by texture, so two textures that use the same image
            // decode it once. A texture that names no source skips this branch, and the material
            // has its colour alone.
            if (!textures.TryGetValue(image, out texture))
            {
                var content = model.ImageBytes(image);
                // The format is judged by the leading bytes; a media type stated in the JSON is
                // not consulted.
                if (!IsPng(content.Span) && !IsJpeg(content.Span))
                {
                    throw new InvalidDataException($"'{name}': image {image} is neither PNG nor JPEG");
                }

                var imageName = NameOr(model.Images[image], $"{name}#image{image}");
                ImageIntegrity.Verify(content, imageName);
                // ToArray gives the texture bytes of its own instead of a slice of the caller's
                // model.
                texture = Texture.FromEncoded(content.ToArray(), imageName);
                textures.Add(image, texture);
            }
        }

        // The extension counts by being present; nothing inside it is read, and a JSON null counts
        // as absent.
        var unlit = GlbDocument.Has(source, "extensions", out var extensions) && GlbDocument.Has(extensions, "KHR_materials_unlit", out _);
        var material = new EngineMaterial(NameOr(source, $"Material{materialIndex}"), Color.FromVector4(colour), texture)
        {
            Unlit = unlit,
        };
        cache.Add(materialIndex, material);
        return material;
    }

    // The base colour and its texture: the metallic-roughness ones, or the diffuse ones of an older specular-glossiness material.
    private static (Vector4 Colour, JsonElement? Texture) BaseColour(GlbDocument model, JsonElement material, int index)
    {
        // Both ConvertMaterial and TextureCoordinates ask here, so the coordinates baked into a
        // mesh belong to the very texture its material shows.
        var pbr = model.Object(material, "pbrMetallicRoughness", $"material {index}'s pbrMetallicRoughness");
        var extensions = model.Object(material, "extensions", $"material {index}'s extensions");
        var glossy = extensions is { } e ? model.Object(e, "KHR_materials_pbrSpecularGlossiness", $"material {index}'s specular-glossiness") : null;
        // The older form is used only when the metallic-roughness block is missing. A model that
        // lists it as a required extension never gets this far, as it is not among the supported
        // ones and opening the model refuses it.
        if (pbr is null && glossy is { } g)
        {
            var diffuse = GlbDocument.Floats(g, "diffuseFactor") is [var dr, var dg, var db, var da] ? new Vector4(dr, dg, db, da) : Vector4.One;
            return (diffuse, TextureInfo(model, g, "diffuseTexture", index));
        }

        var colour = pbr is { } p && GlbDocument.Floats(p, "baseColorFactor") is [var r, var gr, var b, var alpha] ? new Vector4(r, gr, b, alpha) : Vector4.One;
        return (colour, pbr is { } q ? TextureInfo(model, q, "baseColorTexture", index) : null);
    }

    private static JsonElement? TextureInfo(GlbDocument model, JsonElement holder, string property, int material)
    {
        var info = model.Object(holder, property, $"material {material}'s {property}");
        if (info is { } i && model.Object(i, "extensions", $"material {material}'s {property} extensions") is { } e)
        {
            // Called for its fault alone, the result being dropped. Without it, a transform that
            // is not an object would pass through TextureCoordinates as one with default values.
            model.Object(e, "KHR_texture_transform", $"material {material}'s texture transform");
        }

        return info;
    }

    private static ImportedClip ConvertClip(GlbDocument model, JsonElement animation, string name, Dictionary<int, string> paths)
    {
        var samplers = GlbDocument.Has(animation, "samplers", out var s) && s.ValueKind == JsonValueKind.Array ? s.EnumerateArray().ToArray() : [];
        var curves = new List<ImportedCurve>();
        var length = 0f;
        foreach (var channel in Channels(animation))
        {
            // A channel without a sampler asks for index -1, which Element reports as missing.
            var sampler = model.Element(samplers, GlbDocument.Int(channel, "sampler") ?? -1, "animation sampler");
            var times = AccessorData.Scalars(model, GlbDocument.Int(sampler, "input") ?? throw model.Fault($"animation '{name}' has a sampler without times"));
            // Taken before the channel's target is looked at, so a channel that is skipped below
            // still counts towards the clip's length. The largest time is used, not the last.
            length = Math.Max(length, times.Length == 0 ? 0 : times.Max());
            // A channel for a node outside the scene is passed over, whereas a skin joint outside
            // it is an error.
            if (!GlbDocument.Has(channel, "target", out var target) || GlbDocument.Int(target, "node") is not { } node || !paths.TryGetValue(node, out var path))
            {
                continue;
            }

            var property = GlbDocument.String(target, "path");
            if (property == "weights")
            {
                curves.AddRange(WeightCurves(model, sampler, node, path, times, name));
                continue;
            }

            // Does for keys what Mirror does for nodes, and the two must match or a node would
            // jump when its clip starts. A path not listed gives null and the channel is ignored.
            Func<Vector4, Vector4>? convert = property switch
            {
                "translation" => v => new Vector4(v.X, v.Y, -v.Z, 0),
                "scale" => v => new Vector4(v.X, v.Y, v.Z, 0),
                "rotation" => q => new Vector4(-q.X, -q.Y, q.Z, q.W),
                _ => null,
            };
            if (convert is null)
            {
                continue;
            }

            var output = GlbDocument.Int(sampler, "output") ?? throw model.Fault($"animation '{name}' has a sampler without values");
            // Read without the Z mirror, since convert negates Z for translations and scales must
            // not be mirrored.
            var values = property == "rotation" ? AccessorData.Vectors4(model, output) : AccessorData.Vectors3(model, output, mirrorZ: false).Select(v => new Vector4(v, 0)).ToArray();
            var interpolation = GlbDocument.String(sampler, "interpolation") ?? "LINEAR";
            // Cubic splines hold an in-tangent, the value and an out-tangent for each key; the value is kept.
            var perKey = interpolation == "CUBICSPLINE" ? 3 : 1;
            // Times and values may differ in number, and only complete keys are kept: ten times
            // with 27 cubic values make nine keys. For a cubic curve, key 2 takes its value from
            // element 2 · 3 + 1 = 7.
            var keys = Math.Min(times.Length, values.Length / perKey);
            var keyValues = new Vector4[keys];
            for (var k = 0; k < keys; k++)
            {
                keyValues[k] = convert(values[(k * perKey) + (perKey == 3 ? 1 : 0)]);
            }

            curves.Add(new ImportedCurve(path, property == "translation" ? "position" : property!, times[..keys], keyValues, interpolation == "STEP"));
        }

        return new ImportedClip(name, length, curves);
    }

    // One curve for each morph target of the node's mesh: glTF keeps all of a key's weights together.
    private static IEnumerable<ImportedCurve> WeightCurves(GlbDocument model, JsonElement sampler, int node, string path, float[] times, string name)
    {
        // The primitive with the most targets decides, as in ConvertMesh, so that Index refers to
        // the blend shape of that number.
        var targets = GlbDocument.Int(model.Element(model.Nodes, node, "node"), "mesh") is { } m
            ? Primitives(model.Element(model.Meshes, m, "mesh")).Select(p => GlbDocument.Has(p, "targets", out var t) && t.ValueKind == JsonValueKind.Array ? t.GetArrayLength() : 0).DefaultIfEmpty(0).Max()
            : 0;
        if (targets == 0)
        {
            yield break;
        }

        var output = GlbDocument.Int(sampler, "output") ?? throw model.Fault($"animation '{name}' has a sampler without values");
        var values = AccessorData.Scalars(model, output);
        var cubic = GlbDocument.String(sampler, "interpolation") == "CUBICSPLINE";
        // The number of values one key takes up. With two targets a cubic key has six, so key 1's
        // weight for target 0 is at 6 + 2 + 0 = 8; without tangents a key has two, and that weight
        // is at 2.
        var perKey = targets * (cubic ? 3 : 1);
        var keys = Math.Min(times.Length, values.Length / perKey);
        for (var k = 0; k < targets; k++)
        {
            var keyValues = new Vector4[keys];
            for (var key = 0; key < keys; key++)
            {
                // A cubic key holds the in-tangents, the values and the out-tangents of every target in turn.
                keyValues[key] = new Vector4(values[(key * perKey) + (cubic ? targets : 0) + k], 0, 0, 0);
            }

            yield return new ImportedCurve(path, "weights", times[..keys], keyValues, GlbDocument.String(sampler, "interpolation") == "STEP") { Index = k };
        }
    }

    /// <summary>
    /// A mesh without a proper list yields nothing here, which suits the line check and the target
    /// count; ConvertMesh reports the fault itself before it calls this.
    /// </summary>
    private static IEnumerable<JsonElement> Primitives(JsonElement mesh) =>
        GlbDocument.Has(mesh, "primitives", out var primitives) && primitives.ValueKind == JsonValueKind.Array ? primitives.EnumerateArray() : [];

    private static IEnumerable<JsonElement> Channels(JsonElement animation) =>
        GlbDocument.Has(animation, "channels", out var channels) && channels.ValueKind == JsonValueKind.Array ? channels.EnumerateArray() : [];

    private static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    private static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>
    /// Slashes separate the levels of a path, so a name must not contain one: Wheel/Left becomes
    /// Wheel_Left. Going through Element also makes this the bounds check for roots and children.
    /// </summary>
    private static string NodeName(GlbDocument model, int node) =>
        NameOr(model.Element(model.Nodes, node, "node"), $"Node{node}").Replace('/', '_');

    // glTF names are optional; an empty one counts as none.
    private static string NameOr(JsonElement element, string fallback) =>
        GlbDocument.String(element, "name") is { Length: > 0 } name ? name : fallback;

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A mirror in Z leaves a turn about Z as it is and reverses turns about X and Y, hence the
    /// signs.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// The mirror is its own inverse, so multiplying on both sides re-expresses the matrix in
    /// mirrored space. Entries in the third row or the third column change sign, except the one in
    /// both, where the two signs cancel. That is also why a node's scale needs no mirroring.
    /// </summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(1, 1, -1);
        return s * m * s;
    }

    /// <summary>
    /// One converted primitive. Normals and coordinates are as long as the positions; weights are
    /// too, or empty for an unskinned mesh. Indices already count from the start of the joined
    /// mesh.
    /// </summary>
    private sealed record MeshPart(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, BoneWeight[] Weights, int[] Indices)
    {
        /// <summary>Each morph target's position and normal deltas (normal ones empty when the target has none).</summary>
        public (Vector3[] Positions, Vector3[] Normals)[] Targets { get; init; } = [];
    }
}
