using System.Reflection;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Content;

/// <summary>
/// Raises the external-load flags of the scene padlock on "ScenePadlock". The padlock component is
/// matched by its type name, so the instantiators do not depend on the padlock subsystem.
/// </summary>
internal static class PadlockSignal
{
    private const string PadlockTypeName = "ScenePadlocker";

    /// <summary>Sets the bool field <paramref name="flag"/> of the padlock to true; nothing when there is no padlock.</summary>
    public static void Raise(World world, string flag)
    {
        var holder = world.Find("ScenePadlock");
        if (holder is null)
        {
            return;
        }

        foreach (var component in holder.GetComponents<Component>())
        {
            var type = component.GetType();
            if (type.Name != PadlockTypeName)
            {
                continue;
            }

            var field = type.GetField(flag, BindingFlags.Public | BindingFlags.Instance);
            if (field is not null && field.FieldType == typeof(bool))
            {
                field.SetValue(component, true);
            }

            return;
        }
    }
}
