/*
 * Turns the binding array of an event field into a SceneEventBase whose bindings appear only when
 * the file's fix-ups run. Convert makes the event and gives each array entry a slot;
 * ConvertBinding checks one entry, picks the target type and the method, and queues the lookup of
 * the target object. That queued step fills the slot, and a last fix-up, queued after them, adds
 * the filled slots to the event. The order in which LoadContext runs its fix-ups, first queued
 * first, is what makes this work.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Engine;

/// <summary>
/// Scene-event bindings in scene files:
/// [{"target": "Door", "component": "DoorLift", "method": "Open", "argument": 2}].
/// "target" defaults to the event's own object; without "component" the method is the scene
/// object's own (SetActive). On a one-argument event, "passArgument": true hands the event's
/// argument to the method.
/// </summary>
internal static class SceneEventValues
{
    private static readonly string[] Keys = ["target", "component", "method", "argument", "passArgument"];

    /// <summary>
    /// Null gives an event without bindings, and so does a value that is not an array, after an
    /// error. For an array the returned event is still empty as well: its bindings arrive during
    /// RunFixups, so code that runs earlier must not count on them.
    /// </summary>
    public static object? Convert(JsonNode? node, Type eventType, LoadContext ctx)
    {
        var ev = (SceneEventBase)Activator.CreateInstance(eventType)!;
        if (node is null) return ev;
        if (node is not JsonArray bindings)
        {
            ctx.Error($"expected an array of bindings, found {LoadContext.Describe(node)}");
            return ev;
        }
        var field = ctx.Field;
        // One slot per entry, null until that entry's target is found. A failed entry leaves its
        // null: with three entries and a bad second one, slots 0 and 2 are joined, in that order.
        var slots = new SceneEventBinding?[bindings.Count];
        for (var i = 0; i < bindings.Count; i++)
        {
            // Defer saves the field name in force when it is called, so the index has to be set
            // before the entry is converted for late messages to name the entry.
            ctx.Field = $"{field}[{i}]";
            ConvertBinding(bindings[i], ev, ctx, slots, i);
        }
        ctx.Field = field;
        // Bindings join in file order once every target has been resolved.
        ctx.Defer(() =>
        {
            foreach (var b in slots)
                if (b is not null) ev.AddBindingInternal(b);
        });
        return ev;
    }

    private static void ConvertBinding(JsonNode? node, SceneEventBase ev, LoadContext ctx, SceneEventBinding?[] slots, int slot)
    {
        if (node is not JsonObject o)
        {
            ctx.Error($"a binding must be an object with \"method\", found {LoadContext.Describe(node)}");
            return;
        }
        // An unknown key is reported without ending the entry, so its other mistakes show up in
        // the same load.
        foreach (var (k, _) in o)
            if (!Keys.Contains(k)) ctx.Error($"unknown key '{k}' in a binding (known: {string.Join(", ", Keys)})");

        if (o["method"] is not JsonValue mv || mv.GetValueKind() != JsonValueKind.String)
        {
            ctx.Error("a binding needs \"method\": the name of a public method");
            return;
        }
        var method = mv.GetValue<string>();

        // Stays in force when "component" is missing, null or "SceneObject"; the method is then
        // looked up on the scene object itself.
        Type targetType = typeof(SceneObject);
        if (o["component"] is JsonValue cv && cv.GetValueKind() == JsonValueKind.String)
        {
            var name = cv.GetValue<string>();
            if (name != nameof(SceneObject))
            {
                var t = ComponentTypes.Find(name, out var why);
                if (t is null) { ctx.Error(why); return; }
                targetType = t;
            }
        }
        else if (o["component"] is not null)
        {
            ctx.Error("\"component\" must be a component type name");
            return;
        }

        var passArgument = o["passArgument"] is JsonValue pv && pv.GetValueKind() == JsonValueKind.True;
        // Tests for the key, not for a value: "argument": null is an argument that is null and
        // still asks for a method with one parameter.
        var hasArgument = o.ContainsKey("argument");
        if (passArgument && hasArgument) { ctx.Error("a binding cannot have both \"argument\" and \"passArgument\""); return; }
        if (passArgument && ev.ArgumentType is null) { ctx.Error("\"passArgument\" needs an event with an argument"); return; }

        MethodInfo? m;
        object? argument = null;
        if (passArgument)
        {
            m = SceneEventBinding.FindMethod(targetType, method, ev.ArgumentType, true);
            if (m is null) { ctx.Error($"{targetType.Name} has no public method '{method}' taking a {ev.ArgumentType!.Name}"); return; }
        }
        else if (hasArgument)
        {
            // Tries the public one-parameter methods of that name and takes the first whose
            // parameter type accepts the value. With Open(int) and Open(float), 2.5 is refused as
            // a whole number and lands on Open(float).
            m = null;
            foreach (var candidate in targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (candidate.Name != method || candidate.GetParameters().Length != 1) continue;
                // Each attempt reports into a context of its own, so a rejected overload leaves no
                // message in the real one. It gets the same scope and position, so paths resolve
                // alike.
                var probe = new LoadContext(ctx.File) { Resolve = ctx.Resolve, ObjectPath = ctx.ObjectPath, Field = ctx.Field };
                var pt = candidate.GetParameters()[0].ParameterType;
                if (pt == typeof(SceneObject) || typeof(Component).IsAssignableFrom(pt))
                {
                    // An object argument: resolved later, like a field reference.
                    m = candidate;
                    // Writes the captured local that Bind reads. This fix-up is queued before the
                    // one that calls Bind, so the argument is in place when the binding is made.
                    SceneValues.ReferenceInto(o["argument"], ctx, pt == typeof(SceneObject) ? null : pt, v => argument = v);
                    break;
                }
                var value = SceneValues.Convert(o["argument"], pt, probe);
                if (probe.Errors.Count == 0) { m = candidate; argument = value; break; }
            }
            if (m is null) { ctx.Error($"{targetType.Name} has no public method '{method}' taking an argument like {o["argument"]?.ToJsonString() ?? "null"}"); return; }
        }
        else
        {
            m = SceneEventBinding.FindMethod(targetType, method, null, false);
            if (m is null) { ctx.Error($"{targetType.Name} has no public method '{method}' without arguments"); return; }
        }

        var targetNode = o["target"];
        var owner = ctx.CurrentObject;
        var chosen = m;
        void Bind(SceneObject? obj)
        {
            if (obj is null) return;
            EngineObject target = obj;
            if (targetType != typeof(SceneObject))
            {
                var c = obj.GetComponent(targetType);
                if (c is null) { ctx.Error($"object '{obj.Path}' has no {targetType.Name} component"); return; }
                target = c;
            }
            slots[slot] = new SceneEventBinding(target, chosen, passArgument, argument);
        }

        if (targetNode is null)
        {
            // Even the event's own object waits, because the component named may stand further
            // down in its "components" array and not be attached yet.
            ctx.Defer(() => Bind(owner));
        }
        else
        {
            SceneValues.ReferenceInto(targetNode, ctx, null, v => Bind(v as SceneObject));
        }
    }
}
