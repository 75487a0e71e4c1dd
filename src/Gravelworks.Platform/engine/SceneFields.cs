/*
 * Decides by reflection which members of a type are scene fields, and wraps each one so that
 * callers read and write it without knowing whether a field or a property lies behind it.
 * SceneFields.Of answers from a cache shared by all threads and runs Build when the type has no
 * entry yet.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Gravelworks.Platform.Engine;

/// <summary>A field (or marked property) that scene files set and template copies carry.</summary>
public sealed class SceneField
{
    /// <summary>
    /// Each constructor sets one of these two, so a null _field means that _property is set.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SceneField(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    internal SceneField(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>
    /// For a struct, target must be its box: the write changes that box, not the variable it was
    /// boxed from.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>Finds the scene fields of a type once: public instance fields, and members marked [SceneField].</summary>
public static class SceneFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, SceneField>> Cache = new();

    /// <summary>
    /// Threads that ask for a new type together may each run Build, but all get the one stored
    /// result.
    /// </summary>
    public static IReadOnlyDictionary<string, SceneField> Of(Type type) => Cache.GetOrAdd(type, Build);

    private static Dictionary<string, SceneField> Build(Type type)
    {
        var result = new Dictionary<string, SceneField>(StringComparer.Ordinal);
        // Goes from the type up to its bases, since reflection on a derived type leaves out its
        // bases' private fields. With TryAdd, the most derived member wins: if B and its base A
        // both declare "speed", B's is kept.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSceneFieldAttribute))) continue;
                if (f.Name.Contains('<', StringComparison.Ordinal)) continue; // compiler-made backing fields
                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute)))
                    result.TryAdd(f.Name, new SceneField(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                // Unlike a field, a public property needs the mark too; a private setter still
                // counts as writable.
                if (!p.IsDefined(typeof(SceneFieldAttribute)) || !p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0) continue;
                result.TryAdd(p.Name, new SceneField(p));
            }
        }
        return result;
    }
}
