namespace Overprint.Vision.Corpus;

/// <summary>How the print moves through a generated <see cref="PrintSequence"/>.</summary>
public enum SequencePath
{
    /// <summary>Drifts slowly across the view while it tips up to 30 degrees.</summary>
    Glide = 0,

    /// <summary>Swings fast from side to side, up to about 30 pixels a frame, tipping up to 45 degrees.</summary>
    Swing = 1,

    /// <summary>Comes from a third of the view to four fifths of it, turning.</summary>
    Approach = 2,

    /// <summary>Leaves the view sideways in the middle of the sequence and comes back.</summary>
    Exit = 3,

    /// <summary>Stays in view while a flat object slides over it, covers it whole, and is taken away.</summary>
    Cover = 4,

    /// <summary>
    /// As a hand-held camera sees it: panning, zooming in and out (from 0.45 of the view to 0.65, 0.25 and back), tilting up
    /// to 35 degrees, and briefly covered whole (a third of a second) halfway through.
    /// </summary>
    Handheld = 5,
}
