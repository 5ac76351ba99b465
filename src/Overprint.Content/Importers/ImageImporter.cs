using Overprint.Content.Bundles;
using Overprint.Content.Imaging;
using Overprint.Platform.Rendering;

namespace Overprint.Content.Importers;

/// <summary>PNG and JPEG pictures, as textures, sprites and plain materials; built content holds texture files under their names.</summary>
internal sealed class ImageImporter : IAssetImporter
{
    private static readonly Dictionary<string, bool> Served = new(StringComparer.Ordinal)
    {
        ["Material"] = true,
        ["Texture"] = false,
        ["Sprite"] = false,
    };

    public string Kind => "texture";

    public IReadOnlyList<string> Extensions { get; } = [".png", ".jpg", ".jpeg"];

    public bool Stored => true;

    public IReadOnlyDictionary<string, bool> Fields => Served;

    public bool MakesEarly => true;

    public string? Check(BundleAssetSource assets, string file, string? part, Type type)
    {
        if (assets.VerifyImages && type != typeof(byte[]))
        {
            assets.VerifyImage(file);
        }

        return null;
    }

    public object? Make(BundleAssetSource assets, string file, string? part, ReadOnlyMemory<byte> bytes, Type type)
    {
        if (type == typeof(Texture))
        {
            // Built content keeps the asset's name with the GPU's own format inside; older bundles hold the PNG or JPEG.
            return GpuTextureFile.IsMatch(bytes.Span) ? GpuTextureFile.Read(bytes, file) : Texture.FromEncoded(bytes.ToArray(), file);
        }

        if (type == typeof(Sprite))
        {
            return new Sprite((Texture)assets.Load(file, typeof(Texture))!) { Name = file };
        }

        if (type == typeof(Material))
        {
            return new Material(file, Color.White, (Texture)assets.Load(file, typeof(Texture))!);
        }

        return null;
    }

    public IEnumerable<Texture> Prepare(BundleAssetSource assets, string file, ReadOnlyMemory<byte> bytes) =>
        [(Texture)assets.Load(file, typeof(Texture))!];

    public object? MakeEarly(string file, ReadOnlyMemory<byte> bytes, Func<Texture, bool> decode)
    {
        if (GpuTextureFile.IsMatch(bytes.Span))
        {
            return GpuTextureFile.Read(bytes, file);
        }

        var texture = Texture.FromEncoded(bytes.ToArray(), file);
        return decode(texture) ? texture : null;
    }
}
