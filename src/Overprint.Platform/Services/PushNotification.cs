namespace Overprint.Platform.Services;

/// <summary>A notification the user opened.</summary>
/// <param name="Title">Its title.</param>
/// <param name="Body">Its text.</param>
/// <param name="Data">Extra key/value data sent with it.</param>
public sealed record PushNotification(string Title, string Body, IReadOnlyDictionary<string, string> Data);
