/*
 * Turns a model description into a SharpGLTF document and returns it as glb bytes. Write first
 * builds the whole node tree, creating meshes and materials on the way, then binds skins, then
 * adds animations. That order matters because skins and animation channels refer to nodes by name,
 * and the name table is complete only after the tree is built. Materials are shared through a
 * cache that lives for one call, while each node with a mesh gets a mesh of its own.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Overprint.Content.Models;

/// <summary>Writes a generated model as binary glTF 2.0 (.glb) with embedded textures.</summary>
public static class GlbWriter
{
    public static byte[] Write(ModelDescription description)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var nodes = new Dictionary<string, Node>(StringComparer.Ordinal);
        var materials = new Dictionary<ModelMaterial, Material>();
        // Skins wait here until the tree is complete, since a joint may come later in the tree
        // than the mesh it moves.
        var skinned = new List<(ModelNode Source, Node Node)>();

        void AddNode(ModelNode source, Node node)
        {
            // Names must be unique over the whole tree, not just among siblings, because joints
            // and animation channels find their nodes by name alone. The comparison is
            // case-sensitive.
            if (!nodes.TryAdd(source.Name, node))
            {
                throw new ArgumentException($"model node name \"{source.Name}\" is used twice");
            }

            node.LocalTransform = new AffineTransform(source.Scale, source.Rotation, source.Translation);
            if (source.Mesh is { } mesh)
            {
                node.Mesh = CreateMesh(model, source.Name, mesh, UseMaterial(model, materials, source.Material));
                if (source.SkinJoints.Count > 0)
                {
                    skinned.Add((source, node));
                }
            }

            foreach (var child in source.Children)
            {
                // The child is created under its parent before the recursion, so its transform is
                // relative to that parent.
                AddNode(child, node.CreateNode(child.Name));
            }
        }

        foreach (var root in description.Roots)
        {
            AddNode(root, scene.CreateNode(root.Name));
        }

        foreach (var (source, node) in skinned)
        {
            var skin = model.CreateSkin(source.Name + "Skin");
            // The mesh node's world matrix at this point is the bind pose, so all ancestor
            // transforms must already be set. The order of SkinJoints is the numbering that the
            // vertices' joint indices use; reordering it would attach vertices to other joints. An
            // unknown name throws from the dictionary.
            skin.BindJoints(node.WorldMatrix, source.SkinJoints.Select(j => nodes[j]).ToArray());
            node.Skin = skin;
        }

        foreach (var clip in description.Animations)
        {
            var animation = model.CreateAnimation(clip.Name);
            foreach (var channel in clip.Channels)
            {
                var node = nodes[channel.Node];
                // One channel may carry several kinds of keys; each kind present becomes its own
                // glTF channel on the same times. The final argument asks for linear
                // interpolation.
                if (channel.Rotations is { } r)
                {
                    animation.CreateRotationChannel(node, Keys(channel.Times, r), true);
                }

                if (channel.Translations is { } t)
                {
                    animation.CreateTranslationChannel(node, Keys(channel.Times, t), true);
                }

                if (channel.Scales is { } s)
                {
                    animation.CreateScaleChannel(node, Keys(channel.Times, s), true);
                }
            }
        }

        return model.WriteGLB().ToArray();
    }

    private static Dictionary<float, T> Keys<T>(IReadOnlyList<float> times, IReadOnlyList<T> values)
    {
        // Zip would silently stop at the shorter list, so unequal counts are refused first.
        if (times.Count != values.Count)
        {
            throw new ArgumentException("an animation channel needs one value per key time");
        }

        // A key time that occurs twice makes ToDictionary throw an ArgumentException.
        return times.Zip(values).ToDictionary(p => p.First, p => p.Second);
    }

    private static Material UseMaterial(ModelRoot model, Dictionary<ModelMaterial, Material> cache, ModelMaterial? source)
    {
        // A mesh without a material gets a plain white one, because the base colour factor is all
        // ones.
        source ??= new ModelMaterial("Default", Vector4.One);
        if (cache.TryGetValue(source, out var existing))
        {
            return existing;
        }

        var material = model.CreateMaterial(source.Name);
        if (source.Unlit)
        {
            material.InitializeUnlit();
        }
        else
        {
            material.InitializePBRMetallicRoughness();
        }

        // The channel must be looked up after the material is initialised, since that step sets up
        // its channels.
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = source.BaseColour;
        if (source.TexturePng is { } png)
        {
            var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(png));
            // Texture set 0 is the TEXCOORD_0 attribute that CreateMesh writes. Both axes repeat,
            // so coordinates outside 0 to 1 tile the picture.
            channel.SetTexture(0, image, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }

        // Metallic and roughness factors apply only to lit materials; these make the surface a
        // fairly rough non-metal.
        if (!source.Unlit)
        {
            var mr = material.FindChannel("MetallicRoughness")!.Value;
            mr.SetFactor("MetallicFactor", 0f);
            mr.SetFactor("RoughnessFactor", 0.8f);
        }

        cache.Add(source, material);
        return material;
    }

    private static Mesh CreateMesh(ModelRoot model, string name, ModelMesh source, Material material)
    {
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        // These attributes are parallel: entry i of each list describes vertex i, so the lists
        // need equal lengths, the skin list included when it is not empty.
        primitive.SetVertexAccessor("POSITION", Vertices(model, source.Positions, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertices(model, source.Normals, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, source.Uvs, DimensionType.VEC2));
        if (source.Skin.Count > 0)
        {
            var joints = source.Skin.Select(s => s.Joints).ToArray();
            var weights = source.Skin.Select(s => s.Weights).ToArray();
            primitive.SetVertexAccessor("JOINTS_0", Joints(model, joints));
            primitive.SetVertexAccessor("WEIGHTS_0", Vertices(model, weights, DimensionType.VEC4));
        }

        // Indices are widened to 32 bits to match UNSIGNED_INT below, so one triangle takes 12
        // bytes.
        var indexBytes = MemoryMarshal.AsBytes(source.Indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var indexView = model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indices = model.CreateAccessor();
        indices.SetIndexData(indexView, 0, source.Indices.Count, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        primitive.Material = material;
        return mesh;
    }

    private static Accessor Vertices<T>(ModelRoot model, List<T> values, DimensionType dimensions)
        where T : unmanaged => Vertices(model, values.ToArray(), dimensions);

    private static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dimensions)
        where T : unmanaged
    {
        // The values' memory is copied as it stands, so T must be packed floats that match the
        // given dimensions: 24 Vector3 values make 288 bytes. A mismatch would make readers step
        // through the data wrongly.
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>
    /// Joint indices arrive as floats, but glTF wants unsigned integers, so they cannot go through
    /// Vertices. Each vertex becomes four ushorts, 8 bytes, and the cast drops any fraction.
    /// </summary>
    private static Accessor Joints(ModelRoot model, Vector4[] joints)
    {
        var bytes = new byte[joints.Length * 4 * sizeof(ushort)];
        // The span is a view of the same array, so writing through it fills the bytes passed on
        // below.
        var span = MemoryMarshal.Cast<byte, ushort>(bytes.AsSpan());
        for (var i = 0; i < joints.Length; i++)
        {
            span[(i * 4) + 0] = (ushort)joints[i].X;
            span[(i * 4) + 1] = (ushort)joints[i].Y;
            span[(i * 4) + 2] = (ushort)joints[i].Z;
            span[(i * 4) + 3] = (ushort)joints[i].W;
        }

        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, joints.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return accessor;
    }
}
