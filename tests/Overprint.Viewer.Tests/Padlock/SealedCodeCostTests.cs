/*
 * Guards the cost of sealed codes from two sides. The first test feeds templates to the validator
 * and expects an iteration count above the cap to be refused; the second submits a code on the
 * keypad rig and expects frames to continue while a worker derives keys.
 */
using Overprint.Content.Bundles;
using Overprint.Platform.Scene;
using Overprint.Platform.Security;
using Overprint.Viewer.Padlock;
using Xunit;

namespace Overprint.Viewer.Tests.Padlock;

/// <summary>What a sealed code may cost: a cap on the work an entry asks for, and the derivation kept off the frames.</summary>
public sealed class SealedCodeCostTests
{
    private static string Entry(string code, string asset, int iterations, byte salt = 0) =>
        SealedCode.Seal(code, asset, Enumerable.Repeat(salt, 16).ToArray(), iterations);

    [Fact]
    public void A_bundle_whose_sealed_code_asks_for_more_than_the_cap_is_refused_naming_the_field()
    {
        var world = new World();
        world.Templates.RegisterAssembly(typeof(ScenePadlocker).Assembly);
        var validator = new TemplateValidator(world.Templates);
        // Seal itself refuses a count above the cap, as the last assertion shows, so the costly
        // entry is made by rewriting the count in a valid one.
        var costly = Entry("Ab1", "Unlocked", SealedCode.MaxIterations).Replace($":{SealedCode.MaxIterations}:", ":10000000:", StringComparison.Ordinal);
        string Template(string entry) =>
            $$"""{ "name": "Locked", "components": [ { "type": "ScenePadlocker", "fields": { "sealedCodes": ["{{Entry("x", "y", 100)}}", "{{entry}}"] } } ] }""";

        // The cap is inclusive: exactly 200,000 iterations must validate without an exception.
        validator.Validate("Locked", Template(Entry("Ab1", "Unlocked", SealedCode.MaxIterations)), new HashSet<string>());
        var e = Assert.Throws<FormatException>(() => validator.Validate("Locked", Template(costly), new HashSet<string>()));

        // Index 1 is the second entry; the cheap one before it proves that the message names the
        // offending item.
        Assert.Contains("ScenePadlocker.sealedCodes[1]", e.Message, StringComparison.Ordinal);
        Assert.Contains("asks for 10,000,000 iterations; at most 200,000 are accepted", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => Entry("Ab1", "Unlocked", SealedCode.MaxIterations + 1));
    }

    [Fact]
    public void A_submitted_code_is_checked_off_the_main_thread_while_frames_keep_coming_and_keys_wait()
    {
        // Twenty entries at the cap: about a second of derivation on one core.
        var entries = Enumerable.Range(0, 20).Select(i => Entry(i == 19 ? "ab" : $"other{i}", i == 19 ? "Unlocked" : "Elsewhere", SealedCode.MaxIterations, (byte)i));
        // Salts differ per entry, so one derivation cannot serve several of them, and only the
        // last entry matches "ab".
        var rig = new PadlockRig($"\"sealedCodes\": [{string.Join(", ", entries.Select(e => $"\"{e}\""))}]");
        rig.Tap("a");
        rig.Tap("b");

        var before = rig.Test.World.Time.FrameCount;
        rig.Tap("SUBMIT");
        Assert.True(rig.Padlock.IsChecking, "the check finished within the frame that submitted it");
        rig.Test.Step(10);
        rig.Tap("a");

        // One frame for SUBMIT, ten stepped and one for the late key make 12. That key must leave
        // the display unchanged.
        Assert.Equal(before + 12, rig.Test.World.Time.FrameCount);
        Assert.Equal("Checking Code...", rig.Display.text);
        rig.AwaitCheck();
        Assert.Equal("Valid Code", rig.Display.text);
        Assert.Equal("Unlocked", rig.Padlock.assetToLoad);
    }
}
