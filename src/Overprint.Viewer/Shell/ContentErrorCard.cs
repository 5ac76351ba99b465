using System.Globalization;
using Overprint.Platform.Scene;
using Overprint.Platform.UI;
using Overprint.Viewer.Content;

namespace Overprint.Viewer.Shell;

/// <summary>
/// Sits on an asset-error card and words it for the cause of the failed load: a server that cannot be reached or
/// that broke off is not blamed on the print. The card's own texts, as authored, are the words for a print that
/// has no content.
/// </summary>
public sealed class ContentErrorCard : Component
{
    /// <summary>The target carrying the instantiator whose failed load the card reports.</summary>
    public SceneObject? instantiatorObject;

    /// <summary>The card's title.</summary>
    public Text? title;

    /// <summary>The card's explanation.</summary>
    public Text? body;

    private string? noContentTitle;
    private string? noContentBody;

    /// <summary>The title and body for a failure of <paramref name="kind"/>; null for the card's own texts.</summary>
    public static (string Title, string Body)? Wording(LoadFailureKind kind, long responseCode) => kind switch
    {
        LoadFailureKind.ServerUnreachable => ("Content server unreachable",
            "The viewer cannot connect to it, so nothing can be loaded. Check the connection, then scan again."),
        LoadFailureKind.DownloadBroken => ("The download broke off",
            "The content server stopped sending. Scan again to retry."),
        // The title must fit the card on one line; the body names the failure as the log line does.
        LoadFailureKind.ServerSilent => ("The server did not answer",
            "The content server did not answer: it took the connection and sent nothing. Scan again in a moment."),
        LoadFailureKind.ServerFailed => ("The content server failed",
            "It answered with an error (HTTP " + responseCode.ToString(CultureInfo.InvariantCulture) + "). Scan again in a moment."),
        _ => null,
    };

    /// <summary>The title and body for content that needs <paramref name="feature"/>, which this viewer does not have.</summary>
    public static (string Title, string Body) Unsupported(string feature) => ("Needs a newer viewer",
        "This print's content uses " + feature + ", which this viewer cannot show.");

    /// <inheritdoc />
    protected override void OnActivated() => Word();

    /// <inheritdoc />
    protected override void OnUpdate() => Word();

    private void Word()
    {
        noContentTitle ??= title?.text ?? "";
        noContentBody ??= body?.text ?? "";
        var instantiator = instantiatorObject?.GetComponent<ContentInstantiator>();
        var request = instantiator?.LatestRequest;
        var wording = instantiator?.MissingFeature is { } feature ? Unsupported(feature) : Wording(LoadFailure.Of(request), request?.ResponseCode ?? 0);
        if (title is not null)
        {
            title.text = wording?.Title ?? noContentTitle;
        }

        if (body is not null)
        {
            body.text = wording?.Body ?? noContentBody;
        }
    }
}
