namespace Overprint.Content.Bundles;

/// <summary>What an asset file is, judged from its extension.</summary>
public enum AssetKind
{
    Model,
    Texture,
    Audio,
    Video,

    /// <summary>A web page or its style sheet, shown from the bundle's own files.</summary>
    Page,
}
