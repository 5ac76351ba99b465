/*
 * Runs VersionChecker and NetworkChecker against a loopback HTTP server and checks the log lines
 * they write and the warning or notice object they switch on. A test that needs a particular
 * answer sets it on the server first, then calls Version or Network, which registers the address
 * settings, builds the checker and steps the world once. The test then steps on until the
 * checker's Request is done, and usually one step more. World and server are instance fields, and
 * xUnit makes a new instance for each case, so no answer or log line carries over.
 */
using System.Text;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Content;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests.Content;

public sealed class ServerChecksTests : IDisposable
{
    private const string VersionPath = "/Assets/Overprint/ActiveVersions/Android";
    private const string Failed = "Version Checker: Something went wrong when checking versions.";
    private const string Matched = "Version Checker: Versions matched.";
    private const string NotMatched = "Version Checker: Versions did NOT match. Warning was displayed to user.";
    private const string Unparsed = "Version Checker: Android version data could not be parsed.";

    private readonly TestWorld t = new();
    private readonly LoopbackHttpServer server = new();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// The settings are registered before the checker is created, and the warning starts hidden, so
    /// finding it active later means the checker switched it on. Without a baseUrl the checker asks
    /// the loopback server.
    /// </summary>
    private (VersionChecker Checker, SceneObject Warning) Version(int runningBuild, string? baseUrl = null)
    {
        t.World.Services.Set(new ContentAddressSettings { BaseAddress = baseUrl ?? server.BaseUrl, NameOfApp = "Overprint" });
        SceneObject warning = t.CreateObject("VersionWarning");
        warning.SetActive(false);
        var checker = t.CreateObject("VersionCheck").AddComponent<VersionChecker>();
        (checker.currentAndroidBuildID, checker.versionWarning) = (runningBuild, warning);
        // The step comes after the fields are filled, so the checker never runs a frame without
        // its warning object. Callers read Request straight after this, so it has to exist by the
        // end of the step.
        t.Step();
        return (checker, warning);
    }

    /// <summary>
    /// Keeps the log's order, which lets the tests tell the general failure line at index 0 from
    /// the detail at index 1.
    /// </summary>
    private IReadOnlyList<string> CheckerLines() => [.. t.LogTexts.Where(l => l.StartsWith("Version Checker:", StringComparison.Ordinal))];

    /// <summary>
    /// Only a served number above the running build warns: 13 against 12 does, 12 against 12 does
    /// not. Surrounding whitespace and a plus sign are accepted, but a leading byte order mark,
    /// words, an empty file or 99999999999 (beyond a 32-bit int) log Unparsed and then Matched. A
    /// served -1 logs neither line and shows nothing.
    /// </summary>
    [Theory]
    [InlineData("12", 12, false, new[] { Matched })]
    [InlineData("12", 11, true, new[] { NotMatched })]
    [InlineData("12\n", 11, true, new[] { NotMatched })]
    [InlineData("  +13 \r\n", 12, true, new[] { NotMatched })]
    [InlineData("-1", 0, false, new string[0])]
    [InlineData("", 1, false, new[] { Unparsed, Matched })]
    [InlineData("\uFEFF12", 1, false, new[] { Unparsed, Matched })]
    [InlineData("version twelve", 1, false, new[] { Unparsed, Matched })]
    [InlineData("99999999999", 1, false, new[] { Unparsed, Matched })]
    public void The_served_build_number_decides_the_warning(string file, int runningBuild, bool warned, string[] lines)
    {
        server.Answer(VersionPath, new LoopbackReply(200, Encoding.UTF8.GetBytes(file)));
        var (checker, warning) = Version(runningBuild);
        t.StepUntilDone(checker.Request!);
        // The checker acts on the answer in a frame after the request completes, so one more step
        // is needed before looking at the log and the warning.
        t.Step();

        Assert.Equal(lines, CheckerLines());
        Assert.Equal(warned, warning.ActiveSelf);
        if (warned)
        {
            checker.HideVersionWarning();
            Assert.False(warning.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void A_version_file_the_server_cannot_give_warns_nobody(int status)
    {
        // The 404 case registers no answer and rests on the server's reply to an unknown path. The
        // 500 case sends a body of 12, above the running build 1, so a checker that ignored the
        // status would show the warning and fail the test.
        if (status != 404)
        {
            server.Answer(VersionPath, new LoopbackReply(status, "12"u8.ToArray()));
        }
        var (checker, warning) = Version(1);
        t.StepUntilDone(checker.Request!);
        t.Step();
        Assert.Equal(Failed, CheckerLines()[0]);
        Assert.Contains(VersionPath, CheckerLines()[1]);
        Assert.False(warning.ActiveSelf);
    }

    [Fact]
    public void A_huge_version_file_is_refused()
    {
        // Four MiB of digits. The "larger than" detail below shows that the size stopped it, not a
        // failed parse, which would log the Unparsed line instead.
        server.Answer(VersionPath, new LoopbackReply(200, Encoding.ASCII.GetBytes(new string('9', 4 * 1024 * 1024))));
        var (checker, warning) = Version(1);
        t.StepUntilDone(checker.Request!);
        t.Step();
        Assert.Equal(Failed, CheckerLines()[0]);
        Assert.Contains("larger than", CheckerLines()[1]);
        Assert.False(warning.ActiveSelf);
    }

    [Fact]
    public void A_stalled_version_file_gives_up_in_time_and_the_frames_go_on_meanwhile()
    {
        server.Answer(VersionPath, LoopbackReply.Silence);
        var (checker, warning) = Version(0);
        int frames = t.StepUntil(() => CheckerLines().Count > 0, maxFrames: 2000);
        // For a 15 s limit, 800 to 1000 frames means about 53 to 67 frames per second of world
        // time, so the world kept stepping while the request hung.
        Assert.InRange(frames, 800, 1000);
        Assert.Equal([Failed, $"Version Checker: {checker.VersionUrl}: no answer within 15 s"], CheckerLines());
        Assert.True(checker.Request!.IsDone);
        Assert.False(warning.ActiveSelf);
    }

    private (NetworkChecker Checker, SceneObject Notice) Network(string baseUrl)
    {
        t.World.Services.Set(new ContentAddressSettings { BaseAddress = baseUrl });
        SceneObject notice = t.CreateObject("NetworkNotice");
        notice.SetActive(false);
        var checker = t.CreateObject("NetworkCheck").AddComponent<NetworkChecker>();
        // Assigned before the first step, for the same reason as in Version.
        checker.networkNoticeObject = notice;
        t.Step();
        return (checker, notice);
    }

    /// <summary>
    /// A 404 still proves that the server was reached, so it passes; the 5xx answers count as a
    /// failed connection.
    /// </summary>
    [Theory]
    [InlineData(200, false)]
    [InlineData(404, false)]
    [InlineData(500, true)]
    [InlineData(503, true)]
    public void The_site_root_answer_decides_the_network_notice(int status, bool shown)
    {
        server.Answer("/", new LoopbackReply(status, "root"u8.ToArray()));
        var (checker, notice) = Network(server.BaseUrl + "/");
        t.StepUntilDone(checker.Request!);
        // The notice is still hidden when the request completes; it may change only in the step
        // that follows.
        Assert.False(notice.ActiveSelf);
        t.Step();

        Assert.Contains(shown ? "User connection failed test" : "User connection passed test", t.LogTexts);
        Assert.Equal(shown, notice.ActiveSelf);
        // Hiding is also called in the cases where no notice was shown, and must do no harm there.
        // The three steps check that the notice does not come back by itself.
        checker.HideNetworkPrompt();
        t.Step(3);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void A_closed_port_shows_the_notice_and_the_version_check_fails_without_a_warning()
    {
        string closed = ClosedPort();
        var (network, notice) = Network(closed);
        // Both checkers live in the same world. Version sets the address settings again, with the
        // same closed address that Network used.
        var (version, warning) = Version(0, closed);
        t.StepUntilDone(network.Request!);
        t.StepUntilDone(version.Request!);
        t.Step();

        Assert.True(notice.ActiveSelf);
        Assert.False(warning.ActiveSelf);
        Assert.Contains("User connection failed test", t.LogTexts);
        Assert.Contains(Failed, t.LogTexts);
    }

    // One card for one trouble: the start's "Content server unreachable" card, with the address, already says it.
    [Fact]
    public void A_closed_port_already_reported_at_start_shows_no_second_card()
    {
        string closed = ClosedPort();
        // Must be set before Network steps the checker, and with the address the checker will try,
        // so that the failure counts as already reported.
        t.World.Services.Set(new ContentServerState { Address = closed, Problem = "connection refused" });
        var (network, notice) = Network(closed);
        t.StepUntilDone(network.Request!);
        t.Step(2);

        Assert.False(notice.ActiveSelf);
        Assert.Contains("User connection failed test", t.LogTexts);
        Assert.Contains("Network notice left out: the content server card says so already", t.LogTexts);
    }

    [Fact]
    public void A_stalled_server_counts_as_unreachable()
    {
        server.Answer("/", LoopbackReply.Silence);
        var (_, notice) = Network(server.BaseUrl);
        // Waits for the notice itself and not for the request, because the notice is what the user
        // sees when no answer comes.
        t.StepUntil(() => notice.ActiveSelf, maxFrames: 2000);
        Assert.Contains("User connection failed test", t.LogTexts);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. It has to be read while the listener is running;
    /// after Stop nothing listens there, so a connection is refused at once and no test has to wait
    /// for a timeout.
    /// </summary>
    private static string ClosedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
