/*
 * Builds triangle meshes as flat lists, where entry i of the position, normal and UV lists
 * describes one vertex and each three indices make one triangle. The public shape builders each
 * start an empty mesh, add the vertices of a surface and then the triangles that refer to them by
 * number, wound counter-clockwise seen from outside. Vertices are repeated where faces need
 * different normals or a wrapping texture needs both ends of its range. Append joins meshes by
 * shifting the new indices past the vertices already there.
 */
using System.Numerics;

namespace Overprint.Content.Models;

/// <summary>Triangle geometry for generated models (glTF conventions: right-handed, counter-clockwise front faces).</summary>
public sealed class ModelMesh
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    /// <summary>
    /// Three entries per triangle, each a place in the vertex lists; their order decides which side
    /// is the front.
    /// </summary>
    public List<int> Indices { get; } = [];

    /// <summary>Per vertex: up to four joint indices and their weights; empty for rigid meshes.</summary>
    public List<(Vector4 Joints, Vector4 Weights)> Skin { get; } = [];

    /// <summary>
    /// Six faces of four vertices each, 24 in all, because a corner shared by three faces needs
    /// three normals.
    /// </summary>
    public static ModelMesh Box(Vector3 size)
    {
        var mesh = new ModelMesh();
        var h = size / 2;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Cross(u, v) equals n, which makes the corner order below counter-clockwise from
            // outside. The Y faces take X for u, since crossing UnitY with a parallel normal gives
            // zero. For n = +X, u is -Z and v is +Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var start = mesh.Positions.Count;
            Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
            foreach (var c in corners)
            {
                // The sum is a corner of a cube from -1 to 1, scaled per component: size (2, 4, 6)
                // puts corner (1, 1, -1) at (1, 2, -3).
                mesh.Positions.Add(((n + (u * c.X) + (v * c.Y)) * h));
                mesh.Normals.Add(n);
                mesh.Uvs.Add(new Vector2((c.X + 1) / 2, 1 - ((c.Y + 1) / 2)));
            }

            mesh.Indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        return mesh;
    }

    /// <summary>A capped cylinder (or cone frustum) around +Y from y=0 to y=height; U runs round, V down.</summary>
    public static ModelMesh Cylinder(float bottomRadius, float topRadius, float height, int segments)
    {
        var mesh = new ModelMesh();
        // Tilts the side normals by the change of radius over the height, which must not be zero:
        // radii 2 and 1 over height 2 give 0.5, leaning up.
        var slope = (bottomRadius - topRadius) / height;
        // One column more than there are segments: the last lies on the first but carries U = 1,
        // so the texture does not run backwards across the closing quad.
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            mesh.Positions.Add(dir * bottomRadius);
            mesh.Positions.Add((dir * topRadius) + new Vector3(0, height, 0));
            mesh.Normals.Add(normal);
            mesh.Normals.Add(normal);
            mesh.Uvs.Add(new Vector2(i / (float)segments, 1));
            mesh.Uvs.Add(new Vector2(i / (float)segments, 0));
        }

        for (var i = 0; i < segments; i++)
        {
            var b = i * 2;
            // Even numbers are bottom vertices and odd ones top. With a top radius of zero the
            // second triangle has no area.
            mesh.Indices.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
        }

        Cap(mesh, 0, bottomRadius, -Vector3.UnitY, segments);
        if (topRadius > 0)
        {
            Cap(mesh, height, topRadius, Vector3.UnitY, segments);
        }

        return mesh;
    }

    /// <summary>A UV sphere centred on the origin; U runs round, V from the north pole down.</summary>
    public static ModelMesh Sphere(float radius, int rings, int segments)
    {
        var mesh = new ModelMesh();
        for (var r = 0; r <= rings; r++)
        {
            var polar = r / (float)rings * MathF.PI;
            for (var s = 0; s <= segments; s++)
            {
                var a = s / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(polar) * MathF.Sin(a), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(a));
                mesh.Positions.Add(n * radius);
                mesh.Normals.Add(n);
                mesh.Uvs.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }

        // Adding a row steps to the same column one ring down: with 8 segments, vertex 12 lies
        // below vertex 3.
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * row) + s;
                var b = a + row;
                // A pole's whole ring lies at one point, so one triangle of each quad there
                // collapses.
                mesh.Indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return mesh;
    }

    /// <summary>
    /// Half a cylinder lying along X (a barrel lid or an arch): flat face down at y=0, the curve over it, capped at
    /// both ends.
    /// </summary>
    public static ModelMesh HalfCylinder(float radius, float length, int segments)
    {
        var mesh = new ModelMesh();
        var x = length / 2;
        for (var i = 0; i <= segments; i++)
        {
            // Half a turn only, from +Z over the top to -Z.
            var a = i / (float)segments * MathF.PI;
            var n = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            mesh.Positions.Add(new Vector3(-x, 0, 0) + (n * radius));
            mesh.Positions.Add(new Vector3(x, 0, 0) + (n * radius));
            mesh.Normals.Add(n);
            mesh.Normals.Add(n);
            mesh.Uvs.Add(new Vector2(0, i / (float)segments));
            mesh.Uvs.Add(new Vector2(1, i / (float)segments));
        }

        for (var i = 0; i < segments; i++)
        {
            var b = i * 2;
            mesh.Indices.AddRange([b, b + 1, b + 3, b, b + 3, b + 2]);
        }

        foreach (var side in new[] { -1f, 1f })
        {
            // Each end is a fan with its own vertices, so its flat normal does not mix with the
            // curve's; arc point i is centre + 1 + i.
            var centre = mesh.Positions.Count;
            var normal = new Vector3(side, 0, 0);
            mesh.Positions.Add(new Vector3(side * x, 0, 0));
            mesh.Normals.Add(normal);
            mesh.Uvs.Add(new Vector2(0.5f, 1));
            for (var i = 0; i <= segments; i++)
            {
                var a = i / (float)segments * MathF.PI;
                mesh.Positions.Add(new Vector3(side * x, MathF.Sin(a) * radius, MathF.Cos(a) * radius));
                mesh.Normals.Add(normal);
                mesh.Uvs.Add(new Vector2(0.5f + (MathF.Cos(a) / 2), 1 - MathF.Sin(a)));
            }

            for (var i = 0; i < segments; i++)
            {
                var a = centre + 1 + i;
                // The arc runs clockwise seen from +X, so that end swaps the last two indices.
                mesh.Indices.AddRange(side > 0 ? [centre, a + 1, a] : [centre, a, a + 1]);
            }
        }

        var floor = mesh.Positions.Count;
        // Listed counter-clockwise as seen from below, where this face points.
        Vector3[] corners = [new(-x, 0, -radius), new(x, 0, -radius), new(x, 0, radius), new(-x, 0, radius)];
        foreach (var c in corners)
        {
            mesh.Positions.Add(c);
            mesh.Normals.Add(-Vector3.UnitY);
            mesh.Uvs.Add(new Vector2((c.X / length) + 0.5f, (c.Z / (2 * radius)) + 0.5f));
        }

        mesh.Indices.AddRange([floor, floor + 1, floor + 2, floor, floor + 2, floor + 3]);
        return mesh;
    }

    /// <summary>A ring around +Y centred on the origin: <paramref name="major"/> to the tube's centre, <paramref name="minor"/> its radius.</summary>
    public static ModelMesh Torus(float major, float minor, int segments, int sides)
    {
        var mesh = new ModelMesh();
        for (var s = 0; s <= segments; s++)
        {
            var a = s / (float)segments * MathF.Tau;
            var round = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            for (var t = 0; t <= sides; t++)
            {
                var b = t / (float)sides * MathF.Tau;
                // At b = 0 the normal points away from the ring's axis, a quarter turn later
                // straight up. It has unit length because round is a horizontal unit vector.
                var n = (round * MathF.Cos(b)) + new Vector3(0, MathF.Sin(b), 0);
                mesh.Positions.Add((round * major) + (n * minor));
                mesh.Normals.Add(n);
                mesh.Uvs.Add(new Vector2(s / (float)segments, t / (float)sides));
            }
        }

        // Both directions repeat their first vertex at the end, so a tube circle holds sides + 1.
        var row = sides + 1;
        for (var s = 0; s < segments; s++)
        {
            for (var t = 0; t < sides; t++)
            {
                var a = (s * row) + t;
                var b = a + row;
                mesh.Indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return mesh;
    }

    /// <summary>A copy moved by <paramref name="transform"/> (normals follow).</summary>
    public ModelMesh Transformed(Matrix4x4 transform)
    {
        var copy = new ModelMesh();
        copy.Append(this, transform);
        return copy;
    }

    /// <summary>
    /// Skin entries stay in step with the positions only if both meshes are skinned or both rigid.
    /// </summary>
    public void Append(ModelMesh other, Matrix4x4 transform)
    {
        // Read before any vertex is added: with 24 vertices here, the other mesh's index 0 becomes
        // 24.
        var start = Positions.Count;
        Matrix4x4.Invert(transform, out var inverse);
        // The inverse transpose keeps normals at right angles to unevenly scaled surfaces, and
        // needs an invertible transform. Scaling X by 2 turns normal direction (1, 1, 0) into
        // (0.5, 1, 0) before normalizing.
        var normalMatrix = Matrix4x4.Transpose(inverse);
        Positions.AddRange(other.Positions.Select(p => Vector3.Transform(p, transform)));
        Normals.AddRange(other.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix))));
        Uvs.AddRange(other.Uvs);
        Skin.AddRange(other.Skin);
        Indices.AddRange(other.Indices.Select(i => i + start));
    }

    /// <summary>
    /// Closes a cylinder end with a fan round a centre vertex, repeating the rim so that it can
    /// carry the flat normal.
    /// </summary>
    private static void Cap(ModelMesh mesh, float y, float radius, Vector3 normal, int segments)
    {
        var centre = mesh.Positions.Count;
        mesh.Positions.Add(new Vector3(0, y, 0));
        mesh.Normals.Add(normal);
        mesh.Uvs.Add(new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            mesh.Positions.Add(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius));
            mesh.Normals.Add(normal);
            mesh.Uvs.Add(new Vector2(0.5f + (MathF.Sin(a) / 2), 0.5f + (MathF.Cos(a) / 2)));
        }

        for (var i = 0; i < segments; i++)
        {
            var a = centre + 1 + i;
            // The rim runs from +Z towards +X, counter-clockwise from above, so a cap facing down
            // reverses it.
            if (normal.Y > 0)
            {
                mesh.Indices.AddRange([centre, a, a + 1]);
            }
            else
            {
                mesh.Indices.AddRange([centre, a + 1, a]);
            }
        }
    }
}
