using System.Numerics;
using Overprint.Platform.Desktop.Simulation;

namespace Overprint.Platform.Desktop.Scripting;

/// <summary>
/// Moves the virtual phone: over a print or VuMark (by 1-based number or by name), to a pose
/// (focus x and z on the desk, distance, tilt, heading), or lifted away from the desk.
/// </summary>
internal sealed record PhoneStep(int Line, string Source) : ScriptStep(Line, Source)
{
    public PhoneMove Move { get; init; }

    /// <summary>Print or VuMark: its name, or null when chosen by <see cref="Number"/>.</summary>
    public string? ItemName { get; init; }

    public int Number { get; init; }

    /// <summary>Held as a hand holds a phone (tipped towards the item, as the number keys do), not straight over it.</summary>
    public bool Held { get; init; }

    /// <summary>Pose: focus on the desk (x, z), distance, tilt and heading in degrees.</summary>
    public Vector2 Focus { get; init; }

    public float Distance { get; init; }

    public float Tilt { get; init; }

    public float Heading { get; init; }

    internal override IEnumerable<bool> Run(IScriptHost host, ExpectCursors cursors)
    {
        switch (Move)
        {
            case PhoneMove.Print or PhoneMove.VuMark:
                var kind = Move == PhoneMove.Print ? DeskItemKind.Print : DeskItemKind.VuMark;
                if (Held)
                {
                    host.HoldPhoneOver(kind, Number, ItemName);
                }
                else
                {
                    host.MovePhoneTo(kind, Number, ItemName);
                }

                break;
            case PhoneMove.Pose:
                host.SetPhonePose(Focus, Distance, Tilt, Heading);
                break;
            default:
                host.LiftPhone();
                break;
        }

        yield break;
    }
}
