namespace Overprint.Platform.Testing;

public sealed partial class TestWorld
{
    private ScriptedTracking? _tracking;

    /// <summary>The scripted tracking source of this world.</summary>
    public ScriptedTracking Tracking => _tracking!;

    partial void InitTracking() => _tracking = new ScriptedTracking(World.Tracking);
}
