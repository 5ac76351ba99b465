/*
 * Plays a real clip and a broken one out of the same bundle. Bundle has ffmpeg encode a short WebM
 * and packs it with 4000 bytes that are no video; the test reads the archive, instantiates both
 * players, unloads the bundle and steps the world. The good player must advance, and the bad one
 * must stay unprepared and leave one log line.
 */
using System.Diagnostics;
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Media.Ffmpeg;
using Overprint.Platform.Media;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Content.Tests.Bundles;

public sealed class BundleVideoTests
{
    private const string Template =
        """
        { "name": "Screen", "children": [
          { "name": "Good", "components": [ { "type": "VideoPlayer", "fields": { "clip": { "asset": "videos/count.webm" } } } ] },
          { "name": "Bad", "components": [ { "type": "VideoPlayer", "fields": { "clip": { "asset": "videos/broken.mp4" } } } ] } ] }
        """;

    [Fact]
    public void A_bundle_clip_plays_after_the_bundle_is_unloaded_and_a_broken_one_is_named_in_its_line()
    {
        var test = new TestWorld(0.04f);
        test.World.Services.Set<IVideoFrameSourceFactory>(FfmpegVideoSourceFactory.Shared);
        var bundle = new BundleReader(test.World.Templates, test.World).Read(Bundle(), "Screen");
        var root = test.World.Instantiate(bundle.LoadTemplate("Screen")!, null, bundle.Assets);
        bundle.Unload(false);

        var good = root.FindChild("Good")!.GetComponent<VideoPlayer>()!;
        var bad = root.FindChild("Bad")!.GetComponent<VideoPlayer>()!;
        good.Play();
        bad.Play();
        // A step of 0.04 s is one frame at the clip's 25 frames per second; after six of them the
        // player is expected on frame 5.
        test.Step(6);
        Assert.True(good.IsPlaying, good.Error);
        Assert.Equal(("vp9", 5L), (good.Codec, good.Frame));
        Assert.False(bad.IsPrepared);
        // Comparing the whole filtered list also fails on a repeated line or on one about the good
        // clip.
        Assert.Equal(["Video \"broken.mp4\" cannot be played: cannot open it: Invalid data found when processing input"],
            test.LogTexts.Where(t => t.StartsWith("Video ", StringComparison.Ordinal)));
    }

    private static byte[] Bundle()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("overprint-bundle-video-").FullName, "count.webm");
        using (var p = Process.Start(new ProcessStartInfo("ffmpeg", $"-v error -y -f lavfi -i testsrc=s=64x48:r=25:d=1 -c:v libvpx-vp9 \"{file}\"") { UseShellExecute = false })!)
        {
            // The exit code can be read only once the process has ended, and a failed encode stops
            // the test before the file is read.
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        var assets = new Dictionary<string, byte[]>
        {
            ["videos/count.webm"] = File.ReadAllBytes(file),
            ["videos/broken.mp4"] = Encoding.ASCII.GetBytes(new string('x', 4000)),
        };
        // The clip's bytes are already in memory, so its folder can go before the archive is
        // written.
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        return BundleArchiveWriter.Write(new BundleManifest("Screen", assets.Keys.Order(StringComparer.Ordinal).ToArray()),
            new Dictionary<string, byte[]> { ["Screen"] = Encoding.UTF8.GetBytes(Template) }, assets);
    }
}
