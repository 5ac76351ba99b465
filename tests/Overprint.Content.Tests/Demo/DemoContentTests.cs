/*
 * Holds the demo content in the repository to the code that makes it. Generated files are compared
 * byte for byte with a fresh run of the generator, and a leftover file must be the target database
 * source or lie in a templates folder. Video clips go through DemoClipCheck instead, which
 * compares a clip file with its description. The last test checks that checker, on clips it
 * encodes into a temporary directory.
 */
using Overprint.Content.Building;
using Overprint.Content.Demo;
using Overprint.Content.Tests.Fixtures;
using Xunit;

namespace Overprint.Content.Tests.Demo;

public sealed class DemoContentTests
{
    private const string Regenerate = "regenerate with: overprint bundle content --out SITE --write-demo-assets";

    [Fact]
    public void CommittedGeneratedFilesAreWhatTheGeneratorMakesAndNothingElseIsBinary()
    {
        var content = DemoSources.Find();
        var committed = ContentSources.Snapshot(content);
        var generated = DemoContent.GeneratedFiles();

        foreach (var (path, bytes) in generated)
        {
            // TryGetValue comes first so that a missing file and a stale one fail with different
            // messages.
            Assert.True(committed.TryGetValue(path, out var onDisk), $"content/{path} is missing; {Regenerate}");
            Assert.True(bytes.AsSpan().SequenceEqual(onDisk), $"content/{path} differs from what the generator makes; {Regenerate}");
        }

        // Everything else is written by hand: the database and the templates (the clips are made by ffmpeg, below).
        var clips = DemoVideoClips.Clips.Select(c => c.Path).ToHashSet();
        // What is left after taking out generated files and clips has no generator to compare
        // with, so a stray file shows up here by its path.
        var handWritten = committed.Keys.Where(p => !generated.ContainsKey(p) && !clips.Contains(p)).ToArray();
        Assert.All(handWritten, p => Assert.True(p == BundleBuilder.TargetDatabaseSource || p.Contains("/templates/", StringComparison.Ordinal), $"content/{p} is neither generated nor a source"));
    }

    // A clip is checked for what it shows and sounds like, not for its bytes, so that another ffmpeg's encoders pass it.
    [Fact]
    public void CommittedClipsShowAndSoundWhatTheirSourcesMake()
    {
        var content = DemoSources.Find();
        // An empty clip list would let the loop below pass without checking anything; these two
        // lines require an MP4 and a WebM.
        Assert.Contains(DemoVideoClips.Clips, c => c.Path.EndsWith(".mp4", StringComparison.Ordinal));
        Assert.Contains(DemoVideoClips.Clips, c => c.Path.EndsWith(".webm", StringComparison.Ordinal));
        // Problems are gathered over all clips before asserting, so one run reports every bad
        // clip.
        var failures = new List<string>();
        foreach (var clip in DemoVideoClips.Clips)
        {
            failures.AddRange(DemoClipCheck.Problems(clip, Path.Combine(content, clip.Path)).Select(p => $"content/{clip.Path}: {p}"));
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n" + Regenerate);
    }

    [Fact]
    public void TheClipCheck_PassesOtherEncoderSettings_AndFindsAClipThatIsNotWhatItsSourceMakes()
    {
        var clip = DemoVideoClips.Clips.Single(c => c.Label == "CLIP 1");
        using var made = new TempDirectory();
        var otherwise = Path.Combine(made.Path, "otherwise.mp4");
        // Only the codec settings differ from the committed clip's, so any problem reported would
        // come from encoding and not from content.
        DemoClipCheck.Make(clip with { Codecs = "-c:v libx264 -preset veryfast -crf 36 -bf 0 -pix_fmt yuv420p -c:a aac -b:a 96k" }, otherwise);
        Assert.Empty(DemoClipCheck.Problems(clip, otherwise));

        var other = clip with { Colour = "0x40a0ff", BeepHertz = 1000 };
        var file = Path.Combine(made.Path, "clip.mp4");
        DemoClipCheck.Make(other, file);
        // The altered clip must match its own description first; the problems found below then
        // come from the changed colour and pitch, not from a bad encode.
        Assert.Empty(DemoClipCheck.Problems(other, file));

        var problems = DemoClipCheck.Problems(clip, file);
        Assert.Contains(problems, p => p.Contains("does not show", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("Hz", StringComparison.Ordinal));
        // The length is checked through the frame count: the same file held against a description
        // of nine seconds must be reported.
        Assert.Contains(DemoClipCheck.Problems(clip with { Seconds = 9 }, file), p => p.Contains("frames", StringComparison.Ordinal));
    }
}
