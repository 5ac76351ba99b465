namespace Overprint.Platform.Desktop.Simulation;

/// <summary>
/// Turns the share of an item in view into a <see cref="SightLevel"/>. Each level is entered at a
/// higher share than the one at which it is left, so an item resting on the screen border does not flicker.
/// </summary>
public sealed class SightJudge
{
    public const float FullEnter = 0.6f;
    public const float FullLeave = 0.4f;
    public const float PartialEnter = 0.25f;
    public const float PartialLeave = 0.1f;

    public SightLevel Level { get; private set; } = SightLevel.Out;

    /// <summary>Forgets the level, as a camera that has just started.</summary>
    public void Reset() => Level = SightLevel.Out;

    public SightLevel Update(float shareInView) => Update(shareInView, shareInView);

    /// <param name="shareInView">The share in view of an item big enough to keep tracking.</param>
    /// <param name="acquirableShare">The share in view of an item big enough to be recognised; only it enters <see cref="SightLevel.Full"/>.</param>
    public SightLevel Update(float shareInView, float acquirableShare)
    {
        var v = float.IsFinite(shareInView) ? shareInView : 0;
        var a = float.IsFinite(acquirableShare) ? acquirableShare : 0;
        Level = Level switch
        {
            SightLevel.Full when v < FullLeave => v >= PartialLeave ? SightLevel.Partial : SightLevel.Out,
            SightLevel.Partial when a >= FullEnter => SightLevel.Full,
            SightLevel.Partial when v < PartialLeave => SightLevel.Out,
            SightLevel.Out when a >= FullEnter => SightLevel.Full,
            SightLevel.Out when v >= PartialEnter => SightLevel.Partial,
            _ => Level,
        };
        return Level;
    }
}
