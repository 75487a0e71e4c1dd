using System.Globalization;
using Gravelworks.Core;
using Gravelworks.Machines;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.UI;

/// <summary>
/// The in-level menu: the play, pause and end panels and what their buttons do (pause, resume,
/// home, restart, another level, the music and sound switches). It also tells the other
/// components which machine the player is controlling.
/// </summary>
public class MenuManager : Component
{
    public const string MusicButtonName = "Music";
    public const string SoundButtonName = "Volume";

    public static MenuManager? Instance { get; private set; }

    public SceneObject? pausedPanel;
    public SceneObject? playPanel;
    public SceneObject? endPanel;

    /// <summary>The button offered when the machine runs out of petrol; shown and hidden by the petrol logic only.</summary>
    public SceneObject? petrolEmptyBtn;

    private CoinsManager? _coinsManager;
    private TextLabel? _endPanelText;
    private CarInputManager? _carInputManager;
    private MachineController? _currentMachineControllerIfNoCarInputManager;

    /// <summary>The machine being controlled: the selector's current machine, or the level's first machine when it has no selector.</summary>
    public MachineController? CurrentMachineController =>
        Alive(_carInputManager) ? _carInputManager!.currentMachineController : _currentMachineControllerIfNoCarInputManager;

    protected override void Awake()
    {
        Instance = this;
        _carInputManager = CarInputManager.Instance;
        if (!Alive(_carInputManager))
        {
            _carInputManager = null;
            _currentMachineControllerIfNoCarInputManager = SceneObject.FindObjectOfType<MachineController>();
        }
    }

    protected override void OnEnable() => GamePause.PauseRequested += OnPauseRequested;

    protected override void OnDisable() => GamePause.PauseRequested -= OnPauseRequested;

    // The window lost focus: a level being played pauses, as the pause button would.
    private void OnPauseRequested()
    {
        if (Alive(playPanel) && playPanel!.ActiveSelf && !(Alive(endPanel) && endPanel!.ActiveSelf)) PauseGame();
    }

    protected override void Start()
    {
        _coinsManager = CoinsManager.Instance;
        _endPanelText = Alive(endPanel) ? endPanel!.GetComponentInChildren<TextLabel>(includeInactive: true) : null;
        ShowSwitches();
    }

    // The pause panel's music and sound buttons start out showing the run's switches, not the scene's pictures.
    private void ShowSwitches()
    {
        var audio = AudioManager.Instance;
        if (SwitchImage(MusicButtonName) is { } music) music.Sprite = audio.MusicPicture;
        if (SwitchImage(SoundButtonName) is { } sound) sound.Sprite = audio.SoundPicture;
    }

    // The switch pictures live in the pause panel, hidden when the level starts.
    private Image? SwitchImage(string name)
    {
        if (Alive(pausedPanel))
            foreach (var image in pausedPanel!.GetComponentsInChildren<Image>(includeInactive: true))
                if (image.SceneObject.Name == name) return image;
        return SceneObject.Find(name)?.GetComponent<Image>();
    }

    /// <summary>Freezes the level: pause panel up, machine off, game time stopped, and a complete save.</summary>
    public void PauseGame()
    {
        Show(playPanel, false);
        Show(pausedPanel, true);
        SetCurrentMachine(false);
        Time.TimeScale = 0f;
        PlayGames.Instance.SaveGameStatus();
    }

    /// <summary>Back to the level: play panel up, the wallet on the coin label, machine on, game time running.</summary>
    public void PlayGame()
    {
        Show(playPanel, true);
        Show(pausedPanel, false);
        var coins = Alive(_coinsManager) ? _coinsManager : (_coinsManager = CoinsManager.Instance);
        if (Alive(coins) && coins!.CoinText is { } label)
            label.Text = CloudVariables.Instance.Coins.ToString(CultureInfo.InvariantCulture);
        SetCurrentMachine(true);
        Time.TimeScale = 1f;
    }

    /// <summary>Game time back to normal, then the home scene in the background.</summary>
    public void ShowHome()
    {
        Time.TimeScale = 1f;
        Scenes.LoadSceneAsync(0);
    }

    /// <summary>Game time back to normal, then this level again from its start.</summary>
    public void RestartScene()
    {
        Time.TimeScale = 1f;
        Scenes.LoadScene(Scenes.ActiveScene.Name);
    }

    public void HidePlayPanel() => Show(playPanel, false);

    /// <summary>Writes the coins earned in this level into the end panel and shows it.</summary>
    public void ShowEndPanel()
    {
        var coins = Alive(_coinsManager) ? _coinsManager : (_coinsManager = CoinsManager.Instance);
        if (Alive(_endPanelText) && Alive(coins))
            _endPanelText!.Text = coins!.CoinsEarned.ToString(CultureInfo.InvariantCulture);
        Show(endPanel, true);
        // Over any card still up (a walkthrough), where Enter and A reach it.
        if (Alive(endPanel)) endPanel!.Transform.SetAsLastSibling();
    }

    /// <summary>Loads a scene by number in the background; the game-time scale is left as it is.</summary>
    public void LoadScene(int sceneNumber) => Scenes.LoadSceneAsync(sceneNumber);

    /// <summary>Loads the scene after this one in the build list, or the home scene after the last level.</summary>
    public void LoadNextLevel()
    {
        var next = Scenes.ActiveScene.BuildIndex + 1;
        LoadScene(next > 0 && next < Scenes.BuildCount ? next : 0);
    }

    public void InvertMusic()
    {
        var image = SceneObject.Find(MusicButtonName)?.GetComponent<Image>();
        AudioManager.Instance.InvertMusic(image);
    }

    /// <summary>Switches sound and starts or stops the current machine's sounds at once.</summary>
    public void InvertSound()
    {
        var image = SceneObject.Find(SoundButtonName)?.GetComponent<Image>();
        var audio = AudioManager.Instance;
        audio.InvertSound(image);
        var machine = CurrentMachineController;
        if (!Alive(machine)) return;
        if (audio.isSoundOpen) machine!.StartSounds();
        else machine!.StopSounds();
    }

    public void PauseCurrentVehicle() => SetCurrentMachine(false);

    public void ResumeCurrentVehicle() => SetCurrentMachine(true);

    private void SetCurrentMachine(bool active)
    {
        var machine = CurrentMachineController;
        if (Alive(machine)) machine!.IsActive = active;
    }

    private static void Show(SceneObject? panel, bool shown)
    {
        if (Alive(panel)) panel!.SetActive(shown);
    }
}
