namespace Overprint.Platform.Services;

/// <summary>How the in-app browser shows a page.</summary>
/// <param name="ShowToolbar">Whether the toolbar (back, forward, close) is shown.</param>
/// <param name="ShowAddressBar">Whether the address is shown.</param>
/// <param name="Title">Window title, or null for the page's own.</param>
/// <param name="BackButtonText">Label of the close control, or null for the default.</param>
public sealed record BrowserOptions(bool ShowToolbar = true, bool ShowAddressBar = false, string? Title = null, string? BackButtonText = null);
