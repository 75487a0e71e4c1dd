using System.Collections;

namespace Gravelworks.Level;

/// <summary>
/// Pours cement: once started, makes a copy of <see cref="cementDrop"/> under itself every
/// <see cref="waitInstantiate"/> seconds for the rest of the level (the template's own position is
/// the spout's offset). Hiding the object stops the pour and takes its drops away with it.
/// </summary>
public class CementGenerator : Component
{
    /// <summary>The drop to pour; collectors count objects tagged "CementDrop".</summary>
    public Template? cementDrop;

    /// <summary>Seconds between two drops.</summary>
    public float waitInstantiate = 0.5f;

    /// <summary>Starts pouring; a second call starts a second stream.</summary>
    public void StartCement() => StartRoutine(GenerateCement());

    private IEnumerator GenerateCement()
    {
        cementDrop?.Instantiate(Transform);
        yield return new WaitForSeconds(waitInstantiate);
        StartRoutine(GenerateCement());
    }
}
