namespace Gravelworks.Platform.Engine;

/// <summary>
/// Anything the engine owns and can destroy: scene objects and components. A reference to a
/// destroyed object, or to one of an unloaded scene, counts as absent: test it with
/// <see cref="IsAlive"/> (or <see cref="Alive"/> for a possibly null reference).
/// </summary>
public abstract class EngineObject
{
    private protected bool _dead;
    private protected bool _destroyPending;

    /// <summary>False once the object has been destroyed (at the end of the frame of the call).</summary>
    public bool IsAlive => !_dead;

    /// <summary>True while a destruction is requested but not yet carried out.</summary>
    public bool IsBeingDestroyed => _destroyPending || _dead;

    /// <summary>Null-safe liveness test for stored references.</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o._dead;

    /// <summary>Destroys a scene object (with its children) or a single component at the end of the frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o._dead || o._destroyPending) return;
        o._destroyPending = true;
        Engine.HierarchyChanged();
        Engine.QueueDestroy(o);
    }

    /// <summary>Destroys the object after a delay in scaled game time.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds)
    {
        if (o is null || o._dead) return;
        if (delaySeconds <= 0f) { Destroy(o); return; }
        Engine.QueueDelayedDestroy(o, delaySeconds);
    }

    internal abstract void DestroyNow();
}
