using System.Globalization;
using System.Reflection;
using Overprint.Platform.Scene;

namespace Overprint.Platform.UI;

/// <summary>
/// A control's call of a public operation on a component: <see cref="method"/> on <see cref="target"/>, with no
/// argument or one (<see cref="argument"/>: a string, number, bool or object/component reference). Controls that
/// carry a value (toggles, scroll bars) pass it when <see cref="argument"/> is null and the method takes one
/// parameter. A missing target or method is reported as a log line, never thrown.
/// </summary>
[Serializable]
public sealed class ControlBinding
{
    /// <summary>The component whose method is called.</summary>
    public Component? target;

    /// <summary>Name of a public instance method with zero or one parameter.</summary>
    public string method = "";

    /// <summary>The fixed argument, or null.</summary>
    public object? argument;

    /// <summary>Calls the method; <paramref name="dynamicValue"/> is the control's value (for toggles and scroll bars). Returns whether it was called.</summary>
    public bool Invoke(World world, object? dynamicValue = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (target is null || !target.IsAlive)
        {
            world.Log.Warning($"ControlBinding: no target for method '{method}'.");
            return false;
        }
        object? value = argument ?? dynamicValue;
        Type type = target.GetType();
        MethodInfo[] candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == method && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)
            .ToArray();
        MethodInfo? chosen = null;
        object?[] args = [];
        if (argument is null)
        {
            chosen = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        }
        if (chosen is null && value is not null)
        {
            foreach (MethodInfo m in candidates.Where(m => m.GetParameters().Length == 1))
            {
                if (TryConvert(value, m.GetParameters()[0].ParameterType, out object? converted))
                {
                    chosen = m;
                    args = [converted];
                    break;
                }
            }
        }
        if (chosen is null && argument is null && dynamicValue is null)
        {
            chosen = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        }
        if (chosen is null)
        {
            string taking = value is null ? "no argument" : $"an argument {Describe(value)}";
            world.Log.Warning($"ControlBinding: {type.Name} on '{target.SceneObject.Name}' has no public method '{method}' taking {taking}.");
            return false;
        }
        try
        {
            chosen.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            world.Log.Error($"Exception in {type.Name}.{method} called by a control: {ex.InnerException}");
        }
        return true;
    }

    private static string Describe(object value) => value switch
    {
        string s => $"\"{s}\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? value.GetType().Name,
    };

    private static bool TryConvert(object value, Type to, out object? result)
    {
        result = null;
        if (to.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        if (value is SceneObject o && typeof(Component).IsAssignableFrom(to))
        {
            result = o.GetComponent(to);
            return result is not null;
        }
        if (value is Component c && to == typeof(SceneObject))
        {
            result = c.SceneObject;
            return true;
        }
        if (value is IConvertible && (to.IsPrimitive || to == typeof(decimal)) && value is not string && value is not bool)
        {
            try
            {
                double d = System.Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (to != typeof(float) && to != typeof(double) && to != typeof(decimal) && d != Math.Floor(d))
                {
                    return false;
                }
                result = System.Convert.ChangeType(d, to, CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception ex) when (ex is OverflowException or InvalidCastException)
            {
                return false;
            }
        }
        if (to.IsEnum && value is string name && Enum.TryParse(to, name, ignoreCase: false, out object? e))
        {
            result = e;
            return true;
        }
        return false;
    }
}
