namespace Overprint.Content.Building;

/// <summary>The two kinds of target whose bundles lie under different path segments.</summary>
public enum TargetKind
{
    ImageTarget = 0,
    VuMark = 1,
}
