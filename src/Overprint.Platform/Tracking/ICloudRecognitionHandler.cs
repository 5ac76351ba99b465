namespace Overprint.Platform.Tracking;

/// <summary>Told about cloud recognition (on the main thread, at the tracking step of the frame).</summary>
public interface ICloudRecognitionHandler
{
    /// <summary>Recognition is ready; <paramref name="finder"/> starts tracking results.</summary>
    void OnInitialized(TargetFinder finder);

    /// <summary>Recognition could not start.</summary>
    void OnInitError(CloudInitError error);

    /// <summary>A recognition request failed.</summary>
    void OnUpdateError(CloudUpdateError error);

    /// <summary>Searching started (true) or stopped (false).</summary>
    void OnStateChanged(bool scanning);

    /// <summary>A print was recognised while searching.</summary>
    void OnNewSearchResult(CloudSearchResult result);
}
