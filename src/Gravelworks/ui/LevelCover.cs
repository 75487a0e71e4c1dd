namespace Gravelworks.UI;

/// <summary>
/// Marks a card or dialog that covers the level (the how-to card, an alert, the pause panel):
/// while one is shown the level is not in play, so no petrol burns and the play clock stops.
/// </summary>
public class LevelCover : Component
{
    private static readonly List<LevelCover> Shown = [];

    /// <summary>Whether any cover of the loaded scenes is shown now.</summary>
    public static bool AnyShown
    {
        get
        {
            Shown.RemoveAll(c => !Alive(c));
            return Shown.Count > 0;
        }
    }

    protected override void OnEnable()
    {
        if (!Shown.Contains(this)) Shown.Add(this);
    }

    protected override void OnDisable() => Shown.Remove(this);

    protected override void OnDestroy() => Shown.Remove(this);

    /// <summary>Forgets every cover (a new run).</summary>
    internal static void Forget() => Shown.Clear();
}
