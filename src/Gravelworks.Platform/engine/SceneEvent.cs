using System.Reflection;

namespace Gravelworks.Platform.Engine;

/// <summary>
/// One action bound to a scene event: a method of a component (or of the scene object itself),
/// with a fixed argument, or, on a one-argument event, the event's own argument.
/// </summary>
public sealed class SceneEventBinding
{
    private readonly object?[] _args;

    internal SceneEventBinding(EngineObject target, MethodInfo method, bool passesEventArgument, object? argument)
    {
        Target = target;
        Method = method;
        PassesEventArgument = passesEventArgument;
        Argument = argument;
        _args = method.GetParameters().Length == 0 ? [] : [argument];
    }

    public EngineObject Target { get; }
    public MethodInfo Method { get; }
    public bool PassesEventArgument { get; }
    public object? Argument { get; }

    internal SceneEventBinding Retarget(EngineObject target) => new(target, Method, PassesEventArgument, Argument);

    internal void Invoke(object? eventArgument)
    {
        if (!Target.IsAlive) return; // a destroyed target counts as absent
        if (PassesEventArgument) _args[0] = eventArgument;
        try
        {
            Method.Invoke(Target, _args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
        finally
        {
            if (PassesEventArgument) _args[0] = null;
        }
    }

    /// <summary>Finds a public method callable from an event: no parameter, or one of a fitting type.</summary>
    public static MethodInfo? FindMethod(Type targetType, string name, Type? argumentType, bool wantsArgument)
    {
        foreach (var m in targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (!wantsArgument && ps.Length == 0) return m;
            if (wantsArgument && ps.Length == 1 && (argumentType is null || ps[0].ParameterType.IsAssignableFrom(argumentType))) return m;
        }
        return null;
    }

    internal static SceneEventBinding Create(EngineObject target, string method, bool passesEventArgument, Type? eventArgumentType, object? argument, bool hasArgument)
    {
        var argType = passesEventArgument ? eventArgumentType : argument?.GetType();
        var m = FindMethod(target.GetType(), method, argType, passesEventArgument || hasArgument)
            ?? throw new ArgumentException($"'{target.GetType().Name}' has no public method '{method}' that takes {(passesEventArgument || hasArgument ? "one fitting argument" : "no argument")}.", nameof(method));
        return new SceneEventBinding(target, m, passesEventArgument, argument);
    }
}

/// <summary>Shared part of scene events: bindings from the scene, listeners added by code.</summary>
public abstract class SceneEventBase
{
    internal List<SceneEventBinding> Bindings { get; } = [];

    internal abstract Type? ArgumentType { get; }

    internal void AddBindingInternal(SceneEventBinding b) => Bindings.Add(b);

    internal abstract SceneEventBase CloneEmpty();
}

/// <summary>A list of actions bound in the scene (or by code), invoked in order, with no argument.</summary>
public sealed class SceneEvent : SceneEventBase
{
    private readonly List<Action> _listeners = [];

    internal override Type? ArgumentType => null;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Binds a public method of a component or scene object, optionally with a fixed argument.</summary>
    public void AddBinding(EngineObject target, string method) =>
        Bindings.Add(SceneEventBinding.Create(target, method, false, null, null, false));

    public void AddBinding(EngineObject target, string method, object? argument) =>
        Bindings.Add(SceneEventBinding.Create(target, method, false, null, argument, true));

    /// <summary>Scene bindings first, in order, then code listeners.</summary>
    public void Invoke()
    {
        for (var i = 0; i < Bindings.Count; i++) Bindings[i].Invoke(null);
        for (var i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    internal override SceneEventBase CloneEmpty() => new SceneEvent();
}

/// <summary>
/// A scene event with one argument (a contact, a collider, a scene object...). Game code may name
/// one kind with a class of its own (class DoorEvents : SceneEvent&lt;SceneObject&gt;).
/// </summary>
public class SceneEvent<T> : SceneEventBase
{
    private readonly List<Action<T>> _listeners = [];

    internal override Type? ArgumentType => typeof(T);

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Binds a method that receives the event's argument.</summary>
    public void AddBinding(EngineObject target, string method) =>
        Bindings.Add(SceneEventBinding.Create(target, method, true, typeof(T), null, false));

    /// <summary>Binds a method with a fixed argument (or none when <paramref name="argument"/> is omitted there).</summary>
    public void AddBinding(EngineObject target, string method, object? argument) =>
        Bindings.Add(SceneEventBinding.Create(target, method, false, null, argument, true));

    public void Invoke(T argument)
    {
        for (var i = 0; i < Bindings.Count; i++) Bindings[i].Invoke(argument);
        for (var i = 0; i < _listeners.Count; i++) _listeners[i](argument);
    }

    // A named kind copies as itself, so the copy fits the field it is set into.
    internal override SceneEventBase CloneEmpty() => (SceneEventBase)Activator.CreateInstance(GetType())!;
}
