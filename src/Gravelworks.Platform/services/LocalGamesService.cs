using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Services;

/// <summary>
/// The games service of the desktop. The local player is the profile of the settings (without one
/// the sign-in fails and the game plays on locally). A saved game is a file named like the saved
/// game in the saved-games folder, its bytes exactly, its time the file's time; the folder may be
/// one that the player's own sync tool carries between computers, so copies that such a tool left
/// beside it ("NAME (conflicted copy)", "NAME.sync-conflict-...") are settled at the open: the most
/// recent save wins and the others go. Every file is written beside its place and renamed over it,
/// so a save is never torn. Leaderboards and achievements are kept in a file of the data folder.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string DescriptionsFolder = "about";
    private const string TempSuffix = ".tmp";

    private readonly GamesProfile? _profile;
    private readonly GamesRecords _records = new();
    private readonly string _recordsFile;
    private bool _signedIn;
    private bool _reported;

    /// <param name="profile">The local player, or null when none is configured.</param>
    /// <param name="savedGamesFolder">Where the saved games live (made when first needed).</param>
    /// <param name="recordsFile">The file of the leaderboards and achievements.</param>
    public LocalGamesService(GamesProfile? profile, string savedGamesFolder, string recordsFile)
    {
        _profile = profile is { Name.Length: > 0 } ? profile : null;
        SavedGamesFolder = Path.GetFullPath(savedGamesFolder);
        _recordsFile = recordsFile;
        LoadRecords();
    }

    public string SavedGamesFolder { get; }

    public bool IsAuthenticated => _signedIn;
    public string UserName => _signedIn ? _profile!.Name : "";
    public string UserEmail => _signedIn ? _profile!.Email : "";

    public void Authenticate(Action<bool> callback)
    {
        _signedIn = _profile is not null;
        var ok = _signedIn;
        if (!ok) Log.Info("No player profile is set (playerName in settings.json): the game is saved on this computer only.");
        Later(() => callback(ok));
    }

    public void OpenSavedGame(string name, Action<SavedGameStatus, SavedGame?> callback)
    {
        if (!_signedIn) { Later(() => callback(SavedGameStatus.AuthenticationError, null)); return; }
        if (!IsPlainName(name)) { Later(() => callback(SavedGameStatus.BadInputError, null)); return; }
        try
        {
            Directory.CreateDirectory(SavedGamesFolder);
            var path = Resolve(name);
            var game = File.Exists(path)
                ? new SavedGame(name, ReadDescription(name), File.GetLastWriteTimeUtc(path))
                : new SavedGame(name, "", DateTime.MinValue);
            Later(() => callback(SavedGameStatus.Success, game));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem("opened", ex);
            Later(() => callback(SavedGameStatus.InternalError, null));
        }
    }

    public void ReadBinaryData(SavedGame game, Action<SavedGameStatus, byte[]> callback)
    {
        if (!_signedIn) { Later(() => callback(SavedGameStatus.AuthenticationError, [])); return; }
        try
        {
            var path = Path.Combine(SavedGamesFolder, game.Name);
            var data = File.Exists(path) ? File.ReadAllBytes(path) : [];
            Later(() => callback(SavedGameStatus.Success, data));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem("read", ex);
            Later(() => callback(SavedGameStatus.InternalError, []));
        }
    }

    public void CommitUpdate(SavedGame game, string description, byte[] data, Action<SavedGameStatus>? callback)
    {
        var status = SavedGameStatus.Success;
        if (!_signedIn) status = SavedGameStatus.AuthenticationError;
        else if (!IsPlainName(game.Name)) status = SavedGameStatus.BadInputError;
        else
        {
            try
            {
                var now = Clock.UtcNow;
                Directory.CreateDirectory(SavedGamesFolder);
                AtomicFile.Write(Path.Combine(SavedGamesFolder, game.Name), data, now);
                var about = Path.Combine(SavedGamesFolder, DescriptionsFolder);
                Directory.CreateDirectory(about);
                AtomicFile.Write(Path.Combine(about, game.Name + ".txt"), System.Text.Encoding.UTF8.GetBytes(description), now);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Problem("written", ex);
                status = SavedGameStatus.InternalError;
            }
        }
        if (callback is not null) Later(() => callback(status));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? callback)
    {
        var ok = _signedIn;
        if (ok && _records.Report(leaderboardId, _profile!.Name, score, Clock.UtcNow)) ok = SaveRecords();
        if (callback is not null) Later(() => callback(ok));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool>? callback)
    {
        var ok = _signedIn;
        if (ok && progress >= 100 && _records.Unlock(_profile!.Name, achievementId)) ok = SaveRecords();
        if (callback is not null) Later(() => callback(ok));
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool>? callback)
    {
        var ok = _signedIn;
        if (ok && _records.Increment(_profile!.Name, achievementId, steps)) ok = SaveRecords();
        if (callback is not null) Later(() => callback(ok));
    }

    public IReadOnlyList<LeaderboardScore> Scores(string leaderboardId) => _records.Scores(leaderboardId);

    public IReadOnlyList<AchievementProgress> Achievements() => _signedIn ? _records.Achievements(_profile!.Name) : [];

    // ---- saved games ---------------------------------------------------------------------------

    /// <summary>A name that stays inside the folder: no separators, no dots alone, nothing a file name cannot hold.</summary>
    public static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name is not ("." or "..") && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.EndsWith(TempSuffix, StringComparison.Ordinal);

    // The saved game's own file, after the most recent of it and the copies a sync tool left has won.
    private string Resolve(string name)
    {
        var own = Path.Combine(SavedGamesFolder, name);
        var copies = Directory.EnumerateFiles(SavedGamesFolder)
            .Where(f => IsCopyOf(Path.GetFileName(f), name))
            .ToList();
        if (copies.Count == 0) return own;
        var newest = own;
        var newestTime = File.Exists(own) ? File.GetLastWriteTimeUtc(own) : DateTime.MinValue;
        foreach (var c in copies)
        {
            var t = File.GetLastWriteTimeUtc(c);
            if (t > newestTime) { newest = c; newestTime = t; }
        }
        if (newest != own)
        {
            AtomicFile.Write(own, File.ReadAllBytes(newest), newestTime);
            Log.Info($"Saved game {name}: a copy saved later on another computer ({Path.GetFileName(newest)}) wins.");
        }
        foreach (var c in copies) File.Delete(c);
        return own;
    }

    // "NAME (conflicted copy ...)", "NAME.sync-conflict-...", "NAME~1": the name and then a mark no
    // letter or digit continues; never our own temporary files.
    private static bool IsCopyOf(string file, string name) =>
        file.Length > name.Length && file.StartsWith(name, StringComparison.Ordinal)
        && !char.IsLetterOrDigit(file[name.Length]) && !file.EndsWith(TempSuffix, StringComparison.Ordinal);

    private string ReadDescription(string name)
    {
        var path = Path.Combine(SavedGamesFolder, DescriptionsFolder, name + ".txt");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    // ---- leaderboards and achievements ---------------------------------------------------------

    private void LoadRecords()
    {
        if (!File.Exists(_recordsFile)) return;
        try
        {
            if (ContentReader.ReadFile(_recordsFile, _recordsFile) is not JsonObject root) return;
            if (root["leaderboards"] is JsonObject boards)
                foreach (var (board, list) in boards)
                    foreach (var e in Items(list))
                        if (e?["player"]?.GetValue<string>() is { } player && e["score"]?.GetValue<long>() is { } score)
                            _records.Set(board, new LeaderboardScore(player, score, ReadTime(e["time"])));
            if (root["achievements"] is JsonObject players)
                foreach (var (player, list) in players)
                    foreach (var e in Items(list))
                        if (e?["id"]?.GetValue<string>() is { } id)
                            _records.Set(player, new AchievementProgress(id, e["steps"]?.GetValue<int>() ?? 0, e["unlocked"]?.GetValue<bool>() ?? false));
        }
        catch (Exception ex) when (ex is SceneFormatException or InvalidOperationException or FormatException)
        {
            Log.Info($"The leaderboards and achievements file {_recordsFile} is not usable ({ex.Message}); it starts again empty and is kept until the next score.");
        }
    }

    private static IEnumerable<JsonNode?> Items(JsonNode? n) => n as JsonArray ?? (IEnumerable<JsonNode?>)[];

    private static DateTime ReadTime(JsonNode? n) =>
        n?.GetValue<string>() is { } s && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : DateTime.MinValue;

    private bool SaveRecords()
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartObject("leaderboards");
                foreach (var board in _records.AllScores().GroupBy(s => s.Board))
                {
                    w.WriteStartArray(board.Key);
                    foreach (var (_, s) in board)
                    {
                        w.WriteStartObject();
                        w.WriteString("player", s.Player);
                        w.WriteNumber("score", s.Score);
                        w.WriteString("time", s.AchievedUtc.ToString("O", CultureInfo.InvariantCulture));
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                w.WriteStartObject("achievements");
                foreach (var player in _records.AllAchievements().GroupBy(a => a.Player))
                {
                    w.WriteStartArray(player.Key);
                    foreach (var (_, a) in player)
                    {
                        w.WriteStartObject();
                        w.WriteString("id", a.Id);
                        w.WriteNumber("steps", a.Steps);
                        w.WriteBoolean("unlocked", a.Unlocked);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            var dir = Path.GetDirectoryName(Path.GetFullPath(_recordsFile));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.Write(_recordsFile, buffer.ToArray(), Clock.UtcNow);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem("written (leaderboards)", ex);
            return false;
        }
    }

    private void Problem(string what, Exception ex)
    {
        // One line per run is enough: the next save tries again.
        if (_reported) return;
        _reported = true;
        Log.Info($"A saved game could not be {what} in {SavedGamesFolder} ({ex.Message}); the game is still saved on this computer.");
    }

    private static void Later(Action a) => Engine.Engine.MainThread.Post(a);
}

/// <summary>Writes a file whole or not at all: a temporary file beside it, flushed, then renamed over it.</summary>
public static class AtomicFile
{
    public static void Write(string path, byte[] data, DateTime lastWriteUtc)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(data);
                f.Flush(flushToDisk: true);
            }
            File.SetLastWriteTimeUtc(temp, lastWriteUtc);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
