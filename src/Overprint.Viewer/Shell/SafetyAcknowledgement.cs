namespace Overprint.Viewer.Shell;

/// <summary>Whether the AR safety note was acknowledged in this run (a service of the world, so it outlives scene loads).</summary>
internal sealed class SafetyAcknowledgement
{
    public bool Given { get; set; }
}
