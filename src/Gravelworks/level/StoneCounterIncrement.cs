using Gravelworks.Platform.Physics;

namespace Gravelworks.Level;

/// <summary>
/// A counting area: each object tagged "stoneCounter" entering it adds one to the level's
/// <see cref="StoneCounter"/>; leaving takes one off when the counter says so.
/// </summary>
public class StoneCounterIncrement : Component, ITriggerEnterListener, ITriggerExitListener
{
    public const string CountedTag = "stoneCounter";

    private StoneCounter? _stoneCounter;

    protected override void Start() => _stoneCounter = SceneObject.FindObjectOfType<StoneCounter>();

    public void OnTriggerEnter(Collider2D other)
    {
        if (Alive(_stoneCounter) && other.SceneObject.CompareTag(CountedTag)) _stoneCounter.stones++;
    }

    public void OnTriggerExit(Collider2D other)
    {
        if (Alive(_stoneCounter) && _stoneCounter.decrementOnLeaveTrig && other.SceneObject.CompareTag(CountedTag))
            _stoneCounter.stones--;
    }
}
