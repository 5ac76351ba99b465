using Overprint.Content.Imaging;
using Overprint.Platform.Rendering;

namespace Overprint.Content.Importers;

/// <summary>PNG and JPEG pictures, as textures, sprites and plain materials; built content holds texture files under their names.</summary>
internal sealed class ImageImporter()
    : AssetImporter("texture", [".png", ".jpg", ".jpeg"], stored: true, [("Material", true), ("Texture", false), ("Sprite", false)])
{
    public override bool MakesEarly => true;

    public override string? Check(IAssetContext assets, string file, string? part, Type type)
    {
        if (assets.VerifyImages && type != typeof(byte[]))
        {
            assets.VerifyImage(file);
        }

        return null;
    }

    public override object? Make(IAssetContext assets, string file, string? part, ReadOnlyMemory<byte> bytes, Type type)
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

    public override IEnumerable<Texture> Prepare(IAssetContext assets, string file, ReadOnlyMemory<byte> bytes) =>
        [(Texture)assets.Load(file, typeof(Texture))!];

    public override object? MakeEarly(string file, ReadOnlyMemory<byte> bytes, Func<Texture, bool> decode)
    {
        if (GpuTextureFile.IsMatch(bytes.Span))
        {
            return GpuTextureFile.Read(bytes, file);
        }

        if (!ImageHeader.LooksLikeImage(bytes.Span))
        {
            // Refused later with its usual message; not copied first.
            return null;
        }

        var texture = Texture.FromEncoded(bytes.ToArray(), file);
        return decode(texture) ? texture : null;
    }
}
