/*
 * Tests how animation clips and sounds get from a bundle into live components, and how sound
 * lengths are worked out. Bundle packs a template with a generated model, a WAV, an Ogg Vorbis
 * file and two broken sounds; BundleReader reads it and a TestWorld runs the result. Page and
 * Vorbis build just enough of an Ogg file for its length to be read, and the Opus test hands such
 * pages straight to OggLength.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Overprint.Content.Audio;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Models;
using Overprint.Platform.Media;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Content.Tests.Bundles;

public sealed class BundleClipTests
{
    private const string Template =
        """
        { "name": "Toy", "children": [
          { "name": "Robot", "components": [
            { "type": "Animation", "fields": { "clip": { "asset": "models/robot.glb#Wave" }, "playAutomatically": true, "wrapMode": "Loop" } } ],
            "children": [ { "name": "Arm" } ] },
          { "name": "Voice", "components": [ { "type": "AudioSource", "fields": { "clip": { "asset": "audio/beep.wav" } } } ] },
          { "name": "Song", "components": [ { "type": "AudioSource", "fields": { "clip": { "asset": "audio/song.ogg" } } } ] } ] }
        """;

    [Fact]
    public void ModelClipDrivesTheObjectsNamedLikeItsNodesAndSoundsKnowTheirLength()
    {
        // Each step lasts a quarter of a second, which the expected positions below rest on.
        var test = new TestWorld(0.25f);
        var bundle = new BundleReader(test.World.Templates, test.World).Read(Bundle(Template), "Toy");
        var root = test.World.Instantiate(bundle.LoadTemplate("Toy")!, null, bundle.Assets);
        // Unloading with false must leave the instantiated objects their clips, as everything
        // below runs after it.
        bundle.Unload(false);

        var arm = root.FindChild("Robot/Arm")!;
        test.Step(2);
        // Two steps make 0.5 s, half-way through a one-second move from y 0 to y 2, hence y 1.
        Assert.Equal(new Vector3(0, 1, 0), arm.Transform.LocalPosition);
        test.Step(4);
        Assert.True(root.FindChild("Robot")!.GetComponent<Animation>()!.IsPlayingClip("Wave"));
        // Six steps make 1.5 s, which the loop wraps to 0.5 s, so the arm is back at y 1. Without
        // looping it would have reached the end of the clip.
        Assert.Equal(new Vector3(0, 1, 0), arm.Transform.LocalPosition);

        // 11025 samples at 22050 Hz last half a second.
        Assert.Equal(0.5f, root.FindChild("Voice")!.GetComponent<AudioSource>()!.clip!.Length, 3);
        var song = root.FindChild("Song")!.GetComponent<AudioSource>()!.clip!;
        Assert.Equal(("ogg", 2f), (song.Format, song.Length));
    }

    /// <summary>
    /// "Arm" does exist in the model, but as a node, so the second row shows that a node's name
    /// does not pass for a clip's.
    /// </summary>
    public static TheoryData<string, string> BrokenReferences() => new()
    {
        { """{ "name": "Toy", "components": [ { "type": "Animation", "fields": { "clip": { "asset": "models/robot.glb#Dance" } } } ] }""", "model 'models/robot.glb' has no clip named 'Dance'" },
        { """{ "name": "Toy", "components": [ { "type": "Animation", "fields": { "clip": { "asset": "models/robot.glb#Arm" } } } ] }""", "has no clip named 'Arm'" },
        { """{ "name": "Toy", "components": [ { "type": "AudioSource", "fields": { "clip": { "asset": "audio/broken.wav" } } } ] }""", "'audio/broken.wav' is not a WAV file" },
        { """{ "name": "Toy", "components": [ { "type": "AudioSource", "fields": { "clip": { "asset": "audio/broken.ogg" } } } ] }""", "'audio/broken.ogg' is not an Ogg file" },
    };

    [Theory]
    [MemberData(nameof(BrokenReferences))]
    public void ClipsAndSoundsThatCannotBeMadeFailTheRead(string template, string cause)
    {
        var test = new TestWorld();

        // The failure must come from Read itself, before any template is loaded or instantiated.
        var e = Assert.Throws<InvalidDataException>(() => new BundleReader(test.World.Templates, test.World).Read(Bundle(template), "Toy"));

        Assert.Contains(cause, e.Message);
    }

    [Fact]
    public void OpusLengthCountsAt48kHzLessThePreSkip()
    {
        var head = new byte[19];
        "OpusHead"u8.CopyTo(head);
        head[8] = 1;
        head[9] = 1;
        // The pre-skip: samples at the start that are decoded but do not count towards the length.
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), 312);
        // The input rate is only informative in Opus. Dividing by it would give about 2.18 s
        // instead of 2.
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), 44_100);
        // (96312 - 312) / 48000 is 2 s. The last page belongs to stream 8, not 7, so its far
        // larger position must be ignored; counting it would give nearly 21 s.
        var ogg = Page(head, 0, 7).Concat(Page(new byte[10], 96_312, 7)).Concat(Page(new byte[10], 999_999, 8)).ToArray();

        Assert.Equal(2f, OggLength.Seconds(ogg, "voice.ogg"), 4);
    }

    private static byte[] Bundle(string template)
    {
        // Every bundle carries all five assets, the broken ones too. The working template still
        // loads, so a broken sound fails the read only when a template refers to it.
        var assets = new Dictionary<string, byte[]>
        {
            ["models/robot.glb"] = GlbWriter.Write(new ModelDescription(
                [new ModelNode("Robot").Add(new ModelNode("Arm") { Mesh = ModelMesh.Box(Vector3.One) })],
                [new ModelAnimation("Wave", [new ModelChannel("Arm", [0f, 1f]) { Translations = [Vector3.Zero, new Vector3(0, 2, 0)] }])])),
            ["audio/beep.wav"] = WavEncoder.Encode(new float[11025], 22050),
            ["audio/song.ogg"] = Vorbis(22050, 44100),
            ["audio/broken.wav"] = "RIFF...."u8.ToArray(),
            ["audio/broken.ogg"] = "OggX"u8.ToArray().Concat(new byte[40]).ToArray(),
        };
        return BundleArchiveWriter.Write(new BundleManifest("Toy", assets.Keys.Order(StringComparer.Ordinal).ToArray()),
            new Dictionary<string, byte[]> { ["Toy"] = Encoding.UTF8.GetBytes(template) }, assets);
    }

    // An identification page and one audio page ending at sample 44100: two seconds at 22.05 kHz.
    private static byte[] Vorbis(int rate, long lastSample)
    {
        // A Vorbis identification header: packet type 1, the word "vorbis", a zero version, the
        // channel count at 11 and the sample rate at 12.
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), (uint)rate);
        return Page(id, 0, 1).Concat(Page(new byte[300], lastSample, 1)).ToArray();
    }

    /// <summary>
    /// Builds one Ogg page around a single packet. Flags, page number and checksum stay zero, so
    /// these pages suit only code that does not look at them.
    /// </summary>
    private static byte[] Page(byte[] body, long granule, uint serial)
    {
        var lacing = new List<byte>();
        var left = body.Length;
        // A packet's length is written as bytes of 255 and one smaller byte that ends it: 300
        // gives 255, 45. An exact 255 gives 255, 0, as without the zero the packet would run on
        // into the next page.
        while (left >= 255)
        {
            lacing.Add(255);
            left -= 255;
        }

        lacing.Add((byte)left);
        var header = new byte[27 + lacing.Count];
        "OggS"u8.CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), serial);
        // The count has one byte, so a page holds at most 255 segments, and a complete packet here
        // at most 65,024 bytes.
        header[26] = (byte)lacing.Count;
        lacing.CopyTo(header, 27);
        return header.Concat(body).ToArray();
    }
}
