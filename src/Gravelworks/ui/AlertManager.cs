namespace Gravelworks.UI;

/// <summary>The level's alert dialog. For now it records and logs the low-coins alert.</summary>
public class AlertManager : Component
{
    public static AlertManager? Instance { get; private set; }

    /// <summary>How often the low-coins alert was asked for in this scene.</summary>
    public int LowCoinsAlertsShown { get; private set; }

    protected override void Awake() => Instance = this;

    /// <summary>Tells the player the wallet is too small for what they tried to buy.</summary>
    public void ShowLowCoinsAlert()
    {
        LowCoinsAlertsShown++;
        Log.Info("Not enough coins");
    }
}
