/*
 * Runs the bundle and serve commands in process, with argument arrays and string writers in place
 * of a shell, and judges them by exit code, messages and the files or responses they produce. The
 * bundle tests write a source tree into a temporary folder and, where the arguments allow, build
 * it into a site folder beside it. The serve test starts the command on a background task, reads
 * its address from the output, makes one request and cancels it.
 */
using System.Text.RegularExpressions;
using Overprint.Content.Bundles;
using Overprint.Content.Commands;
using Overprint.Content.Tests.Fixtures;
using Xunit;

namespace Overprint.Content.Tests.Commands;

public sealed class CommandTests
{
    [Fact]
    public void BundleCommandBuildsTheTreeAndReportsEachBundle()
    {
        using var temp = new TempDirectory();
        var sources = Path.Combine(temp.Path, "src");
        ContentSources.Write(sources);
        var output = new StringWriter();

        var code = BundleCommand.Run([sources, "--out", Path.Combine(temp.Path, "site"), "--app-name", "Demo", "--build", "12"], new TemplateValidator(), output, new StringWriter());

        Assert.Equal(0, code);
        Assert.Contains("built /Assets/Demo/ARScenes_1/Android/it_arscenes/arscene_Poster/Poster", output.ToString());
        // The number given with --build comes out as the active version, followed by a newline.
        Assert.Equal("12\n", File.ReadAllText(Path.Combine(temp.Path, "site/Assets/Demo/ActiveVersions/Android")));
    }

    [Theory]
    [InlineData(new[] { "src" }, 2, "--out SITE")]
    [InlineData(new[] { "src", "--out" }, 2, "--out needs a value")]
    [InlineData(new[] { "src", "--out", "site", "--build", "x" }, 2, "--build must be a whole number")]
    [InlineData(new[] { "missing-src", "--out", "site" }, 1, "do not exist")]
    [InlineData(new[] { "src", "--out", "site", "--frobnicate" }, 2, "unknown option --frobnicate")]
    public void BundleCommandExplainsBadUse(string[] args, int expectedCode, string message)
    {
        using var temp = new TempDirectory();
        ContentSources.Write(Path.Combine(temp.Path, "src"));
        var errors = new StringWriter();
        // Turns file names into paths under the temporary folder and leaves options and the bad
        // build number alone: "site" becomes a full path, "--out" and "x" stay as they are.
        var rooted = args.Select(a => a.StartsWith("--", StringComparison.Ordinal) || a == "x" ? a : Path.Combine(temp.Path, a)).ToArray();

        var code = BundleCommand.Run(rooted, new TemplateValidator(), new StringWriter(), errors);

        Assert.Equal(expectedCode, code);
        Assert.Contains(message, errors.ToString());
    }

    [Theory]
    [InlineData("video/empty.mp4", "")]
    [InlineData("video/notes.webm", "this is not a video\n")]
    [InlineData("video/random.mp4", null)]
    [InlineData("video/cut.mp4", "cut")]
    public void BundleCommandRefusesAVideoThatCannotBePlayedNamingIt(string path, string? content)
    {
        using var temp = new TempDirectory();
        var sources = Path.Combine(temp.Path, "src");
        ContentSources.Write(sources);
        // Null stands for 50,000 bytes drawn with a fixed seed, so each run gets the same noise;
        // "cut" stands for the first two thirds of a real clip; other text is written as it is.
        var bytes = content switch
        {
            null => new Random(3).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 50_000),
            "cut" => Clip()[..(Clip().Length * 2 / 3)],
            _ => System.Text.Encoding.UTF8.GetBytes(content),
        };
        ContentSources.Put(sources, "image-targets/Poster/assets/" + path, bytes);
        // A playable clip in the same bundle shows that the refusal names only the file at fault.
        ContentSources.Put(sources, "image-targets/Poster/assets/video/good.mp4", Clip());
        var errors = new StringWriter();

        var code = BundleCommand.Run([sources, "--out", Path.Combine(temp.Path, "site")], new TemplateValidator(), new StringWriter(), errors);

        Assert.Equal(1, code);
        Assert.StartsWith($"overprint bundle: bundle \"Poster\": video \"{path}\" cannot be played: ", errors.ToString());
        Assert.DoesNotContain("good.mp4", errors.ToString());
        // A refused video must leave no Assets folder in the site.
        Assert.False(Directory.Exists(Path.Combine(temp.Path, "site", "Assets")));
    }

    // Two seconds of a small H.264 clip, its index first; made once.
    private static byte[] Clip() => LazyClip.Value;

    /// <summary>
    /// With the index at the front, a clip cut to two thirds keeps its index and loses picture data
    /// instead. Lazy also keeps a failure: if the encode fails, later uses rethrow the same
    /// exception without running ffmpeg again.
    /// </summary>
    private static readonly Lazy<byte[]> LazyClip = new(() =>
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("overprint-probe-clip-").FullName, "clip.mp4");
        using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg", $"-v error -y -f lavfi -i testsrc=s=64x48:r=25:d=2 -c:v libx264 -pix_fmt yuv420p -movflags +faststart \"{file}\"") { UseShellExecute = false })!)
        {
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }

        var bytes = File.ReadAllBytes(file);
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        return bytes;
    });

    [Fact]
    public async Task ServeCommandServesUntilStopped()
    {
        using var temp = new TempDirectory();
        temp.Write("Assets/A/ActiveVersions/Android", "5\n"u8.ToArray());
        var output = new SynchronisedWriter();
        using var stop = new CancellationTokenSource();

        // Port 0 lets the system pick a free port, so the real address is known only from what the
        // command prints.
        var run = Task.Run(() => ServeCommand.Run(["--root", temp.Path, "--port", "0"], output, new StringWriter(), stop.Token));
        string? baseUrl = null;
        // Waits about five seconds, 500 rounds of 10 ms, and gives up early when the command has
        // already returned, so a failed start does not hang the test.
        for (var i = 0; i < 500 && baseUrl is null && !run.IsCompleted; i++)
        {
            // Without a match the group's value is empty, which becomes null and keeps the loop
            // going.
            baseUrl = Regex.Match(output.Text, @"at (http://127\.0\.0\.1:\d+)/").Groups[1].Value is { Length: > 0 } u ? u : null;
            await Task.Delay(10);
        }

        Assert.NotNull(baseUrl);
        using var client = new HttpClient();
        Assert.Equal("5\n", await client.GetStringAsync(baseUrl + "/Assets/A/ActiveVersions/Android"));
        await stop.CancelAsync();
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        // The body "5\n" is two bytes long, hence the 2 after the status.
        Assert.Contains("\"GET /Assets/A/ActiveVersions/Android HTTP/1.1\" 200 2", output.Text);
    }

    /// <summary>
    /// Where the fault lies in another option, --root is ".", a folder that exists, so a bad root
    /// cannot be the reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "80000", "--root", "." }, "--port must be a number")]
    [InlineData(new[] { "--port", "0" }, "--root is required")]
    [InlineData(new[] { "--root", "/does/not/exist", "--port", "0" }, "does not exist")]
    [InlineData(new[] { "--root", ".", "--host", "example.com", "--port", "0" }, "must be an IP address")]
    [InlineData(new[] { "--root", ".", "--files-only", "--recognition-only" }, "exclude each other")]
    [InlineData(new[] { "--root", ".", "--recognition-workers", "0" }, "--recognition-workers must be a number from 1 to")]
    [InlineData(new[] { "--root", ".", "--recognition-workers", "100000" }, "--recognition-workers must be a number from 1 to")]
    [InlineData(new[] { "--root", ".", "--recognition-queue", "x" }, "--recognition-queue must be a number from 1 to")]
    public void ServeCommandExplainsBadUse(string[] args, string message)
    {
        var errors = new StringWriter();

        var code = ServeCommand.Run(args, new StringWriter(), errors);

        Assert.NotEqual(0, code);
        Assert.Contains(message, errors.ToString());
    }

    /// <summary>
    /// The server task writes while the test polls, and StringWriter is not thread-safe. Text and
    /// this WriteLine overload take the same gate, so a poll never sees half of a line written that
    /// way.
    /// </summary>
    private sealed class SynchronisedWriter : StringWriter
    {
        private readonly object gate = new();

        public string Text
        {
            get
            {
                lock (gate)
                {
                    return ToString();
                }
            }
        }

        public override void WriteLine(string? value)
        {
            lock (gate)
            {
                base.WriteLine(value);
            }
        }
    }
}
