/*
 * Writes a model with a textured sphere, a skinned box and a one-channel clip through GlbWriter,
 * then has SharpGLTF parse it under strict validation, which throws on a malformed file. The
 * counts and names read back show that the skin, clip and image all arrived.
 */
using System.Numerics;
using Overprint.Content.Imaging;
using Overprint.Content.Models;
using SharpGLTF.Schema2;
using Xunit;

namespace Overprint.Content.Tests.Models;

public sealed class GlbWriterTests
{
    [Fact]
    public void WrittenModelPassesStrictValidationWithItsSkinClipAndTexture()
    {
        var raster = new Raster(4, 4);
        raster.Fill(new Rgba32(200, 10, 10));
        var arm = ModelMesh.Box(new Vector3(1, 2, 1));
        // The joint numbers index SkinJoints below: vertices above y = 0 follow joint 1, Elbow,
        // and the rest joint 0, Shoulder, each with its full weight in the first slot.
        foreach (var p in arm.Positions)
        {
            arm.Skin.Add((new Vector4(p.Y > 0 ? 1 : 0, 0, 0, 0), new Vector4(1, 0, 0, 0)));
        }

        var root = new ModelNode("Robot") { Mesh = ModelMesh.Sphere(1, 6, 8), Material = new ModelMaterial("Red", Vector4.One, PngEncoder.Encode(raster)) }
            .Add(new ModelNode("Shoulder").Add(new ModelNode("Elbow") { Translation = new Vector3(0, 1, 0) }))
            .Add(new ModelNode("Arm") { Mesh = arm, SkinJoints = ["Shoulder", "Elbow"] });
        var wave = new ModelAnimation("Wave", [new ModelChannel("Elbow", [0f, 1f]) { Rotations = [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1)] }]);

        var glb = GlbWriter.Write(new ModelDescription([root], [wave]));
        var model = ModelRoot.ParseGLB(glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });

        Assert.Equal(2, model.LogicalMeshes.Count);
        Assert.Single(model.LogicalSkins);
        Assert.Equal(2, model.LogicalSkins[0].JointsCount);
        Assert.Equal("Wave", model.LogicalAnimations.Single().Name);
        Assert.Equal(1f, model.LogicalAnimations[0].Duration, 3);
        Assert.True(model.LogicalImages.Single().Content.IsPng);
        // Writing the same description twice must give identical bytes.
        Assert.Equal(glb, GlbWriter.Write(new ModelDescription([root], [wave])));
    }
}
