/*
 * Picks the host call PhoneStep.Run makes; Print, being zero, is the default.
 */
namespace Overprint.Platform.Desktop.Scripting;

internal enum PhoneMove
{
    Print,
    VuMark,
    Pose,
    Lift,
}
