/*
 * Converts a loosely typed value to the type that a bound operation's parameter declares.
 * ButtonBinding tries the conversion while choosing an overload and repeats it when invoking, so
 * an argument has to convert the same way both times. An event value that does not convert is
 * replaced by the type's empty value. Text and numbers are read and written in the invariant
 * culture, so "1.5" means the same on any machine.
 */
using System.Globalization;

namespace Vantrolen.Platform;

/// <summary>Converts binding arguments to the parameter types of bound operations.</summary>
internal static class BindingArguments
{
    /// <summary>
    /// Callers must go by the return value, not by result: a null value succeeds with a null result
    /// when the target is a reference type or a nullable such as int?.
    /// </summary>
    public static bool TryConvert(object? value, Type to, out object? result)
    {
        result = null;
        var underlying = Nullable.GetUnderlyingType(to);
        if (value is null)
        {
            return !to.IsValueType || underlying is not null;
        }

        to = underlying ?? to;
        // Must precede the type-specific steps: it lets an object parameter take any non-null
        // value, and passes a component through unchanged instead of looking one up again.
        if (to.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }

        if (to == typeof(string))
        {
            result = value switch
            {
                double d => d.ToString(CultureInfo.InvariantCulture),
                float f => f.ToString(CultureInfo.InvariantCulture),
                int i => i.ToString(CultureInfo.InvariantCulture),
                long l => l.ToString(CultureInfo.InvariantCulture),
                _ => null,
            };
            return result is not null;
        }

        if (to == typeof(bool))
        {
            if (value is string s && bool.TryParse(s.Trim(), out var b))
            {
                result = b;
                return true;
            }

            return false;
        }

        if (IsNumber(to))
        {
            return TryNumber(value, to, out result);
        }

        if (to.IsEnum)
        {
            // Enum.TryParse also accepts numeric text, so "7" would parse even if no member has
            // that value; IsDefined rejects it.
            if (value is string s && Enum.TryParse(to, s, ignoreCase: true, out var e) && Enum.IsDefined(to, e!))
            {
                result = e;
                return true;
            }

            return false;
        }

        var obj = value switch
        {
            GameObject g => g,
            Transform t => t.GameObject,
            Component c when !c.IsDestroyed => c.GameObject,
            _ => null,
        };
        if (obj is null)
        {
            return false;
        }

        if (to == typeof(GameObject))
        {
            result = obj;
        }
        else if (to == typeof(Transform))
        {
            result = obj.Transform;
        }
        else if (typeof(Component).IsAssignableFrom(to))
        {
            result = obj.GetComponent(to);
        }

        // Still null when the object lacks the wanted component or no branch handles the target
        // type; both count as failure.
        return result is not null;
    }

    /// <summary>Parameter types an event value (a slider's number, a field's text) or an empty value can fill.</summary>
    public static bool IsEventValueType(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(string) || t == typeof(bool) || t == typeof(object) || t.IsEnum || IsNumber(t);
    }

    /// <summary>What a one-parameter operation receives when neither the binding nor the event gives a value.</summary>
    public static object? EmptyValue(Type type)
    {
        if (type == typeof(string))
        {
            return "";
        }

        // Gives 0 for int, false for bool and null for int?; an enum gets its zero value even if
        // no member is named for it.
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    public static string Describe(object? value) => value switch
    {
        null => "no value",
        string s => $"the text '{s}'",
        double or float or int or long => $"the number {Convert.ToString(value, CultureInfo.InvariantCulture)}",
        bool b => b ? "true" : "false",
        GameObject g => $"the object '{g.Name}'",
        Template t => $"the template '{t.Name}'",
        Picture p => $"the picture '{p.Name}'",
        _ => value.ToString() ?? value.GetType().Name,
    };

    /// <summary>
    /// Types added here must also be reachable by Convert.ChangeType from a double, because
    /// TryNumber routes them through it.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint);

    private static bool TryNumber(object value, Type to, out object? result)
    {
        result = null;
        double d;
        switch (value)
        {
            case double x:
                d = x;
                break;
            case float x:
                d = x;
                break;
            case int x:
                d = x;
                break;
            case long x:
                d = x;
                break;
            // Float style allows a sign, a decimal point and an exponent but no thousands
            // separators: "1e3" gives 1000, "1,000" fails.
            case string s when double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed):
                d = parsed;
                break;
            default:
                return false;
        }

        // Needed because the text "NaN" parses successfully above.
        if (!double.IsFinite(d))
        {
            return false;
        }

        if (to == typeof(double))
        {
            result = d;
            return true;
        }

        if (to == typeof(float))
        {
            result = (float)d;
            return true;
        }

        // Whole-number parameters take only whole numbers in their range.
        if (Math.Floor(d) != d)
        {
            return false;
        }

        // ChangeType rounds fractions, so 2.5 would become 2 without the check above. Out-of-range
        // values throw instead: 300 for a byte or -1 for a uint ends as false.
        try
        {
            result = Convert.ChangeType(d, to, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }
}
