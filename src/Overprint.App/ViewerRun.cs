using Overprint.Content.Commands;
using Overprint.Platform.Desktop.Camera;
using Overprint.Platform.Desktop.Hosting;
using Overprint.Platform.Desktop.Scripting;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Scene;
using Overprint.Platform.Storage;
using Overprint.Platform.Time;
using Overprint.Platform.Tracking;

namespace Overprint.App;

/// <summary>The viewer: content, world, window; returns the process exit code.</summary>
internal static class ViewerRun
{
    /// <summary>Log lines a live session keeps in memory (the log file has them all).</summary>
    public const int LiveLogLines = 2000;

    /// <summary>Runs the viewer over <paramref name="scenes"/> (the app's own scenes when null).</summary>
    public static int Run(AppOptions options, ISceneSource? scenes = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        scenes ??= new AppScenes();
        // Until the window's loop runs, a signal ends the process the ordinary way; from then on it ends the loop,
        // and the content server and the window close behind it.
        using var signals = new StopSignals(catching: false);
        // The glyph atlases and the desk's grain take a third of a second to make; that overlaps the content server's start.
        Platform.Desktop.Rendering.FontLibrary.Preload();
        Platform.Desktop.Rendering.DeskBackdrop.Preload();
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

        // Before the content is built and the window opens, so a mistyped name costs nothing.
        if (options.Scene is { } scene && scenes.Refusal(scene) is { } refusal)
        {
            Console.Error.WriteLine($"overprint: {refusal}");
            return 2;
        }

        CameraChoice? camera;
        try
        {
            camera = Camera(options);
        }
        catch (CameraSetupException e)
        {
            Console.Error.WriteLine($"overprint: {e.Message}");
            return 2;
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

        using var http = Platform.Web.ContentClient.Create(TimeSpan.FromSeconds(10));
        try
        {
            // Scripted and counted runs step the engine clock evenly, so they repeat exactly, unless they are to be
            // seen and heard as a live session is.
            var deterministic = (script is not null || options.Frames is not null) && !options.RealTime;
            IClock clock = deterministic || options.FixedStep is not null
                ? new FixedStepClock(options.FixedStep ?? 1f / 60)
                : new RealClock();
            var world = new World(clock);
            world.Log.AddSink(new ConsoleLogSink());
            // Scripts look back over the whole run; a live session keeps only its recent lines.
            world.Log.AddSink(script is not null ? new MemoryLogSink() : new MemoryLogSink(LiveLogLines));
            using var setup = ViewerSetup.Apply(world, options, content.BaseUrl, content.IsDemo);
            Console.WriteLine($"overprint: log file {setup.LogFile ?? "none (console only)"}");
            Console.WriteLine($"overprint: analytics file {setup.AnalyticsFile ?? "none"}");

            var database = FetchDatabase(http, content.BaseUrl, world.Log, out var problem);
            world.Services.Set(new Viewer.Content.ContentServerState { Address = content.BaseUrl, Problem = problem });
            // A live window opens where and as large as the user left it, unless --size says otherwise.
            var placement = deterministic || options.SizeGiven
                ? null
                : WindowPlacement.Parse(world.Services.Get<Preferences>()?.GetString(WindowPlacement.PreferenceKey, ""));
            var settings = new HostSettings
            {
                Width = placement?.Width ?? options.Width,
                Height = placement?.Height ?? options.Height,
                Placement = placement,
                RememberPlacement = !deterministic,
                DeviceTrackerPresent = options.DeviceTracker,
                DeskPixels = options.DeskPixels,
                Camera = camera,
                RecognitionService = options.DeskPixels || camera is not null ? new Uri(content.BaseUrl + Overprint.Content.Serving.RecognitionService.Path) : null,
                CloudError = options.CloudError,
                CloudInitError = options.CloudInitError,
                RoundTrip = options.RoundTrip,
                // Scripted and counted runs go faster than real time, which would garble the sound.
                Sound = options.Sound && !deterministic,
                TargetFps = deterministic ? 0 : 60,
            };
            using var host = new DesktopHost(world, settings, database, picture => FetchPicture(http, content.BaseUrl, picture));
            scenes.Start(world, options.Scene);
            signals.Catching = true;
            var code = host.Run(script, options.Frames, options.ScreenshotPath, signals.Token);
            var (textures, meshes) = host.GpuResources;
            Console.WriteLine(FormattableString.Invariant($"overprint: {host.FramesRun} frames, {host.MeasuredFps:0.0} fps, {textures} textures and {meshes} meshes on the GPU at the end, the first frame {host.FirstFrameSeconds:0.00} s after the start"));
            if (signals.Received is { } signal)
            {
                Console.WriteLine($"overprint: stopped ({signal})");
                return signals.ExitCode;
            }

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

    /// <summary>The camera the options ask for, or null for the desk; a calibration that cannot be used throws.</summary>
    public static CameraChoice? Camera(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.CameraMode)
        {
            return null;
        }

        var optics = options.CameraCalibration is { } file ? CameraOptics.Load(file)
            : options.CameraFov is { } fov ? CameraOptics.FromFieldOfView(fov)
            : CameraOptics.Default;
        return new CameraChoice
        {
            Device = options.Camera,
            File = options.CameraFile,
            Optics = optics,
            FolderFrameRate = options.CameraFps ?? ImageFolderCameraSource.DefaultFrameRate,
        };
    }

    /// <summary>The content server's target database, or null (with a warning) when it cannot be had.</summary>
    public static TargetDatabase? FetchDatabase(HttpClient http, string baseUrl, Log log) => FetchDatabase(http, baseUrl, log, out _);

    /// <summary>As <see cref="FetchDatabase(HttpClient, string, Log)"/>; <paramref name="unreachable"/> says why when no answer came at all.</summary>
    public static TargetDatabase? FetchDatabase(HttpClient http, string baseUrl, Log log, out string? unreachable)
    {
        unreachable = null;
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            var json = http.GetStringAsync(baseUrl + "/TargetDatabase/targets.json").GetAwaiter().GetResult();
            return TargetDatabase.Parse(json);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException)
        {
            // A server that answers with an error is reachable; only a missing answer is told as such on screen.
            if (e is TaskCanceledException or HttpRequestException { StatusCode: null })
            {
                unreachable = e.Message;
            }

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
