using System.Diagnostics;
using System.IO.Compression;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Overprint.Viewer.Tests.Content;

/// <summary>A refused load gives its memory back: twenty refusals of bundles that unpack to hundreds of megabytes.</summary>
[Collection(RecognitionStateCollection.Name)]
public sealed class RefusedLoadMemoryTests(ITestOutputHelper output)
{
    private const int Tries = 20;

    public static TheoryData<string, string> Bundles() => new()
    {
        { "four unused entries of 120 MiB", "asset \"unused0.png\" is not listed in bundle.json" },
        { "a template of 100 MB", "\"templates/Big.json\" unpacks to 100000000 bytes" },
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void Twenty_refusals_of_a_large_bundle_leave_memory_where_it_was(string bundle, string refusal)
    {
        var scene = PlacedContentBundles.Scene(ContentRig.PrintName);
        var bad = bundle == "a template of 100 MB" ? WithTemplate(scene, "Big", 100_000_000) : WithUnusedEntries(scene, count: 4, megabytes: 120);
        using var server = new LoopbackHttpServer(_ => new LoopbackReply(200, bad));
        var rig = new ContentRig(server.BaseUrl);

        // The first try warms what a load brings up once (the HTTP stack, the thread pool, code).
        Refuse(rig);
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        var resident = Resident();
        for (var i = 2; i <= Tries; i++)
        {
            Refuse(rig);
        }

        // No collection forced here before reading the resident size: the refusal itself must have given it back.
        var residentAfter = Resident();
        var managedAfter = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine($"collections {Overprint.Platform.Diagnostics.TransientMemory.Collections}; after 1: managed {managed / 1e6:0.0} MB, resident {resident / 1e6:0} MB; after {Tries}: managed {managedAfter / 1e6:0.0} MB, resident {residentAfter / 1e6:0} MB");
        Assert.Contains(rig.Test.LogTexts, t => t.Contains(refusal, StringComparison.Ordinal));
        Assert.True(managedAfter - managed < 8_000_000, $"the managed heap grew by {(managedAfter - managed) / 1e6:0.0} MB over {Tries - 1} refusals");
        // One refusal unpacks 100 or 480 MB; a bound well under that shows none is kept, with room for the allocator's own slack.
        Assert.True(residentAfter - resident < 150_000_000, $"resident memory grew by {(residentAfter - resident) / 1e6:0} MB over {Tries - 1} refusals");
    }

    private static void Refuse(ContentRig rig)
    {
        rig.ScanPrint(ContentRig.PrintName);
        Assert.False(rig.Image.loadingAssetSuccessful);
        rig.PrintStatus(TrackableStatus.NoPose);
        rig.Test.Step(3);
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    // The bundle with one more template: a JSON object holding one string of spaces, `bytes` long in all.
    private static byte[] WithTemplate(byte[] bundle, string name, int bytes) =>
        With(bundle, zip =>
        {
            using var to = zip.CreateEntry($"templates/{name}.json", CompressionLevel.Fastest).Open();
            to.Write("{\"name\": \""u8);
            var spaces = new byte[1 << 20];
            Array.Fill(spaces, (byte)' ');
            for (var left = bytes - 12; left > 0; left -= spaces.Length)
            {
                to.Write(spaces, 0, Math.Min(left, spaces.Length));
            }

            to.Write("\"}"u8);
        });

    // The bundle with entries of zeros that its manifest does not list (they compress to almost nothing).
    private static byte[] WithUnusedEntries(byte[] bundle, int count, int megabytes) =>
        With(bundle, zip =>
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < count; i++)
            {
                using var to = zip.CreateEntry($"assets/unused{i}.png", CompressionLevel.Fastest).Open();
                for (var m = 0; m < megabytes; m++)
                {
                    to.Write(zeros);
                }
            }
        });

    private static byte[] With(byte[] bundle, Action<ZipArchive> add)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        using (var source = new ZipArchive(new MemoryStream(bundle)))
        {
            foreach (var e in source.Entries)
            {
                using var to = zip.CreateEntry(e.FullName).Open();
                using var from = e.Open();
                from.CopyTo(to);
            }

            add(zip);
        }

        return buffer.ToArray();
    }
}
