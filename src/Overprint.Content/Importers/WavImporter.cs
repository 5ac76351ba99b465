using Overprint.Platform.Media;

namespace Overprint.Content.Importers;

/// <summary>WAV sounds: plain samples, which deflate well.</summary>
internal sealed class WavImporter() : SoundImporter([".wav"], stored: false)
{
    protected override AudioClip Read(string file, ReadOnlyMemory<byte> bytes) => AudioClip.FromWav(bytes, file);
}
