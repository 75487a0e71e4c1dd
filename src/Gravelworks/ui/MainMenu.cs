using Gravelworks.Platform.Widgets;

namespace Gravelworks.UI;

/// <summary>The home screen's menu. For now it carries the home coin label and opens a level by name.</summary>
public class MainMenu : Component
{
    public static MainMenu? Instance { get; private set; }

    /// <summary>The home screen's wallet label.</summary>
    public TextLabel? coinsText;

    protected override void Awake() => Instance = this;

    /// <summary>Opens a scene of the build list by name, in the background; a name not in the list is only logged.</summary>
    public void OpenScene(string sceneName)
    {
        if (Scenes.IndexOf(sceneName) < 0)
        {
            Log.Info($"There is no scene named '{sceneName}' in the build list.");
            return;
        }
        Scenes.LoadSceneAsync(sceneName);
    }
}
