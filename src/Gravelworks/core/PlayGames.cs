using System.Globalization;
using System.Text;
using System.Text.Json;
using Gravelworks.Platform.Store;

namespace Gravelworks.Core;

/// <summary>
/// Saves and loads the player's progress: the save text in the key-value store (and, once the
/// games service joins, in its saved game), and the start-up load that ends with
/// <see cref="OnLoadingCompleted"/>.
/// </summary>
public sealed class PlayGames : GenericSingletonClass<PlayGames>
{
    /// <summary>The store key of the save text; also the name of the cloud saved game.</summary>
    public const string SaveFileName = "Gravelworks1234569";

    public delegate void LoadingCompleted();

    private static CloudVariables? _cloudVariables;
    private static bool _areWeSaving;

    /// <summary>Raised once per run when the start-up load has ended.</summary>
    public static event LoadingCompleted? OnLoadingCompleted;

    /// <summary>Scene listeners, raised just before <see cref="OnLoadingCompleted"/>.</summary>
    public SceneEvent onLoadingCompleted = new();

    /// <summary>True once the start-up load has ended in this run.</summary>
    public static bool LoadingFinished { get; private set; }

    /// <summary>Purpose of the saved-game open in flight: true to write, false to read.</summary>
    public static bool AreWeSaving => _areWeSaving;

    protected override void Start()
    {
        _cloudVariables = SceneObject.FindObjectOfType<CloudVariables>();
        LoadLocalData();
        SignInToGooglePlay();
    }

    /// <summary>Starts the sign-in; without a games service the player plays on the local copy.</summary>
    public void SignInToGooglePlay() => OnSignedIn();

    private void OnSignedIn() => LoadGameStatus();

    /// <summary>The start-up read of the cloud copy; with nobody signed in, loading ends at once.</summary>
    public void LoadGameStatus()
    {
        _areWeSaving = false;
        FinishLoading();
    }

    private void FinishLoading()
    {
        if (LoadingFinished) return;
        LoadingFinished = true;
        onLoadingCompleted.Invoke();
        OnLoadingCompleted?.Invoke();
    }

    // filled by the games service
    /// <summary>The games service's most-coins leaderboard screen; nothing without one.</summary>
    public void ShowLeaderBoard() => Log.Info("No games service: the leaderboard is not shown.");

    // filled by the games service
    /// <summary>The games service's achievements screen; nothing without one.</summary>
    public void ShowAchievement() => Log.Info("No games service: the achievements are not shown.");

    /// <summary>The complete save: the local copy first (the cloud copy follows once the games service joins).</summary>
    public void SaveGameStatus() => SaveInLocal();

    // ---- the save text ------------------------------------------------------------------------

    private static CloudVariables State => Alive(_cloudVariables) ? _cloudVariables! : (_cloudVariables = CloudVariables.Instance);

    /// <summary>The save text of the current game state: compact JSON, integers only.</summary>
    public static string GameDataToString()
    {
        var state = State;
        var sb = new StringBuilder(420);
        sb.Append("{\"").Append(nameof(CloudVariablesData.Coins)).Append("\":").Append(state.Coins.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"").Append(nameof(CloudVariablesData.LevelsUnlocked)).Append("\":").Append(state.LevelsUnlocked.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"").Append(nameof(CloudVariablesData.Machines)).Append("\":[");
        var machines = state.Machines;
        for (var i = 0; i < machines.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"").Append(nameof(CloudVariablesData.Petrol)).Append("\":").Append(machines[i].Petrol.ToString(CultureInfo.InvariantCulture));
            sb.Append(",\"").Append(nameof(CloudVariablesData.Servicing)).Append("\":").Append(machines[i].Servicing.ToString(CultureInfo.InvariantCulture));
            sb.Append('}');
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>
    /// Copies a save text into the game state. Missing or non-numeric values read as 0. A text that
    /// is not a JSON object, or whose "Machines" is not an array of at most twelve, changes nothing
    /// and writes one log line.
    /// </summary>
    public static void StringToGameData(string data)
    {
        if (!TryReadSaveText(data, out var text, out var problem))
        {
            Log.Info($"Save text not loaded ({problem}); progress left as it was.");
            return;
        }
        var state = State;
        state.Coins = text.Coins;
        state.LevelsUnlocked = text.LevelsUnlocked;
        if (text.Machines is { } machines)
            for (var i = 0; i < machines.Length; i++) state.Machines[i] = machines[i];
    }

    private readonly record struct SaveText(int Coins, int LevelsUnlocked, MachineEfficiencyData[]? Machines);

    // Reads the whole text before anything is assigned, so a bad text leaves the state untouched.
    private static bool TryReadSaveText(string data, out SaveText text, out string problem)
    {
        text = default;
        problem = "";
        if (string.IsNullOrWhiteSpace(data)) { problem = "it is empty"; return false; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(data); }
        catch (JsonException) { problem = "it is not valid JSON"; return false; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "it is not a JSON object"; return false; }
            MachineEfficiencyData[]? machines = null;
            if (root.TryGetProperty(nameof(CloudVariablesData.Machines), out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) { problem = "\"Machines\" is not an array"; return false; }
                var count = list.GetArrayLength();
                if (count > CloudVariables.MachineKinds) { problem = $"\"Machines\" holds {count} elements, more than {CloudVariables.MachineKinds}"; return false; }
                machines = new MachineEfficiencyData[count];
                var i = 0;
                foreach (var element in list.EnumerateArray())
                {
                    machines[i++] = new MachineEfficiencyData(
                        ReadInt(element, nameof(CloudVariablesData.Petrol)),
                        ReadInt(element, nameof(CloudVariablesData.Servicing)));
                }
            }
            text = new SaveText(
                ReadInt(root, nameof(CloudVariablesData.Coins)),
                ReadInt(root, nameof(CloudVariablesData.LevelsUnlocked)),
                machines);
            return true;
        }
    }

    // Numbers may carry a fraction or an exponent; they are cut toward zero (and held inside int).
    private static int ReadInt(JsonElement obj, string key)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number) return 0;
        if (v.TryGetInt32(out var i)) return i;
        // A number beyond a double's range (1e400) reads as an infinity and saturates like 1e308.
        if (!v.TryGetDouble(out var d)) d = double.Parse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (double.IsNaN(d)) return 0;
        d = Math.Truncate(d);
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }

    /// <summary>Writes the save text of the current game state to the key-value store.</summary>
    public static void SaveInLocal() => SaveInLocal(GameDataToString());

    /// <summary>Writes a save text to the key-value store unchanged.</summary>
    public static void SaveInLocal(string data)
    {
        try
        {
            KeyValueStore.SetString(SaveFileName, data);
        }
        catch (StoreException ex)
        {
            // The game goes on; the next save tries again.
            Log.Info(ex.Message);
        }
    }

    /// <summary>Fills the game state from the store, or sets the first-run wallet and level.</summary>
    public static void LoadLocalData()
    {
        if (KeyValueStore.HasKey(SaveFileName))
        {
            StringToGameData(KeyValueStore.GetString(SaveFileName));
            return;
        }
        var state = State;
        state.Coins = 50;
        state.LevelsUnlocked = 1;
    }

    /// <summary>Chooses between two save texts: the second.</summary>
    public static string DataDecider(string data1, string data2) => data2;

    /// <summary>Forget the run's start-up state (engine reset in tests).</summary>
    internal static void ResetRun()
    {
        _cloudVariables = null;
        _areWeSaving = false;
        LoadingFinished = false;
        OnLoadingCompleted = null;
    }
}
