using Overprint.Platform.Desktop.Hosting;
using Overprint.Platform.Desktop.Scripting;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Scene;
using Overprint.Platform.Time;
using Overprint.Platform.Tracking;

namespace Overprint.App;

/// <summary>The viewer: content, world, window; returns the process exit code.</summary>
public static class ViewerRun
{
    /// <summary>The scene source the viewer starts.</summary>
    public static ISceneSource Scenes { get; set; } = new AppScenes();

    public static int Run(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Script? script = null;
        if (options.ScriptPath is { } path)
        {
            try
            {
                script = Script.Load(path);
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"overprint: {e.Message}");
                return 2;
            }
        }

        ContentSource content;
        try
        {
            content = ContentSource.OpenAsync(options, Console.Out).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine($"overprint: {e.Message}");
            return 2;
        }

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            // Scripted and counted runs step the engine clock evenly, so they repeat exactly.
            var deterministic = script is not null || options.Frames is not null;
            IClock clock = deterministic || options.FixedStep is not null
                ? new FixedStepClock(options.FixedStep ?? 1f / 60)
                : new RealClock();
            var world = new World(clock);
            world.Log.AddSink(new ConsoleLogSink());
            world.Log.AddSink(new MemoryLogSink());
            using var setup = ViewerSetup.Apply(world, options, content.BaseUrl, content.IsDemo);
            Console.WriteLine($"overprint: log file {setup.LogFile}");
            Console.WriteLine($"overprint: analytics file {setup.AnalyticsFile}");

            var database = FetchDatabase(http, content.BaseUrl, world.Log);
            var settings = new HostSettings
            {
                Width = options.Width,
                Height = options.Height,
                DeviceTrackerPresent = options.DeviceTracker,
                DeskPixels = options.DeskPixels,
                CloudError = options.CloudError,
                CloudInitError = options.CloudInitError,
                RoundTrip = options.RoundTrip,
                // Scripted and counted runs go faster than real time, which would garble the sound.
                Sound = options.Sound && !deterministic,
                TargetFps = deterministic ? 0 : 60,
            };
            using var host = new DesktopHost(world, settings, database, picture => FetchPicture(http, content.BaseUrl, picture));
            Scenes.Start(world, options.Scene);
            var code = host.Run(script, options.Frames, options.ScreenshotPath);
            Console.WriteLine(FormattableString.Invariant($"overprint: {host.FramesRun} frames, {host.MeasuredFps:0.0} fps"));
            return code;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"overprint: {e.Message}");
            return 1;
        }
        finally
        {
            content.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The content server's target database, or null (with a warning) when it cannot be had.</summary>
    public static TargetDatabase? FetchDatabase(HttpClient http, string baseUrl, Log log)
    {
        try
        {
            var json = http.GetStringAsync(baseUrl + "/TargetDatabase/targets.json").GetAwaiter().GetResult();
            return TargetDatabase.Parse(json);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException)
        {
            log.Warning($"desk: no target database from {baseUrl} ({e.Message}); the desk is empty");
            return null;
        }
    }

    /// <summary>A desk picture from the target database's folder on the content server, or null when it is not there.</summary>
    // The database only holds relative paths inside its folder; each segment is escaped on the way out.
    public static byte[]? FetchPicture(HttpClient http, string baseUrl, string picture)
    {
        var escaped = string.Join('/', picture.Split('/').Select(Uri.EscapeDataString));
        using var response = http.GetAsync(baseUrl + "/TargetDatabase/" + escaped).GetAwaiter().GetResult();
        return response.IsSuccessStatusCode ? response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult() : null;
    }
}
