using System.Numerics;
using Overprint.Platform.Tracking;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>Lays the database's prints, then its VuMarks, on the desk in a grid, in database order.</summary>
public static class DeskLayout
{
    /// <summary>Free space between neighbouring items, in scene units.</summary>
    public const float Gap = 4f;

    public static IReadOnlyList<DeskItem> Place(TargetDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        var entries = new List<(DeskItemKind Kind, string Name, string Picture, float Width, string? IdType, string? Metadata)>();
        entries.AddRange(database.ImageTargets.Select(t => (DeskItemKind.Print, t.Name, t.Picture, t.Width, (string?)null, t.Metadata)));
        entries.AddRange(database.VuMarks.Select(v => (DeskItemKind.VuMark, v.Value, v.Picture, v.Width, (string?)v.IdType, (string?)null)));
        if (entries.Count == 0)
        {
            return [];
        }

        var columns = (int)Math.Ceiling(Math.Sqrt(entries.Count));
        var rows = (entries.Count + columns - 1) / columns;
        var widest = entries.Max(e => e.Width);
        var cell = widest + Gap;
        // Pictures' heights are known only once they are fetched; rows leave room for portrait prints up to 3:2.
        var rowPitch = (widest * 1.5f) + Gap;
        var items = new List<DeskItem>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var (kind, name, picture, width, idType, metadata) = entries[i];
            var column = i % columns;
            var row = i / columns;
            // Centred on the desk origin; the first row lies farthest (+Z), read like a page.
            var center = new Vector3((column - (columns - 1) / 2f) * cell, 0, ((rows - 1) / 2f - row) * rowPitch);
            items.Add(new DeskItem(kind, name, picture, width, center) { IdType = idType, Metadata = metadata });
        }

        return items;
    }
}
