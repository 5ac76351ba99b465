/*
 * Checks a push service that shows notifications by starting notify-send and keeps its choices in
 * a preferences file. A test builds the service over Preferences and a FakeLauncher, so no real
 * program runs and the launcher's record shows what would have been started. Persistence is proved
 * by building a second service over the same file. Delivery needs Start first, then a
 * subscription, permission and a display mode other than None.
 */
using Overprint.Platform.Desktop.Services;
using Overprint.Platform.Services;
using Overprint.Platform.Storage;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Services;

public sealed class DesktopPushServiceTests : IDisposable
{
    /// <summary>
    /// The title starts with a dash on purpose: without the "--" argument before it, notify-send
    /// would read it as an option.
    /// </summary>
    private static readonly PushNotification News = new("-New print", "Scan it", new Dictionary<string, string>());
    /// <summary>
    /// xUnit creates a new instance per test, so the random folder gives every test its own
    /// preferences. Dispose removes the folder, not just the file.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), "overprint-push-" + Guid.NewGuid().ToString("N"), "preferences.json");
    private readonly FakeLauncher launcher = new();

    [Fact]
    public void SubscriptionAndInFocusMode_AreKeptInThePreferences_AcrossRestarts()
    {
        var push = new DesktopPushService(new Preferences(file), launcher);
        Assert.True(push.Subscribed);
        Assert.Equal(PushDisplayMode.InAppAlert, push.InFocusDisplay);
        push.SetSubscription(false);
        push.InFocusDisplay = PushDisplayMode.Notification;

        var again = new DesktopPushService(new Preferences(file), launcher);
        Assert.False(again.Subscribed);
        Assert.Equal(PushDisplayMode.Notification, again.InFocusDisplay);
        Assert.Throws<ArgumentOutOfRangeException>(() => again.InFocusDisplay = (PushDisplayMode)7);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("granted", true)]
    [InlineData(" Denied ", false)]
    public void Permission_IsGrantedUnlessTheSettingSaysDenied(string? setting, bool granted) =>
        Assert.Equal(granted, DesktopPushService.ParsePermission(setting));

    [Fact]
    public void Permission_RejectsOtherSettings_AndReportsChanges()
    {
        Assert.Throws<FormatException>(() => DesktopPushService.ParsePermission("maybe"));
        var push = new DesktopPushService(new Preferences(file), launcher, permissionGranted: false);
        var changes = new List<bool>();
        push.PermissionChanged += changes.Add;
        // Permission is already false here, so this call raises no change and the list ends up
        // with the single value true.
        push.SetPermission(false);
        push.SetPermission(true);
        Assert.Equal([true], changes);
        Assert.True(push.PermissionGranted);
    }

    [Fact]
    public void Notifications_AreShownThroughNotifySend_OnlyWhenStartedSubscribedPermittedAndNotMuted()
    {
        launcher.Installed.Add("notify-send");
        var push = new DesktopPushService(new Preferences(file), launcher);
        var opened = new List<PushNotification>();
        // Subscribed and permitted by default, yet refused because Start has not been called.
        Assert.False(push.Deliver(News));

        push.Start("app-id", opened.Add);
        Assert.True(push.Deliver(News));
        var (program, args, _) = Assert.Single(launcher.Started);
        Assert.Equal("/usr/bin/notify-send", program);
        Assert.Equal(["--app-name=Overprint", "--", "-New print", "Scan it"], args);

        // One condition is closed at a time and reopened before the next, so each false result has
        // a single cause.
        push.InFocusDisplay = PushDisplayMode.None;
        Assert.False(push.Deliver(News));
        push.InFocusDisplay = PushDisplayMode.Notification;
        push.SetSubscription(false);
        Assert.False(push.Deliver(News));
        push.SetSubscription(true);
        push.SetPermission(false);
        Assert.False(push.Deliver(News));
        Assert.Single(launcher.Started);

        // Opening still reaches the callback given to Start although permission is denied at this
        // point.
        push.Open(News);
        Assert.Equal([News], opened);
    }

    public void Dispose()
    {
        var dir = Path.GetDirectoryName(file)!;
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
