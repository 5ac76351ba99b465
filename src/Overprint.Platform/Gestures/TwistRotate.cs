using System.Numerics;
using Overprint.Platform.Input;
using Overprint.Platform.Scene;

namespace Overprint.Platform.Gestures;

/// <summary>
/// Turns its own object about <see cref="rotationAxis"/> (in the object's own space) by the angle two fingers
/// twist on the screen: a quarter turn of the fingers is a quarter turn of the object. Only while exactly two
/// fingers touch, and only while <see cref="requiredSelectable"/> (when set) is selected. A clockwise twist on
/// the screen is a positive angle.
/// </summary>
public sealed class TwistRotate : Component
{
    /// <summary>When set, the twist turns the object only while this is selected.</summary>
    public TouchSelectable? requiredSelectable;

    /// <summary>The axis turned about, in the object's own space.</summary>
    public Vector3 rotationAxis = Vector3.UnitZ;

    /// <summary>Degrees of object turn per degree of finger twist.</summary>
    public float sensitivity = 1f;

    private (int First, int Second)? fingers;
    private float lastAngle;

    /// <summary>The total angle turned so far, in degrees.</summary>
    public float TurnedDegrees { get; private set; }

    /// <inheritdoc />
    protected internal override void OnUpdate()
    {
        var input = World.Input;
        if ((requiredSelectable is not null && !requiredSelectable.isSelected) || input.TouchCount != 2)
        {
            fingers = null;
            return;
        }

        Touch a = input.GetTouch(0);
        Touch b = input.GetTouch(1);
        float angle = MathF.Atan2(b.Position.Y - a.Position.Y, b.Position.X - a.Position.X);
        bool sameFingers = fingers == (a.FingerId, b.FingerId);
        bool lifting = a.Phase is TouchPhase.Ended or TouchPhase.Canceled || b.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (sameFingers && !lifting)
        {
            float delta = angle - lastAngle;
            // Across the ±180° seam the shorter way round is the twist.
            if (delta > MathF.PI)
            {
                delta -= 2f * MathF.PI;
            }
            else if (delta < -MathF.PI)
            {
                delta += 2f * MathF.PI;
            }

            float degrees = delta * (180f / MathF.PI) * sensitivity;
            if (degrees != 0f)
            {
                Transform.Rotate(rotationAxis, degrees);
                TurnedDegrees += degrees;
            }
        }

        fingers = lifting ? null : (a.FingerId, b.FingerId);
        lastAngle = angle;
    }
}
