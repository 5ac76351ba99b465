/*
 * Follows a VuMark from detection to reset through the handler, the static identifiers in
 * GlobalHandler, the tracked kind and the instantiator's contentShowable flag. A first detection
 * stores the cleaned identifier and sets the kind; while that marker counts as found, later
 * detections are only compared with the loaded identifier. Tracking events are queued on the rig's
 * world and need a step before their effects can be checked. The identifiers are static, so they
 * are cleared before and after each test.
 */
using Overprint.Platform.Tracking;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;
using Kind = Overprint.Viewer.Recognition.TrackedTypeLogic.TargetTypeTracked;

namespace Overprint.Viewer.Tests.Recognition;

[Collection(RecognitionStateCollection.Name)]
public sealed class VuMarkHandlerTests : IDisposable
{
    /// <summary>
    /// A is the marker loaded first in these tests and B the one that does not match it.
    /// </summary>
    private static readonly VuMarkInstanceId A = VuMarkInstanceId.FromString("lamp");
    private static readonly VuMarkInstanceId B = VuMarkInstanceId.FromString("chair");

    private readonly RecognitionRig rig;

    /// <summary>
    /// The static identifiers are cleared before the rig starts, so its components begin without a
    /// loaded marker.
    /// </summary>
    public VuMarkHandlerTests()
    {
        GlobalHandler.Reset();
        rig = new RecognitionRig().Started();
    }

    public void Dispose() => GlobalHandler.Reset();

    private bool ContentShowable => rig.VuMarkInstantiator.contentShowable;

    /// <summary>
    /// The columns are the identifier, its raw text, its cleaned text and the number of filtered
    /// characters. Numbers become decimal text up to the largest 64-bit value. In "AB\0\0" both NUL
    /// characters are dropped, leaving "AB" and two log lines. Bytes become lowercase hex, so the
    /// byte 0x00 turns into the visible digits "00" and nothing is filtered.
    /// </summary>
    public static TheoryData<VuMarkInstanceId, string, string, int> Identifiers => new()
    {
        { VuMarkInstanceId.FromNumber(42), "42", "42", 0 },
        { VuMarkInstanceId.FromNumber(0), "0", "0", 0 },
        { VuMarkInstanceId.FromNumber(ulong.MaxValue), "18446744073709551615", "18446744073709551615", 0 },
        { VuMarkInstanceId.FromString("lamp"), "lamp", "lamp", 0 },
        { VuMarkInstanceId.FromString("AB\0\0"), "AB\0\0", "AB", 2 },
        { VuMarkInstanceId.FromBytes([0x0a, 0xff, 0x00]), "0aff00", "0aff00", 0 },
    };

    [Theory]
    [MemberData(nameof(Identifiers))]
    public void A_first_detection_stores_the_cleaned_identifier_of_each_type(VuMarkInstanceId id, string raw, string cleaned, int blankLines)
    {
        rig.World.Tracking.DetectVuMark(RecognitionRig.VuMarkTargetName, id);
        rig.World.Step();

        Assert.True(rig.VuMarkHandler.markerWasFound);
        Assert.Equal(raw, GlobalHandler.rawVuMarkID);
        Assert.Equal(cleaned, GlobalHandler.vumarkID);
        Assert.Equal(cleaned, GlobalHandler.loadedVuMarkID);
        Assert.Equal(Kind.VuMark, rig.TrackedType.currentlyTracked);
        // One line is logged per dropped character, so the count has to equal the number of NULs
        // in the raw text.
        Assert.Equal(blankLines, rig.World.LogTexts.Count(t => t == "Blank Char Filtered."));
        Assert.Equal("VuMark Found: " + cleaned, rig.World.LogTexts[^1]);
        // Tracked-type logic applies the kind in the same frame.
        Assert.False(rig.ImageSetup.ActiveSelf);
        Assert.Equal((0.3f, 8300f), (rig.Camera.nearClipPlane, rig.Camera.farClipPlane));
    }

    [Fact]
    public void Marker_A_then_B_then_A_refuses_B_and_never_replaces_the_loaded_identifier()
    {
        rig.World.Tracking.DetectVuMark(RecognitionRig.VuMarkTargetName, A);
        rig.World.Step();
        // The placed object makes the zone non-empty, as it is once content for marker A has
        // loaded.
        rig.Place(rig.ContentZone);

        rig.World.Tracking.DetectVuMark(RecognitionRig.VuMarkTargetName, B);
        rig.World.Step();

        Assert.Equal("A Vumark is already being tracked: Attempting to match IDs.", rig.World.LogTexts[^1]);
        // vumarkID follows the marker seen last, even a refused one, while loadedVuMarkID keeps
        // naming the content on show. The mismatch between "chair" and "lamp" is what hides the
        // content.
        Assert.Equal("chair", GlobalHandler.vumarkID);
        Assert.Equal("lamp", GlobalHandler.loadedVuMarkID);
        Assert.False(ContentShowable);
        Assert.Equal(Kind.VuMark, rig.TrackedType.currentlyTracked);

        rig.World.Tracking.DetectVuMark(RecognitionRig.VuMarkTargetName, A);
        rig.World.Step();

        Assert.Equal("lamp", GlobalHandler.vumarkID);
        Assert.Equal("lamp", GlobalHandler.loadedVuMarkID);
        Assert.True(ContentShowable);
        // Seeing A again counts as a match and not as a new find, so only the very first detection
        // logged this line.
        Assert.Single(rig.World.LogTexts, t => t.StartsWith("VuMark Found: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Identifiers_match_exactly_and_case_sensitively_after_cleaning()
    {
        // No content is placed in this test. The later detections are still treated as
        // comparisons, because the first one set markerWasFound.
        rig.World.Tracking.DetectVuMark(RecognitionRig.VuMarkTargetName, VuMarkInstanceId.FromString("Lamp"));
        rig.World.Step();

        rig.World.Tracking.DetectVuMark(RecognitionRig.VuMarkTargetName, VuMarkInstanceId.FromString("lamp"));
        rig.World.Step();
        Assert.False(ContentShowable);

        // Cleaning removes NULs in the middle as well as at the end: "La\0mp\0" becomes "Lamp" and
        // equals the loaded identifier.
        rig.World.Tracking.DetectVuMark(RecognitionRig.VuMarkTargetName, VuMarkInstanceId.FromString("La\0mp\0"));
        rig.World.Step();
        Assert.True(ContentShowable);
    }

    [Fact]
    public void Reset_clears_the_content_and_state_and_the_next_detection_is_a_first_one_again()
    {
        rig.World.Tracking.DetectVuMark(RecognitionRig.VuMarkTargetName, A);
        rig.World.Step();
        var content = rig.Place(rig.ContentZone);

        rig.VuMarkHandler.ResetVumarkScanning();

        // These checks run before any step, so the reset must clear its state during the call
        // itself. vumarkID is deliberately left out of the reset and still reads "lamp".
        Assert.False(rig.VuMarkHandler.markerWasFound);
        Assert.Equal(string.Empty, GlobalHandler.loadedVuMarkID);
        Assert.Equal("lamp", GlobalHandler.vumarkID);
        Assert.Equal(Kind.None, rig.TrackedType.currentlyTracked);
        Assert.Equal("Scanning reset", rig.World.LogTexts[^1]);

        // Removing the content and switching the image setup back on are checked only after a
        // frame has run.
        rig.World.Step();

        Assert.False(content.IsAlive);
        Assert.Empty(rig.ContentZone.Children);
        Assert.True(rig.ImageSetup.ActiveSelf);

        // The lost instance carries "chair", yet the log says "lamp": the message is built from
        // the stored vumarkID and not from the instance that was lost.
        var lost = new VuMarkInstance(RecognitionRig.VuMarkTargetName, B);
        rig.World.Tracking.LoseVuMark(lost);
        rig.World.Step();
        Assert.Equal("Lost VuMark: lamp", rig.World.LogTexts[^1]);

        rig.World.Tracking.DetectVuMark(RecognitionRig.VuMarkTargetName, B);
        rig.World.Step();

        Assert.Equal("VuMark Found: chair", rig.World.LogTexts[^1]);
        Assert.Equal("chair", GlobalHandler.loadedVuMarkID);
        Assert.Equal(Kind.VuMark, rig.TrackedType.currentlyTracked);
    }

    [Fact]
    public void A_first_detection_while_content_is_placed_only_marks_the_marker_found()
    {
        // Identifiers are set and content is placed without any marker having been seen, so
        // markerWasFound is still false when A arrives. The handler must then leave the existing
        // content's identifiers and the tracked kind untouched.
        GlobalHandler.vumarkID = "unlocked";
        GlobalHandler.loadedVuMarkID = "unlocked";
        rig.Place(rig.ContentZone);

        rig.World.Tracking.DetectVuMark(RecognitionRig.VuMarkTargetName, A);
        rig.World.Step();

        Assert.True(rig.VuMarkHandler.markerWasFound);
        Assert.Equal("unlocked", GlobalHandler.vumarkID);
        Assert.Equal("unlocked", GlobalHandler.loadedVuMarkID);
        // Still null from the reset in the constructor, which shows that the detection stored
        // nothing at all.
        Assert.Null(GlobalHandler.rawVuMarkID);
        Assert.Equal(Kind.None, rig.TrackedType.currentlyTracked);
        Assert.DoesNotContain(rig.World.LogTexts, t => t.StartsWith("VuMark Found: ", StringComparison.Ordinal));
    }

    [Fact]
    public void While_an_image_is_tracked_the_switched_off_setup_ignores_VuMarks()
    {
        // Recognising an image deactivates the VuMark setup, and with it the handler that would
        // react to the marker.
        rig.World.Tracking.Recognize("poster1");
        rig.World.Step();
        Assert.False(rig.VuMarkSetup.ActiveSelf);
        // The log length is taken after the image has been handled, so even one line caused by the
        // marker being found or lost would fail the last check.
        var before = rig.World.LogTexts.Count;

        var mark = rig.World.Tracking.DetectVuMark(RecognitionRig.VuMarkTargetName, A);
        rig.World.Tracking.LoseVuMark(mark);
        rig.World.Step();

        Assert.False(rig.VuMarkHandler.markerWasFound);
        Assert.Equal(Kind.ImageTarget, rig.TrackedType.currentlyTracked);
        Assert.True(rig.ImageSetup.ActiveSelf);
        Assert.Null(GlobalHandler.vumarkID);
        Assert.Equal(before, rig.World.LogTexts.Count);
    }
}
