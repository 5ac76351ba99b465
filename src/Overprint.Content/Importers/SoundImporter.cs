using Overprint.Platform.Media;
using Overprint.Platform.Rendering;

namespace Overprint.Content.Importers;

/// <summary>A sound format: files that become audio clips, made while the download arrives and when a template is checked.</summary>
internal abstract class SoundImporter(IReadOnlyList<string> extensions, bool stored)
    : AssetImporter("audio", extensions, stored, [("AudioClip", false)])
{
    public override bool MakesEarly => true;

    public override string? Check(IAssetContext assets, string file, string? part, Type type)
    {
        if (type == typeof(AudioClip))
        {
            // Made now, it is checked once and shared with what instantiates it later.
            _ = assets.Load(part is null ? file : file + "#" + part, type);
        }

        return null;
    }

    public override object? Make(IAssetContext assets, string file, string? part, ReadOnlyMemory<byte> bytes, Type type) =>
        type == typeof(AudioClip) ? Read(file, bytes) : null;

    public override object? MakeEarly(string file, ReadOnlyMemory<byte> bytes, Func<Texture, bool> decode) => Read(file, bytes);

    /// <summary>The clip, keeping the entry's bytes as they are: a slice of the download, or the entry's own inflated array.</summary>
    protected abstract AudioClip Read(string file, ReadOnlyMemory<byte> bytes);
}
