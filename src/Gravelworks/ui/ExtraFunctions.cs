using System.Globalization;
using Gravelworks.Core;
using Gravelworks.Level;

namespace Gravelworks.UI;

/// <summary>
/// The gold-collection goal of a level: writes the progress into the alert dialog and, once enough
/// gold pieces are delivered, pays one coin per piece and finishes the level (once per level).
/// </summary>
public class ExtraFunctions : Component
{
    private ObjectsLoop? _objectsLoop;
    private bool _finished;

    /// <summary>Fired when the reward is paid.</summary>
    public SceneEvent invokeObj = new();

    public bool Finished => _finished;

    protected override void Start() => _objectsLoop = SceneObject.FindObjectOfType<ObjectsLoop>();

    /// <summary>Shows the gold delivered against <paramref name="totalGold"/>; pays and finishes the level when it is reached.</summary>
    public void SetHomeAlertDescriptions(int totalGold)
    {
        var loop = Alive(_objectsLoop) ? _objectsLoop : (_objectsLoop = SceneObject.FindObjectOfType<ObjectsLoop>());
        var c = Alive(loop) ? loop!.ListLength : 0;
        var count = c.ToString(CultureInfo.InvariantCulture);
        var label = AlertManager.Instance is { } alerts && Alive(alerts) && Alive(alerts.descriptionText) ? alerts.descriptionText : null;
        if (label is not null)
            label.Text = "You have collected " + count + " Golds. \nYou need Total: " + totalGold.ToString(CultureInfo.InvariantCulture) + " Golds";
        if (c < totalGold || _finished) return;
        _finished = true;
        if (label is not null)
            label.Text = "Nice!\nYou have collected " + count + " Golds. \nYou have awarded with " + count + " Coins";
        var coins = CoinsManager.Instance;
        if (Alive(coins)) coins!.IncrementCoins(c);
        invokeObj.Invoke();
        var exit = ExitScript.Instance;
        if (Alive(exit)) exit!.ExitLevel();
    }
}
