/*
 * Checks two components that act on tap flags: TapSimulator, which hands a tap on to the objects
 * it links to, and TapDestroyableBehaviour, which removes its own object. The tests place a small
 * JSON template through the shared rig, tap an object in it, run frames, and then read the flags
 * or IsAlive. The step between tap and assertion is essential, because the components react while
 * a frame runs and not at the moment of the tap.
 */
using Overprint.Platform.Scene;
using Overprint.Viewer.Input;
using Overprint.Viewer.Tests.Components;
using Xunit;

namespace Overprint.Viewer.Tests.Input;

public sealed class TapUtilityTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no flags, log lines or
    /// pending removals carry over between cases.
    /// </summary>
    private readonly InteractionRig rig = new();

    // A forwarder, two colour-demo targets (one with two tap-driven components, its taps switched off) and a bare object.
    private SceneObject Forwarder(string trigger, string actions) => rig.Place($$"""
        {
          "name": "Panel",
          "children": [
            { "name": "Button", "components": [ { "type": "TapSimulator", "fields": { "linkedObject": [ { "ref": "A" }, { "ref": "B" }, { "ref": "Bare" } ], "action": {{actions}}, "triggerOnAction": "{{trigger}}" } } ] },
            { "name": "A", "components": [ { "type": "TappableBehaviour" } ] },
            { "name": "B", "components": [ { "type": "TappableBehaviour", "fields": { "isActive": false } }, { "type": "TappableBehaviour" } ] },
            { "name": "Bare" }
          ]
        }
        """);

    /// <summary>
    /// Reads the flags without clearing them, one pair per component in the order GetComponents
    /// returns, so expected arrays must follow the order in the template.
    /// </summary>
    private static (bool Single, bool Double)[] Flags(SceneObject obj) =>
        obj.GetComponents<TappableBehaviour>().Select(t => (t.hasBeenTapped, t.hasBeenDoubleTapped)).ToArray();

    [Theory]
    [InlineData("single", false, true)]
    [InlineData("single", true, false)]
    [InlineData("double", true, true)]
    [InlineData("double", false, false)]
    [InlineData("any", false, true)]
    [InlineData("any", true, true)]
    [InlineData("Single", false, false)]
    public void A_tap_on_the_forwarder_raises_each_linked_objects_flags_as_its_action_says(string trigger, bool doubleTap, bool forwards)
    {
        // Actions pair with linked objects by position: A gets "single", B gets "twice", which
        // raises the double flag, and Bare has no flags to raise but must not disturb the others.
        var panel = Forwarder(trigger, "[\"single\", \"twice\", \"single\"]");
        InteractionRig.Tap(InteractionRig.At(panel, "Button"), doubleTap);
        rig.Test.Step();

        Assert.Equal(forwards ? [(true, false)] : [(false, false)], Flags(InteractionRig.At(panel, "A")));
        // B's first component has isActive false and is still flagged: the forwarder raises flags
        // regardless of that switch, unlike a touch through TouchListener.
        Assert.Equal(forwards ? [(false, true), (false, true)] : [(false, false), (false, false)], Flags(InteractionRig.At(panel, "B")));
    }

    [Fact]
    public void A_linked_object_without_its_action_gets_one_line_and_no_tap_while_the_others_get_theirs()
    {
        // One action for three links, so only index 0 (A) is covered. Two frames are run so that a
        // message repeated per frame would fail the Assert.Single below.
        var panel = Forwarder("single", "[\"single\"]");
        InteractionRig.Tap(InteractionRig.At(panel, "Button"));
        rig.Test.Step(2);

        Assert.Equal([(true, false)], Flags(InteractionRig.At(panel, "A")));
        Assert.Equal([(false, false), (false, false)], Flags(InteractionRig.At(panel, "B")));
        Assert.Single(rig.Test.LogTexts, t => t.StartsWith("TapSimulator on Button: linked object 1 (B) has no action", StringComparison.Ordinal));
    }

    [Fact]
    public void A_forwarder_that_lists_itself_taps_itself_again_every_frame()
    {
        // The object is its own link, so the single tap from outside must be enough to find the
        // flag raised after each of the three frames.
        var root = rig.Place("""{ "name": "Loop", "components": [ { "type": "TapSimulator", "fields": { "linkedObject": [ { "ref": "" } ], "action": ["single"], "triggerOnAction": "single" } } ] }""");
        InteractionRig.Tap(root);
        for (int i = 0; i < 3; i++)
        {
            rig.Test.Step();
            Assert.True(root.GetComponent<TappableBehaviour>()!.hasBeenTapped);
        }
    }

    [Theory]
    [InlineData(true, false, false, 0f, false, 1)]
    [InlineData(false, true, false, 0f, true, 1)]
    [InlineData(true, false, true, 0f, false, 1)]
    [InlineData(true, false, true, 1.5f, false, 90)]
    [InlineData(true, false, false, 0f, true, -1)]
    [InlineData(false, false, false, 0f, false, -1)]
    public void A_destroyable_goes_at_the_end_of_its_frame_or_after_its_timer_and_only_for_its_taps(
        bool onSingle, bool onDouble, bool timed, float seconds, bool doubleTap, int framesToGo)
    {
        var root = rig.Place($$"""
            { "name": "Box", "children": [ { "name": "Balloon", "components": [ { "type": "TapDestroyableBehaviour", "fields": {
              "destroyOnSingleTap": {{(onSingle ? "true" : "false")}}, "destroyOnDoubleTap": {{(onDouble ? "true" : "false")}},
              "timedDestruction": {{(timed ? "true" : "false")}}, "destructionTimer": {{seconds}} } } ] } ] }
            """);
        var balloon = InteractionRig.At(root, "Balloon");
        InteractionRig.Tap(balloon, doubleTap);

        // A negative framesToGo marks a case where the object must survive. The flags must still
        // end up cleared, so a tap that destroys nothing is consumed all the same.
        if (framesToGo < 0)
        {
            rig.Test.Step(120);
            Assert.True(balloon.IsAlive);
            Assert.All(Flags(balloon), f => Assert.Equal((false, false), f));
            return;
        }

        // One frame of slack either way, but never less than one: 90 (1.5 s at 60 frames a second)
        // accepts 89 to 91, and 1 accepts 1 to 2.
        int frames = rig.Test.StepUntil(() => !balloon.IsAlive, maxFrames: 200);
        Assert.InRange(frames, Math.Max(1, framesToGo - 1), framesToGo + 1);
        Assert.True(root.IsAlive);
    }
    [Fact]
    public void A_timed_removal_goes_ahead_while_the_object_is_hidden_and_the_first_schedule_wins()
    {
        var root = rig.Place("""
            { "name": "Box", "children": [ { "name": "Balloon", "components": [ { "type": "TapDestroyableBehaviour", "fields": {
              "destroyOnSingleTap": true, "timedDestruction": true, "destructionTimer": 1 } } ] } ] }
            """);
        var balloon = InteractionRig.At(root, "Balloon");
        InteractionRig.Tap(balloon);
        rig.Test.StepSeconds(0.5f);
        // The second tap lands about 0.5 s into the 1 s timer. Had it restarted the timer, removal
        // would come near 1.5 s and the last check would find the object alive.
        InteractionRig.Tap(balloon);
        rig.Test.Step();

        // Another component (a cycler, a reveal) takes the object out of view while its removal is pending.
        balloon.SetActive(false);
        // Brings the total since the first tap to about 0.97 s, just short of the timer; the next
        // 0.1 s passes it.
        rig.Test.StepSeconds(0.45f);
        Assert.True(balloon.IsAlive);
        rig.Test.StepSeconds(0.1f);
        Assert.False(balloon.IsAlive);
        Assert.True(root.IsAlive);
    }
}
