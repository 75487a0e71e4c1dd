namespace Gravelworks.Level;

/// <summary>
/// The level's count of stones flattened or brought in; fires <see cref="function"/> once, in the
/// first frame the count is at or above <see cref="invokeAfterCount"/>. One per level: every
/// roller and counting area feeds the first one found.
/// </summary>
public class StoneCounter : Component
{
    public int invokeAfterCount;

    /// <summary>Stones leaving a counting area are taken off again.</summary>
    public bool decrementOnLeaveTrig;

    /// <summary>The current count.</summary>
    public int stones;

    public SceneEvent function = new();

    private bool _functionNotRun = true;

    /// <summary>True once <see cref="function"/> has fired.</summary>
    public bool Fired => !_functionNotRun;

    protected override void Update()
    {
        if (stones >= invokeAfterCount && _functionNotRun)
        {
            function.Invoke();
            _functionNotRun = false;
        }
    }
}
