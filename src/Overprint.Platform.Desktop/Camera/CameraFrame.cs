using OpenCvSharp;

namespace Overprint.Platform.Desktop.Camera;

/// <summary>One camera image (BGR, 8 bits a channel), numbered in the order the source delivered them.</summary>
public sealed record CameraFrame(Mat Image, long Sequence);
