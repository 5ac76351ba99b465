namespace Overprint.Platform.Desktop.Simulation;

/// <summary>What lies on the desk: a printed image (cloud recognition) or a VuMark.</summary>
public enum DeskItemKind
{
    Print,
    VuMark,
}
