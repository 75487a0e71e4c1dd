using System.Collections;

namespace Gravelworks.Platform.Engine;

/// <summary>
/// A template: a described object tree (a machine, a coin, an effect) that is placed in scenes
/// and copied at run time. Its prototype never joins a scene; copies do.
/// </summary>
public sealed class Template
{
    public Template(string name, SceneObject prototype)
    {
        Name = name;
        Prototype = prototype;
    }

    public string Name { get; }
    internal SceneObject Prototype { get; }

    /// <summary>A new copy in the active scene (or under <paramref name="parent"/>) at a world pose.</summary>
    public SceneObject Instantiate(Vector2 position, float rotation = 0f, Transform? parent = null) =>
        Templates.Copy(Prototype, position, rotation, parent, keepPose: false);

    public SceneObject Instantiate(Transform? parent = null) =>
        Templates.Copy(Prototype, default, 0f, parent, keepPose: true);

    /// <summary>A detached copy for the scene loader, which places it and applies overrides.</summary>
    internal SceneObject CopyDetached() => ObjectCloner.CloneDetached(Prototype);

    public override string ToString() => $"template '{Name}'";
}

/// <summary>The templates known to the game, by name; the content library fills it on demand.</summary>
public static class Templates
{
    private static readonly NamedAssets<Template> Known = new("template");

    /// <summary>Loads a template by name when asked for one that is not known yet.</summary>
    public static Func<string, Template?>? Resolver { get; set; }

    public static void Register(Template t) => Known.Register(t.Name, t);

    public static Template? Find(string name) =>
        Resolver is { } resolve ? Known.FindOrLoad(name, resolve) : Known.Find(name);

    public static Template Get(string name) =>
        Find(name) ?? throw new ArgumentException($"There is no template named '{name}'.", nameof(name));

    public static void Clear() => Known.Clear();

    internal static SceneObject Copy(SceneObject original, Vector2 position, float rotation, Transform? parent, bool keepPose)
    {
        var copy = ObjectCloner.CloneDetached(original);
        var scene = parent?.SceneObject.Scene ?? Scenes.ActiveScene;
        if (keepPose)
        {
            Engine.Attach(copy, scene, parent, null, null);
        }
        else
        {
            Engine.Attach(copy, scene, parent, position, rotation);
        }
        return copy;
    }
}

/// <summary>Copies object trees: objects, components and their scene fields, with references inside the tree remapped.</summary>
internal static class ObjectCloner
{
    public static SceneObject CloneDetached(SceneObject source)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneObjects(source, null, map);
        foreach (var (from, to) in map)
        {
            if (from is not Component src) continue;
            var dst = (Component)to;
            dst.SetEnabledDuringBuild(src.Enabled);
            foreach (var f in SceneFields.Of(src.GetType()).Values)
                f.Set(dst, CloneValue(f.Get(src), f.Type, map));
        }
        return copy;
    }

    private static SceneObject CloneObjects(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var o = new SceneObject(src.Name, detached: true) { Tag = src.Tag, Layer = src.Layer };
        o.SetActiveSelfDuringBuild(src.ActiveSelf);
        o.Transform.SetLocalDuringBuild(src.Transform.LocalPosition, src.Transform.LocalRotation, src.Transform.LocalScale);
        parent?.AttachChildDuringBuild(o.Transform);
        map[src] = o;
        foreach (var c in src.ComponentList)
        {
            if (c.IsBeingDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            o.AttachComponent(nc);
            map[c] = nc;
        }
        foreach (var child in src.Transform.ChildList)
            if (!child.SceneObject.IsBeingDestroyed) CloneObjects(child.SceneObject, o.Transform, map);
        o.RefreshActivity();
        return o;
    }

    private static object? CloneValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case SceneEventBase ev: return CloneEvent(ev, map);
            case Array array:
                {
                    var et = array.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(et, array.Length);
                    for (var i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), et, map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var et = value.GetType().GetGenericArguments()[0];
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(CloneValue(item, et, map));
                    return copy;
                }
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || !IsRecord(type)) return value; // assets and plain values are shared
        var clone = type.IsValueType ? value : Activator.CreateInstance(type)!;
        foreach (var f in SceneFields.Of(type).Values)
            f.Set(clone, CloneValue(f.Get(value), f.Type, map));
        _ = declared;
        return clone;
    }

    // Records are the small serializable classes and structs that components hold (a coin kind, a moving part).
    internal static bool IsRecord(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !typeof(EngineObject).IsAssignableFrom(t) &&
        (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null) && !t.IsPrimitive && !t.IsEnum;

    private static SceneEventBase CloneEvent(SceneEventBase ev, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = ev.CloneEmpty();
        foreach (var b in ev.Bindings)
            copy.AddBindingInternal(map.TryGetValue(b.Target, out var t) ? b.Retarget(t) : b);
        return copy;
    }
}
