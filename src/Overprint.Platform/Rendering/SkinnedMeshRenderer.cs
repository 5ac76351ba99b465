using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.Platform.Rendering;

/// <summary>
/// Draws a mesh deformed by bones and blend shapes: each vertex first moves by the mesh's blend shapes times their
/// weights, then follows its weighted bones from the mesh's bind poses.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The skinned mesh (with bind poses and bone weights).</summary>
    public Mesh? mesh;

    /// <summary>The bone transforms, in the order of the mesh's bind poses.</summary>
    public Transform[] bones = [];

    /// <summary>The bone at the root of the skeleton, or null.</summary>
    public Transform? rootBone;

    /// <summary>The weight of each of the mesh's blend shapes, in their order (missing ones are 0).</summary>
    public float[] blendShapeWeights = [];

    /// <summary>The weight of blend shape <paramref name="index"/> (0 when it has none).</summary>
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)blendShapeWeights.Length ? blendShapeWeights[index] : 0f;

    /// <summary>Sets the weight of blend shape <paramref name="index"/>; indices past the mesh's shapes are ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        int shapes = mesh?.BlendShapes.Length ?? 0;
        if ((uint)index >= (uint)shapes)
        {
            return;
        }
        if (blendShapeWeights.Length < shapes)
        {
            Array.Resize(ref blendShapeWeights, shapes);
        }
        blendShapeWeights[index] = weight;
    }

    /// <inheritdoc />
    public override Bounds LocalBounds
    {
        get
        {
            if (mesh is null || mesh.Vertices.Length == 0)
            {
                return default;
            }
            Mesh baked = BakeMesh();
            return baked.Bounds;
        }
    }

    /// <summary>
    /// The mesh in its current pose, in this renderer's local space: positions and normals skinned by the bones
    /// (vertices without weights, or bones missing, stay in place).
    /// </summary>
    public Mesh BakeMesh()
    {
        if (mesh is null)
        {
            return new Mesh { Name = "(no mesh)" };
        }
        var baked = new Mesh { Name = mesh.Name, Uvs = mesh.Uvs, Indices = mesh.Indices, SubMeshes = mesh.SubMeshes };
        Bake(baked, new Vector3[mesh.Vertices.Length], new Vector3[mesh.Normals.Length],
            new Matrix4x4[Math.Min(bones.Length, mesh.BindPoses.Length)], new bool[Math.Min(bones.Length, mesh.BindPoses.Length)]);
        return baked;
    }

    /// <summary>
    /// As <see cref="BakeMesh"/>, into one mesh kept by this renderer whose arrays are reused from frame to frame
    /// (for drawing every frame without allocating). Its contents change with every call.
    /// </summary>
    public Mesh BakeMeshInPlace()
    {
        if (mesh is null)
        {
            return inPlace ??= new Mesh { Name = "(no mesh)" };
        }
        Mesh target = inPlace ??= new Mesh();
        int boneCount = Math.Min(bones.Length, mesh.BindPoses.Length);
        Vector3[] pos = target.Vertices.Length == mesh.Vertices.Length ? target.Vertices : new Vector3[mesh.Vertices.Length];
        Vector3[] nrm = target.Normals.Length == mesh.Normals.Length ? target.Normals : new Vector3[mesh.Normals.Length];
        if (skin.Length != boneCount)
        {
            skin = new Matrix4x4[boneCount];
            valid = new bool[boneCount];
        }
        target.Name = mesh.Name;
        target.Uvs = mesh.Uvs;
        target.Indices = mesh.Indices;
        target.SubMeshes = mesh.SubMeshes;
        Bake(target, pos, nrm, skin, valid);
        return target;
    }

    private Mesh? inPlace;
    private Matrix4x4[] skin = [];
    private bool[] valid = [];

    private Vector3[] morphed = [];
    private Vector3[] morphedNormals = [];

    // The base shape with the weighted blend shapes added, or the mesh's own arrays when no shape weighs anything.
    private (Vector3[] Vertices, Vector3[] Normals) Morphed(Mesh mesh)
    {
        BlendShape[] shapes = mesh.BlendShapes;
        bool any = false;
        for (int k = 0; k < shapes.Length && k < blendShapeWeights.Length; k++)
        {
            any |= blendShapeWeights[k] != 0f;
        }
        if (!any)
        {
            return (mesh.Vertices, mesh.Normals);
        }
        if (morphed.Length != mesh.Vertices.Length)
        {
            morphed = new Vector3[mesh.Vertices.Length];
        }
        if (morphedNormals.Length != mesh.Normals.Length)
        {
            morphedNormals = new Vector3[mesh.Normals.Length];
        }
        mesh.Vertices.CopyTo(morphed, 0);
        mesh.Normals.CopyTo(morphedNormals, 0);
        for (int k = 0; k < shapes.Length && k < blendShapeWeights.Length; k++)
        {
            float w = blendShapeWeights[k];
            if (w == 0f)
            {
                continue;
            }
            Vector3[] dv = shapes[k].DeltaVertices;
            for (int i = 0; i < morphed.Length && i < dv.Length; i++)
            {
                morphed[i] += dv[i] * w;
            }
            Vector3[] dn = shapes[k].DeltaNormals;
            for (int i = 0; i < morphedNormals.Length && i < dn.Length; i++)
            {
                morphedNormals[i] += dn[i] * w;
            }
        }
        if (shapes.Any(s => s.DeltaNormals.Length != 0))
        {
            for (int i = 0; i < morphedNormals.Length; i++)
            {
                morphedNormals[i] = morphedNormals[i].LengthSquared() > 0 ? Vector3.Normalize(morphedNormals[i]) : mesh.Normals[i];
            }
        }
        return (morphed, morphedNormals);
    }

    private void Bake(Mesh target, Vector3[] pos, Vector3[] nrm, Matrix4x4[] skin, bool[] valid)
    {
        Mesh mesh = this.mesh!;
        (Vector3[] src, Vector3[] srcNormals) = Morphed(mesh);
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        int boneCount = skin.Length;
        for (int b = 0; b < boneCount; b++)
        {
            valid[b] = false;
            if (bones[b] is { } bone)
            {
                skin[b] = mesh.BindPoses[b] * bone.LocalToWorldMatrix * toLocal;
                valid[b] = true;
            }
        }
        BoneWeight[] weights = mesh.BoneWeights;
        for (int i = 0; i < src.Length; i++)
        {
            if (i >= weights.Length)
            {
                pos[i] = src[i];
                if (i < nrm.Length)
                {
                    nrm[i] = srcNormals[i];
                }
                continue;
            }
            BoneWeight w = weights[i];
            Vector3 p = Vector3.Zero;
            Vector3 n = Vector3.Zero;
            float total = 0f;
            Accumulate(w.Bone0, w.Weight0);
            Accumulate(w.Bone1, w.Weight1);
            Accumulate(w.Bone2, w.Weight2);
            Accumulate(w.Bone3, w.Weight3);
            if (total <= 1e-6f)
            {
                pos[i] = src[i];
                if (i < nrm.Length)
                {
                    nrm[i] = srcNormals[i];
                }
            }
            else
            {
                pos[i] = p / total;
                if (i < nrm.Length)
                {
                    nrm[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : srcNormals[i];
                }
            }

            void Accumulate(int bone, float weight)
            {
                if (weight <= 0f || (uint)bone >= (uint)boneCount || !valid[bone])
                {
                    return;
                }
                p += Vector3.Transform(src[i], skin[bone]) * weight;
                if (i < srcNormals.Length)
                {
                    n += Vector3.TransformNormal(srcNormals[i], skin[bone]) * weight;
                }
                total += weight;
            }
        }
        target.Normals = nrm;
        target.Vertices = pos;
    }
    /// <summary>
    /// The current pose as plain linear blend skinning, in this renderer's local space: each vertex is the sum of
    /// its influences above <paramref name="minWeight"/>, not renormalised, so weights that do not sum to 1 scale
    /// it. Positions and triangles only (what a collider needs). Influences naming a bone outside
    /// <see cref="bones"/> or the bind poses are skipped and counted in <paramref name="badInfluences"/>.
    /// </summary>
    public Mesh BakeLinear(float minWeight, out int badInfluences)
    {
        badInfluences = 0;
        if (mesh is null)
        {
            return new Mesh { Name = "(no mesh)" };
        }
        Vector3[] src = mesh.Vertices;
        BoneWeight[] weights = mesh.BoneWeights;
        var baked = new Vector3[src.Length];
        // One matrix per bone per bake: bind pose, then the bone's pose in the world, then back into our space.
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        int boneCount = Math.Min(bones.Length, mesh.BindPoses.Length);
        var skin = new Matrix4x4[boneCount];
        var valid = new bool[boneCount];
        for (int b = 0; b < boneCount; b++)
        {
            if (bones[b] is { } bone)
            {
                skin[b] = mesh.BindPoses[b] * bone.LocalToWorldMatrix * toLocal;
                valid[b] = true;
            }
        }
        int bad = 0;
        for (int i = 0; i < src.Length && i < weights.Length; i++)
        {
            BoneWeight w = weights[i];
            Vector3 v = src[i];
            Vector3 p = Vector3.Zero;
            Add(w.Bone0, w.Weight0);
            Add(w.Bone1, w.Weight1);
            Add(w.Bone2, w.Weight2);
            Add(w.Bone3, w.Weight3);
            baked[i] = p;

            void Add(int bone, float weight)
            {
                if (!(MathF.Abs(weight) > minWeight))
                {
                    return;
                }
                if ((uint)bone >= (uint)boneCount || !valid[bone])
                {
                    bad++;
                    return;
                }
                p += Vector3.Transform(v, skin[bone]) * weight;
            }
        }
        badInfluences = bad;
        return new Mesh { Name = mesh.Name, Vertices = baked, Indices = mesh.Indices };
    }
}
