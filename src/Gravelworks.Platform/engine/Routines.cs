using System.Collections;

namespace Gravelworks.Platform.Engine;

/// <summary>Yield this from a routine to wait a number of seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait real seconds, unaffected by the game-time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to wait while the condition holds (checked once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A timed routine: a C# iterator owned by a component. Yield null for the next frame, a wait
/// object, another iterator (runs nested) or another <see cref="Routine"/> (waits for its end).
/// It ends when its iterator ends, when stopped, or when its owner is destroyed or hidden.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private WaitKind _wait;
    private double _resumeAt;
    private Func<bool>? _condition;
    private Routine? _awaited;

    private enum WaitKind { NextFrame, Scaled, Realtime, Until, While, Routine }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        _condition = null;
        _awaited = null;
    }

    internal bool Ready()
    {
        switch (_wait)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Scaled: return Time.ElapsedTime >= _resumeAt;
            case WaitKind.Realtime: return Time.UnscaledTime >= _resumeAt;
            case WaitKind.Until: return _condition!();
            case WaitKind.While: return !_condition!();
            case WaitKind.Routine: return _awaited is null || !_awaited.IsRunning;
            default: return true;
        }
    }

    internal void Step()
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            var more = top.MoveNext();
            // The step may have stopped this routine (it hid or destroyed its own object).
            if (!IsRunning) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    _wait = WaitKind.Scaled;
                    _resumeAt = Time.ElapsedTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    _wait = WaitKind.Realtime;
                    _resumeAt = Time.UnscaledTime + w.Seconds;
                    return;
                case WaitUntil w:
                    _wait = WaitKind.Until;
                    _condition = w.Condition;
                    if (Ready()) continue;
                    return;
                case WaitWhile w:
                    _wait = WaitKind.While;
                    _condition = w.Condition;
                    if (Ready()) continue;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    _wait = WaitKind.Routine;
                    _awaited = other;
                    if (Ready()) continue;
                    return;
                default:
                    _wait = WaitKind.NextFrame;
                    return;
            }
        }
        IsRunning = false;
    }
}

/// <summary>Runs every timed routine once a frame, after Update.</summary>
internal sealed class RoutineSystem
{
    private readonly List<Routine> _routines = [];

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsAlive || owner.IsBeingDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Info($"Routine of {owner} not started: its object is hidden or destroyed.");
            r.Stop();
            return r;
        }
        _routines.Add(r);
        r.Step();
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    public void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner.SceneObject == obj) r.Stop();
    }

    public void Tick()
    {
        var n = _routines.Count;
        var anyDone = false;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) { anyDone = true; continue; }
            var owner = r.Owner;
            if (owner.IsBeingDestroyed || !owner.SceneObject.ActiveInHierarchy) { r.Stop(); anyDone = true; continue; }
            if (!r.Ready()) continue;
            Engine.Current = owner;
            try { r.Step(); }
            catch (Exception ex) { r.Stop(); Engine.Fail(owner, "a timed routine", ex); }
            finally { Engine.Current = null; }
            if (!r.IsRunning) anyDone = true;
        }
        if (anyDone) _routines.RemoveAll(static r => !r.IsRunning);
    }

    public void Clear() => _routines.Clear();
}
