using System.Globalization;
using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Soft dark patches on a tracked target's surface under the content that stands on it, so placed content looks
/// set down on the print rather than pasted over it. Drawn before the scene's meshes, which then cover them.
/// </summary>
internal sealed class ContactShadows : IDisposable
{
    /// <summary>How high above the surface, in target widths, a renderer's lowest point may be and still cast one.</summary>
    public const float ReachHeight = 0.12f;

    /// <summary>Darkness of a shadow under a renderer that touches the surface (0 to 1).</summary>
    public const float Darkness = 0.45f;

    // An octagon just round the fading rim; the shader makes it round, so a shadow costs eight triangles.
    private const int Segments = 8;

    // Reused from frame to frame by the thread that draws (tests may look from others).
    [ThreadStatic]
    private static List<Trackable>? scratchTargets;
    [ThreadStatic]
    private static List<Renderer>? scratchRenderers;

    // The solid core and the fading rim, in footprint half widths.
    private const float Core = 0.9f;
    private const float Fade = 1.35f;

    private const int VerticesPerDisc = Segments * 3;

    // Corners of the octagon in footprint half widths, as the shader reads them.
    private static readonly Vector2[] Ring = Enumerable.Range(0, Segments + 1)
        .Select(i => MathF.SinCos(i * 2 * MathF.PI / Segments))
        .Select(sc => new Vector2(sc.Cos, sc.Sin) * (Fade / MathF.Cos(MathF.PI / Segments)))
        .ToArray();

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 footprint;
        out float darkness;
        void main()
        {
            footprint = vertexTexCoord;
            darkness = vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Dark out to the footprint's edge, then fading to nothing a little past it.
    private static readonly string FragmentShader = string.Create(CultureInfo.InvariantCulture, $$"""
        #version 330
        in vec2 footprint;
        in float darkness;
        out vec4 finalColor;
        void main()
        {
            float fade = clamp(({{Fade:0.0###}} - length(footprint)) / {{Fade - Core:0.0###}}, 0.0, 1.0);
            finalColor = vec4(0.0, 0.0, 0.0, darkness * fade);
        }
        """);

    private readonly List<(Vector3 Center, Vector3 AxisA, Vector3 AxisB, float Darkness)> drawn = [];
    private Mesh mesh;
    private Material material;
    private Shader shader;
    private int capacity;

    /// <summary>The shadow ellipses of <paramref name="world"/>'s active targets: centre on the surface, the two half axes, darkness.</summary>
    public static IReadOnlyList<(Vector3 Center, Vector3 AxisA, Vector3 AxisB, float Darkness)> Find(World world)
    {
        var shadows = new List<(Vector3, Vector3, Vector3, float)>();
        Find(world, shadows);
        return shadows;
    }

    /// <summary>As <see cref="Find(World)"/>, into a list the caller reuses (cleared first); allocates nothing in steady state.</summary>
    public static void Find(World world, List<(Vector3 Center, Vector3 AxisA, Vector3 AxisB, float Darkness)> shadows)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(shadows);
        shadows.Clear();
        var targets = scratchTargets ??= [];
        var renderers = scratchRenderers ??= [];
        world.CollectObjectsOfType(targets);
        foreach (var target in targets)
        {
            var t = target.Transform;
            var width = MathF.Abs(t.LossyScale.X);
            if (!target.SceneObject.ActiveInHierarchy || width <= 0)
            {
                continue;
            }

            var up = Vector3.Normalize(t.Up);
            var right = Vector3.Normalize(t.Right);
            var forward = Vector3.Normalize(t.Forward);
            target.SceneObject.CollectComponentsInChildren(renderers);
            foreach (var r in renderers)
            {
                if (!r.Enabled || !r.SceneObject.ActiveInHierarchy || r is SpriteRenderer or TextMesh
                    || r.Material is { } m && m.Color.A < 0.5f)
                {
                    continue;
                }

                var b = r.Bounds;
                var e = b.Extents;
                var lowest = Vector3.Dot(b.Center - t.Position, up) - Spread(e, up);
                var strength = 1 - lowest / (ReachHeight * width);
                if (lowest < -0.05f * width || strength <= 0)
                {
                    continue;
                }

                var center = b.Center - Vector3.Dot(b.Center - t.Position, up) * up;
                var a = right * Spread(e, right);
                var c = forward * Spread(e, forward);
                shadows.Add((center + up * (0.002f * width), a, c, Darkness * MathF.Min(1, strength)));
            }
        }

        targets.Clear();
        renderers.Clear();
    }

    /// <summary>
    /// Draws the shadows of <paramref name="world"/>'s active targets. Every disc goes into one vertex buffer kept from frame
    /// to frame and drawn in one call, rather than vertex by vertex through immediate calls (a few hundred native calls
    /// a shadow each frame).
    /// </summary>
    public void Draw(World world, Matrix4x4 view, Matrix4x4 projection)
    {
        Find(world, drawn);
        Draw(drawn, view, projection);
    }

    /// <summary>Draws one shadow the way <see cref="Draw(World, Matrix4x4, Matrix4x4)"/> draws them, so its program is made and first used early.</summary>
    public void WarmUp(Matrix4x4 view, Matrix4x4 projection)
    {
        drawn.Clear();
        drawn.Add((new Vector3(0, 0, 5), Vector3.UnitX, Vector3.UnitY, Darkness));
        Draw(drawn, view, projection);
        drawn.Clear();
    }

    private unsafe void Draw(List<(Vector3 Center, Vector3 AxisA, Vector3 AxisB, float Darkness)> shadows, Matrix4x4 view, Matrix4x4 projection)
    {
        if (shadows.Count == 0)
        {
            return;
        }

        var count = shadows.Count * VerticesPerDisc;
        if (count > capacity)
        {
            Grow(count);
        }

        var positions = mesh.VerticesAs<Vector3>();
        var colors = mesh.ColorsAs<Color>();
        var at = 0;
        Span<Vector3> ring = stackalloc Vector3[Segments + 1];
        foreach (var (center, a, b, darkness) in shadows)
        {
            var dark = new Color((byte)0, (byte)0, (byte)0, (byte)(255 * Math.Clamp(darkness, 0, 1)));
            var c = GlSpace.ToGl(center);
            for (var i = 0; i <= Segments; i++)
            {
                ring[i] = GlSpace.ToGl(center + a * Ring[i].X + b * Ring[i].Y);
            }

            for (var i = 0; i < Segments; i++)
            {
                positions[at] = c;
                positions[at + 1] = ring[i];
                positions[at + 2] = ring[i + 1];
                colors[at] = colors[at + 1] = colors[at + 2] = dark;
                at += 3;
            }
        }

        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, count * sizeof(Color), 0);
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlSpace.ForRaylib(projection));
        Rlgl.SetMatrixModelView(GlSpace.ForRaylib(view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var used = mesh;
        used.VertexCount = count;
        used.TriangleCount = count / 3;
        Raylib.DrawMesh(used, material, Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    public unsafe void Dispose()
    {
        if (capacity > 0)
        {
            Raylib.UnloadMesh(mesh);
            Raylib.UnloadShader(shader);
            // The material's maps only: its shader is ours and gone already.
            material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadMaterial(material);
        }

        capacity = 0;
    }

    // Room for at least this many vertices (twice what was there, so growing stays rare). Texture coordinates place
    // each vertex in its shadow's footprint, the same for every shadow, so they are written once.
    private unsafe void Grow(int vertices)
    {
        var size = Math.Max(Math.Max(vertices, VerticesPerDisc * 64), capacity * 2);
        Dispose();
        mesh = new Mesh(size, size / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i + 3 <= size; i += 3)
        {
            var segment = i / 3 % Segments;
            uv[i] = Vector2.Zero;
            uv[i + 1] = Ring[segment];
            uv[i + 2] = Ring[segment + 1];
        }

        Raylib.UploadMesh(ref mesh, dynamic: true);
        material = Raylib.LoadMaterialDefault();
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("the contact shadows' shader did not compile (OpenGL 3.3 is needed)");
        }

        material.Shader = shader;
        capacity = size;
    }

    // How far a box of these half extents reaches along a unit direction.
    private static float Spread(Vector3 extents, Vector3 direction) =>
        MathF.Abs(extents.X * direction.X) + MathF.Abs(extents.Y * direction.Y) + MathF.Abs(extents.Z * direction.Z);
}
