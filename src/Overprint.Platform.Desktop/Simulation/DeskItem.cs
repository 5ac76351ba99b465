using System.Numerics;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>
/// One print or marker lying face up on the desk (the desk is the engine's y = 0 plane). Its local X axis
/// runs along its width, local Z along its height (top edge towards +Z), local Y out of the paper.
/// </summary>
public sealed class DeskItem
{
    public DeskItem(DeskItemKind kind, string name, string picture, float width, Vector3 center)
    {
        if (!float.IsFinite(width) || width <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a desk item needs a positive width");
        }

        Kind = kind;
        Name = name;
        Picture = picture;
        Width = width;
        Height = width;
        Center = center;
    }

    public DeskItemKind Kind { get; }

    /// <summary>Target name of a print; for a VuMark, its identifier value.</summary>
    public string Name { get; }

    /// <summary>Picture path relative to the target database folder.</summary>
    public string Picture { get; }

    public float Width { get; }

    /// <summary>Follows the picture's aspect once it is known; square until then.</summary>
    public float Height { get; private set; }

    public Vector3 Center { get; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    /// <summary>For a VuMark: "Bytes", "String" or "Numeric".</summary>
    public string? IdType { get; init; }

    /// <summary>For a print: the metadata a search result carries.</summary>
    public string? Metadata { get; init; }

    public void SetPictureSize(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth > 0 && pixelHeight > 0)
        {
            Height = Width * pixelHeight / pixelWidth;
        }
    }

    /// <summary>A point on the item, u and v from 0 to 1 (u along the width, v from the bottom edge to the top).</summary>
    public Vector3 PointAt(float u, float v) =>
        Center + Vector3.Transform(new Vector3((u - 0.5f) * Width, 0, (v - 0.5f) * Height), Rotation);
}
