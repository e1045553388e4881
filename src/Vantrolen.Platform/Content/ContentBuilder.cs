/*
 * Turns the definitions from ContentParser into live objects, in the same order for one template
 * as for a whole scene. Build walks the definitions and notes each object and component in a
 * BuildContext; FillFields then runs the value plans against that context, and
 * Engine.FinishBuilding comes last. An instanced template gets a BuildContext of its own, so ids
 * in its file can't clash with those of the file around it.
 */
using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// Builds objects from parsed definitions: creates the whole tree inactive, fills every field
/// (references resolve to the objects of the same build), then activates the roots so that
/// Awake and OnEnable see a complete tree.
/// </summary>
internal static class ContentBuilder
{
    private const int MaxInstanceDepth = 16;

    public static GameObject? Instantiate(Engine engine, Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var ctx = new BuildContext(engine, template.File);
        GameObject root;
        try
        {
            // The forced name wins over the name in the file: a template "Lamp" gives
            // "Lamp(Clone)", even where its root is itself an instance.
            root = Build(ctx, template.Root, parent, template.Name + "(Clone)", 0);
        }
        catch (ContentException ex)
        {
            engine.Log.Error(ex.Message);
            return null;
        }

        if (position is Vector3 p)
        {
            root.Transform.Position = p;
        }

        if (rotation is Quaternion r)
        {
            root.Transform.Rotation = r;
        }

        FillFields(ctx);
        engine.FinishBuilding(root);
        return root;
    }

    /// <summary>
    /// All roots are built before their fields are filled, as a field may refer to an object under
    /// a later root. A ContentException from Build isn't caught here but goes to the caller.
    /// </summary>
    public static List<GameObject> BuildScene(Engine engine, SceneDefinition scene)
    {
        var ctx = new BuildContext(engine, scene.File);
        var roots = new List<GameObject>();
        foreach (var def in scene.Roots)
        {
            roots.Add(Build(ctx, def, null, null, 0));
        }

        FillFields(ctx);
        foreach (var r in roots)
        {
            engine.FinishBuilding(r);
        }

        return roots;
    }

    private static GameObject Build(BuildContext ctx, ObjectDef def, Transform? parent, string? forcedName, int depth)
    {
        GameObject obj;
        if (def.Instance is not null)
        {
            // Only a step into a template raises the depth; children pass it on unchanged. A
            // template that holds itself gets through at depths 0 to 15 and throws at 16.
            if (depth >= MaxInstanceDepth)
            {
                throw new ContentException($"{ctx.File.Path}: {def.Place}: templates nest deeper than {MaxInstanceDepth} levels (a template that holds itself?)");
            }

            var template = ctx.Engine.Content.LoadTemplate(def.Instance);
            var inner = new BuildContext(ctx.Engine, template.File);
            obj = Build(inner, template.Root, parent, forcedName ?? def.Name ?? template.Name, depth + 1);
            FillFieldsLater(ctx, inner);
        }
        else
        {
            obj = ctx.Engine.NewObject(forcedName ?? def.Name ?? "Object", building: true, parent);
        }

        if (forcedName is null && def.Name is not null)
        {
            obj.Name = def.Name;
        }

        // For an instance, obj is the finished template root, so what is given here overrides the
        // template and what is left out keeps its values.
        if (def.Tag is not null)
        {
            obj.Tag = def.Tag;
        }

        if (def.Active is bool active)
        {
            obj.SetActive(active);
        }

        if (def.Position is Vector3 p)
        {
            obj.Transform.LocalPosition = p;
        }

        if (def.Rotation is Quaternion q)
        {
            obj.Transform.LocalRotation = q;
        }

        if (def.Scale is Vector3 s)
        {
            obj.Transform.LocalScale = s;
        }

        ctx.Objects[def] = obj;
        foreach (var c in def.Components)
        {
            var component = (Component)Activator.CreateInstance(c.Type)!;
            obj.AddComponent(component);
            ctx.Components.Add((component, c));
        }

        foreach (var child in def.Children)
        {
            Build(ctx, child, obj.Transform, null, depth);
        }

        return obj;
    }

    // An instanced template's fields are filled with its own file's objects, together with the outer build.
    private static void FillFieldsLater(BuildContext outer, BuildContext inner)
    {
        foreach (var (component, def) in inner.Components)
        {
            // This entry carries no field plans, so FillFields does nothing more to the component;
            // its fields are set below against inner, where its references belong.
            outer.Components.Add((component, new ComponentDef { Type = def.Type, Place = def.Place }));
            foreach (var f in def.Fields)
            {
                Set(inner, component, f);
            }
        }
    }

    private static void FillFields(BuildContext ctx)
    {
        foreach (var (component, def) in ctx.Components)
        {
            foreach (var f in def.Fields)
            {
                Set(ctx, component, f);
            }
        }
    }

    private static void Set(BuildContext ctx, Component component, FieldPlan f)
    {
        try
        {
            f.Field.SetValue(component, f.Value(ctx));
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidCastException or ContentException)
        {
            // A failure costs this one field, which keeps its earlier value; the remaining fields
            // are still filled.
            ctx.Engine.Log.Error($"{ctx.File.Path}: {f.Place}: {ex.Message}");
        }
    }
}
