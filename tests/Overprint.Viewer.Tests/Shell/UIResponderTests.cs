/*
 * Exercises the viewer's main screen logic: layout choice by orientation, page turning, and the
 * settings that tie two toggles to stored preferences and the push service. The constructor builds
 * the canvas, two sets of four pages and the toggles, and registers a recording push service
 * before any responder exists. Responder sets the orientation, creates the component and wires its
 * fields; the test then steps a frame, so that they take effect, or calls the responder directly.
 * Outcomes are read from active flags, logged events, stored integers and the calls the push
 * service recorded.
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
    private readonly TestWorld _t = new();
    /// <summary>
    /// Keeps a list of the calls made to it. Tests clear that list after start-up when they want to
    /// judge just the calls of the step under test.
    /// </summary>
    private readonly RecordingPushService _push = new();
    private readonly SceneObject _landscape;
    private readonly SceneObject _portrait;
    private readonly SceneObject _pickMeUp;
    private readonly SceneObject _settings;
    /// <summary>
    /// Pages are named from 1 but indexed from 0, so element 2 is the object called Page3. The
    /// portrait set is built the same way.
    /// </summary>
    private readonly SceneObject[] _landscapePages;
    private readonly SceneObject[] _portraitPages;
    private readonly CanvasScaler _scaler;
    private readonly Toggle _pushToggle;
    private readonly Toggle _introToggle;

    public UIResponderTests()
    {
        _t.World.Services.Set<IPushService>(_push);
        SceneObject canvas = _t.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        _scaler = canvas.AddComponent<CanvasScaler>();
        _landscape = Inactive("Landscape", canvas);
        _portrait = Inactive("Portrait", canvas);
        _pickMeUp = Inactive("PickMeUp", canvas);
        _settings = Inactive("Settings", canvas);
        _landscapePages = [.. Enumerable.Range(1, 4).Select(n => Page($"Page{n}", _landscape, n == 1))];
        _portraitPages = [.. Enumerable.Range(1, 4).Select(n => Page($"Page{n}", _portrait, n == 1))];
        _pushToggle = _t.CreateObject("PushToggle", _settings).AddComponent<Toggle>();
        // The order of these children matters: tests reach Permitted as child 1 and Blocked as
        // child 2 by index, so a child inserted before them would break those checks.
        foreach (string child in new[] { "Face", "Permitted", "Blocked" })
        {
            _t.CreateObject(child, _pushToggle.SceneObject);
        }
        _introToggle = _t.CreateObject("IntroToggle", _settings).AddComponent<Toggle>();
    }

    /// <summary>
    /// Takes the world from the parent, so it needs no instance state. The object is switched off
    /// at once, which means a layout found active later was shown by the responder.
    /// </summary>
    private static SceneObject Inactive(string name, SceneObject parent)
    {
        SceneObject o = parent.World.CreateObject(name, parent);
        o.SetActive(false);
        return o;
    }

    private SceneObject Page(string name, SceneObject parent, bool shown)
    {
        SceneObject page = _t.CreateObject(name, parent);
        page.SetActive(shown);
        return page;
    }

    // The orientation counts from the frame after it is set, as it does on the device. Fields set after creation
    // take effect from the first frame on.
    private UIResponder Responder(DeviceOrientation orientation)
    {
        _t.Input.Orientation = orientation;
        _t.Step();
        var r = _t.CreateObject("Responder").AddComponent<UIResponder>();
        (r.landscapeUI, r.portraitUI, r.pickMeUp, r.screenspaceCanvas, r.settingsUI) = (_landscape, _portrait, _pickMeUp, _scaler.SceneObject, _settings);
        (r.landscapeSet, r.portraitSet, r.hasMultiPage) = (_landscapePages, _portraitPages, true);
        (r.pushToggle, r.introToggle) = (_pushToggle, _introToggle);
        return r;
    }

    /// <summary>
    /// Returns the button names in the order they were logged, so comparing the list checks the
    /// sequence of page turns as well as their number.
    /// </summary>
    private IReadOnlyList<string> PageEvents() =>
        [.. _t.Events.Where(e => e.Name == "UI_BUTTON_PRESSED").Select(e => e.Parameters["UIButton"])];

    [Fact]
    public void The_layout_and_the_overlay_scaling_follow_the_orientation_and_a_flat_device_keeps_them()
    {
        Responder(DeviceOrientation.LandscapeLeft);
        _t.Step();
        Assert.Equal((true, false), (_landscape.ActiveSelf, _portrait.ActiveSelf));
        Assert.Equal((new Vector2(2048, 1536), 1f), (_scaler.referenceResolution, _scaler.matchWidthOrHeight));

        _t.Input.Orientation = DeviceOrientation.PortraitUpsideDown;
        // Two steps are needed: the changed orientation counts from the following frame, and the
        // responder has to run in that frame.
        _t.Step(2);
        Assert.Equal((false, true), (_landscape.ActiveSelf, _portrait.ActiveSelf));
        Assert.Equal((new Vector2(1536, 2048), 0f), (_scaler.referenceResolution, _scaler.matchWidthOrHeight));

        _t.Input.Orientation = DeviceOrientation.FaceDown;
        _t.Step(2);
        // The pick-me-up panel stays hidden here because a layout had already been chosen; lying
        // flat brings it up when no upright orientation has been seen yet.
        Assert.Equal((false, true, false), (_landscape.ActiveSelf, _portrait.ActiveSelf, _pickMeUp.ActiveSelf));
    }

    [Fact]
    public void Started_lying_flat_the_pick_me_up_panel_shows_until_the_device_is_held_upright()
    {
        Responder(DeviceOrientation.FaceUp);
        // No layout has been picked so far, so after several frames both remain hidden and the
        // panel alone is up.
        _t.Step(3);
        Assert.Equal((true, false, false), (_pickMeUp.ActiveSelf, _landscape.ActiveSelf, _portrait.ActiveSelf));

        _t.Input.Orientation = DeviceOrientation.Portrait;
        _t.Step(2);
        Assert.Equal((false, false, true), (_pickMeUp.ActiveSelf, _landscape.ActiveSelf, _portrait.ActiveSelf));
    }

    [Fact]
    public void Pages_turn_forwards_and_backwards_within_their_ends_and_each_turn_is_logged()
    {
        UIResponder r = Responder(DeviceOrientation.LandscapeLeft);
        _t.Step();

        // The argument is the number, counted from 1, of the page being left: forwards with 1
        // shows Page2. Going backwards from 1 or forwards from 4 has no target, so the eight calls
        // in this test log six events.
        r.ToggleLandscapeSetBackwards(1);
        r.ToggleLandscapeSetForwards(1);
        r.ToggleLandscapeSetForwards(2);
        r.ToggleLandscapeSetForwards(3);
        r.ToggleLandscapeSetForwards(4);
        Assert.Equal([false, false, false, true], _landscapePages.Select(p => p.ActiveSelf));
        r.ToggleLandscapeSetBackwards(4);
        r.ToggleLandscapeSetBackwards(3);
        Assert.Equal([false, true, false, false], _landscapePages.Select(p => p.ActiveSelf));
        r.ToggleLandscapeSetBackwards(2);

        Assert.Equal(["Page2 (SceneObject)", "Page3 (SceneObject)", "Page4 (SceneObject)", "Page3 (SceneObject)", "Page2 (SceneObject)", "Page1 (SceneObject)"], PageEvents());
        Assert.Equal([true, false, false, false], _landscapePages.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void A_rotation_carries_the_page_shown_over_to_the_other_layout_and_back()
    {
        UIResponder r = Responder(DeviceOrientation.Portrait);
        _t.Step();
        // Two turns lead from Page1 to Page3, so after the rotation the landscape page at index 2
        // must be the one shown.
        r.TogglePortraitSetForwards(1);
        r.TogglePortraitSetForwards(2);

        _t.Input.Orientation = DeviceOrientation.LandscapeRight;
        _t.Step(2);
        Assert.Equal([false, false, true, false], _landscapePages.Select(p => p.ActiveSelf));

        // Turning on in landscape to Page4 checks the other direction too: portrait has to come
        // back with index 3 and not with the Page3 it was left on.
        r.ToggleLandscapeSetForwards(3);
        _t.Input.Orientation = DeviceOrientation.Portrait;
        _t.Step(2);
        Assert.Equal([false, false, false, true], _portraitPages.Select(p => p.ActiveSelf));
        // Page turns and rotations have left this at 0, although the fourth page is showing.
        // GoToLandscapeSet is what moves it in these tests.
        Assert.Equal(0, r.activeUISet);
    }

    [Fact]
    public void Go_to_hides_the_page_it_recorded_and_records_the_new_one()
    {
        UIResponder r = Responder(DeviceOrientation.LandscapeLeft);
        _t.Step();
        // Unlike the turning methods, this one takes an index counted from 0: 2 shows Page3, and 1
        // then hides it and shows Page2.
        r.GoToLandscapeSet(2);
        r.GoToLandscapeSet(1);
        Assert.Equal([false, true, false, false], _landscapePages.Select(p => p.ActiveSelf));
        Assert.Equal(1, r.activeUISet);
        // There are four pages, so index 9 is out of range; the record stays at 1 and no third
        // event is logged.
        r.GoToLandscapeSet(9);
        Assert.Equal(1, r.activeUISet);
        Assert.Equal(["Page3 (SceneObject)", "Page2 (SceneObject)"], PageEvents());
    }

    [Fact]
    public void On_a_fresh_install_both_toggles_load_on_and_the_subscription_is_switched_on()
    {
        UIResponder r = Responder(DeviceOrientation.LandscapeLeft);
        _t.Step();
        r.ToggleShowSettings();
        r.LoadUserSettings();

        Assert.True(_settings.ActiveSelf);
        Assert.Equal((true, true, true), (_pushToggle.isOn, _introToggle.isOn, _push.Subscribed));
        // With nothing stored, both toggles fall back to on. Loading must not write that default
        // out, so the preferences file still does not exist.
        Assert.False(File.Exists(_t.World.Paths.PreferencesFile));
        r.ToggleShowSettings();
        Assert.False(_settings.ActiveSelf);
    }

    [Fact]
    public void Saved_toggles_switch_the_subscription_and_come_back_after_a_restart()
    {
        UIResponder r = Responder(DeviceOrientation.LandscapeLeft);
        r.LoadUserSettings();
        _pushToggle.IsOn = false;
        _introToggle.IsOn = false;
        // Flipping a toggle does not reach the push service by itself; the subscription changes
        // when the settings are saved.
        Assert.True(_push.Subscribed);
        r.SaveUserSettings();

        Assert.False(_push.Subscribed);
        Assert.Contains("Notification subscription false", _t.LogTexts);
        Assert.Equal((0, 0), (Stored(UIResponder.NotificationsKey), Stored(UIResponder.ShowIntroKey)));

        // A second fixture plays the restarted app. It has its own world, toggles and push service
        // and shares just the paths, so the switched-off state can come only from what was saved.
        // The paths must be replaced before the responder is created and loads.
        var restarted = new UIResponderTests();
        restarted._t.World.Paths = _t.World.Paths;
        UIResponder again = restarted.Responder(DeviceOrientation.Portrait);
        again.LoadUserSettings();
        Assert.Equal((false, false, false), (restarted._pushToggle.isOn, restarted._introToggle.isOn, restarted._push.Subscribed));
    }

    [Fact]
    public void While_the_system_denies_notifications_the_push_toggle_shows_off_and_locked_and_the_wish_is_kept()
    {
        ValueSaver.SaveInPreferencesInt(_t.World, UIResponder.OsNotificationsKey, 0);
        ValueSaver.SaveInPreferencesInt(_t.World, UIResponder.NotificationsKey, 1);
        // 2 is neither the 0 nor the 1 that saving writes. The intro toggle, switched on
        // beforehand, is on after loading, and saving then stores 1.
        ValueSaver.SaveInPreferencesInt(_t.World, UIResponder.ShowIntroKey, 2);
        _introToggle.SetIsOnWithoutNotify(true);
        _push.ChangePermission(false);
        UIResponder r = Responder(DeviceOrientation.LandscapeLeft);
        _t.Step();
        // Drops the calls made during start-up, so that the empty list below speaks for loading
        // and saving alone.
        _push.Calls.Clear();

        r.LoadUserSettings();
        Assert.Equal((false, false), (_pushToggle.isOn, _pushToggle.interactable));
        Assert.Equal((false, true), (_pushToggle.SceneObject.GetChild(1).ActiveSelf, _pushToggle.SceneObject.GetChild(2).ActiveSelf));
        Assert.True(_introToggle.isOn);

        r.SaveUserSettings();
        Assert.Empty(_push.Calls);
        // The push toggle shows off because of the system's denial, yet the stored wish is still
        // 1. Saving the displayed value instead would lose the user's choice once permission
        // returns.
        Assert.Equal((1, 1), (Stored(UIResponder.NotificationsKey), Stored(UIResponder.ShowIntroKey)));
    }

    /// <summary>
    /// A stored value of -1 means that the key was never written, because -1 is the fallback passed
    /// when reading. Authorized to NotDetermined, for example, gives no log line, no stored value
    /// and no push call, and so does a repeated Denied.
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
        _t.Step();
        // The user's wish is on, so a granted permission must also renew the subscription. With a
        // denial the toggle is locked and shown off, and no call goes to the service.
        ValueSaver.SaveInPreferencesInt(_t.World, UIResponder.NotificationsKey, 1);
        _push.Calls.Clear();

        r.NotificationPermissionObserver(previous, current);

        Assert.Equal(stored, ValueSaver.LoadFromPreferencesInt(_t.World, UIResponder.OsNotificationsKey, -1));
        if (line is null)
        {
            Assert.Empty(_push.Calls);
            return;
        }
        Assert.Contains(line, _t.LogTexts);
        bool enabled = stored == 1;
        Assert.Equal((enabled, enabled, enabled, !enabled), (_pushToggle.interactable, _pushToggle.isOn, _pushToggle.SceneObject.GetChild(1).ActiveSelf, _pushToggle.SceneObject.GetChild(2).ActiveSelf));
        Assert.Equal(enabled ? ["Subscription True"] : [], _push.Calls);
    }

    [Fact]
    public void A_permission_the_service_reports_is_heard_and_one_changed_while_closed_is_caught_up_with()
    {
        // Changed before the responder exists, so no notification can reach it; it has to compare
        // the permission when it starts and store 0.
        _push.ChangePermission(false);
        Responder(DeviceOrientation.LandscapeLeft);
        _t.Step();
        Assert.Equal(0, Stored(UIResponder.OsNotificationsKey));
        Assert.False(_pushToggle.interactable);

        // No step follows this change: the responder reacts within the service's notification, so
        // the stored value and the toggle are already up to date.
        _push.ChangePermission(true);
        Assert.Equal(1, Stored(UIResponder.OsNotificationsKey));
        Assert.True(_pushToggle.interactable);
    }

    /// <summary>
    /// Falls back to -1, which keeps a missing key apart from a stored 0.
    /// </summary>
    private int Stored(string key) => ValueSaver.LoadFromPreferencesInt(_t.World, key, -1);
}
