using System.Globalization;
using Overprint.Platform.Scene;
using Overprint.Platform.UI;
using Overprint.Platform.Web;
using Overprint.Viewer.Recognition;

namespace Overprint.Viewer.Content;

/// <summary>
/// Shows the percentage of the download that the active instantiator started on its text label; it
/// freezes at 100 until the scanning UI resets <see cref="downloadProgress"/>. A body of unknown length has no
/// percentage until it is in, so meanwhile the label counts the bytes received.
/// </summary>
public sealed class LoadingTracker : Component
{
    /// <summary>The image target carrying the <see cref="PrefabInstantiator"/>.</summary>
    public SceneObject? instantiatorObject;

    /// <summary>The VuMark target carrying the <see cref="VuMarkInstantiator"/>.</summary>
    public SceneObject? vumarkInstantiatorObject;

    /// <summary>The shown percentage, a whole number from 0 to 100.</summary>
    public float downloadProgress;

    // The unrounded percentage of the last reading.
    private float tempValue;

    /// <summary>The "TrackedType" object.</summary>
    public SceneObject? trackedTypeObject;

    private TrackedTypeLogic? trackedTypeLogic;

    /// <summary>A download progress (0 to 1) as a whole percentage, halves to the even neighbour.</summary>
    public static float ToPercent(float progress) => RoundPercent(progress * 100f);

    /// <inheritdoc />
    protected override void OnStart()
    {
        trackedTypeLogic = trackedTypeObject?.GetComponent<TrackedTypeLogic>();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var request = CurrentRequest();
        if (request is null)
        {
            return;
        }

        if (downloadProgress < 100f)
        {
            tempValue = request.Progress * 100f;
            downloadProgress = RoundPercent(tempValue);
        }

        if (SceneObject.GetComponent<Text>() is { } label)
        {
            label.text = !request.IsDone && request.LengthUnknown && downloadProgress < 100f
                ? AmountText(request.BytesReceived)
                : downloadProgress.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>A byte count as the label shows it: "700 B", "512 KB", "3.4 MB".</summary>
    public static string AmountText(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
    };

    private static float RoundPercent(float percent) => MathF.Round(percent, MidpointRounding.ToEven);

    private BundleRequest? CurrentRequest() => trackedTypeLogic?.currentlyTracked switch
    {
        TrackedTypeLogic.TargetTypeTracked.ImageTarget => instantiatorObject?.GetComponent<PrefabInstantiator>()?.www,
        TrackedTypeLogic.TargetTypeTracked.VuMark => vumarkInstantiatorObject?.GetComponent<VuMarkInstantiator>()?.wwwReq,
        _ => null,
    };
}
