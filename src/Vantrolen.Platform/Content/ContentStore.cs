namespace Vantrolen.Platform;

/// <summary>
/// Templates, scenes and pictures by name. Files live under the content folder:
/// Scenes/NAME.jsonc, Templates/NAME.jsonc and Pictures/NAME.png, where NAME may contain "/"
/// for sub-folders (the flag pictures are "flags/ID"). Parsed files are cached; tests may add
/// definitions from text.
/// </summary>
public sealed class ContentStore
{
    private const string Extension = ".jsonc";
    private readonly Engine engine;
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDefinition> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> templateTexts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> sceneTexts = new(StringComparer.Ordinal);

    internal ContentStore(Engine engine, string root)
    {
        this.engine = engine;
        Root = root;
    }

    public string Root { get; }

    public IEnumerable<string> TemplateNames => Names("Templates", Extension).Concat(templateTexts.Keys).Distinct().Order(StringComparer.Ordinal);

    public IEnumerable<string> SceneNames => Names("Scenes", Extension).Concat(sceneTexts.Keys).Distinct().Order(StringComparer.Ordinal);

    public IEnumerable<string> PictureNames => Names("Pictures", ".png").Concat(pictures.Keys).Distinct().Order(StringComparer.Ordinal);

    public bool HasTemplate(string name) => templateTexts.ContainsKey(name) || templates.ContainsKey(name) || FileFor("Templates", name, Extension) is not null;

    public bool HasScene(string name) => sceneTexts.ContainsKey(name) || scenes.ContainsKey(name) || FileFor("Scenes", name, Extension) is not null;

    public bool HasPicture(string name) => pictures.ContainsKey(name) || FileFor("Pictures", name, ".png") is not null;

    /// <summary>Adds (or replaces) a template from content text, for tests and tools.</summary>
    public void AddTemplateText(string name, string text)
    {
        templateTexts[name] = text;
        templates.Remove(name);
    }

    public void AddSceneText(string name, string text)
    {
        sceneTexts[name] = text;
        scenes.Remove(name);
    }

    public void AddPicture(Picture picture) => pictures[picture.Name] = picture;

    /// <summary>The template of this name; null with an error in the log when it is missing or broken.</summary>
    public Template? FindTemplate(string name)
    {
        try
        {
            return LoadTemplate(name);
        }
        catch (ContentException ex)
        {
            engine.Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>The template of this name; throws <see cref="ContentException"/> when it is missing or broken.</summary>
    public Template LoadTemplate(string name)
    {
        if (templates.TryGetValue(name, out var t))
        {
            return t;
        }

        var (text, path) = ReadText("Templates", name, templateTexts)
            ?? throw new ContentException($"Template '{name}' not found");
        t = ContentParser.ParseTemplate(engine, name, path, text);
        templates[name] = t;
        return t;
    }

    /// <summary>The scene of this name; throws <see cref="ContentException"/> when it is missing or broken.</summary>
    public SceneDefinition LoadScene(string name)
    {
        if (scenes.TryGetValue(name, out var s))
        {
            return s;
        }

        var (text, path) = ReadText("Scenes", name, sceneTexts)
            ?? throw new ContentException($"Scene '{name}' not found");
        s = ContentParser.ParseScene(engine, name, path, text);
        scenes[name] = s;
        return s;
    }

    /// <summary>
    /// Reads and checks a scene and every template its objects are copies of (and theirs), so
    /// that loading it later only builds. Start-up does this on another thread while the window
    /// opens: nothing else may use the content store meanwhile. A missing or broken file is left
    /// for the load to report.
    /// </summary>
    public void Prepare(string sceneName)
    {
        try
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var root in LoadScene(sceneName).Roots)
            {
                PrepareTemplates(root, seen);
            }
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
        }
    }

    private void PrepareTemplates(ObjectDef o, HashSet<string> seen)
    {
        if (o.Instance is { } name && seen.Add(name))
        {
            PrepareTemplates(LoadTemplate(name).Root, seen);
        }

        foreach (var child in o.Children)
        {
            PrepareTemplates(child, seen);
        }
    }

    /// <summary>The picture of this name; null with an error in the log when it is missing or undecodable.</summary>
    public Picture? FindPicture(string name)
    {
        if (pictures.TryGetValue(name, out var p))
        {
            return p;
        }

        var file = FileFor("Pictures", name, ".png");
        if (file is null)
        {
            engine.Log.Error($"Picture '{name}' not found");
            return null;
        }

        try
        {
            p = Picture.Decode(name, File.ReadAllBytes(file));
            pictures[name] = p;
            return p;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Picture '{name}' could not be loaded: {ex.Message}");
            return null;
        }
    }

    private (string Text, string Path)? ReadText(string folder, string name, Dictionary<string, string> overrides)
    {
        if (overrides.TryGetValue(name, out var text))
        {
            return (text, $"{folder}/{name}{Extension}");
        }

        var file = FileFor(folder, name, Extension);
        return file is null ? null : (File.ReadAllText(file), $"{folder}/{name}{Extension}");
    }

    /// <summary>The file of a content name, refusing names that would leave the content folder.</summary>
    private string? FileFor(string folder, string name, string extension)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name) || name.Contains(':'))
        {
            return null;
        }

        var path = Path.Combine(Root, folder, name + extension);
        return File.Exists(path) ? path : null;
    }

    private IEnumerable<string> Names(string folder, string extension)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
        {
            return [];
        }

        return Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f)[..^extension.Length].Replace('\\', '/'));
    }
}
