using Overprint.Content.Bundles;
using Overprint.Content.Settings;
using Overprint.Media.Ffmpeg;
using Overprint.Platform.Desktop.Services;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Media;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.Storage;
using Overprint.Platform.Web;
using Overprint.Viewer.Content;

namespace Overprint.App;

/// <summary>
/// Everything the viewer's components reach through the world besides the window: the log file and analytics
/// file in the data folder (and the analytics endpoint when one is set), the preferences, the bundle reader over
/// the world's component types, the content addresses, the in-app browser, the system shell and the push service.
/// </summary>
internal sealed class ViewerSetup : IDisposable
{
    public const string LogFileName = "overprint.log";

    public const string AnalyticsFileName = "analytics.jsonl";

    private readonly List<IDisposable> owned = [];
    private FileLogSink? logSink;

    private ViewerSetup(string logFile, string analyticsFile)
    {
        LogFile = logFile;
        AnalyticsFile = analyticsFile;
    }

    /// <summary>The log file, or null when it could not be opened (the log is then only on the console).</summary>
    public string? LogFile { get; private set; }

    /// <summary>The analytics file, or null when it could not be opened.</summary>
    public string? AnalyticsFile { get; private set; }

    /// <summary>Writes a crash's report (its stack trace) into the log file; the console has it from the runtime already.</summary>
    public void WriteCrash(object exception)
    {
        try
        {
            logSink?.WriteOnlyHere($"crash: {exception}");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Going down already; the console has the report.
        }
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) => WriteCrash(e.ExceptionObject);

    /// <summary>What keeps <paramref name="path"/> from being written, in words that name the place, or null.</summary>
    public static string Problem(string path, Exception e)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(e);
        if (Directory.Exists(path))
        {
            return $"{path} is a folder, not a file";
        }

        for (var dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
            {
                return $"{dir} is a file, where a folder for {path} should be";
            }

            if (Directory.Exists(dir))
            {
                return e is UnauthorizedAccessException
                    ? $"{path} cannot be written: {dir} does not let this user write in it"
                    : $"{path} cannot be written ({e.Message})";
            }
        }

        return $"{path} cannot be written ({e.Message})";
    }

    /// <param name="world">The world the viewer runs in; its services get the settings.</param>
    /// <param name="options">The parsed command line.</param>
    /// <param name="contentBaseUrl">The content server the viewer uses.</param>
    /// <param name="embeddedDemo">Whether that server serves the demo built with the default names, so the scenes ask for those.</param>
    /// <param name="launcher">Starts the in-app browser and other programs; the system's own when null.</param>
    public static ViewerSetup Apply(World world, AppOptions options, string contentBaseUrl, bool embeddedDemo, IProcessLauncher? launcher = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        launcher ??= new SystemProcessLauncher();
        var paths = world.Paths;
        var setup = new ViewerSetup(paths.DataFile(LogFileName), paths.DataFile(AnalyticsFileName));
        try
        {
            // A data folder that cannot be written costs the files, not the session: the log stays on the console.
            if (Open(paths.DataFile(LogFileName), p => new FileLogSink(p), out var logSink, out var logProblem))
            {
                setup.owned.Add(logSink);
                setup.logSink = logSink;
                world.Log.AddSink(logSink);
            }
            else
            {
                setup.LogFile = null;
                world.Log.Warning($"log: no log file: {logProblem}; the log goes to the console only");
            }

            if (Open(paths.DataFile(AnalyticsFileName), p => new JsonLinesAnalyticsSink(p), out var analytics, out var analyticsProblem))
            {
                setup.owned.Add(analytics);
                world.Analytics.AddSink(analytics);
            }
            else
            {
                setup.AnalyticsFile = null;
                world.Log.Warning($"analytics: no analytics file: {analyticsProblem}; events are not kept");
            }
            if (options.AnalyticsUrl is { } endpoint)
            {
                var replication = new HttpReplicationSink(endpoint);
                setup.owned.Add(replication);
                world.Analytics.Replication = replication;
                world.Analytics.ReplicationEnabled = true;
            }

            world.Web.BodyStallLimit = TimeSpan.FromSeconds(options.StallLimit);
            // The engine has no decoder of its own: clips are decoded by FFmpeg.
            world.Services.Set<IVideoFrameSourceFactory>(FfmpegVideoSourceFactory.Shared);
            var preferences = new Preferences(paths.PreferencesFile, world.Log);
            world.Services.Set(preferences);
            BundleReader.Register(world);
            world.Services.Set(new ContentAddressSettings
            {
                BaseAddress = contentBaseUrl,
                NameOfApp = options.Content.AppName ?? (embeddedDemo ? ContentDefaults.AppName : null),
                CoreVersionValue = options.Content.ContentVersion ?? (embeddedDemo ? ContentDefaults.ContentVersion : null),
                SandboxMode = options.Content.SandboxMode,
            });
            var profile = DesktopInAppBrowser.DefaultProfileFolder();
            var unopened = new UnopenedPages();
            world.Services.Set(unopened);
            world.Services.Set<IClipboard>(new RaylibClipboard());
            var browser = new DesktopInAppBrowser(launcher, profile, world.Log, unopened);
            setup.owned.Add(browser);
            world.Services.Set<IInAppBrowser>(browser);
            world.Services.Set<ISystemShell>(new XdgSystemShell(unopened: unopened));
            world.Services.Set<IPushService>(new DesktopPushService(preferences, launcher, options.PushPermission, world.Log));
            AppDomain.CurrentDomain.UnhandledException += setup.OnUnhandled;
            return setup;
        }
        catch
        {
            setup.Dispose();
            throw;
        }
    }

    private static bool Open<T>(string path, Func<string, T> open, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? sink, out string? problem)
        where T : class
    {
        try
        {
            sink = open(path);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            sink = null;
            problem = Problem(path, e);
            return false;
        }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            owned[i].Dispose();
        }

        owned.Clear();
    }
}
