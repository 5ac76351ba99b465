using System.Numerics;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>A light as the shader takes it, already in GL space: a direction the light travels, or a position.</summary>
internal readonly record struct SceneLight(bool IsPoint, Vector3 Vector, Vector3 Color, float Range);
