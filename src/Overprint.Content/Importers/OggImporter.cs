using Overprint.Content.Audio;
using Overprint.Platform.Media;

namespace Overprint.Content.Importers;

/// <summary>Ogg Vorbis sounds, kept compressed and decoded by the player.</summary>
internal sealed class OggImporter : SoundImporter
{
    public override IReadOnlyList<string> Extensions { get; } = [".ogg"];

    public override bool Stored => true;

    protected override AudioClip Read(string file, ReadOnlyMemory<byte> bytes) => new(file, OggLength.Seconds(bytes.Span, file), bytes, "ogg");
}
