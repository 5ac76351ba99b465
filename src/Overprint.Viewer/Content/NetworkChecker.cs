using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Platform.Web;

namespace Overprint.Viewer.Content;

/// <summary>
/// Once per scanning scene, asks the content server's site root whether it can be reached and shows the network
/// notice when it cannot: no connection, no answer in time, or a server error. A server that answers, even with a
/// "not found" for its root (static hosts often do), can be reached.
/// </summary>
public sealed class NetworkChecker : Component
{
    public SceneObject? networkNoticeObject;

    /// <summary>Seconds the server may take to answer.</summary>
    public float timeoutSeconds = 15f;

    private WebRequest? www;
    private bool connectionFailed;

    /// <summary>The test request, once started.</summary>
    public WebRequest? Request => www;

    public void HideNetworkPrompt() => networkNoticeObject?.SetActive(false);

    protected override void OnStart()
    {
        connectionFailed = false;
        StartRoutine(NetworkCheck());
    }

    protected override void OnUpdate()
    {
        if (connectionFailed)
        {
            connectionFailed = false;
            // The card that the server could not be reached at start already says this, with its address.
            if (World.Services.Get<ContentServerState>() is { Problem: not null })
            {
                World.Log.Info("Network notice left out: the content server card says so already");
                return;
            }

            networkNoticeObject?.SetActive(true);
        }
    }

    private IEnumerator<Wait> NetworkCheck()
    {
        string root = (World.Services.Get<ContentAddressSettings>()?.BaseAddress ?? "").TrimEnd('/') + "/";
        www = World.Web.Get(root);
        float waited = 0f;
        while (!www.IsDone && waited < timeoutSeconds)
        {
            yield return Wait.NextFrame;
            waited += World.Time.UnscaledDeltaTime;
        }
        string? failure = !www.IsDone ? $"no answer within {timeoutSeconds:0.#} s"
            : www.IsNetworkError || www.ResponseCode == 0 ? www.Error ?? "no connection"
            : www.ResponseCode >= 500 ? www.Error ?? $"HTTP {www.ResponseCode}"
            : null;
        www.Cancel();
        if (failure is not null)
        {
            connectionFailed = true;
            World.Log.Info("User connection failed test");
            World.Log.Info($"Network check: {root}: {failure}");
        }
        else
        {
            connectionFailed = false;
            World.Log.Info("User connection passed test");
        }
    }
}
