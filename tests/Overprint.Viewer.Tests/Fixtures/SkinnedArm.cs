using System.Numerics;
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;

namespace Overprint.Viewer.Tests.Fixtures;

/// <summary>
/// A skinned character of one arm standing at (5, 0, 0): a 0.5 × 2 × 0.5 box from its shoulder bone up,
/// every vertex fully on the bone, with a mesh collider that starts empty.
/// </summary>
public sealed class SkinnedArm
{
    public SkinnedArm(TestWorld test, float weight = 1f)
    {
        Character = test.CreateObject("Character");
        Character.Transform.LocalPosition = new Vector3(5, 0, 0);
        Bone = test.CreateObject("Shoulder", Character).Transform;

        var box = Mesh.Cube();
        var vertices = box.Vertices.Select(v => new Vector3(v.X * 0.5f, (v.Y + 0.5f) * 2f, v.Z * 0.5f)).ToArray();
        Mesh = new Mesh
        {
            Name = "Arm",
            Vertices = vertices,
            Indices = box.Indices,
            // Mesh space into bone space at bind time: the bone sits at the mesh's origin.
            BindPoses = [Character.Transform.LocalToWorldMatrix * Bone.WorldToLocalMatrix],
            BoneWeights = vertices.Select(_ => new BoneWeight(0, weight)).ToArray(),
        };
        Renderer = Character.AddComponent<SkinnedMeshRenderer>();
        Renderer.mesh = Mesh;
        Renderer.bones = [Bone];
        Collider = Character.AddComponent<MeshCollider>();
    }

    public SceneObject Character { get; }

    public Transform Bone { get; }

    public Mesh Mesh { get; }

    public SkinnedMeshRenderer Renderer { get; }

    public MeshCollider Collider { get; }

    /// <summary>Swings the arm a quarter turn about Z: it then points along -X, from x 3 to 5.</summary>
    public void Raise() => Bone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    /// <summary>Whether a ray straight into the scene at (x, y) hits the arm's collider.</summary>
    public bool HitsAt(World world, float x, float y) =>
        world.Physics.Raycast(new Ray(new Vector3(x, y, -10), Vector3.UnitZ), out var hit) && hit.Collider == Collider;
}
