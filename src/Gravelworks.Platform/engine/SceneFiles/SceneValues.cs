/*
 * Converts JSON nodes into the values of component and record fields, chosen by the field's type.
 * FillFields walks the keys of an object and sends each to Convert, which dispatches to one
 * converter per kind of type; arrays, lists and records lead back into Convert for their parts.
 * References to objects and components take another path: ReferenceInto checks their form at once
 * and queues the lookup in the LoadContext, whose fix-up writes the result later. Problems are
 * recorded in the context and not thrown, and each step keeps the context's field name current so
 * that messages point at the exact value.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Engine;

/// <summary>
/// The value conversions of scene files. Built in: numbers, true/false, texts, enums (by name),
/// Vector2 ([x, y]), Color, arrays and lists, serializable records (objects of their fields),
/// references to scene objects and components (paths), templates (names), scene events.
/// Any other type (sounds, sprites, machine kinds) reads itself: it implements
/// <see cref="ISceneValue{TSelf}"/>.
/// </summary>
public static class SceneValues
{
    /// <summary>
    /// Largest coordinate of a point (positions, offsets, anchors, sizes, corners, canvas units):
    /// 100 km. The solver is made for moving parts of 0.1 to 10 m in a world of a few kilometres;
    /// at 100 km a float still places a point to about 8 mm, beyond that contacts start to jitter.
    /// </summary>
    public const double MaxCoordinate = 100_000;

    /// <summary>Largest size of any other number with a fraction (masses, torques, forces, seconds):
    /// far above what a machine needs, far below where sums of them overflow a float.</summary>
    public const double MaxNumber = 1e9;

    // The reader of each type that implements ISceneValue<T>, or null for the other types.
    private static readonly ConcurrentDictionary<Type, Func<JsonNode?, LoadContext, object?>?> Readers = new();

    /// <summary>
    /// Null can mean a failure, already recorded in the context, or a legitimate null such as an
    /// empty text field. A caller that must tell them apart compares the error count before and
    /// after, as FillFields does. The order of the tests matters: a type's own reader comes before
    /// the built-in kinds.
    /// </summary>
    public static object? Convert(JsonNode? node, Type target, LoadContext ctx)
    {
        // For a nullable type null is a valid value, so it is taken here, before the inner type's
        // converter would refuse it: null for an int? is fine, for an int an error.
        var underlying = Nullable.GetUnderlyingType(target);
        if (underlying is not null)
            return node is null ? null : Convert(node, underlying, ctx);

        // The cache also stores null for types without a reader, so the reflection in ReaderOf is
        // not repeated for every value.
        if (Readers.GetOrAdd(target, ReaderOf) is { } read) return read(node, ctx);

        if (target == typeof(string))
        {
            if (node is null) return null;
            if (node is JsonValue sv && sv.GetValueKind() == JsonValueKind.String) return sv.GetValue<string>();
            return Fail(ctx, node, "a text");
        }
        if (target == typeof(bool))
        {
            if (node is JsonValue bv && bv.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return bv.GetValue<bool>();
            return Fail(ctx, node, "true or false");
        }
        if (target == typeof(int) || target == typeof(long) || target == typeof(short) || target == typeof(byte) || target == typeof(uint))
            return ConvertInteger(node, target, ctx);
        if (target == typeof(float) || target == typeof(double))
        {
            // The limit for fractions applies to double fields as well as float ones. The cast to
            // object keeps the conditional from widening the float back to a double, which would
            // box the wrong type.
            if (ReadNumber(node, ctx, MaxNumber) is not { } d) return null;
            return target == typeof(float) ? (object)(float)d : d;
        }
        if (target.IsEnum) return ConvertEnum(node, target, ctx);
        if (target == typeof(Vector2)) return ConvertVector2(node, ctx);
        if (target == typeof(Color)) return ConvertColor(node, ctx);
        if (target == typeof(SceneObject)) return ConvertObjectReference(node, ctx, null);
        if (typeof(Component).IsAssignableFrom(target)) return ConvertObjectReference(node, ctx, target);
        if (target == typeof(Template)) return ConvertTemplate(node, ctx);
        if (typeof(SceneEventBase).IsAssignableFrom(target)) return SceneEventValues.Convert(node, target, ctx);
        if (target.IsArray) return ConvertArray(node, target.GetElementType()!, ctx);
        // Matches List<T> itself; a class derived from it is not recognised by this test.
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>)) return ConvertList(node, target, ctx);
        if (ObjectCloner.IsRecord(target)) return ConvertRecord(node, target, ctx);

        ctx.Error($"values of type '{target.Name}' cannot be set from a scene file");
        return null;
    }

    private static Func<JsonNode?, LoadContext, object?>? ReaderOf(Type type)
    {
        // The type must name itself as the argument. A class that merely inherits ISceneValue of
        // its base class gets no reader here, since that reader would produce the base type.
        var own = type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISceneValue<>) && i.GetGenericArguments()[0] == type);
        if (!own) return null;
        // A static abstract member can be called only through a type parameter, so the generic
        // ReaderFor is closed over the type by reflection and returns an ordinary delegate. It is
        // found by name as a private static method; changing its visibility would break this
        // lookup.
        var make = typeof(SceneValues).GetMethod(nameof(ReaderFor), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        return (Func<JsonNode?, LoadContext, object?>)make.Invoke(null, null)!;
    }

    private static Func<JsonNode?, LoadContext, object?> ReaderFor<T>()
        where T : class, ISceneValue<T> => (node, ctx) => T.ReadSceneValue(node, ctx);

    /// <summary>
    /// Returns null so that a converter can report and leave in one statement.
    /// </summary>
    private static object? Fail(LoadContext ctx, JsonNode? node, string expected)
    {
        ctx.Error($"expected {expected}, found {LoadContext.Describe(node)}");
        return null;
    }

    /// <summary>
    /// The number is read as a double first, so 3.0 is accepted as 3 while 3.5 is refused.
    /// </summary>
    private static object? ConvertInteger(JsonNode? node, Type target, LoadContext ctx)
    {
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return Fail(ctx, node, "a whole number");
        var d = v.GetValue<double>();
        // Has to come before ChangeType, which would round a fraction and not refuse it: 2.5 would
        // quietly become 2.
        if (d != Math.Floor(d)) return Fail(ctx, node, "a whole number (no fraction)");
        try
        {
            // Overflow is how the range of each integer type is enforced: 300 for a byte or -1 for
            // a uint throws and becomes an error. An infinite number passes the fraction test and
            // is stopped here too.
            return System.Convert.ChangeType(d, target, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            ctx.Error($"{d.ToString(CultureInfo.InvariantCulture)} is out of range for {target.Name}");
            return null;
        }
    }

    /// <summary>
    /// Names must match in upper and lower case. A JSON number is refused, and both messages list
    /// the valid names.
    /// </summary>
    private static object? ConvertEnum(JsonNode? node, Type target, LoadContext ctx)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var text = v.GetValue<string>();
            if (EnumNames.TryParse(target, text, ignoreCase: false, out var value)) return value;
            ctx.Error($"'{text}' is not one of {string.Join(", ", Enum.GetNames(target))}");
            return null;
        }
        return Fail(ctx, node, $"one of {string.Join(", ", Enum.GetNames(target))}");
    }

    /// <summary>
    /// Accepts [x, y] or an object with exactly the keys x and y. A third element or key, or a part
    /// that is not a number, is reported as a wrong shape.
    /// </summary>
    internal static Vector2? ConvertVector2(JsonNode? node, LoadContext ctx)
    {
        JsonNode? x = null, y = null;
        if (node is JsonArray a && a.Count == 2 && a.All(IsNumber)) (x, y) = (a[0], a[1]);
        else if (node is JsonObject o && o.Count == 2 && IsNumber(o["x"]) && IsNumber(o["y"])) (x, y) = (o["x"], o["y"]);
        else
        {
            Fail(ctx, node, "a point [x, y]");
            return null;
        }
        // Both coordinates are read before the result is decided, so [200000, 300000] yields two
        // errors and not just the first.
        var vx = ReadNumber(x, ctx, MaxCoordinate);
        var vy = ReadNumber(y, ctx, MaxCoordinate);
        return vx is { } fx && vy is { } fy ? new Vector2((float)fx, (float)fy) : null;
    }

    /// <summary>A scale: one number for both axes, or [x, y].</summary>
    internal static Vector2? ConvertScale(JsonNode? node, LoadContext ctx) =>
        IsNumber(node) ? ReadNumber(node, ctx, MaxCoordinate) is { } s ? new Vector2((float)s) : null : ConvertVector2(node, ctx);

    /// <summary>
    /// The one reader of numbers with a fraction: finite (1e400 reads as an infinity and is refused),
    /// within <paramref name="limit"/> and still finite once made a float.
    /// </summary>
    internal static double? ReadNumber(JsonNode? node, LoadContext ctx, double limit)
    {
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
        {
            Fail(ctx, node, "a number");
            return null;
        }
        var d = v.GetValue<double>();
        if (!double.IsFinite(d))
        {
            ctx.Error($"{v.ToJsonString()} is beyond any number the game can use");
            return null;
        }
        // The limit itself passes: for a coordinate 100000 and -100000 are accepted, while
        // 100000.5 is refused with "at most 100,000 either way".
        if (Math.Abs(d) > limit)
        {
            ctx.Error($"{v.ToJsonString()} is too large: at most {limit.ToString("#,0", CultureInfo.InvariantCulture)} either way");
            return null;
        }
        return d;
    }

    private static object? ConvertColor(JsonNode? node, LoadContext ctx)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var text = v.GetValue<string>();
            if (Color.TryParse(text, out var c)) return c;
            ctx.Error($"'{text}' is not a colour (write \"#RRGGBB\" or \"#RRGGBBAA\")");
            return null;
        }
        if (node is JsonArray a && a.Count is 3 or 4 && a.All(IsNumber))
        {
            // A refused number counts as 0 just to complete the array. Its error is recorded, and
            // FillFields does not store a value whose conversion added errors.
            var f = a.Select(x => (float)(ReadNumber(x, ctx, MaxNumber) ?? 0)).ToArray();
            // Three numbers give an opaque colour, since the missing alpha is taken as 1.
            return Color.FromFloats(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        return Fail(ctx, node, "a colour \"#RRGGBB\" or [r, g, b, a]");
    }

    /// <summary>
    /// A missing key gives a null node, which is simply no number here, so callers need no null
    /// test of their own.
    /// </summary>
    internal static bool IsNumber(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number;

    private static object? ConvertArray(JsonNode? node, Type elementType, LoadContext ctx)
    {
        // Null gives an empty array and not a null one, so a component can loop over the field
        // without a test.
        if (node is null) return Array.CreateInstance(elementType, 0);
        if (node is not JsonArray a) return Fail(ctx, node, "an array");
        var result = Array.CreateInstance(elementType, a.Count);
        var field = ctx.Field;
        for (var i = 0; i < a.Count; i++)
        {
            ctx.Field = $"{field}[{i}]";
            // A for loop has one variable shared by its lambdas, so a fix-up using i would see its
            // final value, a.Count. The copy keeps each element's own index.
            var index = i;
            var value = ConvertElement(a[i], elementType, ctx, v => result.SetValue(v, index));
            // A null result leaves the element's default, either because it failed or because a
            // fix-up will write it into this same array later.
            if (value is not null) result.SetValue(value, i);
        }
        ctx.Field = field;
        return result;
    }

    private static object? ConvertList(JsonNode? node, Type listType, LoadContext ctx)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        if (node is null) return list;
        if (node is not JsonArray a) return Fail(ctx, node, "an array");
        var et = listType.GetGenericArguments()[0];
        var field = ctx.Field;
        for (var i = 0; i < a.Count; i++)
        {
            ctx.Field = $"{field}[{i}]";
            var index = i;
            // The placeholder makes the slot exist before a fix-up assigns list[index]. Value
            // types need a real default, as a list of ints refuses null. Two object paths give
            // [null, null] first and the targets after the fix-ups.
            list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
            var value = ConvertElement(a[i], et, ctx, v => list[index] = v);
            if (value is not null) list[i] = value;
        }
        ctx.Field = field;
        return list;
    }

    // References resolve later; their fix-up writes into the element slot.
    private static object? ConvertElement(JsonNode? node, Type et, LoadContext ctx, Action<object?> setLater)
    {
        // Kept out of Convert, which would resolve the path at once, before the objects further
        // down the file exist.
        if (et == typeof(SceneObject) || typeof(Component).IsAssignableFrom(et))
        {
            ReferenceInto(node, ctx, et == typeof(SceneObject) ? null : et, setLater);
            return null;
        }
        return Convert(node, et, ctx);
    }

    private static object? ConvertRecord(JsonNode? node, Type target, LoadContext ctx)
    {
        // A struct cannot be null, so it becomes its default value; a class stays null.
        if (node is null) return target.IsValueType ? Activator.CreateInstance(target) : null;
        if (node is not JsonObject o) return Fail(ctx, node, $"an object with the fields of {target.Name}");
        var record = Activator.CreateInstance(target)!;
        FillFields(record, o, ctx, target.Name);
        return record;
    }

    /// <summary>Sets the fields named in <paramref name="values"/> on <paramref name="target"/>; unknown names are errors.</summary>
    public static void FillFields(object target, JsonObject values, LoadContext ctx, string typeName, params string[] reservedKeys)
    {
        // The names a file may use come from SceneFields, by the target's runtime type; typeName
        // serves the messages.
        var fields = SceneFields.Of(target.GetType());
        var outer = ctx.Field;
        // A boxed struct is filled in place and read back by the caller.
        foreach (var (key, node) in values)
        {
            if (reservedKeys.Contains(key)) continue;
            // Builds the full path through nested values, such as "DoorLift.steps[0].speed", by
            // adding the key to the field name the caller left in the context.
            var fieldPath = string.IsNullOrEmpty(outer) ? key : $"{outer}.{key}";
            ctx.Field = fieldPath;
            if (!fields.TryGetValue(key, out var field))
            {
                var known = fields.Count == 0 ? "it has none" : "known: " + string.Join(", ", fields.Keys.Order(StringComparer.Ordinal));
                ctx.Error($"unknown field of {typeName} ({known})");
                continue;
            }
            if (field.Type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(field.Type))
            {
                // Writes straight to the field when the fix-up runs, so until then the field keeps
                // the value it had.
                ReferenceInto(node, ctx, field.Type == typeof(SceneObject) ? null : field.Type, v => field.Set(target, v));
                continue;
            }
            // The count before the conversion shows whether anything in the value went wrong,
            // nested parts included: one bad element keeps the whole array from being stored, and
            // the field keeps its old value.
            var errors = ctx.Errors.Count;
            var value = Convert(node, field.Type, ctx);
            // Without errors a null is still a value: for a text field it clears the text. It is
            // not written to value types.
            if (ctx.Errors.Count == errors && (value is not null || !field.Type.IsValueType)) field.Set(target, value);
        }
        ctx.Field = outer;
    }

    private static object? ConvertObjectReference(JsonNode? node, LoadContext ctx, Type? componentType)
    {
        // Direct conversion (outside a field) cannot wait for fix-ups: resolve now.
        object? result = null;
        // With now set, the setter has either run or an error is recorded when this returns. The
        // path must therefore lead to an object that the scope can already find.
        ReferenceInto(node, ctx, componentType, v => result = v, now: true);
        return result;
    }

    /// <summary>
    /// A reference: "Path/To/Object" (or "." for the object itself in a template), optionally
    /// {"object": "Path", "component": "Type"}; null for none. Resolved once the tree exists.
    /// </summary>
    internal static void ReferenceInto(JsonNode? node, LoadContext ctx, Type? componentType, Action<object?> set, bool now = false)
    {
        // Null needs no lookup, so the setter is called immediately, even for a deferred
        // reference. An override can clear a reference this way.
        if (node is null) { set(null); return; }
        string? path;
        string? componentName = null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) path = v.GetValue<string>();
        else if (node is JsonObject o && o["object"] is JsonValue pv && pv.GetValueKind() == JsonValueKind.String)
        {
            path = pv.GetValue<string>();
            foreach (var (k, _) in o)
                if (k is not ("object" or "component")) ctx.Error($"unknown key '{k}' in a reference (use \"object\" and \"component\")");
            if (o["component"] is JsonValue cv && cv.GetValueKind() == JsonValueKind.String) componentName = cv.GetValue<string>();
            else if (o["component"] is not null) { ctx.Error("\"component\" must be a component type name"); return; }
        }
        else
        {
            ctx.Error($"expected a path to a scene object, found {LoadContext.Describe(node)}");
            return;
        }

        // Starts as the type the field asks for, and a "component" key may narrow it to a subtype.
        // If neither names a type, the reference yields the scene object itself.
        Type? wanted = componentType;
        if (componentName is not null)
        {
            var t = ComponentTypes.Find(componentName, out var why);
            if (t is null) { ctx.Error(why); return; }
            // Checked before the lookup, so a component of the wrong kind is reported even if the
            // path is wrong as well, and the setter is not handed an unsuitable type.
            if (componentType is not null && !componentType.IsAssignableFrom(t))
            {
                ctx.Error($"component '{componentName}' is not a {componentType.Name}");
                return;
            }
            wanted = t;
        }

        // On failure the setter is not called, so the field or element keeps what it held. Defer
        // restores the position first, which lets these late errors name the right object and
        // field.
        void Resolve()
        {
            var target = ctx.ResolveObject(path);
            if (target is null) { ctx.Error($"no object at path '{path}'"); return; }
            if (wanted is null) { set(target); return; }
            var c = target.GetComponent(wanted);
            if (c is null) { ctx.Error($"object '{path}' has no {wanted.Name} component"); return; }
            set(c);
        }

        // Deferring lets a path point to an object further down the file, or to a component that
        // is not attached yet.
        if (now) Resolve();
        else ctx.Defer(Resolve);
    }

    private static object? ConvertTemplate(JsonNode? node, LoadContext ctx)
    {
        if (node is null) return null;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return Fail(ctx, node, "a template name");
        var name = v.GetValue<string>();
        // A template that fails to load throws its own error list. It is reduced to one message
        // here, with the number of problems and the first of them, so that this file's other
        // values are still checked.
        try
        {
            var t = Templates.Find(name);
            if (t is null) ctx.Error($"there is no template named '{name}'");
            return t;
        }
        catch (SceneFormatException ex)
        {
            ctx.Error($"template '{name}' is broken: {ex.Errors.Count} problem(s), first: {ex.Errors[0]}");
            return null;
        }
    }
}
