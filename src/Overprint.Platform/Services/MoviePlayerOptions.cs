using Overprint.Platform.Rendering;

namespace Overprint.Platform.Services;

/// <summary>How the movie player shows a movie.</summary>
/// <param name="Background">The colour around the picture.</param>
/// <param name="Controls">Which controls the user gets.</param>
/// <param name="Scaling">How the picture fits the screen.</param>
public sealed record MoviePlayerOptions(Color Background, MovieControlMode Controls, MovieScalingMode Scaling)
{
    /// <summary>Black background, the full set of controls, the whole picture visible.</summary>
    public static MoviePlayerOptions Default { get; } = new(Color.Black, MovieControlMode.Full, MovieScalingMode.AspectFit);
}
