using Gravelworks.Platform.Physics;
using Gravelworks.Platform.Rendering;

namespace Gravelworks.Platform.Input;

/// <summary>The scene object under a point of the world (served by the physics layer's point query).</summary>
public interface IWorldPointQuery
{
    /// <summary>The object of the topmost collider at <paramref name="worldPoint"/> (metres, y up), or null.</summary>
    SceneObject? ObjectAt(Vector2 worldPoint);
}

/// <summary>Turns window pixels into world metres (served by the world camera).</summary>
public interface IScreenToWorld
{
    /// <summary>False when no camera shows the world.</summary>
    bool TryScreenToWorld(Vector2 screenPixel, out Vector2 worldPoint);
}

/// <summary>The object of the first collider (trigger areas too) holding the point, by the physics layer's query.</summary>
public sealed class PhysicsPointQuery : IWorldPointQuery
{
    public static readonly PhysicsPointQuery Instance = new();

    public SceneObject? ObjectAt(Vector2 worldPoint) => Physics2D.OverlapPoint(worldPoint)?.SceneObject;
}

/// <summary>Window pixels to world metres through the main world camera.</summary>
public sealed class MainCameraProjection : IScreenToWorld
{
    public static readonly MainCameraProjection Instance = new();

    public bool TryScreenToWorld(Vector2 screenPixel, out Vector2 worldPoint)
    {
        var camera = Camera.Main;
        worldPoint = camera is null ? default : camera.ScreenToWorldPoint(screenPixel);
        return camera is not null;
    }
}

/// <summary>A press or release of a finger (or the mouse, finger 0) on an object.</summary>
/// <param name="FingerId">The finger; 0 is the mouse.</param>
/// <param name="ScreenPosition">Window pixels, y down.</param>
/// <param name="WorldPosition">Metres, y up; zero for presses on widgets.</param>
/// <param name="Target">The object that was pressed (the handler's own object or one below it).</param>
/// <param name="OnWidget">True when the press was on a widget of the screen canvas.</param>
public readonly record struct PointerEvent(int FingerId, Vector2 ScreenPosition, Vector2 WorldPosition, SceneObject Target, bool OnWidget);

/// <summary>
/// For components that react when the player presses on their object: a world object found by
/// the point query, or a widget. The nearest object (the pressed one or a parent) that has a
/// handler gets the calls; every enabled handler on it is called. The release goes to the object
/// that got the press, wherever the finger lifts.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e) { }

    void OnPointerUp(PointerEvent e) { }
}

/// <summary>
/// Presses on world objects: a press that lands on no widget is turned into a world point by
/// <see cref="Camera"/> (the main world camera) and looked up by <see cref="Query"/> (the physics
/// point query); the object found, or its nearest parent with an <see cref="IPointerHandler"/>,
/// gets the press and later the release.
/// </summary>
public static class WorldPointer
{
    private static readonly List<(int Finger, SceneObject Target)> Captured = [];
    private static readonly List<IPointerHandler> Scratch = [];

    public static IWorldPointQuery? Query { get; set; } = PhysicsPointQuery.Instance;

    public static IScreenToWorld? Camera { get; set; } = MainCameraProjection.Instance;

    /// <summary>A finger went down on no widget: find the object under it and call its handlers.</summary>
    public static void PointerDown(int fingerId, Vector2 screenPosition)
    {
        if (Query is null || Camera is null || !Camera.TryScreenToWorld(screenPosition, out var world)) return;
        var hit = Query.ObjectAt(world);
        if (hit is null || !hit.IsAlive) return;
        var target = FindHandlerObject(hit, stopAt: null);
        if (target is null) return;
        Release(fingerId);
        Captured.Add((fingerId, target));
        Dispatch(target, new PointerEvent(fingerId, screenPosition, world, hit, false), down: true);
    }

    /// <summary>The finger lifted: the object that got its press gets the release.</summary>
    public static void PointerUp(int fingerId, Vector2 screenPosition)
    {
        for (var i = 0; i < Captured.Count; i++)
        {
            if (Captured[i].Finger != fingerId) continue;
            var target = Captured[i].Target;
            Captured.RemoveAt(i);
            if (!target.IsAlive) return;
            var world = Vector2.Zero;
            Camera?.TryScreenToWorld(screenPosition, out world);
            Dispatch(target, new PointerEvent(fingerId, screenPosition, world, target, false), down: false);
            return;
        }
    }

    public static void Reset()
    {
        Captured.Clear();
        Query = PhysicsPointQuery.Instance;
        Camera = MainCameraProjection.Instance;
    }

    private static void Release(int fingerId)
    {
        for (var i = Captured.Count - 1; i >= 0; i--)
            if (Captured[i].Finger == fingerId) Captured.RemoveAt(i);
    }

    /// <summary>The object itself or its nearest parent that carries an enabled handler (not above <paramref name="stopAt"/>).</summary>
    public static SceneObject? FindHandlerObject(SceneObject hit, SceneObject? stopAt)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            foreach (var c in o.ComponentList)
                if (c is IPointerHandler && c.IsActiveAndEnabled && !c.IsBeingDestroyed) return o;
            if (o == stopAt) break;
        }
        return null;
    }

    /// <summary>Calls every enabled handler on <paramref name="target"/>; a failing handler is reported like a failing frame step.</summary>
    public static void Dispatch(SceneObject target, PointerEvent e, bool down)
    {
        Scratch.Clear();
        foreach (var c in target.ComponentList)
            if (c is IPointerHandler h && c.IsActiveAndEnabled && !c.IsBeingDestroyed) Scratch.Add(h);
        foreach (var h in Scratch)
        {
            var c = (Component)h;
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (down) h.OnPointerDown(e);
                else h.OnPointerUp(e);
            }
            catch (Exception ex) when (ex is not EngineException)
            {
                Gravelworks.Platform.Engine.Engine.Fail(c, down ? nameof(IPointerHandler.OnPointerDown) : nameof(IPointerHandler.OnPointerUp), ex);
            }
        }
        Scratch.Clear();
    }
}
