using System.Numerics;
using System.Reflection;

namespace Vantrolen.Platform;

/// <summary>One parsed content file.</summary>
internal sealed class ContentFile(string path)
{
    /// <summary>Path for messages, relative to the content folder.</summary>
    public string Path { get; } = path;

    /// <summary>Objects by id (and by unique name) for references within the file.</summary>
    public Dictionary<string, ObjectDef> Ids { get; } = new(StringComparer.Ordinal);

    public HashSet<string> AmbiguousNames { get; } = new(StringComparer.Ordinal);
}

/// <summary>A parsed object: validated, ready to be built any number of times.</summary>
internal sealed class ObjectDef
{
    public required string Place { get; init; }

    public string? Id { get; init; }

    public string? Name { get; init; }

    public string? Tag { get; init; }

    public bool? Active { get; init; }

    public Vector3? Position { get; init; }

    public Quaternion? Rotation { get; init; }

    public Vector3? Scale { get; init; }

    /// <summary>Name of a template whose copy this object is.</summary>
    public string? Instance { get; init; }

    public List<ComponentDef> Components { get; } = new();

    public List<ObjectDef> Children { get; } = new();
}

internal sealed class ComponentDef
{
    public required Type Type { get; init; }

    public required string Place { get; init; }

    public List<FieldPlan> Fields { get; } = new();
}

internal sealed record FieldPlan(FieldInfo Field, ValuePlan Value, string Place);

/// <summary>Produces a field value for one build; references are looked up in the build's objects.</summary>
internal delegate object? ValuePlan(BuildContext context);

/// <summary>The objects made by one build of a file, by definition.</summary>
internal sealed class BuildContext(Engine engine, ContentFile file)
{
    public Engine Engine { get; } = engine;

    public ContentFile File { get; } = file;

    public Dictionary<ObjectDef, GameObject> Objects { get; } = new();

    public List<(Component Component, ComponentDef Def)> Components { get; } = new();
}
