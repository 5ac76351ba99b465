namespace Overprint.Platform.Services;

/// <summary>How the in-app browser shows a page.</summary>
/// <param name="ShowToolbar">Whether the toolbar (back, forward, close) is shown.</param>
/// <param name="ShowAddressBar">Whether the address is shown.</param>
/// <param name="Title">Window title, or null for the page's own.</param>
/// <param name="BackButtonText">Label of the close control, or null for the default.</param>
/// <param name="BackButtonFontSize">Font size of the close control as text (e.g. "20"), or null for the default.</param>
/// <param name="HistoryButtonsFontSize">Font size of the back and forward controls as text, or null for the default.</param>
/// <param name="HistoryButtonsSpacing">Space between the back and forward controls as text, or null for the default.</param>
/// <param name="PinchAndZoom">Whether the page may be zoomed with two fingers.</param>
public sealed record BrowserOptions(
    bool ShowToolbar = true,
    bool ShowAddressBar = false,
    string? Title = null,
    string? BackButtonText = null,
    string? BackButtonFontSize = null,
    string? HistoryButtonsFontSize = null,
    string? HistoryButtonsSpacing = null,
    bool PinchAndZoom = false);
