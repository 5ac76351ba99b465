using System.Numerics;
using OpenCvSharp;
using Overprint.Vision.Recognition;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>
/// The desk's camera image for print recognition: each print's picture drawn where the phone sees it, at
/// <see cref="DeskPixelMarkers.FrameWidth"/> pixels across, as the frame sent to the recognition service.
/// </summary>
public sealed class DeskPixelPrints : IDisposable
{
    private readonly DeskPictures prints;
    private readonly Dictionary<string, IndexedTarget?> references = new(StringComparer.Ordinal);

    /// <param name="items">The desk's items; only the prints are drawn.</param>
    /// <param name="pictureSource">The picture bytes by the item's picture path; prints without a readable picture are left out.</param>
    public DeskPixelPrints(IEnumerable<DeskItem> items, Func<string, byte[]?> pictureSource) =>
        prints = new DeskPictures(items, DeskItemKind.Print, pictureSource);

    /// <summary>The camera image (BGR, the viewport's shape).</summary>
    public Mat Render(Matrix4x4 view, Matrix4x4 projection, float width, float height) => prints.Render(view, projection, width, height);

    /// <summary>The features of the print named <paramref name="name"/>, from its picture, for finding it again; null without one.</summary>
    public IndexedTarget? Reference(string name)
    {
        if (!references.TryGetValue(name, out var reference))
        {
            var item = prints.Items.FirstOrDefault(i => string.Equals(i.Name, name, StringComparison.Ordinal));
            reference = item is not null && prints.Picture(name) is { } picture ? FeatureIndex.Describe(name, item.Metadata ?? "", item.Width, picture) : null;
            references[name] = reference;
        }

        return reference;
    }

    public void Dispose() => prints.Dispose();
}
