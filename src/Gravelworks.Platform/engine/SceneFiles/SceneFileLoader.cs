/*
 * Builds detached object trees from scene and template texts in two phases. ReadDocument checks
 * the top level, then BuildObject recursively makes each object with its components and children,
 * while references to other objects are queued in the LoadContext. RunFixups resolves them once
 * the tree stands, through the Resolve function that Parse or ParseTemplate has set for its own
 * kind of path. Problems collect in that one context; if there are any at the end, the built roots
 * are discarded and a SceneFormatException carries the list, so a caller gets a whole tree or
 * none.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Engine;

/// <summary>
/// Reads scene and template files (through <see cref="ContentReader"/>) into detached, fully
/// checked object trees. Nothing joins the engine until the whole file is known to be good.
/// </summary>
public static class SceneFileLoader
{
    /// <summary>
    /// BuildObject refuses any key outside this list and prints the list in its message, so a new
    /// key needs an entry here as well as the code that reads it.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides"];
    /// <summary>
    /// ReadDocument's message for an unknown key spells these names out by hand, so a change here
    /// needs one there.
    /// </summary>
    private static readonly string[] FileKeys = ["name", "objects"];

    /// <summary>A scene file's name and its detached roots.</summary>
    public sealed record SceneFile(string Name, IReadOnlyList<SceneObject> Roots);

    /// <summary>
    /// The display name takes the path's place in messages; the path still decides what is read.
    /// </summary>
    public static SceneFile LoadFile(string path, string? displayName = null) =>
        Parse(ContentReader.ReadText(path, displayName ?? path), displayName ?? path);

    /// <summary>Parses and builds a scene text; throws <see cref="SceneFormatException"/> listing every problem.</summary>
    public static SceneFile Parse(string text, string file)
    {
        var (doc, ctx, name) = ReadDocument(text, file, "the file must hold one JSON object with \"name\" and \"objects\"");
        var roots = new List<SceneObject>();
        // The lambda holds the list itself, not its content at this point, so fix-ups see the
        // finished scene and an object may refer to a root further down the file. A root joins the
        // list after it is built, so a lookup made during the build finds just the roots before
        // it.
        ctx.Resolve = path => ResolveAmong(roots, path);
        if (doc["objects"] is JsonArray objects)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var o in objects)
            {
                var built = BuildObject(o, ctx, null, "");
                if (built is null) continue;
                // The position is given explicitly because building the object has left the
                // context pointing at whatever was handled last. The duplicate still joins the
                // roots below, so it is discarded with them.
                if (!seen.Add(built.Name))
                    ctx.Errors.Add(new SceneError(file, built.Name, "name", "two root objects share this name; paths to them would be ambiguous"));
                roots.Add(built);
            }
        }
        else ctx.Error("the file needs \"objects\": an array of objects");

        ctx.ObjectPath = ""; ctx.Field = "";
        // Has to come before the error test: paths that lead nowhere and components missing on a
        // target are found in this step.
        ctx.RunFixups();
        if (ctx.Errors.Count > 0)
        {
            foreach (var r in roots) LifecycleSystem.Discard(r);
            throw new SceneFormatException(ctx.Errors);
        }
        // The name is null only if ReadDocument recorded an error for it, and in that case the
        // throw above has already happened.
        return new SceneFile(name!, roots);
    }

    /// <summary>A template file: a scene file with exactly one root object, whose paths are relative to that root.</summary>
    public static Template LoadTemplate(string path, string? displayName = null) =>
        ParseTemplate(ContentReader.ReadText(path, displayName ?? path), displayName ?? path);

    public static Template ParseTemplate(string text, string file)
    {
        const string shape = "a template file holds one JSON object with \"name\" and \"objects\" holding exactly one object";
        var (doc, ctx, name) = ReadDocument(text, file, shape);
        if (doc["objects"] is not JsonArray { Count: 1 } objects)
            throw new SceneFormatException([new SceneError(file, "", "", shape)]);

        SceneObject? top = null;
        // While BuildObject runs, top is still null, so a lookup made during the build finds
        // nothing. The fix-ups run after the assignment and see the finished tree.
        ctx.Resolve = path => top is null ? null : ResolveFrom(top, path);
        top = BuildObject(objects[0], ctx, null, "");
        ctx.ObjectPath = ""; ctx.Field = "";
        ctx.RunFixups();
        // The template object may be missing (BuildObject refused it) or built with errors. Only a
        // built one can be discarded, and both cases end in the throw below, which supplies a
        // message of its own if none was recorded.
        if ((ctx.Errors.Count > 0 || top is null) && top is not null) LifecycleSystem.Discard(top);
        if (ctx.Errors.Count > 0 || top is null) throw new SceneFormatException(ctx.Errors.Count > 0 ? ctx.Errors : [new SceneError(file, "", "", "the template object could not be built")]);
        return new Template(name!, top);
    }

    // The JSON object of a scene or template file, its top-level keys checked and its name read.
    private static (JsonObject Doc, LoadContext Context, string? Name) ReadDocument(string text, string file, string shape)
    {
        // Without an object at the top there is nothing further to check, so this throws at once.
        // Unknown keys and a missing name go into the context instead, and the load goes on to
        // collect more.
        if (ContentReader.Parse(text, file) is not JsonObject doc) throw new SceneFormatException([new SceneError(file, "", "", shape)]);
        var ctx = new LoadContext(file);
        foreach (var (k, _) in doc)
            if (!FileKeys.Contains(k)) ctx.Error($"unknown key '{k}' at the top of the file (known: name, objects)");
        var name = doc["name"] is JsonValue nv && nv.GetValueKind() == JsonValueKind.String ? nv.GetValue<string>() : null;
        if (name is null) ctx.Error("the file needs \"name\": a text");
        return (doc, ctx, name);
    }

    /// <summary>
    /// Returns null when the node is no object or its template cannot be used; in each of these
    /// cases the error is already recorded. Other mistakes are recorded too, but the object is
    /// still built so that the rest of it gets checked. A child is attached to its parent in here,
    /// so the caller needs the result just for the name check.
    /// </summary>
    private static SceneObject? BuildObject(JsonNode? node, LoadContext ctx, Transform? parent, string parentPath)
    {
        if (node is not JsonObject o)
        {
            ctx.ObjectPath = parentPath;
            ctx.Field = "";
            ctx.Error($"an object must be a JSON object, found {LoadContext.Describe(node)}");
            return null;
        }
        var name = o["name"] is JsonValue nv && nv.GetValueKind() == JsonValueKind.String ? nv.GetValue<string>() : null;
        var templateName = o["template"] is JsonValue tv && tv.GetValueKind() == JsonValueKind.String ? tv.GetValue<string>() : null;
        // The path serves messages, with "?" for a missing name. An unnamed object under "Yard"
        // starts as "Yard/?"; if it is placed from a template whose root is "Crane", the path
        // becomes "Yard/Crane" after the copy.
        var path = string.IsNullOrEmpty(parentPath) ? name ?? "?" : $"{parentPath}/{name ?? "?"}";
        ctx.ObjectPath = path;
        ctx.Field = "";

        foreach (var (k, _) in o)
            if (!ObjectKeys.Contains(k)) { ctx.Field = k; ctx.Error($"unknown key of an object (known: {string.Join(", ", ObjectKeys)})"); }
        ctx.Field = "";

        SceneObject obj;
        if (o["template"] is not null)
        {
            if (templateName is null) { ctx.Field = "template"; ctx.Error("expected a template name"); return null; }
            Template? template;
            // A broken template throws its own list of errors. Catching it here turns that into
            // one error at this object, with the first cause quoted, and lets the rest of the
            // scene be checked.
            try { template = Templates.Find(templateName); }
            catch (SceneFormatException ex)
            {
                ctx.Field = "template";
                ctx.Error($"template '{templateName}' is broken: {ex.Errors[0]}");
                return null;
            }
            if (template is null) { ctx.Field = "template"; ctx.Error($"there is no template named '{templateName}'"); return null; }
            obj = template.CopyDetached();
            if (name is not null) obj.Name = name;
            else path = string.IsNullOrEmpty(parentPath) ? obj.Name : $"{parentPath}/{obj.Name}";
            ctx.ObjectPath = path;
        }
        else
        {
            // A nameless object is still built, as "?", so its components and children are checked
            // in the same load; the recorded error keeps the tree from being returned.
            if (name is null) { ctx.Field = "name"; ctx.Error("an object needs \"name\": a text"); }
            if (o["overrides"] is not null) { ctx.Field = "overrides"; ctx.Error("\"overrides\" only applies to an object placed from a template"); }
            obj = new SceneObject(name ?? "?", detached: true);
        }

        // Comes before the overrides, so if the object sets "active" and an override for "." sets
        // it too, the override wins.
        ApplyObjectValues(o, obj, ctx);
        if (parent is not null) parent.AttachChildDuringBuild(obj.Transform);

        // Overrides run before this object's own "components" and "children" are added, so they
        // reach what came with the template copy and not what the file adds to it. A wrong shape
        // is reported here for template objects; without a template, the check above has already
        // complained.
        if (o["overrides"] is JsonObject overrides) ApplyOverrides(overrides, obj, ctx, path);
        else if (o["overrides"] is not null && templateName is not null) { ctx.Field = "overrides"; ctx.Error("expected an object: {\"path\": {\"Component\": {\"field\": value}}}"); }

        if (o["components"] is JsonArray comps)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                ctx.ObjectPath = path;
                AddComponentFromFile(comps[i], obj, ctx, i);
            }
        }
        else if (o["components"] is not null) { ctx.ObjectPath = path; ctx.Field = "components"; ctx.Error("expected an array of components"); }

        if (o["children"] is JsonArray children)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var child in children)
            {
                // The recursion moves the context's position into the child, which is why the path
                // and field are set again before each later message of this object.
                var built = BuildObject(child, ctx, obj.Transform, path);
                if (built is not null && !seen.Add(built.Name))
                {
                    ctx.ObjectPath = $"{path}/{built.Name}";
                    ctx.Field = "name";
                    ctx.Error("two children share this name; paths to them would be ambiguous");
                }
            }
        }
        else if (o["children"] is not null) { ctx.ObjectPath = path; ctx.Field = "children"; ctx.Error("expected an array of objects"); }

        // Needed because the build sets the active flag through SetActiveSelfDuringBuild. It comes
        // after the children, so their own refresh has already run when the parent's does.
        obj.RefreshActivity();
        return obj;
    }

    /// <summary>
    /// Writes just the keys that are present and not null, so a template copy keeps its own values
    /// for the others. A value that fails to convert is reported and leaves the old one in place.
    /// </summary>
    private static void ApplyObjectValues(JsonObject o, SceneObject obj, LoadContext ctx)
    {
        if (o["tag"] is { } tag)
        {
            ctx.Field = "tag";
            if (tag is JsonValue v && v.GetValueKind() == JsonValueKind.String) obj.Tag = v.GetValue<string>();
            else ctx.Error("expected a text");
        }
        if (o["layer"] is { } layer)
        {
            ctx.Field = "layer";
            if (SceneValues.Convert(layer, typeof(int), ctx) is int l)
            {
                // The conversion has already refused fractions and numbers beyond an int; this
                // narrows the range further, so 31 passes and 32 is an error.
                if (l is < 0 or > 31) ctx.Error("a layer is a number from 0 to 31");
                else obj.Layer = l;
            }
        }
        if (o["active"] is { } active)
        {
            ctx.Field = "active";
            if (SceneValues.Convert(active, typeof(bool), ctx) is bool a) obj.SetActiveSelfDuringBuild(a);
        }
        var t = obj.Transform;
        // Starts from the current values so that one call can set all three: a file that gives
        // just "position" keeps the rotation and scale of the template copy.
        var pos = t.LocalPosition;
        var rot = t.LocalRotation;
        var scale = t.LocalScale;
        if (o["position"] is { } p) { ctx.Field = "position"; if (SceneValues.ConvertVector2(p, ctx) is Vector2 v) pos = v; }
        if (o["rotation"] is { } r) { ctx.Field = "rotation"; if (SceneValues.Convert(r, typeof(float), ctx) is float f) rot = f; }
        if (o["scale"] is { } s)
        {
            ctx.Field = "scale";
            if (SceneValues.ConvertScale(s, ctx) is Vector2 v) scale = v;
        }
        t.SetLocalDuringBuild(pos, rot, scale);
        ctx.Field = "";
    }

    private static void AddComponentFromFile(JsonNode? node, SceneObject obj, LoadContext ctx, int index)
    {
        ctx.Field = $"components[{index}]";
        if (node is not JsonObject c) { ctx.Error("a component must be an object with \"type\""); return; }
        if (c["type"] is not JsonValue tv || tv.GetValueKind() != JsonValueKind.String) { ctx.Error("a component needs \"type\": its class name"); return; }
        var typeName = tv.GetValue<string>();
        var type = ComponentTypes.Find(typeName, out var why);
        if (type is null) { ctx.Field = $"components[{index}].type"; ctx.Error(why); return; }
        Component component;
        // The filter covers a type without a usable parameterless constructor and a constructor
        // that throws. Reflection wraps the latter, so the inner message is the useful one; other
        // exceptions pass through.
        try { component = (Component)Activator.CreateInstance(type)!; }
        catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            ctx.Error($"'{typeName}' cannot be created: {ex.InnerException?.Message ?? ex.Message}");
            return;
        }
        // Has to precede FillComponent, which takes the context's current object from
        // component.SceneObject; an event without "target" binds to that object.
        obj.AttachComponent(component);
        FillComponent(component, c, ctx, typeName);
    }

    /// <summary>
    /// Shared by new components and overrides. Keys that are absent leave the component's values
    /// alone, so an override changes only what it names.
    /// </summary>
    private static void FillComponent(Component component, JsonObject values, LoadContext ctx, string typeName)
    {
        ctx.CurrentObject = component.SceneObject;
        if (values["enabled"] is { } en)
        {
            ctx.Field = $"{typeName}.enabled";
            if (SceneValues.Convert(en, typeof(bool), ctx) is bool b) component.SetEnabledDuringBuild(b);
        }
        ctx.Field = typeName;
        // "type" and "enabled" are reserved because they are handled outside the fields; without
        // that they would be reported as unknown.
        SceneValues.FillFields(component, values, ctx, typeName, "type", "enabled");
        if (component is ICheckedSceneValues checkedValues)
        {
            ctx.Field = typeName;
            var problems = new List<string>();
            // Runs before the fix-ups, so fields that refer to objects or components by path do
            // not hold their targets yet. A check can judge plain values, not references. It also
            // runs when some field failed, on the values the component then has.
            checkedValues.CheckSceneValues(problems);
            foreach (var problem in problems) ctx.Error(problem);
        }
        ctx.Field = "";
    }

    // overrides: {"Body/Cabin": {"MachineController": {"isActive": true}}, ".": {...}}
    private static void ApplyOverrides(JsonObject overrides, SceneObject copyRoot, LoadContext ctx, string path)
    {
        foreach (var (targetPath, byComponent) in overrides)
        {
            ctx.ObjectPath = path;
            ctx.Field = $"overrides.{targetPath}";
            // Looked up at once, not deferred, since the copy is complete by now. The path starts
            // below the copy's root: "Body/Cabin" is a grandchild and "." the root itself.
            var target = ResolveFrom(copyRoot, targetPath);
            if (target is null) { ctx.Error($"the template has no object at '{targetPath}'"); continue; }
            if (byComponent is not JsonObject comps) { ctx.Error("expected {\"Component\": {\"field\": value}}"); continue; }
            foreach (var (typeName, fields) in comps)
            {
                ctx.ObjectPath = path;
                ctx.Field = $"overrides.{targetPath}.{typeName}";
                // The scene object is addressed like a component by its type name, but takes its
                // own small set of keys.
                if (typeName == nameof(SceneObject))
                {
                    ApplyObjectOverride(fields, target, ctx);
                    continue;
                }
                var type = ComponentTypes.Find(typeName, out var why);
                if (type is null) { ctx.Error(why); continue; }
                var component = target.GetComponent(type);
                if (component is null) { ctx.Error($"'{targetPath}' has no {typeName} component"); continue; }
                if (fields is not JsonObject values) { ctx.Error("expected an object of field values"); continue; }
                // The scope is swapped just while this component is filled. Defer captures the
                // Resolve in force, so queued references keep the override's scope after it is put
                // back. "./Body" becomes "Body" below the copy's root, "." and "./" give that
                // root, and "Yard/Door" goes to the outer scope.
                var resolve = ctx.Resolve;
                // "./Path" in an override points into the placed copy; other paths into the scene.
                ctx.Resolve = p => p.StartsWith("./", StringComparison.Ordinal) || p == "." ? ResolveFrom(copyRoot, p.Length > 2 ? p[2..] : ".") : resolve(p);
                FillComponent(component, values, ctx, typeName);
                ctx.Resolve = resolve;
            }
        }
    }

    /// <summary>
    /// Takes fewer keys than an object in the file does: "layer", "position" and the rest are
    /// reported as unknown here.
    /// </summary>
    private static void ApplyObjectOverride(JsonNode? fields, SceneObject target, LoadContext ctx)
    {
        if (fields is not JsonObject o) { ctx.Error("expected an object with \"active\" or \"tag\""); return; }
        foreach (var (k, v) in o)
        {
            if (k == "active" && SceneValues.Convert(v, typeof(bool), ctx) is bool a) target.SetActiveSelfDuringBuild(a);
            else if (k == "tag" && v is JsonValue tv && tv.GetValueKind() == JsonValueKind.String) target.Tag = tv.GetValue<string>();
            else if (k is not ("active" or "tag")) ctx.Error($"unknown key '{k}' (a scene object takes \"active\" and \"tag\" here)");
        }
    }

    /// <summary>
    /// The first part picks the root by exact name and the rest is searched below it:
    /// "Yard/Crane/Hook" finds root "Yard", then "Crane/Hook". Empty parts are dropped, so "/Yard/"
    /// means "Yard", and an empty path gives null. "." has no special meaning here.
    /// </summary>
    private static SceneObject? ResolveAmong(List<SceneObject> roots, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in roots)
        {
            if (r.Name != parts[0]) continue;
            return parts.Length == 1 ? r : r.Transform.Find(string.Join('/', parts, 1, parts.Length - 1))?.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// The root's own name is not part of the path, so a template's references hold under whatever
    /// name a copy is given.
    /// </summary>
    private static SceneObject? ResolveFrom(SceneObject root, string path)
    {
        if (path is "." or "") return root;
        return root.Transform.Find(path)?.SceneObject;
    }
}
