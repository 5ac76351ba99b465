using Overprint.Platform.Input;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    /// <summary>Touches and device orientation of the current frame.</summary>
    public InputState Input { get; } = new();

    partial void PollInput() => Input.Poll(Time.RealTotal);
}
