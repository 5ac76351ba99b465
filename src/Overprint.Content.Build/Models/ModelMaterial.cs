using System.Numerics;

namespace Overprint.Content.Models;

/// <summary>A material of a generated model: a base colour, optionally a PNG texture, optionally unlit.</summary>
public sealed record ModelMaterial(string Name, Vector4 BaseColour, byte[]? TexturePng = null, bool Unlit = false);
