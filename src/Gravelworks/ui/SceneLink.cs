namespace Gravelworks.UI;

/// <summary>A button's way to another scene (the sandbox's way home), for screens without the level menu.</summary>
public class SceneLink : Component
{
    /// <summary>The scene opened by <see cref="Open"/>.</summary>
    public string sceneName = "Home";

    /// <summary>Opens the scene in the background, with game time running; an unknown name is only logged.</summary>
    public void Open()
    {
        if (Scenes.IndexOf(sceneName) < 0)
        {
            Log.Info($"There is no scene named '{sceneName}' in the build list.");
            return;
        }
        Time.TimeScale = 1f;
        Scenes.LoadSceneAsync(sceneName);
    }
}
