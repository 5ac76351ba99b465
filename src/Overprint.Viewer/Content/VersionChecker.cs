using System.Globalization;
using System.Text;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Platform.Web;

namespace Overprint.Viewer.Content;

/// <summary>
/// Once per scanning scene, reads the content server's active-version file and, when it names a newer build than
/// the one running, shows the version warning. The download runs beside the frames (a stalled server must not
/// freeze the screen), within a time and size limit; any failure lets the app go on without a warning.
/// </summary>
public sealed class VersionChecker : Component
{
    public const string Platform = "Android";

    public int currentIOSBuildID;
    public int currentAndroidBuildID;
    public SceneObject? versionWarning;

    /// <summary>Seconds the version file may take before the check gives up.</summary>
    public float timeoutSeconds = 15f;

    /// <summary>Largest version file read; a larger one is not a version file.</summary>
    public int maxBytes = 4096;

    private string versionUrl = "";
    private string appName = "";
    private string readiOSVersion = "-1";
    private string readAndroidVersion = "-1";
    private int parsedVersion;
    private string targetPlatform = Platform;

    /// <summary>The address the check reads, once it has started.</summary>
    public string VersionUrl => versionUrl;

    /// <summary>The version file's download, once started.</summary>
    public WebRequest? Request { get; private set; }

    /// <summary>The build number the server named (0 when it did not parse).</summary>
    public int ParsedVersion => parsedVersion;

    public void HideVersionWarning() => versionWarning?.SetActive(false);

    protected override void OnStart()
    {
        readiOSVersion = "-1";
        readAndroidVersion = "-1";
        targetPlatform = Platform;
        var instantiator = World.FindWithTag("ImageTarget")?.GetComponent<PrefabInstantiator>();
        var settings = World.Services.Get<ContentAddressSettings>();
        appName = settings?.NameOfApp ?? instantiator?.nameOfApp ?? "";
        versionUrl = BundleAddress.Join(settings?.BaseAddress,
            string.Format(CultureInfo.InvariantCulture, "/Assets/{0}/ActiveVersions/{1}", Uri.EscapeDataString(appName), targetPlatform));
        StartRoutine(Check());
    }

    private IEnumerator<Wait> Check()
    {
        WebRequest request = Request = World.Web.Get(versionUrl);
        float waited = 0f;
        while (!request.IsDone && waited < timeoutSeconds && request.BytesReceived <= maxBytes)
        {
            yield return Wait.NextFrame;
            waited += World.Time.UnscaledDeltaTime;
        }
        string? failure = !request.IsDone ? (request.BytesReceived > maxBytes ? $"the file is larger than {maxBytes} bytes" : $"no answer within {timeoutSeconds:0.#} s")
            : request.Error is { } error ? error
            : request.Bytes is { Length: > 0 } bytes && bytes.Length > maxBytes ? $"the file is larger than {maxBytes} bytes"
            : null;
        if (failure is not null)
        {
            request.Cancel();
            World.Log.Info("Version Checker: Something went wrong when checking versions.");
            World.Log.Info($"Version Checker: {versionUrl}: {failure}");
        }
        else
        {
            // Decoded as it is: a byte-order mark stays in the text and makes it unreadable as a number.
            readAndroidVersion = new UTF8Encoding(false).GetString(request.Bytes ?? []);
        }
        if (readiOSVersion != "-1" || readAndroidVersion != "-1")
        {
            CompareVersions();
        }
    }

    private void CompareVersions()
    {
        if (readiOSVersion != "-1")
        {
            if (!TryParse(readiOSVersion, out parsedVersion))
            {
                World.Log.Info("Version Checker: iOS version data could not be parsed.");
            }
        }
        else if (readAndroidVersion != "-1" && !TryParse(readAndroidVersion, out parsedVersion))
        {
            World.Log.Info("Version Checker: Android version data could not be parsed.");
        }
        int running = readiOSVersion != "-1" ? currentIOSBuildID : currentAndroidBuildID;
        if (running >= parsedVersion)
        {
            World.Log.Info("Version Checker: Versions matched.");
            return;
        }
        World.Log.Info("Version Checker: Versions did NOT match. Warning was displayed to user.");
        versionWarning?.SetActive(true);
    }

    private static bool TryParse(string text, out int value)
    {
        bool ok = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        if (!ok)
        {
            value = 0;
        }
        return ok;
    }
}
