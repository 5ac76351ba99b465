/*
 * Selects which values of a PhoneStep matter: item name or number, pose, or none.
 */
namespace Overprint.Platform.Desktop.Scripting;

public enum PhoneMove
{
    Print,
    VuMark,
    Pose,
    Lift,
}
