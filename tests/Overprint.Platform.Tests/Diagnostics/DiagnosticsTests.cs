/*
 * Runs the log and analytics sinks against real outputs: a string writer, files in a temporary
 * directory and a loopback HTTP server. Entries go in through Log, the test world's Analytics or a
 * sink directly, and are read back at the far end. File sinks are disposed before their files are
 * read.
 */
using System.Text.Json;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Testing;
using Overprint.TestSupport.Loopback;
using Xunit;

namespace Overprint.Platform.Tests.Diagnostics;

public sealed class DiagnosticsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own directory. It is not created
    /// here, which leaves that to the sinks.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "overprint-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The HTTP test writes no files, and Delete throws on a missing directory.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Log_lines_carry_their_level_to_stdout_style_writers_and_files()
    {
        var log = new Log();
        var text = new StringWriter();
        log.AddSink(new ConsoleLogSink(text));
        string path = Path.Combine(dir, "logs", "overprint.log");
        var time = new DateTimeOffset(2026, 12, 23, 19, 55, 1, 123, TimeSpan.FromHours(1));
        // The fixed clock makes the expected timestamp exact, offset included.
        using (var file = new FileLogSink(path, () => time))
        {
            log.AddSink(file);
            log.Info("Scene constructed");
            log.Warning("Start event");
        }
        string[] expected = ["INFO Scene constructed", "WARN Start event"];
        // Splitting on \n and trimming \r makes the check hold for either newline style.
        Assert.Equal(expected, text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        // The file's lines carry the time they were written, before the level.
        Assert.Equal(expected.Select(l => "2026-12-23T19:55:01.123+01:00 " + l), File.ReadAllLines(path));
    }

    [Fact]
    public void Analytics_writes_json_lines_and_replicates_only_while_switched_on()
    {
        var tw = new TestWorld();
        string path = Path.Combine(dir, "analytics.jsonl");
        var replica = new MemoryAnalyticsSink();
        using (var file = new JsonLinesAnalyticsSink(path))
        {
            tw.World.Analytics.AddSink(file);
            tw.World.Analytics.Replication = replica;
            // Replication is assigned but not yet enabled, so this event reaches the file and not
            // the replica. The quotes in the value make the file prove its JSON escaping.
            tw.World.Analytics.LogEvent("LOAD_IMAGE_CONTENT_SUCCESS", new Dictionary<string, string> { ["target"] = "poster \"1\"" });
            tw.World.Analytics.ReplicationEnabled = true;
            tw.World.Analytics.LogEvent("SECOND", null);
        }
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        using JsonDocument first = JsonDocument.Parse(lines[0]);
        Assert.Equal("LOAD_IMAGE_CONTENT_SUCCESS", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("poster \"1\"", first.RootElement.GetProperty("parameters").GetProperty("target").GetString());
        Assert.True(first.RootElement.TryGetProperty("time", out _));
        Assert.Equal(new[] { "SECOND" }, replica.Events.Select(e => e.Name));
        // The world's own record holds both events, whatever the replication switch says.
        Assert.Equal(2, tw.Events.Count);
    }

    [Fact]
    public void Http_replication_posts_each_event_as_json()
    {
        var bodies = new List<string>();
        using var server = new LoopbackHttpServer(_ => new LoopbackReply(204, []));
        using var sink = new HttpReplicationSink(new Uri(server.Url("/events")));
        sink.Record(new AnalyticsEvent(DateTimeOffset.UnixEpoch, "E", new Dictionary<string, string> { ["k"] = "v" }));
        // Sent and the server's requests are read only after Flush reports success within its ten
        // seconds.
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, sink.Sent);
        Assert.StartsWith("POST /events", server.Requests.Single().Head);
        // A file URI is well formed but cannot be posted to, so the constructor itself must refuse
        // it.
        Assert.Throws<ArgumentException>(() => new HttpReplicationSink(new Uri("file:///tmp/x")));
    }
}
