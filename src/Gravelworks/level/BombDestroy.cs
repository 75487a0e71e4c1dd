using Gravelworks.Platform.Physics;

namespace Gravelworks.Level;

/// <summary>
/// A bomb the level sets off through <see cref="DestroyBomb"/> (bound in the scene: a press on the
/// bomb, a detonator, a contact). It knows whether it is inside a zone tagged "BombRange" (the last
/// entry or exit decides) and reports a blast there through <see cref="onDestroyInRange"/>.
/// </summary>
public class BombDestroy : Component, ITriggerEnterListener, ITriggerExitListener
{
    public const string RangeTag = "BombRange";

    /// <summary>The wrecked bomb, left where it went off.</summary>
    public Template? bombDestructPrefab;

    /// <summary>The blast, shown at the same place.</summary>
    public Template? effect;

    /// <summary>Run when the bomb goes off inside a "BombRange" zone.</summary>
    public SceneEvent onDestroyInRange = new();

    private bool _inRange;

    /// <summary>Whether the bomb is inside a "BombRange" zone now.</summary>
    public bool InRange => _inRange;

    public void OnTriggerEnter(Collider2D other)
    {
        if (other.SceneObject.CompareTag(RangeTag)) _inRange = true;
    }

    public void OnTriggerExit(Collider2D other)
    {
        if (other.SceneObject.CompareTag(RangeTag)) _inRange = false;
    }

    /// <summary>Leaves the wreck and the blast where the bomb is, reports a blast in range, and removes the bomb.</summary>
    public void DestroyBomb()
    {
        // Gone already (a second press in the same frame): it cannot go off twice.
        if (SceneObject.IsBeingDestroyed) return;
        var at = Transform.Position;
        bombDestructPrefab?.Instantiate(at);
        effect?.Instantiate(at);
        if (_inRange) onDestroyInRange.Invoke();
        Destroy(SceneObject);
    }
}
