/*
 * Checks the keypad's editing, case handling, code matching and failure messages on a PadlockRig,
 * mostly with a bare target that cannot load content. Tests pass the padlock's code lists as JSON
 * fields, tap keys by value, and read the display and the padlock's public state. Each tap also
 * runs the frame that handles it, so results can be asserted straight away, while timed messages
 * need extra seconds stepped.
 */
using Overprint.Platform.Rendering;
using Overprint.Viewer.Padlock;
using Xunit;

namespace Overprint.Viewer.Tests.Padlock;

public sealed class ScenePadlockerTests
{
    /// <summary>
    /// Two empty lists have equal lengths, so the padlock stays usable while no plain code can
    /// match.
    /// </summary>
    private const string NoCodes = "\"unlockPasswords\": [], \"assetNames\": []";

    [Fact]
    public void Creation_hides_the_holder_and_the_upper_case_keys_and_scales_the_display_limit_by_the_target()
    {
        var rig = new PadlockRig(NoCodes);

        Assert.False(rig.SecureScene.ActiveSelf);
        Assert.False(rig.Upper.ActiveSelf);
        Assert.True(rig.Lower.ActiveSelf);
        // The template's limit of 0.2 is multiplied by the target's scale of 10, giving 2.
        Assert.Equal(2f, rig.Padlock.maxBoundSize, 5);
        Assert.True(rig.Padlock.IsUsable);
    }

    [Fact]
    public void Keys_edit_the_display_and_shift_types_one_upper_case_character()
    {
        var rig = new PadlockRig(NoCodes);
        // Both editing keys are pressed on an empty display first, where they must leave it empty.
        rig.Tap("BACKSPACE");
        rig.Tap("CLEAR");
        Assert.Equal("", rig.Display.text);

        rig.Tap("a");
        rig.Tap("SHIFT");
        Assert.True(rig.Padlock.shiftCap);
        Assert.True(rig.Upper.ActiveSelf);
        Assert.False(rig.Lower.ActiveSelf);

        rig.Tap("B");
        Assert.Equal("aB", rig.Display.text);
        Assert.False(rig.Padlock.shiftCap);
        Assert.True(rig.Lower.ActiveSelf);
        Assert.False(rig.Upper.ActiveSelf);

        // The 1 is typed and erased, so "aB" is unchanged when b makes it "aBb"; the lower-case b
        // also shows that shift lasted for one character.
        rig.Tap("1");
        rig.Tap("BACKSPACE");
        rig.Tap("b");
        Assert.Equal("aBb", rig.Display.text);
    }

    [Theory]
    // From each case state, each event: the resulting (shiftCap, capsLock).
    [InlineData("", "SHIFT", true, false)]
    [InlineData("", "TOGGLECAPS", false, true)]
    [InlineData("SHIFT", "char", false, false)]
    [InlineData("SHIFT", "SHIFT", false, false)]
    [InlineData("SHIFT", "TOGGLECAPS", false, true)]
    [InlineData("TOGGLECAPS", "char", false, true)]
    [InlineData("TOGGLECAPS", "SHIFT", false, false)]
    [InlineData("TOGGLECAPS", "TOGGLECAPS", false, true)]
    public void The_case_states_follow_shift_caps_and_typed_characters(string start, string evt, bool shiftCap, bool capsLock)
    {
        // An empty start leaves the padlock in its initial lower-case state; the other starts
        // reach theirs through real taps. Whichever flag is set, exactly one of the two key groups
        // must be showing.
        var rig = new PadlockRig(NoCodes);
        Apply(rig, start);
        Apply(rig, evt);

        Assert.Equal((shiftCap, capsLock), (rig.Padlock.shiftCap, rig.Padlock.capsLock));
        var upper = shiftCap || capsLock;
        Assert.Equal((upper, !upper), (rig.Upper.ActiveSelf, rig.Lower.ActiveSelf));
    }

    [Fact]
    public void The_shift_key_wears_the_material_of_the_case()
    {
        var on = new Material("On", Color.Red);
        var off = new Material("Off", Color.Gray);
        var rig = new PadlockRig(NoCodes);
        rig.Padlock.shiftOnMaterial = on;
        rig.Padlock.shiftOffMaterial = off;

        rig.Tap("SHIFT");
        Assert.Same(on, rig.Shift.Material);
        // Typing the character uses up the shift, which is what brings the off material back.
        rig.Tap("A");
        Assert.Same(off, rig.Shift.Material);
    }

    [Fact]
    public void Double_taps_need_double_tap_input_and_wait_behind_a_single_tap_of_the_same_frame()
    {
        var rig = new PadlockRig(NoCodes);
        // The x key has no double-tap input here, so the tap types nothing, yet its flag is still
        // cleared and cannot fire later.
        rig.Tap("x", twice: true);
        Assert.Equal("", rig.Display.text);
        Assert.False(rig.Flags("x").hasBeenDoubleTapped);

        var both = new PadlockRig(NoCodes, xDoubleTaps: true);
        var flags = both.Flags("x");
        // With both flags set, the first frame handles the single tap and leaves the double tap
        // pending; the second frame types its "y".
        flags.hasBeenTapped = true;
        flags.hasBeenDoubleTapped = true;
        both.Test.Step();
        Assert.Equal("x", both.Display.text);
        Assert.True(flags.hasBeenDoubleTapped);
        both.Test.Step();
        Assert.Equal("xy", both.Display.text);
    }

    [Fact]
    public void The_display_limit_is_tested_before_appending_and_a_full_display_keeps_shift_on()
    {
        var rig = new PadlockRig(NoCodes);
        var typed = 0;
        // Types until the text is at least as wide as the limit. The width is tested before a
        // character is added, so the last one may overshoot, and every tap in the loop must have
        // been accepted.
        while (rig.Display.Bounds.Size.X < rig.Padlock.maxBoundSize)
        {
            rig.Tap("a");
            typed++;
        }

        var full = rig.Display.text;
        Assert.Equal(typed, full.Length);
        rig.Tap("SHIFT");
        // The refused character does not count as typed, so the shift is still waiting for one.
        rig.Tap("A");
        Assert.Equal(full, rig.Display.text);
        Assert.True(rig.Padlock.shiftCap);
    }

    /// <summary>
    /// In the first row "Ab1" matches entries 0 and 2, and the later one gives "last". Case and a
    /// trailing space both count. With more codes than names even a listed code fails, while a
    /// spare name does no harm.
    /// </summary>
    [Theory]
    [InlineData("\"unlockPasswords\": [\"Ab1\", \"zz\", \"Ab1\"], \"assetNames\": [\"first\", \"other\", \"last\"]", "Ab1", true, "last")]
    [InlineData("\"unlockPasswords\": [\"Ab1\"], \"assetNames\": [\"first\"]", "ab1", false, "")]
    [InlineData("\"unlockPasswords\": [\"Ab1\"], \"assetNames\": [\"first\"]", "Ab1 ", false, "")]
    [InlineData("\"unlockPasswords\": [\"Ab1\", \"x\"], \"assetNames\": [\"first\"]", "Ab1", false, "")]
    [InlineData("\"unlockPasswords\": [\"Ab1\"], \"assetNames\": [\"first\", \"spare\"]", "Ab1", true, "first")]
    public void Matching_is_exact_tries_every_entry_and_the_last_match_decides(string fields, string entered, bool matches, string asset)
    {
        var rig = new PadlockRig(fields);

        Assert.Equal(matches, rig.Padlock.ManagePasswordEntry(entered));
        Assert.Equal(asset, rig.Padlock.assetToLoad);
    }

    [Fact]
    public void Codes_and_asset_names_of_different_lengths_are_refused_at_creation_with_one_line_and_shown()
    {
        var rig = new PadlockRig("\"unlockPasswords\": [\"Ab1\", \"x\"], \"assetNames\": [\"first\"]");

        Assert.False(rig.Padlock.IsUsable);
        Assert.Single(rig.Test.LogTexts, l => l.StartsWith("ScenePadlock: 2 codes but 1 asset names", StringComparison.Ordinal));
        Assert.Equal("Padlock unavailable", rig.Display.text);
    }

    [Fact]
    public void A_wrong_code_shows_invalid_in_red_keeps_keys_live_then_clears_to_black_and_never_logs_the_code()
    {
        var rig = new PadlockRig("\"unlockPasswords\": [\"Ab1\"], \"assetNames\": [\"first\"]");
        rig.Submit("ab");

        Assert.Equal("Invalid Code", rig.Display.text);
        Assert.Equal(new Color(1, 0, 0), rig.Display.Material!.Color);
        Assert.Contains("Invalid Password", rig.Test.LogTexts);
        // Keys keep working while the message shows, so b is appended to the message text itself;
        // the timed clear then wipes both.
        rig.Tap("b");
        Assert.Equal("Invalid Codeb", rig.Display.text);

        rig.Test.StepSeconds(1.25f);
        Assert.Equal("", rig.Display.text);
        Assert.Equal(new Color(0, 0, 0), rig.Display.Material!.Color);
        Assert.DoesNotContain(rig.Test.LogTexts, l => l.Contains("ab", StringComparison.Ordinal) || l.Contains("Ab1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lock_mode_outside_the_enumeration_removes_the_padlock_on_unlock_and_loads_nothing()
    {
        var rig = new PadlockRig("\"unlockPasswords\": [\"a\"], \"assetNames\": [\"first\"]");
        // The value is cast in after creation because it has no enumeration name to write in the
        // template.
        rig.Padlock.lockMode = (ScenePadlocker.LockMode)7;
        rig.Submit("a");
        rig.Test.StepSeconds(1.3f);

        Assert.True(rig.SecureScene.ActiveSelf);
        Assert.False(rig.System.IsAlive);
    }

    [Fact]
    public void A_target_without_an_instantiator_shows_load_failed_not_loading_then_removes_the_padlock()
    {
        // No content rig is passed, so the target is a bare object and the load fails without
        // showing the loading text first.
        var rig = new PadlockRig("\"unlockPasswords\": [\"a\"], \"assetNames\": [\"first\"]");
        rig.Submit("a");
        rig.Test.StepSeconds(1.25f);

        Assert.Equal("Load Failed.", rig.Display.text);
        Assert.Equal(new Color(1, 0, 0), rig.Display.Material!.Color);
        rig.Test.StepSeconds(2.05f);
        Assert.False(rig.System.IsAlive);
    }

    /// <summary>
    /// Turns an event name from the case table into taps. TOGGLECAPS is a double tap on SHIFT, and
    /// "char" picks A or a by which group is showing, because the rig finds active keys only and
    /// throws for a hidden one.
    /// </summary>
    private static void Apply(PadlockRig rig, string evt)
    {
        switch (evt)
        {
            case "":
                break;
            case "TOGGLECAPS":
                rig.Tap("SHIFT", twice: true);
                break;
            case "char":
                rig.Tap(rig.Upper.ActiveSelf ? "A" : "a");
                break;
            default:
                rig.Tap(evt);
                break;
        }
    }
}
