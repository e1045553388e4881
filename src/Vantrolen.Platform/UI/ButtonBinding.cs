using System.Reflection;

namespace Vantrolen.Platform;

/// <summary>
/// An operation bound from content: the target, the name of one of its public operations (with no
/// parameter or one) and the argument to pass. A reference in content names an object, so the
/// operation is looked up on the referenced component first and then on the other components of
/// its object, in order; <see cref="component"/> can name the component's type to pick one.
/// The argument comes from content as a text, a number, true/false, an object, a template or a
/// picture and is converted to the parameter's type: text, whole or decimal number, true/false, an
/// object, its transform, a component of it, a template or a picture. Without an argument, a
/// one-parameter operation taking a text, a number or true/false receives the value of the event
/// (a slider's value, a text field's text) or the type's empty value; one taking an object needs
/// an argument. A binding that names no such operation, or whose argument
/// does not fit, is reported when the content is loaded; invoking such a binding writes an error
/// to the log instead of throwing.
/// </summary>
public sealed class ButtonBinding : IContentValidated
{
    public Component? target;
    public string method = "";
    public object? argument;

    /// <summary>Optional: the type name of the component on the target's object that has the operation.</summary>
    public string component = "";

    private Component? resolvedTarget;
    private string? resolvedMethod;
    private object? resolvedArgument;
    private string? resolvedComponent;
    private Component? receiver;
    private MethodInfo? resolved;
    private string? problem;

    public ButtonBinding()
    {
    }

    public ButtonBinding(Component? target, string method, object? argument = null)
    {
        this.target = target;
        this.method = method;
        this.argument = argument;
    }

    /// <summary>The component whose operation is called, once the binding resolved.</summary>
    public Component? Receiver => Resolve(out _, out var r) ? r : null;

    /// <summary>Checks that the operation exists and the argument fits it; the problem, or null.</summary>
    public string? Validate() => Resolve(out _, out _) ? null : problem;

    /// <summary>Calls the bound operation; false (with an error in <paramref name="log"/>) when it could not be called or threw.</summary>
    public bool Invoke(Log log, object? eventValue = null)
    {
        if (!Resolve(out var m, out var callee))
        {
            log.Error($"Binding {Describe()}: {problem}");
            return false;
        }

        object?[] args;
        var parameters = m.GetParameters();
        if (parameters.Length == 0)
        {
            args = [];
        }
        else
        {
            var type = parameters[0].ParameterType;
            object? value;
            if (argument is not null)
            {
                if (!BindingArguments.TryConvert(argument, type, out value))
                {
                    log.Error($"Binding {Describe()}: {BindingArguments.Describe(argument)} cannot be converted to {type.Name}");
                    return false;
                }
            }
            else if (eventValue is null || !BindingArguments.TryConvert(eventValue, type, out value))
            {
                value = BindingArguments.EmptyValue(type);
            }

            args = [value];
        }

        try
        {
            m.Invoke(callee, args);
            return true;
        }
        catch (TargetInvocationException ex)
        {
            log.Error($"Binding {Describe()} failed: {ex.InnerException ?? ex}");
            return false;
        }
        catch (Exception ex) when (ex is ArgumentException or TargetException or MethodAccessException)
        {
            log.Error($"Binding {Describe()} could not be called: {ex.Message}");
            return false;
        }
    }

    public override string ToString() => Describe();

    private string Describe() => target is null ? $"'{method}'" : $"'{method}' on '{(target.IsDestroyed ? "(destroyed)" : target.Name)}'";

    private bool Resolve(out MethodInfo m, out Component callee)
    {
        m = null!;
        callee = null!;
        if (target is null)
        {
            problem = $"operation '{method}' has no target";
            return false;
        }

        if (target.IsDestroyed)
        {
            problem = "the target is destroyed";
            return false;
        }

        if (string.IsNullOrEmpty(method))
        {
            problem = "the binding names no operation";
            return false;
        }

        if (resolvedTarget != target || resolvedMethod != method || !ReferenceEquals(resolvedArgument, argument)
            || resolvedComponent != component || receiver is null || receiver.IsDestroyed)
        {
            resolvedTarget = target;
            resolvedMethod = method;
            resolvedArgument = argument;
            resolvedComponent = component;
            resolved = FindOnObject(out receiver, out problem);
        }

        if (resolved is null || receiver is null)
        {
            return false;
        }

        m = resolved;
        callee = receiver;
        return true;
    }

    /// <summary>The referenced component first, then the others of its object.</summary>
    private MethodInfo? FindOnObject(out Component? found, out string? why)
    {
        found = null;
        why = null;
        var t = target!;
        var wanted = string.IsNullOrEmpty(component) ? null : component;
        string? argumentProblem = null;
        var sawWanted = false;
        var candidates = t.GameObject.Components;
        for (var i = -1; i < candidates.Count; i++)
        {
            var c = i < 0 ? t : candidates[i];
            if ((i >= 0 && c == t) || c.IsDestroyed || (wanted is not null && c.GetType().Name != wanted))
            {
                continue;
            }

            sawWanted = true;
            var m = Find(c.GetType(), out var mismatch);
            if (m is not null)
            {
                found = c;
                return m;
            }

            argumentProblem ??= mismatch;
        }

        why = argumentProblem ?? (wanted, sawWanted) switch
        {
            (null, _) => $"no component of object '{t.Name}' has a public operation '{method}' with at most one parameter",
            (_, false) => $"object '{t.Name}' has no {wanted} component",
            _ => $"{wanted} of object '{t.Name}' has no public operation '{method}' with at most one parameter",
        };
        return null;
    }

    private MethodInfo? Find(Type type, out string? why)
    {
        why = null;
        MethodInfo? none = null;
        var withOne = new List<MethodInfo>();
        foreach (var candidate in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (candidate.Name != method || candidate.IsGenericMethodDefinition || candidate.IsSpecialName)
            {
                continue;
            }

            var ps = candidate.GetParameters();
            if (ps.Length == 0)
            {
                none ??= candidate;
            }
            else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef)
            {
                withOne.Add(candidate);
            }
        }

        if (none is null && withOne.Count == 0)
        {
            return null;
        }

        if (argument is null)
        {
            if (none is not null)
            {
                return none;
            }

            // Events supply texts and numbers; an object parameter needs an argument.
            foreach (var c in withOne)
            {
                if (BindingArguments.IsEventValueType(c.GetParameters()[0].ParameterType))
                {
                    return c;
                }
            }

            why = $"{type.Name}.{method} needs a {withOne[0].GetParameters()[0].ParameterType.Name} argument, but the binding gives none";
            return null;
        }

        // Prefer a parameter the argument already is, then any it converts to.
        foreach (var c in withOne)
        {
            if (c.GetParameters()[0].ParameterType.IsInstanceOfType(argument))
            {
                return c;
            }
        }

        foreach (var c in withOne)
        {
            if (BindingArguments.TryConvert(argument, c.GetParameters()[0].ParameterType, out _))
            {
                return c;
            }
        }

        why = withOne.Count == 0
            ? $"{type.Name}.{method} takes no argument, but the binding gives {BindingArguments.Describe(argument)}"
            : $"{BindingArguments.Describe(argument)} cannot be converted to {string.Join(" or ", withOne.Select(c => c.GetParameters()[0].ParameterType.Name))} for {type.Name}.{method}";
        return null;
    }
}
