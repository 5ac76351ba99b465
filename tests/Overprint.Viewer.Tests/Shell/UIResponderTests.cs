/*
 * Tests UIResponder, which picks the landscape or portrait layout, turns pages, and ties the
 * settings toggles to stored preferences and the push subscription. The constructor builds a
 * canvas with both layouts, four pages in each, a pick-me-up panel and two toggles, and registers
 * a recording push service. Responder then sets the orientation, creates the component and assigns
 * its fields; most tests step a frame before acting. Results are read from active objects,
 * UI_BUTTON_PRESSED events, recorded push calls and preference values. Preferences written before
 * Responder runs act as the state left by an earlier session.
 */
using System.Numerics;
using Overprint.Platform.Input;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.Testing;
using Overprint.Platform.UI;
using Overprint.Viewer.Persistence;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests.Shell;

public sealed class UIResponderTests
{
    private readonly TestWorld t = new();
    private readonly RecordingPushService push = new();
    private readonly SceneObject landscape;
    private readonly SceneObject portrait;
    private readonly SceneObject pickMeUp;
    private readonly SceneObject settings;
    private readonly SceneObject[] landscapePages;
    private readonly SceneObject[] portraitPages;
    private readonly CanvasScaler scaler;
    private readonly Toggle pushToggle;
    private readonly Toggle introToggle;

    public UIResponderTests()
    {
        // The service must be present before a responder is created, so that its permission and
        // subscription can be used from the start.
        t.World.Services.Set<IPushService>(push);
        SceneObject canvas = t.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        scaler = canvas.AddComponent<CanvasScaler>();
        landscape = Inactive("Landscape", canvas);
        portrait = Inactive("Portrait", canvas);
        pickMeUp = Inactive("PickMeUp", canvas);
        settings = Inactive("Settings", canvas);
        // Only the first page of each layout is shown. Both layouts use the same page names, so a
        // logged name tells the page but not the layout.
        landscapePages = [.. Enumerable.Range(1, 4).Select(n => Page($"Page{n}", landscape, n == 1))];
        portraitPages = [.. Enumerable.Range(1, 4).Select(n => Page($"Page{n}", portrait, n == 1))];
        pushToggle = t.CreateObject("PushToggle", settings).AddComponent<Toggle>();
        // The order matters: the tests read child 1 as the mark for permitted notifications and
        // child 2 as the mark for blocked ones, with Face taking index 0.
        foreach (string child in new[] { "Face", "Permitted", "Blocked" })
        {
            t.CreateObject(child, pushToggle.SceneObject);
        }
        introToggle = t.CreateObject("IntroToggle", settings).AddComponent<Toggle>();
    }

    private static SceneObject Inactive(string name, SceneObject parent)
    {
        SceneObject o = parent.World.CreateObject(name, parent);
        o.SetActive(false);
        return o;
    }

    private SceneObject Page(string name, SceneObject parent, bool shown)
    {
        SceneObject page = t.CreateObject(name, parent);
        page.SetActive(shown);
        return page;
    }

    // The orientation counts from the frame after it is set, as it does on the device. Fields set after creation
    // take effect from the first frame on.
    private UIResponder Responder(DeviceOrientation orientation)
    {
        t.Input.Orientation = orientation;
        t.Step();
        var r = t.CreateObject("Responder").AddComponent<UIResponder>();
        (r.landscapeUI, r.portraitUI, r.pickMeUp, r.screenspaceCanvas, r.settingsUI) = (landscape, portrait, pickMeUp, scaler.SceneObject, settings);
        (r.landscapeSet, r.portraitSet, r.hasMultiPage) = (landscapePages, portraitPages, true);
        (r.pushToggle, r.introToggle) = (pushToggle, introToggle);
        return r;
    }

    /// <summary>
    /// Names of the pages turned to, in the order logged, so a test can check the sequence and also
    /// that a refused turn logged nothing.
    /// </summary>
    private IReadOnlyList<string> PageEvents() =>
        [.. t.Events.Where(e => e.Name == "UI_BUTTON_PRESSED").Select(e => e.Parameters["UIButton"])];

    [Fact]
    public void The_layout_and_the_overlay_scaling_follow_the_orientation_and_a_flat_device_keeps_them()
    {
        Responder(DeviceOrientation.LandscapeLeft);
        t.Step();
        Assert.Equal((true, false), (landscape.ActiveSelf, portrait.ActiveSelf));
        Assert.Equal((new Vector2(2048, 1536), 1f), (scaler.referenceResolution, scaler.matchWidthOrHeight));

        t.Input.Orientation = DeviceOrientation.PortraitUpsideDown;
        t.Step(2);
        Assert.Equal((false, true), (landscape.ActiveSelf, portrait.ActiveSelf));
        Assert.Equal((new Vector2(1536, 2048), 0f), (scaler.referenceResolution, scaler.matchWidthOrHeight));

        // With a layout already chosen, lying flat neither changes it nor brings up the pick-me-up
        // panel.
        t.Input.Orientation = DeviceOrientation.FaceDown;
        t.Step(2);
        Assert.Equal((false, true, false), (landscape.ActiveSelf, portrait.ActiveSelf, pickMeUp.ActiveSelf));
    }

    [Fact]
    public void Started_lying_flat_the_pick_me_up_panel_shows_until_the_device_is_held_upright()
    {
        // No upright orientation has been seen yet, so there is no layout to keep and both stay
        // hidden behind the prompt.
        Responder(DeviceOrientation.FaceUp);
        t.Step(3);
        Assert.Equal((true, false, false), (pickMeUp.ActiveSelf, landscape.ActiveSelf, portrait.ActiveSelf));

        t.Input.Orientation = DeviceOrientation.Portrait;
        t.Step(2);
        Assert.Equal((false, false, true), (pickMeUp.ActiveSelf, landscape.ActiveSelf, portrait.ActiveSelf));
    }

    [Fact]
    public void Pages_turn_forwards_and_backwards_within_their_ends_and_each_turn_is_logged()
    {
        UIResponder r = Responder(DeviceOrientation.LandscapeLeft);
        t.Step();

        // The argument is the number of the current page, counted from 1: forwards from 1 shows
        // Page2, at index 1. Backwards from 1 and forwards from 4 would leave the range and do
        // nothing, so the eight calls in this test log only six turns.
        r.ToggleLandscapeSetBackwards(1);
        r.ToggleLandscapeSetForwards(1);
        r.ToggleLandscapeSetForwards(2);
        r.ToggleLandscapeSetForwards(3);
        r.ToggleLandscapeSetForwards(4);
        Assert.Equal([false, false, false, true], landscapePages.Select(p => p.ActiveSelf));
        r.ToggleLandscapeSetBackwards(4);
        r.ToggleLandscapeSetBackwards(3);
        Assert.Equal([false, true, false, false], landscapePages.Select(p => p.ActiveSelf));
        r.ToggleLandscapeSetBackwards(2);

        Assert.Equal(["Page2 (SceneObject)", "Page3 (SceneObject)", "Page4 (SceneObject)", "Page3 (SceneObject)", "Page2 (SceneObject)", "Page1 (SceneObject)"], PageEvents());
        Assert.Equal([true, false, false, false], landscapePages.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void A_rotation_carries_the_page_shown_over_to_the_other_layout_and_back()
    {
        UIResponder r = Responder(DeviceOrientation.Portrait);
        t.Step();
        // Two turns lead to Page3, index 2, which the landscape layout must show after the
        // rotation. One more turn there gives index 3, and that is carried back to portrait.
        r.TogglePortraitSetForwards(1);
        r.TogglePortraitSetForwards(2);

        t.Input.Orientation = DeviceOrientation.LandscapeRight;
        t.Step(2);
        Assert.Equal([false, false, true, false], landscapePages.Select(p => p.ActiveSelf));

        r.ToggleLandscapeSetForwards(3);
        t.Input.Orientation = DeviceOrientation.Portrait;
        t.Step(2);
        Assert.Equal([false, false, false, true], portraitPages.Select(p => p.ActiveSelf));
        // The page shown is index 3, yet activeUISet is still 0: turning pages and rotating do not
        // update it, unlike the go-to calls.
        Assert.Equal(0, r.activeUISet);
    }

    [Fact]
    public void Go_to_hides_the_page_it_recorded_and_records_the_new_one()
    {
        UIResponder r = Responder(DeviceOrientation.LandscapeLeft);
        t.Step();
        // Here the argument is an index counted from 0, unlike the page turns: 2 shows Page3, then
        // 1 hides it and shows Page2.
        r.GoToLandscapeSet(2);
        r.GoToLandscapeSet(1);
        Assert.Equal([false, true, false, false], landscapePages.Select(p => p.ActiveSelf));
        Assert.Equal(1, r.activeUISet);
        // Index 9 lies beyond the four pages, so the recorded page stays 1 and no third event is
        // logged.
        r.GoToLandscapeSet(9);
        Assert.Equal(1, r.activeUISet);
        Assert.Equal(["Page3 (SceneObject)", "Page2 (SceneObject)"], PageEvents());
    }

    [Fact]
    public void On_a_fresh_install_both_toggles_load_on_and_the_subscription_is_switched_on()
    {
        UIResponder r = Responder(DeviceOrientation.LandscapeLeft);
        t.Step();
        r.ToggleShowSettings();
        r.LoadUserSettings();

        Assert.True(settings.ActiveSelf);
        Assert.Equal((true, true, true), (pushToggle.isOn, introToggle.isOn, push.Subscribed));
        // Values missing from the preferences read as on, but loading them does not write them:
        // the file appears only once something is saved.
        Assert.False(File.Exists(t.World.Paths.PreferencesFile));
        r.ToggleShowSettings();
        Assert.False(settings.ActiveSelf);
    }

    [Fact]
    public void Saved_toggles_switch_the_subscription_and_come_back_after_a_restart()
    {
        UIResponder r = Responder(DeviceOrientation.LandscapeLeft);
        r.LoadUserSettings();
        pushToggle.IsOn = false;
        introToggle.IsOn = false;
        // Changing a toggle alone has no effect on the subscription; it is applied together with
        // the stored values when the settings are saved.
        Assert.True(push.Subscribed);
        r.SaveUserSettings();

        Assert.False(push.Subscribed);
        Assert.Contains("Notification subscription false", t.LogTexts);
        Assert.Equal((0, 0), (Stored(UIResponder.NotificationsKey), Stored(UIResponder.ShowIntroKey)));

        // Simulates a restart with a second instance that has its own world, toggles and push
        // service. Only the paths are shared, and they are handed over before the responder is
        // created, so the toggles can be off only because the saved file was read.
        var restarted = new UIResponderTests();
        restarted.t.World.Paths = t.World.Paths;
        UIResponder again = restarted.Responder(DeviceOrientation.Portrait);
        again.LoadUserSettings();
        Assert.Equal((false, false, false), (restarted.pushToggle.isOn, restarted.introToggle.isOn, restarted.push.Subscribed));
    }

    [Fact]
    public void While_the_system_denies_notifications_the_push_toggle_shows_off_and_locked_and_the_wish_is_kept()
    {
        // The stored state combines a user who wants notifications with a system that refuses
        // them. It is written before the responder exists, so that the start finds it.
        ValueSaver.SaveInPreferencesInt(t.World, UIResponder.OsNotificationsKey, 0);
        ValueSaver.SaveInPreferencesInt(t.World, UIResponder.NotificationsKey, 1);
        ValueSaver.SaveInPreferencesInt(t.World, UIResponder.ShowIntroKey, 2);
        introToggle.SetIsOnWithoutNotify(true);
        push.ChangePermission(false);
        UIResponder r = Responder(DeviceOrientation.LandscapeLeft);
        t.Step();
        // Drops the calls made during the start, so the later check for an empty list covers
        // loading and saving alone.
        push.Calls.Clear();

        r.LoadUserSettings();
        Assert.Equal((false, false), (pushToggle.isOn, pushToggle.interactable));
        Assert.Equal((false, true), (pushToggle.SceneObject.GetChild(1).ActiveSelf, pushToggle.SceneObject.GetChild(2).ActiveSelf));
        Assert.True(introToggle.isOn);

        // The push toggle shows off only because it is locked. Saving must not take that for the
        // user's choice, so the stored wish stays 1 and the subscription is left alone.
        r.SaveUserSettings();
        Assert.Empty(push.Calls);
        Assert.Equal((1, 1), (Stored(UIResponder.NotificationsKey), Stored(UIResponder.ShowIntroKey)));
    }

    /// <summary>
    /// A change to Authorized stores 1 and a change to Denied stores 0. The rows with null and -1
    /// expect no reaction: a move to NotDetermined decides nothing, and Denied to Denied is no
    /// change.
    /// </summary>
    [Theory]
    [InlineData(UIResponder.PermissionStatus.NotDetermined, UIResponder.PermissionStatus.Authorized, "OS_Notifications Enabled.", 1)]
    [InlineData(UIResponder.PermissionStatus.Denied, UIResponder.PermissionStatus.Authorized, "OS_Notifications Enabled.", 1)]
    [InlineData(UIResponder.PermissionStatus.NotDetermined, UIResponder.PermissionStatus.Denied, "OS_Notifications Disabled.", 0)]
    [InlineData(UIResponder.PermissionStatus.Authorized, UIResponder.PermissionStatus.Denied, "OS_Notifications Disabled.", 0)]
    [InlineData(UIResponder.PermissionStatus.Authorized, UIResponder.PermissionStatus.NotDetermined, null, -1)]
    [InlineData(UIResponder.PermissionStatus.Denied, UIResponder.PermissionStatus.Denied, null, -1)]
    public void The_permission_observer_stores_and_shows_each_change(UIResponder.PermissionStatus previous, UIResponder.PermissionStatus current, string? line, int stored)
    {
        UIResponder r = Responder(DeviceOrientation.LandscapeLeft);
        t.Step();
        // The stored wish is on, so gaining permission must subscribe again. Calls from the start
        // are cleared to leave just what the observer causes.
        ValueSaver.SaveInPreferencesInt(t.World, UIResponder.NotificationsKey, 1);
        push.Calls.Clear();

        r.NotificationPermissionObserver(previous, current);

        Assert.Equal(stored, ValueSaver.LoadFromPreferencesInt(t.World, UIResponder.OsNotificationsKey, -1));
        if (line is null)
        {
            Assert.Empty(push.Calls);
            return;
        }
        Assert.Contains(line, t.LogTexts);
        bool enabled = stored == 1;
        // For a stored 1 the toggle is usable and on, with the permitted mark shown and the
        // blocked one hidden; for a stored 0 all four are reversed.
        Assert.Equal((enabled, enabled, enabled, !enabled), (pushToggle.interactable, pushToggle.isOn, pushToggle.SceneObject.GetChild(1).ActiveSelf, pushToggle.SceneObject.GetChild(2).ActiveSelf));
        Assert.Equal(enabled ? ["Subscription True"] : [], push.Calls);
    }

    [Fact]
    public void A_permission_the_service_reports_is_heard_and_one_changed_while_closed_is_caught_up_with()
    {
        // This change happens before the responder exists, so it cannot be heard as an event and
        // has to be noticed at the start. The later change arrives while the responder runs and
        // takes effect without another frame.
        push.ChangePermission(false);
        Responder(DeviceOrientation.LandscapeLeft);
        t.Step();
        Assert.Equal(0, Stored(UIResponder.OsNotificationsKey));
        Assert.False(pushToggle.interactable);

        push.ChangePermission(true);
        Assert.Equal(1, Stored(UIResponder.OsNotificationsKey));
        Assert.True(pushToggle.interactable);
    }

    /// <summary>
    /// Returns -1 for a key that was never written, which keeps a missing value apart from a stored
    /// 0.
    /// </summary>
    private int Stored(string key) => ValueSaver.LoadFromPreferencesInt(t.World, key, -1);
}
