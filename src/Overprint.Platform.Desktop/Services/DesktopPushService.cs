using Overprint.Platform.Diagnostics;
using Overprint.Platform.Services;
using Overprint.Platform.Storage;

namespace Overprint.Platform.Desktop.Services;

/// <summary>
/// The push service on the desktop. Its subscription switch and in-focus mode live in the preferences, so they
/// survive restarts; the permission is granted unless the user's setting says denied (there is no system
/// permission prompt on the desktop); notifications are shown through the desktop's notification service
/// (notify-send) where it is installed, and written to the log otherwise.
/// </summary>
public sealed class DesktopPushService : IPushService
{
    public const string SubscribedKey = "PushService.Subscribed";

    public const string InFocusDisplayKey = "PushService.InFocusDisplay";

    /// <summary>The environment variable that holds the permission ("granted" or "denied").</summary>
    public const string PermissionVariable = "OVERPRINT_PUSH_PERMISSION";

    private readonly Preferences preferences;
    private readonly IProcessLauncher launcher;
    private readonly Log? log;
    private Action<PushNotification>? onOpened;

    public DesktopPushService(Preferences preferences, IProcessLauncher launcher, bool permissionGranted = true, Log? log = null)
    {
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this.launcher = launcher ?? throw new ArgumentNullException(nameof(launcher));
        PermissionGranted = permissionGranted;
        this.log = log;
    }

    public event Action<bool>? PermissionChanged;

    /// <summary>The app id given to <see cref="Start"/>, or null before it.</summary>
    public string? AppId { get; private set; }

    public PushDisplayMode InFocusDisplay
    {
        get => preferences.GetInt(InFocusDisplayKey, (int)PushDisplayMode.InAppAlert) is var v && Enum.IsDefined((PushDisplayMode)v)
            ? (PushDisplayMode)v
            : PushDisplayMode.InAppAlert;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "not a display mode");
            }

            preferences.SetInt(InFocusDisplayKey, (int)value);
        }
    }

    public bool Subscribed => preferences.GetInt(SubscribedKey, 1) != 0;

    public bool PermissionGranted { get; private set; }

    /// <summary>The permission a setting names: "granted" (or nothing) and "denied"; anything else is an error.</summary>
    public static bool ParsePermission(string? setting) => setting?.Trim().ToLowerInvariant() switch
    {
        null or "" or "granted" => true,
        "denied" => false,
        _ => throw new FormatException($"push permission is granted or denied, not \"{setting}\""),
    };

    public void Start(string appId, Action<PushNotification> onOpened)
    {
        ArgumentNullException.ThrowIfNull(onOpened);
        AppId = appId ?? "";
        this.onOpened = onOpened;
        log?.Info($"push: started (subscribed {Subscribed}, permission {(PermissionGranted ? "granted" : "denied")})");
    }

    public void SetSubscription(bool subscribed) => preferences.SetInt(SubscribedKey, subscribed ? 1 : 0);

    /// <summary>The user changes the permission (in the viewer's settings); raises <see cref="PermissionChanged"/> on a change.</summary>
    public void SetPermission(bool granted)
    {
        if (granted == PermissionGranted)
        {
            return;
        }

        PermissionGranted = granted;
        PermissionChanged?.Invoke(granted);
    }

    /// <summary>
    /// A notification arrives while the viewer runs (so in front): shown when started, subscribed and permitted,
    /// unless the in-focus mode is <see cref="PushDisplayMode.None"/>. Returns whether it was shown.
    /// </summary>
    public bool Deliver(PushNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (AppId is null || !Subscribed || !PermissionGranted || InFocusDisplay == PushDisplayMode.None)
        {
            return false;
        }

        if (launcher.Find("notify-send") is { } notifySend)
        {
            // "--" ends the options, so a title starting with "-" is still a title.
            using var shown = launcher.Start(notifySend, ["--app-name=Overprint", "--", notification.Title, notification.Body]);
            if (shown is not null)
            {
                return true;
            }
        }

        log?.Info($"push: {notification.Title}: {notification.Body}");
        return true;
    }

    /// <summary>The user opened a notification: the handler given to <see cref="Start"/> runs.</summary>
    public void Open(PushNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        onOpened?.Invoke(notification);
    }
}
