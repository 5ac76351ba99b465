using System.Numerics;

namespace Overprint.Platform.Desktop.Geometry;

/// <summary>
/// The one place where the engine's left-handed space (Y up, Z forward) becomes OpenGL's right-handed
/// space (Y up, Z towards the viewer): Z is mirrored. Matrices here use System.Numerics' row-vector
/// convention; <see cref="ForRaylib"/> turns one into what Raylib and Rlgl take.
/// </summary>
public static class GlSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGl(Vector3 enginePoint) => new(enginePoint.X, enginePoint.Y, -enginePoint.Z);

    /// <summary>An engine transform (local-to-world) as the same transform in GL space.</summary>
    public static Matrix4x4 ToGl(Matrix4x4 engineMatrix) => Mirror * engineMatrix * Mirror;

    /// <summary>
    /// A model matrix that takes engine-local vertices, uploaded unchanged, straight to GL world space.
    /// The mirror flips triangle winding, so meshes are drawn without back-face culling.
    /// </summary>
    public static Matrix4x4 ModelToGl(Matrix4x4 localToWorld) => localToWorld * Mirror;

    /// <summary>World-to-eye matrix in GL space for a camera with this engine pose.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(cameraRotation))
                    * Matrix4x4.CreateTranslation(cameraPosition);
        Matrix4x4.Invert(ToGl(world), out var view);
        return view;
    }

    /// <summary>OpenGL perspective (depth −1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Raylib's matrices are the transposes of System.Numerics' ones.</summary>
    public static Matrix4x4 ForRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// Where an engine point lands on a screen of this size (pixels, top-left origin), or null when it is
    /// behind the camera or outside its depth range.
    /// </summary>
    public static Vector2? WorldToScreen(Vector3 enginePoint, Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(ToGl(enginePoint), 1), view * projection);
        if (clip.W <= 1e-6f)
        {
            return null;
        }

        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        if (ndc.Z < -1 || ndc.Z > 1)
        {
            return null;
        }

        return new Vector2((ndc.X + 1) * 0.5f * width, (1 - ndc.Y) * 0.5f * height);
    }
}
