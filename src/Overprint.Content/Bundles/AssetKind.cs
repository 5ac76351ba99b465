namespace Overprint.Content.Bundles;

/// <summary>What an asset file is, judged from its extension.</summary>
public enum AssetKind
{
    Model,
    Texture,
    Audio,
    Video,
}
