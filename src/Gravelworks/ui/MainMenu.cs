using Gravelworks.Platform.Widgets;

namespace Gravelworks.UI;

/// <summary>The home screen's menu. For now it carries the home coin label.</summary>
public class MainMenu : Component
{
    public static MainMenu? Instance { get; private set; }

    /// <summary>The home screen's wallet label.</summary>
    public TextLabel? coinsText;

    protected override void Awake() => Instance = this;
}
