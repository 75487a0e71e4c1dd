using Gravelworks.Platform.Physics;

namespace Gravelworks.Level;

/// <summary>
/// Put on a body that rolls over stones (a road roller's drum): every hit on a stone tagged
/// "StoneRoller" squashes it 0.07 of its height scale, and a hit on a stone already flat removes
/// it and counts one on the level's <see cref="StoneCounter"/>.
/// </summary>
public class StoneRoller : Component, ICollisionEnterListener
{
    public const string StoneTag = "StoneRoller";

    /// <summary>Height scale taken off a stone by each hit.</summary>
    public const float SquashPerHit = 0.07f;

    private StoneCounter? _stoneCounter;

    protected override void Start() => _stoneCounter = SceneObject.FindObjectOfType<StoneCounter>();

    public void OnCollisionEnter(Collision2D collision)
    {
        var stone = collision.SceneObject;
        // A stone being removed may still be touched by a second collider of the roller this step: it counts once.
        if (!stone.CompareTag(StoneTag) || stone.IsBeingDestroyed) return;
        var s = stone.Transform.LocalScale;
        stone.Transform.LocalScale = new Vector2(s.X, s.Y - SquashPerHit);
        if (s.Y <= 0f)
        {
            if (Alive(_stoneCounter)) _stoneCounter.stones++;
            Destroy(stone);
        }
    }
}
