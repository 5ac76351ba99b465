using System.Numerics;

namespace Overprint.Platform.Testing;

public sealed partial class TestWorld
{
    /// <summary>The scripted touches and orientation of this world.</summary>
    public ScriptedInput Input { get; } = new();

    partial void Init() => InitInput();

    private void InitInput()
    {
        World.Input.Source = Input;
        string scratch = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "overprint-tests", Guid.NewGuid().ToString("N"));
        World.Paths = new Storage.AppPaths(System.IO.Path.Combine(scratch, "config"), System.IO.Path.Combine(scratch, "data"));
        InitTracking();
    }

    partial void InitTracking();

    /// <summary>A tap at <paramref name="position"/>: runs the frame in which it begins and the frame in which it ends.</summary>
    public void Tap(Vector2 position, int finger = 0)
    {
        Input.Tap(position, finger);
        Step(2);
    }

    /// <summary>Presses at <paramref name="position"/>, holds for <paramref name="seconds"/>, then releases (the release frame is run).</summary>
    public void Hold(Vector2 position, float seconds, int finger = 0)
    {
        Input.Press(position, finger);
        Step();
        StepSeconds(seconds);
        Input.Release(finger);
        Step();
    }
}
