using Overprint.Content.Audio;
using Overprint.Platform.Media;

namespace Overprint.Content.Importers;

/// <summary>Ogg Vorbis sounds, kept compressed and decoded by the player.</summary>
internal sealed class OggImporter() : SoundImporter([".ogg"], stored: true)
{
    protected override AudioClip Read(string file, ReadOnlyMemory<byte> bytes) => new(file, OggLength.Seconds(bytes.Span, file), bytes, "ogg");
}
