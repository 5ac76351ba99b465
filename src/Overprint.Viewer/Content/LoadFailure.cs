using Overprint.Platform.Web;

namespace Overprint.Viewer.Content;

/// <summary>Sorts a finished request into the cases the error card tells apart.</summary>
internal static class LoadFailure
{
    /// <summary>The kind of failure of <paramref name="request"/>; <see cref="LoadFailureKind.NoContent"/> when it got an answer that holds nothing usable.</summary>
    public static LoadFailureKind Of(BundleRequest? request) => request switch
    {
        null => LoadFailureKind.NoContent,
        { IsNoAnswer: true } => LoadFailureKind.ServerSilent,
        { IsNetworkError: true, ResponseCode: 0 } when !string.IsNullOrEmpty(request.Url) => LoadFailureKind.ServerUnreachable,
        { IsNetworkError: true, ResponseCode: > 0 } => LoadFailureKind.DownloadBroken,
        { IsHttpError: true, ResponseCode: >= 500 } => LoadFailureKind.ServerFailed,
        _ => LoadFailureKind.NoContent,
    };
}
