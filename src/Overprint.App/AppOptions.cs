/*
 * Turns the command line and a set of environment variables into one immutable record that the
 * rest of the program reads. Parse first lets ContentSettings take the content options, then seeds
 * the record from the environment, and then folds the remaining arguments into it one by one, each
 * step making a changed copy. Rules that involve several options are checked last, on the finished
 * record. The small helpers below Parse convert single values and throw FormatException with a
 * message naming what is accepted. A record made with new instead of Parse has the property
 * defaults and passes through none of these checks.
 */
using System.Globalization;
using Overprint.Content.Settings;
using Overprint.Platform.Desktop.Services;
using Overprint.Platform.Tracking;

namespace Overprint.App;

/// <summary>The viewer's command line. Unknown or malformed options are errors, never ignored.</summary>
internal sealed record AppOptions
{
    /// <summary>
    /// Limits and defaults are repeated here as plain text, for example 0.5 for the round trip, so
    /// a change to a property or to Parse has to be made here as well. ContentSettings.Help must
    /// stay a constant for this to remain one.
    /// </summary>
    public const string Usage = """
        usage: overprint [options]               the viewer in a window
               overprint bundle SRC --out SITE   build content bundles into a served tree
               overprint serve --root DIR --port N [--files-only | --recognition-only]
                                                 the content server alone (overprint serve --help)
               overprint recognize --site SITE IMAGE...
               overprint markers --string TEXT|--bytes HEX|--numeric N --out FILE.png [--caption TEXT] [--size PIXELS]
                                                 write a printable coded marker (a VuMark)
               overprint clip --out DIR [--seed N] [--pictures-only]
                                                 write the demo camera clip (pictures, MP4, WebM) for --camera-file
               overprint icon --size PIXELS --out FILE.png   write the program's icon
        options:
          --content-root DIR     serve this built tree with the embedded server (as --content-site)
          --script FILE          play a scripted session (see Scripts.md); exit 1 when a step fails
          --frames N             run N frames, then exit (with --screenshot: take it on the last frame)
          --screenshot PATH      write a PNG of the last frame
          --scene NAME           start on this scene (ButtonsScene, ARScanningScene, DesktopTestScene)
          --size WxH             window size in pixels (default 1280x800)
          --no-device-tracker    simulate a device without positional tracking
          --desk-pixels          read VuMarks from the desk's camera image with the marker detector,
                                 and recognise and track prints in it (the content server's recognition service)
          --camera N|DEVICE      camera mode: a webcam (index, or a path such as /dev/video2) instead of the desk
          --camera-file CLIP|FOLDER  camera mode from a recording: an MP4/WebM clip, or a folder of PNG/JPEG
                                 pictures played in name order; looped
          --camera-fov DEGREES   the camera's horizontal field of view (default 60)
          --camera-calibration FILE  the camera's intrinsics instead: JSON with fx, fy, cx, cy, width, height
          --camera-fps FPS       frames a second a picture folder plays at (default 30)
          --cloud-failure        cloud recognition fails with "service not available" (-4)
          --cloud-error CODE     cloud answers fail with this update error (-1 to -8)
          --cloud-init-error CODE  cloud recognition cannot start (-1 to -5)
          --round-trip SECONDS   cloud recognition answer time (default 0.5)
          --no-sound             keep sound silent
          --real-time            a script or a counted run goes at the wall clock (60 frames a second at most)
                                 and with sound, as a live session does, instead of stepping evenly in silence
          --stall-limit SECONDS  a download that brings no byte for this long fails (default 20)
          --fixed-step SECONDS   engine clock advances this much per frame (scripts default to 1/60)
          --push-permission granted|denied   the notification permission the push service reports
                                 (OVERPRINT_PUSH_PERMISSION; default granted)
          --analytics-url URL    also post analytics events to this endpoint (OVERPRINT_ANALYTICS_URL)
          --help
        """ + "\n" + ContentSettings.Help;

    /// <summary>Content server, site, app name, content version and sandbox choice.</summary>
    public ContentSettings Content { get; init; } = new();

    /// <summary>The push permission the desktop push service reports.</summary>
    public bool PushPermission { get; init; } = true;

    /// <summary>
    /// Null when neither the option nor the variable gave an address; from Parse it is an absolute
    /// http or https address.
    /// </summary>
    public Uri? AnalyticsUrl { get; init; }

    /// <summary>The content server's base address, or null for the embedded server.</summary>
    public string? ContentServer => Content.ContentServer;

    /// <summary>The built tree the embedded server serves, or null for the demo content.</summary>
    public string? ContentRoot => Content.ContentSite;

    /// <summary>
    /// Null without a script. A script also lets --screenshot stand without --frames.
    /// </summary>
    public string? ScriptPath { get; init; }

    /// <summary>
    /// Null when the run is not counted; Parse lets only numbers above 0 through.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Parse accepts a path only together with a frame count or a script.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Kept as typed, since Parse does not know the scenes. AppScenes.Start refuses unknown names
    /// and takes null as the menu scene, or as the test scene when the menu is not registered.
    /// </summary>
    public string? Scene { get; init; }

    /// <summary>
    /// In pixels, 64 to 8192 when it comes from Parse, which sets it together with Height and
    /// SizeGiven.
    /// </summary>
    public int Width { get; init; } = 1280;

    /// <summary>Whether --size chose the window's size (else a live window opens as it was left).</summary>
    public bool SizeGiven { get; init; }

    public int Height { get; init; } = 800;

    public bool DeviceTracker { get; init; } = true;

    /// <summary>VuMarks read from the desk's camera image, not its geometry alone.</summary>
    public bool DeskPixels { get; init; }

    /// <summary>A webcam by index or device path (camera mode).</summary>
    public string? Camera { get; init; }

    /// <summary>A clip or picture folder played as the camera (camera mode).</summary>
    public string? CameraFile { get; init; }

    /// <summary>The camera's horizontal field of view in degrees, or null for the default.</summary>
    public double? CameraFov { get; init; }

    /// <summary>A calibration file with the camera's intrinsics.</summary>
    public string? CameraCalibration { get; init; }

    /// <summary>Frames a second of a picture folder, or null for the default.</summary>
    public double? CameraFps { get; init; }

    /// <summary>Whether the camera image comes from a webcam or a recording rather than the desk.</summary>
    public bool CameraMode => Camera is not null || CameraFile is not null;

    /// <summary>
    /// Null when no failure is simulated. Both --cloud-failure and --cloud-error write this
    /// property, so the later one on the command line wins.
    /// </summary>
    public CloudUpdateError? CloudError { get; init; }

    /// <summary>
    /// Independent of CloudError; Parse allows both to be set.
    /// </summary>
    public CloudInitError? CloudInitError { get; init; }

    /// <summary>
    /// In seconds, 0 to 60 through Parse; here 0 is allowed, unlike for the other durations.
    /// </summary>
    public float RoundTrip { get; init; } = 0.5f;

    /// <summary>
    /// Null unless --fixed-step was given; the 1/60 that scripts default to is not filled in here.
    /// </summary>
    public float? FixedStep { get; init; }

    public bool Sound { get; init; } = true;

    /// <summary>Whether a script or a counted run keeps the wall clock, the frame cap and the sound of a live session.</summary>
    public bool RealTime { get; init; }

    /// <summary>Seconds without a byte after which a download fails.</summary>
    public float StallLimit { get; init; } = (float)Overprint.Platform.Web.WebService.DefaultStallLimit.TotalSeconds;

    /// <summary>
    /// Parse does not stop at --help, so a wrong option beside it still throws instead of yielding
    /// a record with this set.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Reads <paramref name="arguments"/> over the OVERPRINT_* variables of <paramref name="environment"/> (none when null).</summary>
    public static AppOptions Parse(IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // With no dictionary, the variables count as unset; Parse does not turn to the process
        // environment by itself.
        environment ??= new Dictionary<string, string?>();
        ContentSettings content;
        IReadOnlyList<string> args;
        try
        {
            // The alias is renamed before ContentSettings sees it, as only --content-site is
            // passed on. What comes back in args is what the loop below has to recognise.
            content = ContentSettings.Parse(arguments.Select(a => a == "--content-root" ? "--content-site" : a).ToList(), environment, out args);
        }
        catch (ArgumentException e)
        {
            // Rethrown as FormatException so that callers meet the same exception type for content
            // options as for the ones parsed here.
            throw new FormatException(e.Message, e);
        }

        // The environment goes in before the loop, so options override it. An empty analytics
        // variable counts as unset, but a malformed one throws here even if --analytics-url would
        // have replaced it.
        var o = new AppOptions
        {
            Content = content,
            PushPermission = Permission(environment.TryGetValue(DesktopPushService.PermissionVariable, out var p) ? p : null),
            AnalyticsUrl = environment.TryGetValue("OVERPRINT_ANALYTICS_URL", out var u) && !string.IsNullOrEmpty(u) ? Endpoint(u) : null,
        };
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument and moves i past it: for "--frames 10" at index 0 it returns
            // "10" and leaves i at 1, and the loop goes on at 2. A following "--" argument is not
            // taken, so "--script --no-sound" reports a missing value, while the single dash of
            // "--cloud-error -4" passes.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new FormatException($"{a} needs a value");
            // Only the matching arm runs, so Value() consumes an argument just for options that
            // have one. When an option is repeated, the last value stays.
            o = a switch
            {
                "--push-permission" => o with { PushPermission = Permission(Value()) },
                "--analytics-url" => o with { AnalyticsUrl = Endpoint(Value()) },
                "--script" => o with { ScriptPath = Value() },
                "--frames" => o with { Frames = PositiveInt(a, Value()) },
                "--screenshot" => o with { ScreenshotPath = Value() },
                "--scene" => o with { Scene = Value() },
                "--size" => Size(o, Value()),
                "--no-device-tracker" => o with { DeviceTracker = false },
                "--desk-pixels" => o with { DeskPixels = true },
                "--camera" => o with { Camera = Device(Value()) },
                "--camera-file" => o with { CameraFile = Value() },
                "--camera-fov" => o with { CameraFov = Number(a, Value(), 1, 178, "degrees") },
                "--camera-calibration" => o with { CameraCalibration = Value() },
                "--camera-fps" => o with { CameraFps = Number(a, Value(), 0, 1000, "frames a second") },
                "--cloud-failure" => o with { CloudError = CloudUpdateError.ServiceNotAvailable },
                "--cloud-error" => o with { CloudError = Code<CloudUpdateError>(a, Value()) },
                "--cloud-init-error" => o with { CloudInitError = Code<CloudInitError>(a, Value()) },
                "--round-trip" => o with { RoundTrip = Seconds(a, Value(), allowZero: true) },
                "--fixed-step" => o with { FixedStep = Seconds(a, Value(), allowZero: false) },
                "--no-sound" => o with { Sound = false },
                "--real-time" => o with { RealTime = true },
                "--stall-limit" => o with { StallLimit = Seconds(a, Value(), allowZero: false) },
                "--help" or "-h" => o with { Help = true },
                _ => throw new FormatException($"unknown option \"{a}\""),
            };
        }

        // This and the following checks wait until the loop has ended, so the order of the options
        // does not matter.
        if (o.ScreenshotPath is not null && o.Frames is null && o.ScriptPath is null)
        {
            throw new FormatException("--screenshot needs --frames N (or use a script's screenshot step)");
        }

        if (o.RealTime && o.FixedStep is not null)
        {
            throw new FormatException("--real-time and --fixed-step exclude each other");
        }

        if (o.ContentServer is not null && o.ContentRoot is not null)
        {
            throw new FormatException("--content-server and --content-site (--content-root) exclude each other");
        }

        if (o.Camera is not null && o.CameraFile is not null)
        {
            throw new FormatException("--camera and --camera-file exclude each other");
        }

        // Both describe the camera's optics, so only one source may be given.
        if (o.CameraFov is not null && o.CameraCalibration is not null)
        {
            throw new FormatException("--camera-fov and --camera-calibration exclude each other");
        }

        // Camera settings without a camera would have no effect, and are refused rather than
        // dropped.
        if (!o.CameraMode && (o.CameraFov is not null || o.CameraCalibration is not null || o.CameraFps is not null))
        {
            throw new FormatException("--camera-fov, --camera-calibration and --camera-fps need --camera or --camera-file");
        }

        if (o.CameraMode && o.DeskPixels)
        {
            throw new FormatException("--desk-pixels reads the desk's picture; with --camera or --camera-file there is no desk");
        }

        return o;
    }

    /// <summary>
    /// The length test is needed because All is true for an empty string. "0" and "/dev/video2"
    /// pass, "video2" and "-1" do not; whether the camera exists is not checked.
    /// </summary>
    private static string Device(string value) =>
        value.Length > 0 && (value.All(char.IsAsciiDigit) || value.StartsWith('/'))
            ? value
            : throw new FormatException($"--camera takes a camera's number (0, 1, ...) or its device path (/dev/video0), not \"{value}\"");

    /// <summary>
    /// The lower bound is excluded and the upper one included: for --camera-fov, 1 fails while 1.5
    /// and 178 pass. Parsing is culture-independent, so the decimal sign is a point everywhere, and
    /// the finite test turns away NaN and infinity.
    /// </summary>
    private static double Number(string option, string value, double above, double atMost, string unit) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n) && n > above && n <= atMost
            ? n
            : throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{option} takes {unit} above {above} up to {atMost}, not \"{value}\""));

    /// <summary>
    /// Relative addresses, other schemes such as ftp, and addresses carrying a user name or
    /// password are refused. It serves both the variable and the option.
    /// </summary>
    private static Uri Endpoint(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && string.IsNullOrEmpty(u.UserInfo)
            ? u
            : throw new FormatException($"analytics address \"{value}\" is not an http or https address (without a user)");

    /// <summary>
    /// Null, for a variable that is not set, is passed on, so ParsePermission decides what unset
    /// means.
    /// </summary>
    private static bool Permission(string? value) => DesktopPushService.ParsePermission(value);

    /// <summary>
    /// Accepts just the numbers the enum defines. The cast unboxes an int as T, so T must have int
    /// as its underlying type. The message lists the codes from the highest down, which puts -1
    /// before -2.
    /// </summary>
    private static T Code<T>(string option, string value)
        where T : struct, Enum =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && Enum.IsDefined(typeof(T), n)
            ? (T)(object)n
            : throw new FormatException($"{option} takes one of {string.Join(", ", Enum.GetValues<T>().Select(v => Convert.ToInt32(v, CultureInfo.InvariantCulture)).OrderDescending())}, not \"{value}\"");

    /// <summary>
    /// NumberStyles.None allows digits only, so "+5", " 5" and "5.0" fail. A number too large for
    /// an int fails to parse and ends in the same message.
    /// </summary>
    private static int PositiveInt(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{option} takes a whole number above 0, not \"{value}\"");

    /// <summary>
    /// The upper limit of 60 is included. Zero passes only where the caller allows it: "0" is fine
    /// for --round-trip but not for --fixed-step or --stall-limit.
    /// </summary>
    private static float Seconds(string option, string value, bool allowZero) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && (s > 0 || (allowZero && s == 0)) && s <= 60
            ? s
            : throw new FormatException($"{option} takes seconds ({(allowZero ? "0" : "above 0")} to 60), not \"{value}\"");

    /// <summary>
    /// Splits at a lower-case x and wants exactly two parts, so "1280X800" and "1x2x3" fail. Both
    /// bounds are included, and signs or spaces are refused.
    /// </summary>
    private static AppOptions Size(AppOptions o, string value)
    {
        var parts = value.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
        {
            // SizeGiven is what tells a typed "1280x800" from the identical default.
            return o with { Width = w, Height = h, SizeGiven = true };
        }

        throw new FormatException($"--size takes WIDTHxHEIGHT (64 to 8192 each), not \"{value}\"");
    }
}
