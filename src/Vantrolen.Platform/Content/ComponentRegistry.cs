/*
 * Gathers component types under the short class name and hands them out when content is parsed.
 * RegisterAssembly passes the suitable types of an assembly to Register, and Find answers from
 * what has been registered. Case counts in a lookup, and a name shared by two types is refused
 * instead of going to either.
 */
using System.Reflection;

namespace Vantrolen.Platform;

/// <summary>Component types by their class name, as content files name them.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);
    private readonly HashSet<string> ambiguous = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> assemblies = new();

    public void RegisterAssembly(Assembly assembly)
    {
        if (!assemblies.Add(assembly))
        {
            return;
        }

        foreach (var t in assembly.GetTypes())
        {
            // ContentBuilder creates components with Activator.CreateInstance, so a type needs a
            // public parameterless constructor.
            if (t.IsClass && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            {
                Register(t);
            }
        }
    }

    public void Register(Type t)
    {
        if (types.TryGetValue(t.Name, out var existing) && existing != t)
        {
            // The first type stays in types and in All; Find alone refuses the name.
            ambiguous.Add(t.Name);
            return;
        }

        types[t.Name] = t;
    }

    public IEnumerable<Type> All => types.Values;

    /// <summary>The type of a name, or an error text.</summary>
    public Type? Find(string name, out string? error)
    {
        error = null;
        if (ambiguous.Contains(name))
        {
            error = $"component name '{name}' is ambiguous";
            return null;
        }

        if (types.TryGetValue(name, out var t))
        {
            return t;
        }

        error = $"unknown component '{name}'";
        return null;
    }
}
