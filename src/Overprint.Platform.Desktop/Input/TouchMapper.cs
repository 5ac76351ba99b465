using System.Numerics;

namespace Overprint.Platform.Desktop.Input;

/// <summary>
/// Turns one <see cref="PointerSample"/> a frame into touches: the left button is one finger, the right
/// button a two-finger twist about the press point (horizontal movement turns it), the twist keys the same
/// twist about the mouse, and the three-finger key three fingers that follow the mouse. One gesture runs
/// at a time; others wait until it ends. Releases within <see cref="TapInterval"/> of each other and
/// <see cref="TapDistance"/> of one spot count up the tap count.
/// </summary>
internal sealed class TouchMapper
{
    /// <summary>Longest pause between a tap's release and the next press that still counts up, in seconds.</summary>
    public const double TapInterval = 0.3;

    /// <summary>Farthest a tap may land from the last one, and a finger may move while pressed, in pixels.</summary>
    public const float TapDistance = 10f;

    /// <summary>A press held longer than this is not a tap.</summary>
    public const double MaxTapDuration = 0.5;

    /// <summary>Distance of each twist finger from the centre.</summary>
    public const float TwistRadius = 60f;

    /// <summary>Twist angle per pixel of horizontal right-drag, in radians.</summary>
    public const float TwistPerPixel = MathF.PI / 360f;

    /// <summary>Twist speed while a twist key is held, in radians a second.</summary>
    public const float TwistKeySpeed = MathF.PI / 2f;

    private static readonly Vector2[] ThreeFingerOffsets = [new(-40, 10), new(0, -20), new(40, 10)];

    private readonly List<FingerTouch> touches = [];
    private Gesture gesture;
    private Vector2[] last = [];
    private Vector2 anchor;
    private float angle;
    private double startTime;
    private double lastTime;
    private int tapCount;
    private bool stayedPut;
    private bool releaseNextFrame;
    private bool pendingClick;
    private (double Time, Vector2 Position, int Count)? lastTap;

    private enum Gesture
    {
        None,
        OneFinger,
        TwistDrag,
        TwistKeys,
        ThreeFingers,
    }

    /// <summary>The touches of the last sample; empty when no finger is down.</summary>
    public IReadOnlyList<FingerTouch> Touches => touches;

    public IReadOnlyList<FingerTouch> Update(PointerSample sample)
    {
        touches.Clear();
        var dt = (float)Math.Max(0, sample.Time - lastTime);
        lastTime = sample.Time;

        if (gesture == Gesture.None)
        {
            Begin(sample);
            return touches;
        }

        var held = releaseNextFrame ? false : gesture switch
        {
            Gesture.OneFinger => sample.Left,
            Gesture.TwistDrag => sample.Right,
            Gesture.TwistKeys => sample.TwistKeys != 0,
            Gesture.ThreeFingers => sample.ThreeFingers,
            _ => false,
        };

        var positions = gesture switch
        {
            Gesture.OneFinger => releaseNextFrame ? last : [sample.Position],
            Gesture.TwistDrag => Twist(anchor, TwistPerPixel * (sample.Position.X - anchor.X)),
            Gesture.TwistKeys => Twist(anchor, angle += sample.TwistKeys * TwistKeySpeed * dt),
            _ => ThreeFingers(sample.Position),
        };

        if (gesture == Gesture.OneFinger && Vector2.Distance(positions[0], anchor) > TapDistance)
        {
            stayedPut = false;
        }

        var phaseWhileHeld = positions.Zip(last).Any(p => p.First != p.Second) ? FingerPhase.Moved : FingerPhase.Stationary;
        var phase = held ? phaseWhileHeld : FingerPhase.Ended;
        for (var i = 0; i < positions.Length; i++)
        {
            touches.Add(new FingerTouch(i, positions[i], positions[i] - last[i], phase, gesture == Gesture.OneFinger ? tapCount : 1));
        }

        last = positions;
        if (!held)
        {
            if (gesture == Gesture.OneFinger)
            {
                var isTap = stayedPut && sample.Time - startTime <= MaxTapDuration;
                lastTap = isTap ? (sample.Time, positions[0], tapCount) : null;
            }

            gesture = Gesture.None;
            releaseNextFrame = false;
            // A whole click that came while the last press ended: it starts next frame.
            pendingClick = sample.LeftClicked;
        }

        return touches;
    }

    private void Begin(PointerSample sample)
    {
        if (sample.Left || sample.LeftClicked || pendingClick)
        {
            gesture = Gesture.OneFinger;
            var p = sample.Position;
            tapCount = lastTap is { } t && sample.Time - t.Time <= TapInterval && Vector2.Distance(p, t.Position) <= TapDistance
                ? t.Count + 1
                : 1;
            anchor = p;
            stayedPut = true;
            startTime = sample.Time;
            releaseNextFrame = !sample.Left;
            pendingClick = false;
            Start([p]);
        }
        else if (sample.Right)
        {
            gesture = Gesture.TwistDrag;
            anchor = sample.Position;
            Start(Twist(anchor, 0));
        }
        else if (sample.ThreeFingers)
        {
            gesture = Gesture.ThreeFingers;
            Start(ThreeFingers(sample.Position));
        }
        else if (sample.TwistKeys != 0)
        {
            gesture = Gesture.TwistKeys;
            anchor = sample.Position;
            angle = 0;
            Start(Twist(anchor, 0));
        }
    }

    private void Start(Vector2[] positions)
    {
        var taps = gesture == Gesture.OneFinger ? tapCount : 1;
        for (var i = 0; i < positions.Length; i++)
        {
            touches.Add(new FingerTouch(i, positions[i], Vector2.Zero, FingerPhase.Began, taps));
        }

        last = positions;
    }

    // Not a lambda over the sample: capturing it would cost every frame a closure, touched or not.
    private static Vector2[] ThreeFingers(Vector2 position)
    {
        var positions = new Vector2[ThreeFingerOffsets.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = position + ThreeFingerOffsets[i];
        }

        return positions;
    }

    private static Vector2[] Twist(Vector2 centre, float radians)
    {
        var offset = new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * TwistRadius;
        return [centre - offset, centre + offset];
    }
}
