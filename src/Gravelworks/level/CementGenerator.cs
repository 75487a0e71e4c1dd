using System.Collections;

namespace Gravelworks.Level;

/// <summary>
/// Pours cement: once started, makes a copy of <see cref="cementDrop"/> under itself every
/// <see cref="waitInstantiate"/> seconds for the rest of the level (the template's own position is
/// the spout's offset). A mixer holds one batch: the first start pours it, and any later start
/// (a button touched again, pressed while pouring or after the pit is full) does nothing, so a pit
/// fills in the same time however its button is pressed. Hiding the object stops the pour and takes
/// its drops away with it.
/// </summary>
public class CementGenerator : Component
{
    /// <summary>The drop to pour; collectors count objects tagged "CementDrop".</summary>
    public Template? cementDrop;

    /// <summary>Seconds between two drops.</summary>
    public float waitInstantiate = 0.5f;

    private bool _started;

    /// <summary>True once the pour has begun; it never begins again.</summary>
    public bool HasStarted => _started;

    /// <summary>Starts the pour, the first time only.</summary>
    public void StartCement()
    {
        if (_started) return;
        // A start while the spout is hidden pours nothing and leaves the batch for a later start.
        _started = StartRoutine(Pour()).IsRunning;
    }

    private IEnumerator Pour()
    {
        while (true)
        {
            cementDrop?.Instantiate(Transform);
            yield return new WaitForSeconds(waitInstantiate);
        }
    }
}
