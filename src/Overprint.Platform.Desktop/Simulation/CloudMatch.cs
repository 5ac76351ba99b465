using System.Numerics;
using OpenCvSharp;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>
/// What the recognition service found in one sent frame: the print's name, metadata and width, its picture's
/// size, and its four corners (top left, then clockwise) in <see cref="Frame"/>, the frame that was sent.
/// </summary>
public sealed record CloudMatch(string Name, string Metadata, float Width, int PictureWidth, int PictureHeight, IReadOnlyList<Vector2> Corners, Mat Frame);
