using System.Numerics;
using Overprint.Platform.Physics;
using Overprint.Platform.Scene;

namespace Overprint.Platform.Rendering;

/// <summary>
/// A perspective camera looking along its object's +Z. Screen points are pixels of <c>world.Screen</c> with the
/// origin at the top left. <c>world.MainCamera</c> is the first active, enabled camera tagged "MainCamera".
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Distance to the near clipping plane.</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>Distance to the far clipping plane.</summary>
    public float farClipPlane = 1000f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Colour the view is cleared to.</summary>
    public Color backgroundColor = Color.Black;

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth;

    /// <summary>Width over height of the view (the screen's).</summary>
    public float Aspect => World.Screen.Aspect;

    /// <summary>A ray from the near plane through <paramref name="screenPoint"/> (pixels, top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        // The view direction has z = 1, so scaling it by the near distance lands on the near plane.
        Vector3 local = ViewDirection(screenPoint);
        return new Ray(Transform.Position + Transform.TransformDirection(local * nearClipPlane), Transform.TransformDirection(local));
    }

    /// <summary>
    /// The screen position (pixels, top-left origin) of a world point, and its depth along the view axis in Z;
    /// a negative Z means the point is behind the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        Vector3 local = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        if (MathF.Abs(local.Z) < 1e-9f)
        {
            return new Vector3(float.NaN, float.NaN, 0f);
        }
        float ndcX = local.X / (local.Z * tan * Aspect);
        float ndcY = local.Y / (local.Z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * World.Screen.Width, (1f - ndcY) * 0.5f * World.Screen.Height, local.Z);
    }

    /// <summary>The camera's view matrix (world to camera space, camera looking along +Z).</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out Matrix4x4 v) ? v : Matrix4x4.Identity;

    private Vector3 ViewDirection(Vector2 screenPoint)
    {
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float ndcX = (2f * screenPoint.X / World.Screen.Width) - 1f;
        float ndcY = 1f - (2f * screenPoint.Y / World.Screen.Height);
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
    }
}
