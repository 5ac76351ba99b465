namespace Overprint.Platform.Testing;

public sealed partial class TestWorld
{
    private ScriptedTracking? tracking;

    /// <summary>The scripted tracking source of this world.</summary>
    public ScriptedTracking Tracking => tracking!;

    partial void InitTracking() => tracking = new ScriptedTracking(World.Tracking);
}
