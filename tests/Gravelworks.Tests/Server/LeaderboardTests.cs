using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Services;
using Gravelworks.Server;
using Gravelworks.Server.Store;
using Gravelworks.Tests.Support;

namespace Gravelworks.Tests.Server;

/// <summary>
/// Best times against real servers: the server and its workers as processes of their own, on the
/// embedded SQLite and on a real PostgreSQL, the same cases for both. The true run is level 3's
/// solution, replayed by the game's program as the workers replay it.
/// </summary>
public sealed partial class LeaderboardTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    private const string Level = "Level3";
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private static readonly Lazy<(string Recording, int Steps)> Solution = new(FindTrueRun);

    // The solution and the step at which the game's own program says it finishes the level.
    private static (string, int) FindTrueRun()
    {
        var recording = File.ReadAllText(Path.Combine(ContentLibrary.FindDefault().Root, "solutions", Level + ".input"));
        return (recording, FinishStep(recording));
    }

    // The step at which the game's own program finishes the level on a recording.
    private static int FinishStep(string recording)
    {
        var data = Directory.CreateTempSubdirectory("gw-true-run-").FullName;
        try
        {
            var file = Path.Combine(data, "run.input");
            File.WriteAllText(file, recording);
            var game = Path.Combine(AppContext.BaseDirectory, "Gravelworks.Desktop");
            var run = ChildProcess.Run(game, ["--headless", "--scene", Level, "--input", file, "--data-dir", Path.Combine(data, "data")], TimeSpan.FromSeconds(60));
            var m = Regex.Match(run.Out, $"^finished scene=\\d+ name={Level} step=(\\d+)", RegexOptions.Multiline);
            Assert.True(m.Success, $"the recording does not finish {Level}:\n{run.Out}\n{run.Err}");
            return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    private static string VersionOfLevel => ContentLibrary.FindDefault().ContentVersion(Level);

    private static async Task<(HttpStatusCode Status, long Id, string? Reason)> PostAsync(ServerProcess server, string player, int steps, string? recording = null, string? version = null)
    {
        var body = new Dictionary<string, object>
        {
            [ServerApi.ScoreFields.Player] = player,
            [ServerApi.ScoreFields.Level] = Level,
            [ServerApi.ScoreFields.ContentVersion] = version ?? VersionOfLevel,
            [ServerApi.ScoreFields.Steps] = steps,
            [ServerApi.ScoreFields.Recording] = recording ?? Solution.Value.Recording,
        };
        using var answer = await Http.PostAsJsonAsync(server.At(ServerApi.ScoresPath), body);
        var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        return (answer.StatusCode, json.GetProperty("id").GetInt64(), json.GetProperty("reason").GetString());
    }

    // Until a worker has decided; the limit only keeps a broken build from hanging.
    private static async Task<JsonElement> DecidedAsync(ServerProcess server, long id)
    {
        for (var i = 0; i < 1200; i++)
        {
            var entry = JsonDocument.Parse(await Http.GetStringAsync(server.At($"{ServerApi.ScoresPath}/{id}"))).RootElement;
            if (entry.GetProperty("state").GetString() is ScoreState.Accepted or ScoreState.Refused) return entry;
            await Task.Delay(50);
        }
        throw new Xunit.Sdk.XunitException($"entry {id} was never decided:\n{server.Output}");
    }

    private static async Task<JsonElement> BoardAsync(ServerProcess server, string player) =>
        JsonDocument.Parse(await Http.GetStringAsync(server.At($"{ServerApi.BoardsPath}/{Level}?player={Uri.EscapeDataString(player)}"))).RootElement;

    [Theory]
    [StoreData("sqlite")]
    [StoreData("postgres")]
    public async Task A_true_run_is_accepted_and_the_board_shows_it_with_the_players_rank(string kind)
    {
        await using var store = await TestStore.CreateAsync(kind, postgres);
        using var web = await ServerProcess.StartWebAsync(store.Folder, [.. store.Options, "--Gravelworks:Workers=0"]);
        using var worker = await ServerProcess.StartWorkerAsync(store.Folder, store.Options);
        var steps = Solution.Value.Steps;

        var (status, id, _) = await PostAsync(web, "Robin", steps);
        Assert.Equal(HttpStatusCode.Accepted, status);
        var entry = await DecidedAsync(web, id);

        Assert.Equal(ScoreState.Accepted, entry.GetProperty("state").GetString());
        Assert.Equal(steps, entry.GetProperty("replayStep").GetInt32());
        var board = await BoardAsync(web, "Robin");
        var top = Assert.Single(board.GetProperty("top").EnumerateArray());
        Assert.Equal(("Robin", steps, 1), (top.GetProperty("player").GetString(), top.GetProperty("steps").GetInt32(), top.GetProperty("rank").GetInt32()));
        Assert.Equal(1, board.GetProperty("player").GetProperty("rank").GetInt32());
        // The recording is there for watching.
        Assert.Equal(Solution.Value.Recording, await Http.GetStringAsync(web.At($"{ServerApi.ScoresPath}/{id}/recording")));
    }

    // The recording with its first command after the walkthrough one step later.
    private static string EditedByOneStep(string recording)
    {
        var lines = recording.Split('\n').ToList();
        // The first line that drives the machine (a tap on the pump at the start changes nothing).
        var i = lines.FindIndex(l => Regex.IsMatch(l, @"^\d+ (key|joystick) "));
        var frame = int.Parse(lines[i].Split(' ')[0], CultureInfo.InvariantCulture);
        lines[i] = (frame + 1).ToString(CultureInfo.InvariantCulture) + lines[i][lines[i].IndexOf(' ', StringComparison.Ordinal)..];
        return string.Join('\n', lines);
    }

    [Theory]
    [StoreData("sqlite")]
    [StoreData("postgres")]
    public async Task Runs_that_do_not_finish_at_their_claimed_step_are_refused_with_the_reason_kept(string kind)
    {
        await using var store = await TestStore.CreateAsync(kind, postgres);
        using var web = await ServerProcess.StartWebAsync(store.Folder, [.. store.Options, "--Gravelworks:Workers=0"]);
        using var worker = await ServerProcess.StartWorkerAsync(store.Folder, store.Options);
        var (recording, steps) = Solution.Value;
        // One step moves the whole run on (the truck meets each bridge a little otherwise): the
        // replay finishes at another step, earlier or later, and the reason says which.
        var edited = EditedByOneStep(recording);
        var editedStep = FinishStep(edited);
        Assert.NotEqual(steps, editedStep);

        // (what, posted, the answer to the post, the reason kept)
        (string What, Task<(HttpStatusCode, long, string?)> Post, HttpStatusCode Answer, string Reason)[] cases =
        [
            ("edited by one step", PostAsync(web, "Edited", steps, edited), HttpStatusCode.Accepted, editedStep > steps ? Refusals.ShorterThanReplay : Refusals.LongerThanReplay),
            ("claimed shorter", PostAsync(web, "Quick", steps - 30), HttpStatusCode.Accepted, Refusals.ShorterThanReplay),
            ("never finishes", PostAsync(web, "Idle", steps, "10 key hold A\n"), HttpStatusCode.Accepted, Refusals.DoesNotFinish),
            ("stale content version", PostAsync(web, "Stale", steps, version: new string('0', 32)), HttpStatusCode.Conflict, Refusals.UnknownVersion),
            ("too big", PostAsync(web, "Huge", steps, recording + new string('#', ServerApi.MaxRecordingBytes)), HttpStatusCode.RequestEntityTooLarge, Refusals.TooBig),
        ];

        foreach (var c in cases)
        {
            var (status, id, _) = await c.Post;
            Assert.True(c.Answer == status, $"{c.What}: answered {status}");
            var entry = await DecidedAsync(web, id);
            Assert.Equal(ScoreState.Refused, entry.GetProperty("state").GetString());
            Assert.StartsWith(c.Reason, entry.GetProperty("reason").GetString(), StringComparison.Ordinal);
        }
        Assert.Empty((await BoardAsync(web, "Quick")).GetProperty("top").EnumerateArray());
    }

    [Theory]
    [StoreData("sqlite")]
    [StoreData("postgres")]
    public async Task Two_workers_never_verify_one_entry_twice(string kind)
    {
        await using var store = await TestStore.CreateAsync(kind, postgres);
        using var web = await ServerProcess.StartWebAsync(store.Folder, [.. store.Options, "--Gravelworks:Workers=0"]);
        var ids = new List<long>();
        for (var i = 0; i < 10; i++) ids.Add((await PostAsync(web, $"Player {i}", Solution.Value.Steps)).Id);

        using var first = await ServerProcess.StartWorkerAsync(store.Folder, store.Options);
        using var second = await ServerProcess.StartWorkerAsync(store.Folder, store.Options);
        foreach (var id in ids) await DecidedAsync(web, id);

        var entries = await store.ScoresAsync();
        Assert.All(entries, e => Assert.Equal((ScoreState.Accepted, 1), (e.State, e.Attempts)));
        Assert.Equal(10, (await BoardAsync(web, "Player 0")).GetProperty("top").GetArrayLength());
        // Each entry was replayed once in all: one line for it in the two workers' logs together.
        foreach (var id in ids)
            Assert.Single((first.Output + "\n" + second.Output).Split('\n'), l => l.StartsWith($"Entry {id} ", StringComparison.Ordinal));
    }

    [Theory]
    [StoreData("sqlite")]
    [StoreData("postgres")]
    public async Task A_worker_killed_mid_verification_leaves_the_entry_to_be_taken_again(string kind)
    {
        await using var store = await TestStore.CreateAsync(kind, postgres);
        using var web = await ServerProcess.StartWebAsync(store.Folder, [.. store.Options, "--Gravelworks:Workers=0"]);
        var (_, id, _) = await PostAsync(web, "Robin", Solution.Value.Steps);

        // A game that never ends its replay holds the first worker mid-verification.
        var hanging = Path.Combine(store.Folder, "hanging-game");
        File.WriteAllText(hanging, "#!/bin/sh\nexec sleep 600\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(hanging, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using (var killed = await ServerProcess.StartWorkerAsync(store.Folder, [.. store.Options, "--Gravelworks:LeaseSeconds=2", $"--Gravelworks:GameProgram={hanging}"]))
        {
            for (var i = 0; i < 600 && (await store.ScoresAsync())[0].State != ScoreState.Verifying; i++) await Task.Delay(50);
            Assert.Equal(ScoreState.Verifying, (await store.ScoresAsync())[0].State);
            killed.KillHard();
        }

        using var next = await ServerProcess.StartWorkerAsync(store.Folder, [.. store.Options, "--Gravelworks:LeaseSeconds=2"]);
        var entry = await DecidedAsync(web, id);

        Assert.Equal(ScoreState.Accepted, entry.GetProperty("state").GetString());
        var kept = Assert.Single(await store.ScoresAsync());
        Assert.Equal(2, kept.Attempts);
        Assert.EndsWith($":{next.Id}", kept.VerifiedBy, StringComparison.Ordinal);
    }

    [Theory]
    [StoreData("sqlite")]
    [StoreData("postgres")]
    public async Task Nothing_acknowledged_is_lost_across_a_kill_minus_9_of_the_web_process(string kind)
    {
        await using var store = await TestStore.CreateAsync(kind, postgres);
        string[] options = [.. store.Options, "--Gravelworks:Workers=0", "--Gravelworks:RatingsToken=" + Token, "--Gravelworks:RatingsPerWindow=100000", "--Gravelworks:ScoresPerWindow=100000"];
        var web = await ServerProcess.StartWebAsync(store.Folder, options);
        var scores = new System.Collections.Concurrent.ConcurrentBag<long>();
        var ratings = new System.Collections.Concurrent.ConcurrentBag<string>();
        using var enough = new CancellationTokenSource();

        // Eight clients post without pause; the server is killed while they do.
        async Task Client(int n)
        {
            for (var i = 0; !enough.IsCancellationRequested; i++)
            {
                try
                {
                    if (i % 2 == 0)
                    {
                        var (status, id, _) = await PostAsync(web, $"P{n}", 100 + i, "10 key hold D\n");
                        if (status == HttpStatusCode.Accepted) scores.Add(id);
                    }
                    else
                    {
                        var comment = $"client {n} post {i}";
                        using var form = new FormUrlEncodedContent([new(ServerApi.RatingForm.Token, Token), new(ServerApi.RatingForm.Comment, comment), new(ServerApi.RatingForm.Stars, "2"), new(ServerApi.RatingForm.Email, "")]);
                        using var answer = await Http.PostAsync(web.At(ServerApi.RatingsPath), form);
                        if (answer.StatusCode == HttpStatusCode.OK) ratings.Add(comment);
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException) { }
            }
        }
        var clients = Enumerable.Range(0, 8).Select(Client).ToArray();
        while (scores.Count + ratings.Count < 400) await Task.Delay(10);
        web.KillHard();
        await enough.CancelAsync();
        await Task.WhenAll(clients);
        web.Dispose();

        await using var opened = await store.OpenAsync();
        var kept = (await opened.ScoresAsync()).Select(e => e.Id).ToHashSet();
        var keptRatings = (await opened.RatingsAsync()).Select(r => r.Comment).ToHashSet();
        Assert.DoesNotContain(scores, id => !kept.Contains(id));
        Assert.DoesNotContain(ratings, c => !keptRatings.Contains(c));
    }

    private const string Token = "k3v9q2m7x1c8b4n6z";
}
