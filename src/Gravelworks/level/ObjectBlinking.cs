using System.Collections;
using Gravelworks.Platform.Rendering;

namespace Gravelworks.Level;

/// <summary>
/// Pulses the opacity of the renderer on its own object for as long as it lives: <see cref="maxAlpha"/>
/// for <see cref="waitToMin"/> seconds, then <see cref="minAlpha"/> for <see cref="waitToMax"/> seconds,
/// over and over, in game time. The colour itself stays.
/// </summary>
public class ObjectBlinking : Component
{
    private Renderer? _getSpriteComponent;

    /// <summary>Seconds at <see cref="minAlpha"/> before going back up.</summary>
    public float waitToMax = 0.5f;

    /// <summary>Seconds at <see cref="maxAlpha"/> before going down.</summary>
    public float waitToMin = 0.5f;

    public float minAlpha = 0.5f;
    public float maxAlpha = 0.8f;

    private Color _color;

    protected override void Start()
    {
        _getSpriteComponent = GetComponent<Renderer>();
        if (_getSpriteComponent is null) return;
        _color = _getSpriteComponent.color;
        StartRoutine(Blink());
    }

    // Each round ends on the high opacity and the next begins with it, so a loop is the same as
    // a routine that starts itself again at its last step.
    private IEnumerator Blink()
    {
        while (true)
        {
            SetAlpha(maxAlpha);
            yield return new WaitForSeconds(waitToMin);
            SetAlpha(minAlpha);
            yield return new WaitForSeconds(waitToMax);
            SetAlpha(maxAlpha);
        }
    }

    private void SetAlpha(float alpha)
    {
        _color = _color.WithAlpha(alpha);
        if (Alive(_getSpriteComponent)) _getSpriteComponent.color = _color;
    }
}
