using Overprint.Content.Bundles;
using Overprint.Content.Settings;
using Overprint.Platform.Desktop.Services;
using Overprint.Platform.Diagnostics;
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
public sealed class ViewerSetup : IDisposable
{
    public const string LogFileName = "overprint.log";

    public const string AnalyticsFileName = "analytics.jsonl";

    private readonly List<IDisposable> owned = [];

    private ViewerSetup(string logFile, string analyticsFile)
    {
        LogFile = logFile;
        AnalyticsFile = analyticsFile;
    }

    public string LogFile { get; }

    public string AnalyticsFile { get; }

    /// <param name="contentBaseUrl">The content server the viewer uses.</param>
    /// <param name="embeddedDemo">Whether that server serves the demo built with the default names, so the scenes ask for those.</param>
    public static ViewerSetup Apply(World world, AppOptions options, string contentBaseUrl, bool embeddedDemo, IProcessLauncher? launcher = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        launcher ??= new SystemProcessLauncher();
        var paths = world.Paths;
        var setup = new ViewerSetup(paths.DataFile(LogFileName), paths.DataFile(AnalyticsFileName));
        try
        {
            var logSink = new FileLogSink(setup.LogFile);
            setup.owned.Add(logSink);
            world.Log.AddSink(logSink);
            var analytics = new JsonLinesAnalyticsSink(setup.AnalyticsFile);
            setup.owned.Add(analytics);
            world.Analytics.AddSink(analytics);
            if (options.AnalyticsUrl is { } endpoint)
            {
                var replication = new HttpReplicationSink(endpoint);
                setup.owned.Add(replication);
                world.Analytics.Replication = replication;
                world.Analytics.ReplicationEnabled = true;
            }

            world.Web.BodyStallLimit = TimeSpan.FromSeconds(options.StallLimit);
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
            LocalPages.Directory = Path.Combine(Path.GetDirectoryName(profile)!, "pages");
            var browser = new DesktopInAppBrowser(launcher, profile, world.Log);
            setup.owned.Add(browser);
            world.Services.Set<IInAppBrowser>(browser);
            world.Services.Set<ISystemShell>(new XdgSystemShell());
            world.Services.Set<IPushService>(new DesktopPushService(preferences, launcher, options.PushPermission, world.Log));
            return setup;
        }
        catch
        {
            setup.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            owned[i].Dispose();
        }

        owned.Clear();
    }
}
