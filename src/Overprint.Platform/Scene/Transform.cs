using System.Numerics;

namespace Overprint.Platform.Scene;

/// <summary>
/// Pose of a scene object: local position, rotation and scale relative to its parent, and the world pose derived
/// from them. Left-handed, Y up, Z forward; Euler angles in degrees applied Z, then X, then Y. Matrices use
/// System.Numerics' row-vector convention (a point times the matrix).
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent's transform, or null for a root.</summary>
    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>The root's transform.</summary>
    public Transform Root => SceneObject.Root.Transform;

    /// <summary>The number of direct children.</summary>
    public int ChildCount => SceneObject.ChildCount;

    /// <summary>The transform of the child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => SceneObject.GetChild(index).Transform;

    /// <summary>A descendant by '/'-separated path, active or not; null when missing.</summary>
    public Transform? Find(string path) => SceneObject.FindChild(path)?.Transform;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation relative to the parent (normalised on assignment).</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = SafeNormalize(value);
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => localRotation = FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is { } p ? Vector3.Transform(localPosition, p.LocalToWorldMatrix) : localPosition;
        set => localPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * localRotation) : localRotation;
        set
        {
            Quaternion world = SafeNormalize(value);
            localRotation = Parent is { } p ? Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * world) : world;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>Approximate world scale (exact when no ancestor combines rotation with non-uniform scale).</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * localScale : localScale;

    /// <summary>Matrix from this object's local space to the world.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Matrix4x4 local = LocalMatrix;
            return Parent is { } p ? local * p.LocalToWorldMatrix : local;
        }
    }

    /// <summary>Matrix from the world to this object's local space.</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    /// <summary>Local translation, rotation and scale as one matrix.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>World direction of local +Z.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>World direction of local +Y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World direction of local +X.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Sets the parent (null for a root), keeping the world pose or the local pose.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true) =>
        SceneObject.World.Reparent(SceneObject, parent?.SceneObject, keepWorldPose);

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Normalize(localRotation * FromEuler(eulerDegrees));

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/> given in the object's own space.</summary>
    public void Rotate(Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }
        localRotation = Quaternion.Normalize(localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f)));
    }

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Rotation from Euler angles in degrees (Z, then X, then Y).</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    /// <summary>Euler angles in degrees, each in [0, 360), of a rotation (inverse of <see cref="FromEuler"/>).</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        Quaternion q = SafeNormalize(rotation);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 r = Vector3.Transform(Vector3.UnitX, q);
        Vector3 u = Vector3.Transform(Vector3.UnitY, q);
        float sx = Math.Clamp(-f.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y;
        float z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Gimbal lock: fold the roll into the yaw.
            y = MathF.Atan2(-r.Z, r.X);
            z = 0f;
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(x * d), Wrap(y * d), Wrap(z * d));
    }

    internal void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = SafeNormalize(rotation);
        localScale = scale;
    }

    private static float Wrap(float degrees)
    {
        float w = degrees % 360f;
        if (w < 0f)
        {
            w += 360f;
        }
        // Rounding can push a tiny negative angle up to exactly 360.
        return w >= 360f ? 0f : w;
    }

    private static Quaternion SafeNormalize(Quaternion q)
    {
        float len = q.Length();
        if (MathF.Abs(len - 1f) < 1e-6f)
        {
            // Already unit: normalising again would move the last bits, so a rotation read and written back would drift.
            return q;
        }

        return len < 1e-8f || float.IsNaN(len) ? Quaternion.Identity : Quaternion.Multiply(q, 1f / len);
    }

    /// <inheritdoc />
    public override string ToString() => $"{SceneObject.Name} (Transform)";
}
