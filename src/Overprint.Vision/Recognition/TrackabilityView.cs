namespace Overprint.Vision.Recognition;

/// <summary>
/// One way <see cref="Trackability"/> sees a print: its long side in pixels, squeezed by <see cref="Squeeze"/>
/// along <see cref="Degrees"/> (a tilt), blurred (a sigma in pixels), its contrast pressed (1 leaves it), with
/// noise of this sigma and JPEG of this quality (0 for none).
/// </summary>
internal readonly record struct TrackabilityView(int Side, double Squeeze, double Degrees, double Blur, double Contrast = 1, double Noise = 0, int Jpeg = 0);
