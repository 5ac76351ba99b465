using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Soft dark patches on a tracked target's surface under the content that stands on it, so placed content looks
/// set down on the print rather than pasted over it. Drawn before the scene's meshes, which then cover them.
/// </summary>
internal static class ContactShadows
{
    /// <summary>How high above the surface, in target widths, a renderer's lowest point may be and still cast one.</summary>
    public const float ReachHeight = 0.12f;

    /// <summary>Darkness of a shadow under a renderer that touches the surface (0 to 1).</summary>
    public const float Darkness = 0.45f;

    private const int Segments = 28;

    // Reused from frame to frame by the thread that draws (tests may look from others).
    [ThreadStatic]
    private static List<Trackable>? scratchTargets;
    [ThreadStatic]
    private static List<Renderer>? scratchRenderers;
    [ThreadStatic]
    private static List<(Vector3 Center, Vector3 AxisA, Vector3 AxisB, float Darkness)>? drawn;

    // The solid core and the fading rim, in footprint half widths.
    private const float Core = 0.9f;
    private const float Fade = 1.35f;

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

    public static void Draw(World world, Matrix4x4 view, Matrix4x4 projection)
    {
        var shadows = drawn ??= [];
        Find(world, shadows);
        if (shadows.Count == 0)
        {
            return;
        }

        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlSpace.ForRaylib(projection));
        Rlgl.SetMatrixModelView(GlSpace.ForRaylib(view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var (center, a, b, darkness) in shadows)
        {
            var alpha = (byte)(255 * Math.Clamp(darkness, 0, 1));
            for (var i = 0; i < Segments; i++)
            {
                // Dark out to the footprint's edge, then fading to nothing a little past it.
                var inner0 = Edge(center, a * Core, b * Core, i);
                var inner1 = Edge(center, a * Core, b * Core, i + 1);
                var outer0 = Edge(center, a * Fade, b * Fade, i);
                var outer1 = Edge(center, a * Fade, b * Fade, i + 1);
                Vertex(center, alpha);
                Vertex(inner0, alpha);
                Vertex(inner1, alpha);
                Vertex(inner0, alpha);
                Vertex(outer0, 0);
                Vertex(outer1, 0);
                Vertex(inner0, alpha);
                Vertex(outer1, 0);
                Vertex(inner1, alpha);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    // How far a box of these half extents reaches along a unit direction.
    private static float Spread(Vector3 extents, Vector3 direction) =>
        MathF.Abs(extents.X * direction.X) + MathF.Abs(extents.Y * direction.Y) + MathF.Abs(extents.Z * direction.Z);

    private static Vector3 Edge(Vector3 center, Vector3 a, Vector3 b, int i)
    {
        var angle = i * 2 * MathF.PI / Segments;
        return center + a * MathF.Cos(angle) + b * MathF.Sin(angle);
    }

    private static void Vertex(Vector3 p, byte alpha)
    {
        var gl = GlSpace.ToGl(p);
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(gl.X, gl.Y, gl.Z);
    }
}
