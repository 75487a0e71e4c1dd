using Gravelworks.Platform.Physics;

namespace Gravelworks.Level;

/// <summary>
/// A hole that takes the object tagged <see cref="teg"/> to <see cref="blackHoleOutput"/>: it moves
/// that object's parent so the tagged object lands exactly on the exit point, with everything under
/// the parent and without touching velocities. Its load area (<see cref="loadArea"/>, else the
/// level's first <see cref="BlackHoleObjects"/>) sends what it gathered along, to the exit point +
/// <see cref="objOffset"/>.
/// </summary>
public class BlackHole : Component, ITriggerEnterListener
{
    /// <summary>The tag of the object the hole takes.</summary>
    public string teg = "";

    /// <summary>The exit point; none: the hole takes nothing.</summary>
    public SceneObject? blackHoleOutput;

    /// <summary>Where the carried load lands, relative to the exit point.</summary>
    public Vector2 objOffset;

    /// <summary>The load area whose load goes along; none: the level's first one (a level with two holes names each its own).</summary>
    public SceneObject? loadArea;

    public void OnTriggerEnter(Collider2D other)
    {
        var obj = other.SceneObject;
        if (!obj.CompareTag(teg) || !Alive(blackHoleOutput)) return;
        // A tagged root object has nothing above it to carry: it goes by itself.
        var parent = obj.Transform.Parent ?? obj.Transform;
        var offset = obj.Transform.Position - parent.Position;
        var exit = blackHoleOutput.Transform.Position;
        parent.Position = exit - offset;
        var load = Alive(loadArea) ? loadArea.GetComponent<BlackHoleObjects>() : SceneObject.FindObjectOfType<BlackHoleObjects>();
        load?.ShiftObjectsToBlackHoleOutput(exit + objOffset);
    }
}

/// <summary>
/// The load area of a black hole: it lists the objects tagged <see cref="holdableObjTag"/> inside
/// it, one entry per entering collider, in order of entry (an object with two colliders is listed
/// twice), and drops the first entry of an object when one of its colliders leaves.
/// </summary>
public class BlackHoleObjects : Component, ITriggerEnterListener, ITriggerExitListener
{
    /// <summary>The tag of the objects the area gathers.</summary>
    public string holdableObjTag = "";

    private readonly List<SceneObject> _holedObjectsTransform = [];

    /// <summary>The objects inside now, in order of entry.</summary>
    public IReadOnlyList<SceneObject> HeldObjects => _holedObjectsTransform;

    public void OnTriggerEnter(Collider2D other)
    {
        if (other.SceneObject.CompareTag(holdableObjTag)) _holedObjectsTransform.Add(other.SceneObject);
    }

    public void OnTriggerExit(Collider2D other)
    {
        if (other.SceneObject.CompareTag(holdableObjTag)) _holedObjectsTransform.Remove(other.SceneObject);
    }

    /// <summary>Puts every listed object on <paramref name="position"/>; the physics pushes them apart. Rotations and velocities stay.</summary>
    public void ShiftObjectsToBlackHoleOutput(Vector2 position)
    {
        for (var i = 0; i < _holedObjectsTransform.Count; i++)
        {
            var o = _holedObjectsTransform[i];
            if (Alive(o) && !o.IsBeingDestroyed) o.Transform.Position = position;
        }
    }
}
