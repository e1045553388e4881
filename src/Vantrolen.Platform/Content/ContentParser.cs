/*
 * Checks a content file while reading it, and turns it into definitions that ContentBuilder can
 * build repeatedly. ParseTemplate and ParseScene open the JSON and hand each object to
 * ParseObject, which calls itself for children and ParseComponent for components; Plan then picks,
 * by field type, a converter that returns a ValuePlan to run at build time. References are the
 * exception: their checks gather in the pending list and run after the last object is read. The
 * first error found throws a ContentException and ends the parse, so no half-read definition gets
 * out.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Vantrolen.Platform;

/// <summary>
/// Reads content files (JSON with comments, see Content/README.md) into validated definitions.
/// Every error names the file and the place in it, for example
/// "Scenes/Welmora.jsonc: objects[2].components[0].speed: expected a number".
/// </summary>
internal static class ContentParser
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// ParseObject refuses a key that isn't listed here, so a new object property must be added to
    /// this set as well as read there. Case counts: "Name" is an unknown key.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "id", "name", "tag", "active", "position", "rotation", "scale", "components", "children", "instance",
    };

    public static Template ParseTemplate(Engine engine, string name, string path, string text)
    {
        var file = new ContentFile(path);
        // The document is disposed on return, and its elements with it. A plan that runs at build
        // time must therefore capture converted values, never a JsonElement.
        using var doc = Parse(path, text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw Error(file, "(root)", "a template file holds one object");
        }

        var pending = new List<Action>();
        var root = ParseObject(engine, file, doc.RootElement, "(root)", pending);
        // Each action finds the target of one reference, so they must run after ParseObject has
        // registered the ids of the whole tree, and before a build runs the plans.
        foreach (var p in pending)
        {
            p();
        }

        return new Template(name, file, root);
    }

    public static SceneDefinition ParseScene(Engine engine, string name, string path, string text)
    {
        var file = new ContentFile(path);
        using var doc = Parse(path, text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw Error(file, "(root)", "a scene file holds an object with an \"objects\" array");
        }

        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != "objects")
            {
                throw Error(file, p.Name, "unknown key in a scene file");
            }
        }

        var pending = new List<Action>();
        var roots = new List<ObjectDef>();
        var i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            // All roots share one file and one pending list, so an object may refer to another
            // under a different root, before or after it.
            roots.Add(ParseObject(engine, file, o, $"objects[{i++}]", pending));
        }

        foreach (var p in pending)
        {
            p();
        }

        return new SceneDefinition(name, file, roots);
    }

    private static JsonDocument Parse(string path, string text)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            // JsonException counts lines and columns from zero, so 1 is added to match an editor.
            // The column counts bytes, so text beyond ASCII earlier in the line shifts it.
            throw new ContentException($"{path}: line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: malformed file: {ex.Message}");
        }
    }

    private static ContentException Error(ContentFile file, string place, string message) => new($"{file.Path}: {place}: {message}");

    /// <summary>
    /// The place is the path to this element, extended at each level, such as
    /// objects[2].children[0], and ends up in error texts. Keys are checked first, then plain
    /// values are read, the id is registered and the lists are descended into, so a parent enters
    /// file.Ids before its children.
    /// </summary>
    private static ObjectDef ParseObject(Engine engine, ContentFile file, JsonElement e, string place, List<Action> pending)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Error(file, place, "expected an object");
        }

        foreach (var p in e.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name))
            {
                throw Error(file, $"{place}.{p.Name}", "unknown key in an object");
            }
        }

        string? Str(string key)
        {
            if (!e.TryGetProperty(key, out var v))
            {
                return null;
            }

            // A key that is present must hold a text; an explicit null is an error, not the same
            // as leaving the key out.
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Error(file, $"{place}.{key}", "expected a text");
        }

        var instance = Str("instance");
        if (instance is not null && !engine.Content.HasTemplate(instance))
        {
            throw Error(file, $"{place}.instance", $"no template named '{instance}'");
        }

        bool? active = null;
        if (e.TryGetProperty("active", out var a))
        {
            active = a.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(file, $"{place}.active", "expected true or false"),
            };
        }

        // Properties left out stay null, and ContentBuilder then keeps the value that the object
        // or its template already has. That is why Active is a nullable bool: missing and false
        // differ.
        var def = new ObjectDef
        {
            Place = place,
            Id = Str("id"),
            Name = Str("name"),
            Tag = Str("tag"),
            Active = active,
            Instance = instance,
            Position = e.TryGetProperty("position", out var pos) ? (Vector3)Vector(file, pos, $"{place}.position", 3) : null,
            Rotation = e.TryGetProperty("rotation", out var rot) ? RotationValue(file, rot, $"{place}.rotation") : null,
            Scale = e.TryGetProperty("scale", out var sc) ? (Vector3)Vector(file, sc, $"{place}.scale", 3) : null,
        };

        // An instance without a name takes its template's, and a template's root is named by
        // whoever builds it, so only other objects must give one.
        if (def.Name is null && def.Instance is null && place != "(root)")
        {
            throw Error(file, place, "an object needs a \"name\"");
        }

        RegisterId(file, def);

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                throw Error(file, $"{place}.components", "expected an array");
            }

            var i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                def.Components.Add(ParseComponent(engine, file, c, $"{place}.components[{i++}]", pending));
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Error(file, $"{place}.children", "expected an array");
            }

            var i = 0;
            foreach (var c in children.EnumerateArray())
            {
                def.Children.Add(ParseObject(engine, file, c, $"{place}.children[{i++}]", pending));
            }
        }

        return def;
    }

    /// <summary>
    /// Fills the table that references are looked up in. An object with an id is entered under the
    /// id alone, so its name can't be used to refer to it; one without an id is entered under its
    /// name. An instance with neither is entered nowhere and can't be referred to.
    /// </summary>
    private static void RegisterId(ContentFile file, ObjectDef def)
    {
        if (def.Id is not null)
        {
            if (!file.Ids.TryAdd(def.Id, def) && !file.AmbiguousNames.Contains(def.Id))
            {
                var other = file.Ids[def.Id];
                // The key may be held by an object that merely has this name. Two objects with the
                // id "door" are an error; one object named "door" followed by one with the id
                // "door" is not.
                if (other.Id == def.Id)
                {
                    throw Error(file, def.Place, $"id '{def.Id}' is used twice");
                }

                // An explicit id wins over an earlier object that only had the name.
                file.Ids[def.Id] = def;
            }

            return;
        }

        var name = def.Name;
        if (name is null)
        {
            return;
        }

        if (file.Ids.TryGetValue(name, out var existing))
        {
            // An entry whose own Id equals this name keeps the key, and nothing becomes ambiguous.
            // Otherwise both objects have only the name: the first stays in Ids, and the clash is
            // noted for ReferencePlan. Sharing a name is fine as long as no reference uses it.
            if (existing.Id != name)
            {
                file.AmbiguousNames.Add(name);
            }
        }
        else
        {
            file.Ids[name] = def;
        }
    }

    private static ComponentDef ParseComponent(Engine engine, ContentFile file, JsonElement e, string place, List<Action> pending)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw Error(file, place, "a component needs a \"type\" text");
        }

        var type = engine.Components.Find(typeName.GetString()!, out var why) ?? throw Error(file, $"{place}.type", why!);
        var def = new ComponentDef { Type = type, Place = place };
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type")
            {
                continue;
            }

            var fieldPlace = $"{place}.{p.Name}";
            // Inherited public fields are found too; properties, static and non-public fields are
            // not, and a readonly one is refused next.
            var field = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field is null || field.IsInitOnly || field.IsLiteral)
            {
                throw Error(file, fieldPlace, $"{type.Name} has no public field '{p.Name}'");
            }

            // Fields that the file doesn't mention get no plan and keep the values from the
            // component's own initialisers.
            def.Fields.Add(new FieldPlan(field, Plan(engine, file, field.FieldType, p.Value, fieldPlace, pending), fieldPlace));
        }

        return def;
    }

    /// <summary>Checks a value against a field type now and returns how to make it at build time.</summary>
    internal static ValuePlan Plan(Engine engine, ContentFile file, Type type, JsonElement e, string place, List<Action> pending)
    {
        // A nullable type is unwrapped first: null gives null, and anything else is checked as the
        // inner type. A null for a plain value type falls through to that type's own check, so
        // null for a float reports "expected a number".
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                return static _ => null;
            }

            type = nullable;
        }

        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            return static _ => null;
        }

        if (type == typeof(string))
        {
            var s = e.ValueKind == JsonValueKind.String ? e.GetString() : throw Error(file, place, "expected a text");
            return _ => s;
        }

        if (type == typeof(bool))
        {
            object b = e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(file, place, "expected true or false"),
            };
            return _ => b;
        }

        if (type == typeof(float) || type == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                throw Error(file, place, "expected a number");
            }

            // The cast to object keeps the conditional from widening the float to double; SetValue
            // would refuse a boxed double for a float field.
            object n = type == typeof(float) ? (object)(float)e.GetDouble() : e.GetDouble();
            return _ => n;
        }

        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
        {
            // A fraction such as 2.5 fails TryGetInt64, and so does a number beyond the range of
            // long. ChangeType then narrows to the field's type: 300 for a byte overflows and
            // gives "300 is out of range for Byte".
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var l))
            {
                throw Error(file, place, "expected a whole number");
            }

            object n;
            try
            {
                n = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Error(file, place, $"{l} is out of range for {type.Name}");
            }

            return _ => n;
        }

        if (type.IsEnum)
        {
            // TryParse also accepts numbers and comma lists as text, so IsDefined has to follow:
            // "7" passes only if the enum has a member with that value. A JSON number is refused.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: true, out var ev) && Enum.IsDefined(type, ev!))
            {
                return _ => ev;
            }

            throw Error(file, place, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            var n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            var v = Vector(file, e, place, n);
            return _ => v;
        }

        if (type == typeof(Quaternion))
        {
            object q = RotationValue(file, e, place);
            return _ => q;
        }

        if (type == typeof(Color))
        {
            object c = ColorValue(file, e, place);
            return _ => c;
        }

        if (type == typeof(Template))
        {
            var name = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(file, place, "expected a template name");
            if (!engine.Content.HasTemplate(name))
            {
                throw Error(file, place, $"no template named '{name}'");
            }

            // The template is loaded when the plan runs; during parsing only its name is checked.
            return ctx => ctx.Engine.Content.LoadTemplate(name);
        }

        if (type == typeof(Picture))
        {
            var name = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(file, place, "expected a picture name");
            if (!engine.Content.HasPicture(name))
            {
                throw Error(file, place, $"no picture named '{name}'");
            }

            return ctx => ctx.Engine.Content.FindPicture(name);
        }

        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return ReferencePlan(file, type, e, place, pending);
        }

        if (type == typeof(object))
        {
            return UntypedPlan(engine, file, e, place, pending);
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = ListPlans(engine, file, elementType, e, place, pending);
            // The array is made anew on each run, so objects built from one definition don't share
            // it. ListPlans has already checked the elements, and their plans run here in file
            // order.
            return ctx =>
            {
                var array = Array.CreateInstance(elementType, items.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    array.SetValue(items[i](ctx), i);
                }

                return array;
            };
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var items = ListPlans(engine, file, elementType, e, place, pending);
            return ctx =>
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in items)
                {
                    list.Add(item(ctx));
                }

                return list;
            };
        }

        // Whatever is left is treated as plain data. Lists, vectors, object itself and components
        // with a parameterless constructor would pass this test too, which is why their cases must
        // come before it. Interfaces, delegates and the remaining primitives, such as ushort, are
        // refused.
        if ((type.IsClass || (type.IsValueType && !type.IsPrimitive)) && !typeof(Delegate).IsAssignableFrom(type) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            return RecordPlan(engine, file, type, e, place, pending);
        }

        throw Error(file, place, $"fields of type {type.Name} cannot be set from content");
    }

    private static List<ValuePlan> ListPlans(Engine engine, ContentFile file, Type elementType, JsonElement e, string place, List<Action> pending)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Error(file, place, "expected an array");
        }

        var items = new List<ValuePlan>();
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            items.Add(Plan(engine, file, elementType, item, $"{place}[{i++}]", pending));
        }

        return items;
    }

    /// <summary>A plain class or struct given as an object of its public fields.</summary>
    private static ValuePlan RecordPlan(Engine engine, ContentFile file, Type type, JsonElement e, string place, List<Action> pending)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Error(file, place, $"expected an object for {type.Name}");
        }

        var fields = new List<FieldPlan>();
        foreach (var p in e.EnumerateObject())
        {
            var field = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field is null || field.IsInitOnly || field.IsLiteral)
            {
                throw Error(file, $"{place}.{p.Name}", $"{type.Name} has no public field '{p.Name}'");
            }

            fields.Add(new FieldPlan(field, Plan(engine, file, field.FieldType, p.Value, $"{place}.{p.Name}", pending), $"{place}.{p.Name}"));
        }

        var validated = typeof(IContentValidated).IsAssignableFrom(type);
        return ctx =>
        {
            // For a struct this is a boxed copy, and SetValue changes it in place because the
            // variable is typed object; unboxing it first would lose the changes. Fields missing
            // from the JSON keep the values CreateInstance gave.
            var instance = Activator.CreateInstance(type)!;
            foreach (var f in fields)
            {
                f.Field.SetValue(instance, f.Value(ctx));
            }

            // Validate needs the record with its given fields set, so it can run only at build
            // time. A problem is logged, and the instance is used all the same.
            if (validated && ((IContentValidated)instance).Validate() is string problem)
            {
                ctx.Engine.Log.Error($"{file.Path}: {place}: {problem}");
            }

            return instance;
        };
    }

    private static ValuePlan ReferencePlan(ContentFile file, Type type, JsonElement e, string place, List<Action> pending)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String || e.EnumerateObject().Count() != 1)
        {
            throw Error(file, place, "expected a reference {\"ref\": \"id\"}");
        }

        var id = r.GetString()!;
        // Set by the pending check and read by the plan below; both lambdas share this one
        // variable. A plan that ran before the check would yield null.
        ObjectDef? target = null;

        // Ids may be defined after the reference; check once the whole file is read.
        pending.Add(() =>
        {
            // This must come before the lookup: with two objects named "lamp" and no ids, Ids
            // still holds the first, and the reference would quietly bind to it.
            if (file.AmbiguousNames.Contains(id) && (!file.Ids.TryGetValue(id, out var d) || d.Id != id))
            {
                throw Error(file, place, $"reference '{id}' is ambiguous: several objects have that name; give one an \"id\"");
            }

            if (!file.Ids.TryGetValue(id, out target))
            {
                throw Error(file, place, $"dangling reference: no object '{id}' in this file");
            }

            // An instance also has the components of its template, which this file doesn't list,
            // so for instances the test waits for GetComponent at build time. A subclass of the
            // field's type counts as a match.
            if (typeof(Component).IsAssignableFrom(type) && target.Instance is null && !target.Components.Any(c => type.IsAssignableFrom(c.Type)))
            {
                throw Error(file, place, $"object '{id}' has no {type.Name} component");
            }
        });

        return ctx =>
        {
            // The target is a definition, and ctx maps it to the object of the current build, so
            // each copy of a template refers to its own parts.
            if (target is null || !ctx.Objects.TryGetValue(target, out var obj))
            {
                return null;
            }

            if (type == typeof(GameObject))
            {
                return obj;
            }

            if (type == typeof(Transform))
            {
                return obj.Transform;
            }

            var component = obj.GetComponent(type);
            if (component is null)
            {
                ctx.Engine.Log.Error($"{file.Path}: {place}: object '{id}' has no {type.Name} component");
            }

            return component;
        };
    }

    /// <summary>A value whose kind the field does not fix (button arguments): text, number, true/false,
    /// an object reference, {"template": name} or {"picture": name}.</summary>
    private static ValuePlan UntypedPlan(Engine engine, ContentFile file, JsonElement e, string place, List<Action> pending)
    {
        // A JSON null never gets here, as Plan has already returned for it; arrays, and objects
        // without a known key, end in the error.
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
            {
                var s = e.GetString();
                return _ => s;
            }

            case JsonValueKind.Number:
            {
                // Numbers become double here even when whole: 3 arrives as 3.0, and a receiver
                // that wants an int must convert it.
                object d = e.GetDouble();
                return _ => d;
            }

            case JsonValueKind.True:
                return static _ => true;
            case JsonValueKind.False:
                return static _ => false;
            case JsonValueKind.Object when e.TryGetProperty("ref", out _):
                return ReferencePlan(file, typeof(GameObject), e, place, pending);
            case JsonValueKind.Object when e.TryGetProperty("template", out var t):
            {
                using var doc = JsonDocument.Parse(t.GetRawText());
                // The name goes through Plan as it would for a Template field, with the same check
                // now and load at build. The clone doesn't depend on the temporary document, which
                // is disposed on return.
                return Plan(engine, file, typeof(Template), doc.RootElement.Clone(), place, pending);
            }

            case JsonValueKind.Object when e.TryGetProperty("picture", out var p):
            {
                using var doc = JsonDocument.Parse(p.GetRawText());
                return Plan(engine, file, typeof(Picture), doc.RootElement.Clone(), place, pending);
            }

            default:
                throw Error(file, place, "expected a text, a number, true/false, {\"ref\"}, {\"template\"} or {\"picture\"}");
        }
    }

    /// <summary>
    /// Returns a boxed struct, so a caller's cast must match n exactly: (Vector3) goes with 3. An n
    /// other than 2 or 3 is taken as 4.
    /// </summary>
    private static object Vector(ContentFile file, JsonElement e, string place, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw Error(file, place, $"expected an array of {n} numbers");
        }

        var v = e.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        return n switch
        {
            2 => new Vector2(v[0], v[1]),
            3 => new Vector3(v[0], v[1], v[2]),
            _ => new Vector4(v[0], v[1], v[2], v[3]),
        };
    }

    /// <summary>Three numbers are Euler angles in degrees; four are a quaternion (x, y, z, w).</summary>
    private static Quaternion RotationValue(ContentFile file, JsonElement e, string place)
    {
        // The length alone decides how the numbers are read: [0, 90, 0] is taken as angles in
        // degrees, [0, 0, 0, 1] as the quaternion for no rotation.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            return MathUtil.Euler((Vector3)Vector(file, e, place, 3));
        }

        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            var v = (Vector4)Vector(file, e, place, 4);
            return new Quaternion(v.X, v.Y, v.Z, v.W);
        }

        throw Error(file, place, "expected Euler angles [x, y, z] in degrees or a quaternion [x, y, z, w]");
    }

    private static Color ColorValue(ContentFile file, JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c))
        {
            return c;
        }

        if (e.ValueKind == JsonValueKind.Array && (e.GetArrayLength() == 3 || e.GetArrayLength() == 4) && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
        {
            var v = e.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
            // Without a fourth number the alpha is 1, so [1, 0.5, 0] gives (1, 0.5, 0, 1).
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }

        throw Error(file, place, "expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] in 0..1");
    }
}
