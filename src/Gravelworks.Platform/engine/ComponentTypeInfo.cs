/*
 * Works out by reflection which lifecycle steps a component type overrides and keeps the answer as
 * bit flags. Instances come only from Of, which builds one when a type is first asked for and then
 * returns it from the cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Gravelworks.Platform.Engine;

[Flags]
internal enum ComponentSteps
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    FixedUpdate = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
}

/// <summary>Per-type facts found once by reflection: which lifecycle steps a component type overrides.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        Steps = ComponentSteps.None;
        Check(type, "Awake", [], ComponentSteps.Awake);
        Check(type, "OnEnable", [], ComponentSteps.OnEnable);
        Check(type, "Start", [], ComponentSteps.Start);
        Check(type, "FixedUpdate", [], ComponentSteps.FixedUpdate);
        Check(type, "Update", [], ComponentSteps.Update);
        Check(type, "LateUpdate", [], ComponentSteps.LateUpdate);
        Check(type, "OnDisable", [], ComponentSteps.OnDisable);
        Check(type, "OnDestroy", [], ComponentSteps.OnDestroy);
    }

    public ComponentSteps Steps { get; private set; }

    /// <summary>
    /// Combined flags ask whether at least one of them is overridden, not all.
    /// </summary>
    public bool Has(ComponentSteps s) => (Steps & s) != 0;

    public static ComponentTypeInfo Of(Type t) => Cache.GetOrAdd(t, static t => new ComponentTypeInfo(t));

    private void Check(Type type, string name, Type[] args, ComponentSteps step)
    {
        // The search includes inherited methods, so an override in a class between Component and
        // this type counts too. The bit stays clear when the lookup ends at Component's own empty
        // method.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        if (m is not null && m.DeclaringType != typeof(Component)) Steps |= step;
    }
}
