using System.Numerics;
using Overprint.Platform.Desktop.Rendering;
using Xunit;
using EngineMesh = Overprint.Platform.Rendering.Mesh;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>Which meshes may lose their back faces: only closed ones wound alike, and the sign says which way they wind.</summary>
public sealed class MeshFacingTests
{
    // A corner of the unit cube: every face wound counter-clockwise seen from outside (its normal by the right-hand rule points out).
    private static readonly Vector3[] Corner = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
    private static readonly int[] Outward = [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3];

    public static TheoryData<string, int> Cases => new()
    {
        { "tetrahedron wound outwards", 1 },
        { "tetrahedron wound inwards", -1 },
        { "quad", 0 },
        { "tetrahedron missing a face", 0 },
        { "tetrahedron with one face flipped", 0 },
        { "two tetrahedra sharing an edge four ways", 0 },
        { "an index past the vertices", 0 },
        { "all at one point", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyClosedMeshesWoundAlike_HaveAFacing(string shape, int expected)
    {
        (Vector3[] vertices, int[] indices) = shape switch
        {
            "tetrahedron wound outwards" => (Corner, Outward),
            "tetrahedron wound inwards" => (Corner, Flip(Outward, all: true)),
            "quad" => (EngineMesh.Quad().Vertices, EngineMesh.Quad().Indices),
            "tetrahedron missing a face" => (Corner, Outward[3..]),
            "tetrahedron with one face flipped" => (Corner, Flip(Outward, all: false)),
            "two tetrahedra sharing an edge four ways" => ([.. Corner, new Vector3(-1, 0, 0), new Vector3(0, -1, 0)], [.. Outward, 0, 1, 5, 0, 5, 4, 0, 4, 1, 4, 5, 1]),
            "an index past the vertices" => (Corner, [.. Outward[..^1], 4]),
            "all at one point" => ([Vector3.One, Vector3.One, Vector3.One, Vector3.One], Outward),
            _ => throw new ArgumentOutOfRangeException(nameof(shape)),
        };
        Assert.Equal(expected, MeshFacing.Of(vertices, indices));
    }

    [Fact]
    public void MeshesWithSeams_AreClosedOnceTheirPositionsAreWelded()
    {
        // The engine's own solids duplicate vertices along their UV seams and at the poles.
        var cube = EngineMesh.Cube();
        var sphere = EngineMesh.Sphere(24, 16);
        var facing = MeshFacing.Of(cube.Vertices, cube.Indices);
        Assert.NotEqual(0, facing);
        Assert.Equal(facing, MeshFacing.Of(sphere.Vertices, sphere.Indices));
        Assert.Equal(-facing, MeshFacing.Of(cube.Vertices, Flip(cube.Indices, all: true)));
        var (tube, tubeIndices) = Tube();
        Assert.Equal(1, MeshFacing.Of(tube, tubeIndices));
    }

    private static int[] Flip(int[] indices, bool all)
    {
        var flipped = (int[])indices.Clone();
        for (var t = 0; t < (all ? flipped.Length : 3); t += 3)
        {
            (flipped[t + 1], flipped[t + 2]) = (flipped[t + 2], flipped[t + 1]);
        }

        return flipped;
    }

    // A tube whose ring repeats its first vertex at 2 pi (not bit for bit equal), closed by a flat base of its own
    // vertices and a cone to a single apex, wound outwards.
    private static (Vector3[], int[]) Tube()
    {
        const int sides = 12;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        Vector3 Ring(int i, float y) => new(MathF.Cos(i * 2 * MathF.PI / sides), y, MathF.Sin(i * 2 * MathF.PI / sides));
        for (var i = 0; i <= sides; i++)
        {
            vertices.Add(Ring(i, 0));
            vertices.Add(Ring(i, 1));
        }

        for (var i = 0; i < sides; i++)
        {
            int b0 = 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            indices.AddRange([b0, t0, b1, b1, t0, t1]);
        }

        var centre = vertices.Count;
        vertices.Add(Vector3.Zero);
        var apex = vertices.Count;
        vertices.Add(new Vector3(0, 2, 0));
        for (var i = 0; i < sides; i++)
        {
            // Fresh copies of the ring for the base and the cone, as a mesh with its own normals per part has.
            var at = vertices.Count;
            vertices.AddRange([Ring(i, 0), Ring(i + 1, 0), Ring(i, 1), Ring(i + 1, 1)]);
            indices.AddRange([centre, at, at + 1, apex, at + 3, at + 2]);
        }

        return (vertices.ToArray(), indices.ToArray());
    }
}
