/*
 * Compares the content folder in the repository with what the demo generators make now, so that a
 * changed generator or a hand-edited output shows up as a failing test. Generated files are
 * compared in memory, clips by having them made again in a temporary folder. A failure message
 * carries the command that regenerates the files.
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

        // This direction finds missing or outdated files; the check on handWritten below goes the
        // other way and finds files that nothing accounts for.
        foreach (var (path, bytes) in generated)
        {
            Assert.True(committed.TryGetValue(path, out var onDisk), $"content/{path} is missing; {Regenerate}");
            Assert.True(bytes.AsSpan().SequenceEqual(onDisk), $"content/{path} differs from what the generator makes; {Regenerate}");
        }

        // Everything else is written by hand: the database and the templates (the clips are made by ffmpeg, below).
        var clips = DemoVideoClips.Clips.Select(c => c.Path).ToHashSet();
        var handWritten = committed.Keys.Where(p => !generated.ContainsKey(p) && !clips.Contains(p)).ToArray();
        Assert.All(handWritten, p => Assert.True(p == BundleBuilder.TargetDatabaseSource || p.Contains("/templates/", StringComparison.Ordinal), $"content/{p} is neither generated nor a source"));
    }

    /// <summary>
    /// Clips are compared byte for byte, so ffmpeg must be present and produce exactly the
    /// committed bytes; a file that merely plays the same fails.
    /// </summary>
    [Fact]
    public void CommittedClipsAreWhatFfmpegMakesOfTheirSources()
    {
        var content = DemoSources.Find();
        using var made = new TempDirectory();
        DemoVideoClips.Write(made.Path);

        foreach (var clip in DemoVideoClips.Clips)
        {
            var committed = File.ReadAllBytes(Path.Combine(content, clip.Path));
            var fresh = File.ReadAllBytes(Path.Combine(made.Path, clip.Path));
            Assert.True(committed.AsSpan().SequenceEqual(fresh), $"content/{clip.Path} differs from what ffmpeg makes; {Regenerate}");
        }

        // Makes sure that both formats are in the list, which also keeps the loop above from
        // passing on an empty one.
        Assert.Contains(DemoVideoClips.Clips, c => c.Path.EndsWith(".mp4", StringComparison.Ordinal));
        Assert.Contains(DemoVideoClips.Clips, c => c.Path.EndsWith(".webm", StringComparison.Ordinal));
    }
}
