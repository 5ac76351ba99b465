/*
 * Runs the menu from device orientation, page buttons and two stored settings. OnCreated applies a
 * layout if the device is held upright or sideways, OnStart covers a device lying flat, and
 * OnUpdate calls UseLayout whenever the layout for the current orientation is not showing. Page
 * methods work on landscapeSet and portraitSet, whose equal indexes stand for the same page, which
 * lets UseLayout carry a page across. Settings live in preferences: the user's wish and the
 * system's permission have separate keys, and the push toggle reflects both. Permission changes
 * reach NotificationPermissionObserver from the push service's event or from the comparison made
 * at start.
 */
using System.Numerics;
using Overprint.Platform.Input;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.UI;
using Overprint.Viewer.Persistence;

namespace Overprint.Viewer.Shell;

/// <summary>
/// The menu's layouts, pages and settings: keeps the landscape or the portrait layout showing as the device is
/// held (and the pick-me-up panel when it starts lying flat), turns the pages of the layouts and carries the page
/// shown over a rotation, and loads and saves the two user settings, switching the push subscription with them.
/// </summary>
public sealed class UIResponder : Component
{
    /// <summary>
    /// The user's own wish, 1 or 0. It is kept apart from the system permission so that it survives
    /// a time when permission is denied.
    /// </summary>
    public const string NotificationsKey = "Settings_Notifications";
    public const string ShowIntroKey = "ShowIntroPref";
    /// <summary>
    /// The last known system permission, 1 or 0, read as 1 when nothing is stored. Only
    /// NotificationPermissionObserver writes it in this class.
    /// </summary>
    public const string OsNotificationsKey = "OS_Notifications";

    public SceneObject? landscapeUI;
    public SceneObject? portraitUI;
    public SceneObject? pickMeUp;
    public SceneObject? screenspaceCanvas;
    /// <summary>
    /// Zero-based index of the page GoTo will hide next. The first layout sets it to 0 and GoTo
    /// sets it to its target.
    /// </summary>
    public int activeUISet;
    public SceneObject?[] landscapeSet = [];
    public SceneObject?[] portraitSet = [];
    public bool hasMultiPage;
    public SceneObject? settingsUI;
    public Toggle? pushToggle;
    public Toggle? introToggle;

    /// <summary>
    /// Width and height of the reference resolution; both are 0 until a layout has been applied,
    /// and they are set even when no canvas scaler is found.
    /// </summary>
    private float x;
    private float y;
    /// <summary>
    /// True until the first layout is applied. That can be well after OnCreated if the device
    /// starts flat, because neither orientation test matches then.
    /// </summary>
    private bool firstCheck;
    private int notifications;
    private int showIntro;
    /// <summary>
    /// The exact service instance subscribed to, kept so that OnDestroyed removes the handler from
    /// that one.
    /// </summary>
    private IPushService? observed;

    /// <summary>Permission states of the push service, as the observer hears them.</summary>
    public enum PermissionStatus
    {
        NotDetermined = 0,
        Denied = 1,
        Authorized = 2,
    }

    /// <summary>The reference resolution last applied.</summary>
    public Vector2 AppliedResolution => new(x, y);

    public void ToggleLandscapeSetForwards(int currentSetNumber) => Forwards(landscapeSet, currentSetNumber);

    public void TogglePortraitSetForwards(int currentSetNumber) => Forwards(portraitSet, currentSetNumber);

    public void ToggleLandscapeSetBackwards(int currentSetNumber) => Backwards(landscapeSet, currentSetNumber);

    public void TogglePortraitSetBackwards(int currentSetNumber) => Backwards(portraitSet, currentSetNumber);

    public void GoToLandscapeSet(int goToSet) => GoTo(landscapeSet, goToSet);

    public void GoToPortraitSet(int goToSet) => GoTo(portraitSet, goToSet);

    public void ToggleShowSettings() => settingsUI?.SetActive(!settingsUI.ActiveInHierarchy);

    public void LoadUserSettings()
    {
        notifications = ValueSaver.LoadFromPreferencesInt(World, NotificationsKey, 1);
        showIntro = ValueSaver.LoadFromPreferencesInt(World, ShowIntroKey, 1);
        // The stored permission decides first. The toggle is set without notifying, so loading
        // does not fire its change handlers; a stored wish other than 0 or 1 leaves it as it was.
        if (ValueSaver.LoadFromPreferencesInt(World, OsNotificationsKey, 1) == 1)
        {
            if (notifications == 0)
            {
                pushToggle?.SetIsOnWithoutNotify(false);
            }
            else if (notifications == 1)
            {
                pushToggle?.SetIsOnWithoutNotify(true);
                Push()?.SetSubscription(true);
            }
        }
        else if (pushToggle is not null)
        {
            pushToggle.interactable = true;
            // The toggle shows off and locked here, while the stored wish stays untouched and
            // comes back once permission is granted.
            ShowPermissionChildren(permitted: false);
            pushToggle.SetIsOnWithoutNotify(false);
            pushToggle.interactable = false;
        }
        if (showIntro is 0 or 1)
        {
            introToggle?.SetIsOnWithoutNotify(showIntro == 1);
        }
    }

    public void SaveUserSettings()
    {
        // Without permission the toggle is forced off, so saving it would overwrite the user's
        // wish with 0. The notification part is skipped in that case, and the intro setting is
        // still saved.
        if (ValueSaver.LoadFromPreferencesInt(World, OsNotificationsKey, 1) == 1 && pushToggle is not null)
        {
            bool on = pushToggle.isOn;
            Push()?.SetSubscription(on);
            World.Log.Info(on ? "Notification subscription true" : "Notification subscription false");
            notifications = on ? 1 : 0;
            ValueSaver.SaveInPreferencesInt(World, NotificationsKey, notifications);
        }
        if (introToggle is not null)
        {
            showIntro = introToggle.isOn ? 1 : 0;
            ValueSaver.SaveInPreferencesInt(World, ShowIntroKey, showIntro);
        }
    }

    /// <summary>What the menu does when the push service reports a change of the notification permission.</summary>
    public void NotificationPermissionObserver(PermissionStatus previous, PermissionStatus current)
    {
        // Only changes that end in Authorized or Denied from a different state do anything; other
        // pairs, such as two equal states, fall through without effect.
        switch ((previous, current))
        {
            case (PermissionStatus.NotDetermined, PermissionStatus.Authorized):
            case (PermissionStatus.Denied, PermissionStatus.Authorized):
                World.Log.Info("OS_Notifications Enabled.");
                ValueSaver.SaveInPreferencesInt(World, OsNotificationsKey, 1);
                if (pushToggle is not null)
                {
                    pushToggle.interactable = true;
                    ShowPermissionChildren(permitted: true);
                    // Permission alone does not subscribe: a stored wish of 0 leaves the toggle
                    // usable but off, and no subscription call is made.
                    bool wanted = ValueSaver.LoadFromPreferencesInt(World, NotificationsKey, 1) == 1;
                    pushToggle.SetIsOnWithoutNotify(wanted);
                    if (wanted)
                    {
                        Push()?.SetSubscription(true);
                    }
                }
                break;
            case (PermissionStatus.NotDetermined, PermissionStatus.Denied):
            case (PermissionStatus.Authorized, PermissionStatus.Denied):
                World.Log.Info("OS_Notifications Disabled.");
                // Only the permission is stored as 0. The wish under NotificationsKey is left
                // alone for the Authorized branch to read later.
                ValueSaver.SaveInPreferencesInt(World, OsNotificationsKey, 0);
                if (pushToggle is not null)
                {
                    pushToggle.interactable = false;
                    ShowPermissionChildren(permitted: false);
                    pushToggle.SetIsOnWithoutNotify(false);
                }
                break;
        }
    }

    protected override void OnCreated()
    {
        // Must be set before a layout is applied below, since UseLayout takes its first-time path
        // from it.
        firstCheck = true;
        if (IsLandscape)
        {
            UseLandscapeLayout();
        }
        else if (IsPortrait)
        {
            UsePortraitLayout();
        }
    }

    protected override void OnStart()
    {
        ObservePermission();
        // The panel appears only if no layout is showing by now; UseLayout hides it as soon as the
        // device is held in either orientation.
        if (IsFlat && landscapeUI?.ActiveInHierarchy != true && portraitUI?.ActiveInHierarchy != true)
        {
            UsePickMeUpLayout();
        }
    }

    protected override void OnUpdate()
    {
        // Lying flat matches neither test, so the last layout stays. Testing visibility first
        // keeps UseLayout from running each frame while the right layout is up.
        if (IsLandscape && landscapeUI?.ActiveInHierarchy != true)
        {
            UseLandscapeLayout();
        }
        else if (IsPortrait && portraitUI?.ActiveInHierarchy != true)
        {
            UsePortraitLayout();
        }
    }

    protected override void OnDestroyed()
    {
        if (observed is not null)
        {
            observed.PermissionChanged -= OnPermissionChanged;
            observed = null;
        }
    }

    private bool IsLandscape => World.Input.DeviceOrientation is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight;

    private bool IsPortrait => World.Input.DeviceOrientation is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown;

    private bool IsFlat => World.Input.DeviceOrientation is DeviceOrientation.FaceUp or DeviceOrientation.FaceDown;

    private void UseLandscapeLayout() => UseLayout(landscape: true);

    private void UsePortraitLayout() => UseLayout(landscape: false);

    private void UseLayout(bool landscape)
    {
        if (pickMeUp is { ActiveInHierarchy: true })
        {
            pickMeUp.SetActive(false);
        }
        (x, y) = landscape ? (2048f, 1536f) : (1536f, 2048f);
        if (screenspaceCanvas?.GetComponent<CanvasScaler>() is { } scaler)
        {
            // Landscape matches the height and portrait the width, so the short side measures 1536
            // units in both.
            scaler.matchWidthOrHeight = landscape ? 1f : 0f;
            scaler.referenceResolution = new Vector2(x, y);
        }
        SceneObject? shown = landscape ? landscapeUI : portraitUI;
        SceneObject? hidden = landscape ? portraitUI : landscapeUI;
        if (hasMultiPage)
        {
            // The first layout keeps the pages as the scene has them: there is no earlier layout
            // to carry a page from.
            if (firstCheck)
            {
                firstCheck = false;
                activeUISet = 0;
                shown?.SetActive(true);
                hidden?.SetActive(false);
                return;
            }
            SceneObject?[] to = landscape ? landscapeSet : portraitSet;
            SceneObject?[] from = landscape ? portraitSet : landscapeSet;
            for (int i = 0; i < to.Length; i++)
            {
                // Page visibility is read through the hierarchy, so this loop must run before the
                // old layout is hidden below. If landscape page 1 of 0 to 2 is showing on a turn
                // to portrait, portrait page 1 goes on and 0 and 2 go off; pages with no
                // counterpart go off too.
                bool fromShown = i < from.Length && from[i] is { ActiveInHierarchy: true };
                to[i]?.SetActive(fromShown && to[i]?.ActiveInHierarchy != true);
            }
        }
        if (firstCheck)
        {
            firstCheck = false;
            activeUISet = 0;
        }
        shown?.SetActive(true);
        hidden?.SetActive(false);
    }

    private void UsePickMeUpLayout() => pickMeUp?.SetActive(true);

    /// <summary>
    /// Here n is the current page counted from 1, so n - 1 is its index and n the next one's. In a
    /// set of three, n = 1 hides index 0 and shows index 1, while n = 3 does nothing.
    /// </summary>
    private void Forwards(SceneObject?[] set, int n)
    {
        if (n < 1 || set.Length < n + 1)
        {
            return;
        }
        set[n - 1]?.SetActive(false);
        set[n]?.SetActive(true);
        LogPage(set[n]);
    }

    /// <summary>
    /// Also counts from 1: n = 2 hides index 1 and shows index 0. On the first page, or with n past
    /// the end, nothing changes and nothing is logged.
    /// </summary>
    private void Backwards(SceneObject?[] set, int n)
    {
        if (n <= 1 || n > set.Length)
        {
            return;
        }
        set[n - 1]?.SetActive(false);
        set[n - 2]?.SetActive(true);
        LogPage(set[n - 2]);
    }

    /// <summary>
    /// Unlike the forward and backward steps, g counts from 0, so a set of three accepts 0 to 2.
    /// </summary>
    private void GoTo(SceneObject?[] set, int g)
    {
        if (g < 0 || g >= set.Length)
        {
            World.Log.Warning($"UIResponder: there is no page {g}; the layout has {set.Length}.");
            return;
        }
        if (activeUISet >= 0 && activeUISet < set.Length)
        {
            // Hiding comes before showing, so going to the page already open leaves it visible.
            set[activeUISet]?.SetActive(false);
        }
        set[g]?.SetActive(true);
        activeUISet = g;
        LogPage(set[g]);
    }

    private void LogPage(SceneObject? page) =>
        World.Analytics.LogEvent("UI_BUTTON_PRESSED", new Dictionary<string, string> { ["UIButton"] = page?.ToString() ?? "null" });

    /// <summary>
    /// Callers must have checked pushToggle for null. Child 1 shows when permitted and child 2 when
    /// not; with fewer than three children nothing is switched.
    /// </summary>
    private void ShowPermissionChildren(bool permitted)
    {
        SceneObject toggle = pushToggle!.SceneObject;
        if (toggle.ChildCount > 2)
        {
            toggle.GetChild(1).SetActive(permitted);
            toggle.GetChild(2).SetActive(!permitted);
        }
    }

    private IPushService? Push() => World.Services.Get<IPushService>();

    // The push service tells of permission changes; a permission that changed while the app was closed is
    // caught up with once, when the menu comes up.
    private void ObservePermission()
    {
        if (Push() is not { } push)
        {
            return;
        }
        observed = push;
        push.PermissionChanged += OnPermissionChanged;
        bool storedGranted = ValueSaver.LoadFromPreferencesInt(World, OsNotificationsKey, 1) == 1;
        // A mismatch is replayed as if it had just happened: a stored 1 with permission now
        // refused becomes Authorized to Denied, which stores 0 and locks the toggle.
        if (storedGranted != push.PermissionGranted)
        {
            NotificationPermissionObserver(
                storedGranted ? PermissionStatus.Authorized : PermissionStatus.Denied,
                push.PermissionGranted ? PermissionStatus.Authorized : PermissionStatus.Denied);
        }
    }

    /// <summary>
    /// The event carries only the new state, so the previous one is taken as its opposite, which
    /// makes the pair match a case in the observer.
    /// </summary>
    private void OnPermissionChanged(bool granted) => NotificationPermissionObserver(
        granted ? PermissionStatus.Denied : PermissionStatus.Authorized,
        granted ? PermissionStatus.Authorized : PermissionStatus.Denied);
}
