namespace Vantrolen.Platform;

/// <summary>An object template from the template store; spawn it with <see cref="Engine.Spawn(Template?, Transform?)"/>.</summary>
public sealed class Template
{
    internal Template(string name, ContentFile file, ObjectDef root)
    {
        Name = name;
        File = file;
        Root = root;
    }

    public string Name { get; }

    internal ContentFile File { get; }

    internal ObjectDef Root { get; }

    public override string ToString() => Name;
}

/// <summary>A scene definition: its root objects.</summary>
public sealed class SceneDefinition
{
    internal SceneDefinition(string name, ContentFile file, List<ObjectDef> roots)
    {
        Name = name;
        File = file;
        Roots = roots;
    }

    public string Name { get; }

    internal ContentFile File { get; }

    internal List<ObjectDef> Roots { get; }
}

public sealed class ContentException(string message) : Exception(message);

/// <summary>Content files implement this to check themselves once their references are resolved;
/// a returned text is reported as an error at the value's place.</summary>
public interface IContentValidated
{
    string? Validate();
}
