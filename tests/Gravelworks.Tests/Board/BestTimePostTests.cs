using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Host;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Services;
using Gravelworks.Platform.Store;
using Gravelworks.Platform.Widgets;
using Gravelworks.Tests.Level;
using Gravelworks.UI;

namespace Gravelworks.Tests.Board;

/// <summary>
/// A finished level's best time on its way to the world's board, with the board's test double:
/// who posts, what a post carries, and what becomes of one that found no server or was refused.
/// </summary>
public sealed class BestTimePostTests : LevelWorld
{
    private const string Level = "Level1";
    private static readonly string Solution = File.ReadAllText(Path.Combine(ContentLibrary.FindDefault().Root, "solutions", Level + ".input"));

    // After the base's reset of the run, which puts the services at their defaults.
    public BestTimePostTests() => Board = Install(new MemoryBestTimesBoard());

    private MemoryBestTimesBoard Board { get; set; }

    private static MemoryBestTimesBoard Install(MemoryBestTimesBoard board)
    {
        BestTimesBoard.Current = board;
        return board;
    }

    // Plays the level from its start with the script until it is finished (the end panel's wait passes too).
    private static BoardFinish PlayToFinish(string script)
    {
        StartLevel(Level);
        Script(script);
        for (var i = 0; i < 3000 && SharedBestTimes.LastFinish is null; i++) Play(1);
        Play(10);
        return SharedBestTimes.LastFinish ?? throw new InvalidOperationException("the level was not finished");
    }

    private void Share(bool on, string name)
    {
        PlayerSettings.ShareBestTimes = on;
        PlayerSettings.BoardName = name;
    }

    // A new start of the game on the same store, with the board given.
    private void Restart(MemoryBestTimesBoard board)
    {
        GameRun.Reset(Store, TestClock());
        Board = Install(board);
    }

    [Theory]
    [InlineData(false, "Robin", "sharing best times is off")]
    [InlineData(true, "", "no name is chosen for the boards")]
    [InlineData(true, "Robin", "")]
    public void Only_a_player_who_shares_and_has_a_name_posts_and_the_post_carries_only_the_name(bool share, string name, string reason)
    {
        Share(share, name);
        var finish = PlayToFinish(Solution);

        Assert.Equal(reason, finish.NotSharedReason);
        Assert.True(finish.NewBest);
        Assert.Equal(finish.Steps, SharedBestTimes.Best(Level));
        if (reason.Length > 0)
        {
            Assert.Equal(0, Board.Attempts);
            return;
        }
        var post = Assert.Single(Board.Posted);
        Assert.Equal(("Robin", Level, ContentLibrary.Active!.ContentVersion(Level), finish.Steps), (post.Player, post.Level, post.ContentVersion, post.Steps));
        Assert.Contains("3 pointer down 960 540", post.Recording, StringComparison.Ordinal);
        Assert.Equal(finish.Steps, BestTimesOutbox.Sent(Level)?.Steps);
    }

    public static TheoryData<Action, string> ChangedChoices => new()
    {
        { () => KeyBindings.Rebind(RestartKey.Action, Key.T), "keys changed from the shipped ones" },
        { () => PadBindings.Rebind(RestartKey.Action, GamepadButton.North), "gamepad buttons changed from the shipped ones" },
    };

    // The server replays with the shipped choices: a run on other keys or buttons would not replay the same.
    [Theory]
    [MemberData(nameof(ChangedChoices))]
    public void A_run_on_changed_keys_or_buttons_is_kept_but_not_posted(Action change, string reason)
    {
        Share(true, "Robin");
        change();

        var finish = PlayToFinish(Solution);

        Assert.Equal((true, false, reason), (finish.NewBest, finish.Submitted, finish.NotSharedReason));
        Assert.Equal(0, Board.Attempts);
    }

    [Fact]
    public void A_time_no_better_than_the_one_sent_is_not_posted_again()
    {
        Share(true, "Robin");
        var first = PlayToFinish(Solution);
        Restart(Board);
        var again = PlayToFinish(Solution);

        Assert.Equal("not faster than the best time already sent", again.NotSharedReason);
        Assert.False(again.NewBest);
        Assert.Equal(first.Steps, Assert.Single(Board.Posted).Steps);
    }

    [Fact]
    public void Offline_the_post_is_kept_and_sent_once_at_a_later_start()
    {
        Share(true, "Robin");
        Board.Offline = true;
        var finish = PlayToFinish(Solution);
        Assert.True(finish.Submitted);
        Assert.Equal(1, Board.Attempts);
        Assert.Equal(finish.Steps, BestTimesOutbox.Waiting(Level)?.Steps);

        // The next start, the server back: sent, once.
        var online = new MemoryBestTimesBoard();
        Restart(online);
        BestTimesOutbox.SendWaiting();
        BestTimesOutbox.SendWaiting(); // on its way: not sent twice
        Play(2);
        BestTimesOutbox.SendWaiting();
        Play(2);

        Assert.Equal(1, online.Attempts);
        Assert.Equal(finish.Steps, Assert.Single(online.Posted).Steps);
        Assert.Null(BestTimesOutbox.Waiting(Level));
        Assert.Equal(finish.Steps, BestTimesOutbox.Sent(Level)?.Steps);
    }

    [Fact]
    public void A_refused_post_keeps_its_reason_and_is_never_sent_again()
    {
        Share(true, "Robin");
        Board.RefuseWith = "409: unknown content version";
        var finish = PlayToFinish(Solution);

        Assert.Equal((finish.Steps, "409: unknown content version"), BestTimesOutbox.Refused(Level));
        Assert.Null(BestTimesOutbox.Waiting(Level));
        Restart(new MemoryBestTimesBoard());
        BestTimesOutbox.SendWaiting();
        Play(2);
        Assert.Equal(0, Board.Attempts);
        Assert.Equal((finish.Steps, "409: unknown content version"), BestTimesOutbox.Refused(Level));
    }

    [Fact]
    public void A_post_answered_after_a_newer_best_has_replaced_it_sends_the_newer_one_next()
    {
        Share(true, "Robin");
        Board.Held = true;
        var slow = new BestTimePost("Robin", Level, "v", 900, "1 key hold D\n");
        var fast = slow with { Steps = 800 };
        BestTimesOutbox.Submit(slow);
        BestTimesOutbox.Submit(fast); // waits for the answer to the first
        Assert.Equal(1, Board.Attempts);
        Board.Held = false;
        Board.Release();
        Play(3);

        Assert.Equal([900, 800], Board.Posted.Select(p => p.Steps));
        Assert.Equal(800, BestTimesOutbox.Sent(Level)?.Steps);
        Assert.Null(BestTimesOutbox.Waiting(Level));
    }

    // (what, whether the card is shown, the script: null for the level's solution). The time posted
    // is the play clock's, as the end panel shows it: a pause does not count, and the server's replay
    // counts it the same way.
    [Theory]
    [InlineData("first visit, the card tapped away", true, null)]
    [InlineData("later visit, the card seen before", false, "2 key hold D\n")]
    [InlineData("later visit, paused for 2 s on the way", false, "2 key hold D\n90 key press Escape\n210 key press Escape\n")]
    public void The_posted_recording_replays_from_a_fresh_save_to_the_same_time_the_end_panel_shows(string what, bool firstVisit, string? script)
    {
        _ = what;
        Share(true, "Robin");
        if (!firstVisit)
        {
            PlayToFinish(Solution);
            Restart(Board);
            Board.Posted.Clear();
            BestTimesOutbox.SendWaiting();
            // A faster way in this save: the card is not shown, the truck goes at once.
            Store.DeleteKey(BestTimesOutbox.SentPrefix + Level);
            Store.DeleteKey(LevelRecords.BestStepsKeyPrefix + Level);
        }
        var finish = PlayToFinish(script ?? Solution);
        var post = Assert.Single(Board.Posted);
        Assert.Equal(!firstVisit, post.Recording.Contains("1 cards seen", StringComparison.Ordinal));
        // One measure: the board's time is the end panel's and the level grid's best.
        Assert.Equal(LevelPlay.Current.Result!.Value.Steps, finish.Steps);
        Assert.Equal(finish.Steps, LevelRecords.BestSteps(Level));
        Assert.Equal(finish.Steps, post.Steps);
        if (script?.Contains("Escape", StringComparison.Ordinal) == true) Assert.True(Input.Recorder!.RunFrame > finish.Steps + 100, "the paused steps count on the play clock");

        // As the server replays it: a fresh save, the recording as the input.
        var fresh = new MemoryKeyValueStore();
        GameRun.Reset(fresh, TestClock());
        var replay = PlayToFinish(post.Recording);
        Assert.Equal(finish.Steps, replay.Steps);
    }

    [Fact]
    public void A_run_that_showed_the_solution_is_no_best_time_and_is_not_posted()
    {
        Share(true, "Robin");
        StartLevel(Level);
        // The player's own device: Show me, then D some time into the showing takes over and drives on.
        Script("2 tap PauseButton\n4 tap ShowMeButton\n400 key hold D\n");
        for (var i = 0; i < 3000 && !LevelPlay.Current.IsFinished; i++) Play(1);

        Assert.True(LevelPlay.Current.WasShown);
        Assert.Equal("the solution was shown in this run", SharedBestTimes.LastFinish?.NotSharedReason);
        Assert.Equal(0, Board.Attempts);
        Assert.Equal(0, SharedBestTimes.Best(Level));
    }

    [Fact]
    public void A_key_held_when_the_level_starts_is_written_at_its_first_step()
    {
        var recorder = new InputRecorder();
        Input.Recorder = recorder;
        var held = new ScriptedKeys();
        Input.BackEnd = held;
        held.Down = true;
        Frame.Step(1f / 60f);
        recorder.BeginRun();
        Frame.Step(1f / 60f);
        held.Down = false;
        Frame.Step(1f / 60f);

        var lines = recorder.RunRecording.Split('\n').Where(l => l.Length > 0 && l[0] != '#');
        Assert.Equal(["1 key hold D", "2 key release D"], lines);
    }

    private sealed class ScriptedKeys : IInputBackEnd
    {
        public bool Down { get; set; }

        public void Poll(InputSnapshot snapshot) => snapshot.Keys[(int)Key.D] = Down;
    }
}

/// <summary>The end panel's line and the board screen, with the board's test double.</summary>
public sealed class BoardScreenTests : LevelWorld
{
    private const string Level = "Level1";
    private static readonly string Solution = File.ReadAllText(Path.Combine(ContentLibrary.FindDefault().Root, "solutions", Level + ".input"));
    private readonly MemoryBestTimesBoard _board = new();

    public BoardScreenTests() => BestTimesBoard.Current = _board;

    private static string Label(string path) => FindAny(path).GetComponent<TextLabel>()!.Text;

    private static List<string> RowTexts(Gravelworks.UI.BoardScreen screen) =>
        [.. screen.Rows.Select(b => b.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text)];

    private static string Line => FindAny("LevelHud/EndPanel/Card/WorldBest").GetComponent<Gravelworks.UI.EndBoardLine>()!.Text;

    // (the server, what the end panel's line says once the panel is up)
    [Theory]
    [InlineData("offline", "Your best 0:22.82 · the world's board cannot be reached")]
    [InlineData("none set", "Your best 0:22.82")]
    [InlineData("online", "World's best 0:21.67 by Kim · your rank 2")]
    public void The_end_panel_shows_the_worlds_best_and_the_rank_or_the_local_best_without_the_board(string server, string line)
    {
        _board.Offline = server == "offline";
        _board.Server = server != "none set";
        PlayerSettings.ShareBestTimes = true;
        PlayerSettings.BoardName = "Robin";
        _board.Boards[Level] = new LevelBoard(Level, [new BoardPlace(1, "Kim", 1300, 1), new BoardPlace(2, "Robin", 1400, 2)], new BoardPlace(2, "Robin", 1400, 2));
        StartLevel(Level);
        Script(Solution.Replace("1800 tap NextButton", "", StringComparison.Ordinal));
        Play(1700);

        Assert.True(Shown("LevelHud/EndPanel"));
        Assert.Equal(line, Line);
        Assert.False(SharedBestTimes.HoldsTop(Level)); // rank 2 holds no trophy
    }

    [Fact]
    public void The_board_screen_lists_the_top_and_the_players_row_and_goes_from_level_to_level()
    {
        PlayerSettings.BoardName = "Robin";
        _board.Boards[Level] = new LevelBoard(Level, [new BoardPlace(1, "Robin", 600, 1), new BoardPlace(2, "Kim", 650, 2)], new BoardPlace(1, "Robin", 600, 1));
        StartLevel(Level);
        Play(2);
        var screen = Gravelworks.UI.BoardScreen.Open(Level)!;
        Play(2);

        Assert.Equal(["1.  Robin   0:10.00", "2.  Kim   0:10.83"], RowTexts(screen));
        Assert.StartsWith("You: rank 1, 0:10.00", screen.ownRow!.Text, StringComparison.Ordinal);
        Assert.True(SharedBestTimes.HoldsTop(Level));
        screen.NextLevel();
        Play(2);
        Assert.Equal("Level2", screen.Level);
        Assert.Equal("Nobody has a best time here yet.", screen.status!.Text);

        _board.Offline = true;
        screen.PreviousLevel();
        Play(2);
        Assert.Equal(Level, screen.Level);
        Assert.Empty(RowTexts(screen));
        Assert.StartsWith("The board cannot be reached", screen.status.Text, StringComparison.Ordinal);
    }

    public static TheoryData<string, BoardPlace[], BoardPlace?, bool> Trophies => new()
    {
        { "first", [new(1, "Robin", 600, 1), new(2, "Kim", 650, 2)], new(1, "Robin", 600, 1), true },
        { "first with an equal time", [new(1, "Kim", 600, 2), new(1, "Robin", 600, 1)], new(1, "Robin", 600, 1), true },
        { "second", [new(1, "Kim", 600, 2), new(2, "Robin", 650, 1)], new(2, "Robin", 650, 1), false },
        { "not on the board", [new(1, "Kim", 600, 2)], null, false },
    };

    // (the player's place on the board last seen, whether the level's tile on the grid shows the trophy)
    [Theory]
    [MemberData(nameof(Trophies))]
    public void The_level_grid_shows_a_trophy_on_a_level_whose_board_the_player_leads(string what, BoardPlace[] top, BoardPlace? mine, bool trophy)
    {
        _ = what;
        PlayerSettings.BoardName = "Robin";
        // A board seen earlier said the player led; the one seen now decides.
        Store.SetInt(SharedBestTimes.TopPrefix + Level, 1);
        _board.Boards[Level] = new LevelBoard(Level, top, mine);
        StartLevel(Level);
        Play(2);
        Gravelworks.UI.BoardScreen.Open(Level);
        Play(2);

        Scenes.LoadSceneNow("Home");
        Play(2);
        var grid = SceneObject.FindObjectsOfType<Gravelworks.UI.MenuLevelIconsCreator>(includeInactive: true).First(g => g.firstLvlNo == 1);
        grid.CreateMenu();
        var icons = (grid.parent ?? grid.SceneObject).Transform;
        bool Trophy(int n) => icons.Find(Gravelworks.UI.MenuLevelIconsCreator.IconNamePrefix + n)!.Find("Trophy")!.SceneObject.ActiveSelf;
        Assert.Equal(trophy, Trophy(1));
        Assert.False(Trophy(2)); // no board seen
    }

    // The board of Level1 with Kim's run on top: a keyboard run made on the shipped keys, on a save that had seen the card.
    private const string KimsRun = "1 cards seen\n2 key hold D\n";

    private Gravelworks.UI.BoardScreen OpenBoardWithKim()
    {
        _board.Boards[Level] = new LevelBoard(Level, [new BoardPlace(1, "Kim", 1367, 7)], null);
        _board.Recordings[7] = KimsRun;
        StartLevel(Level);
        Play(2);
        var screen = Gravelworks.UI.BoardScreen.Open(Level)!;
        Play(2);
        return screen;
    }

    [Fact]
    public void Watching_a_row_plays_its_run_as_a_replay_that_reaches_the_exit_and_earns_keeps_and_sends_nothing()
    {
        PlayerSettings.ShareBestTimes = true;
        PlayerSettings.BoardName = "Robin";
        // The player drives on other keys: the replay still reads the keys it was made on.
        KeyBindings.Rebind("Vehicle.Right", Key.Right);
        var screen = OpenBoardWithKim();
        var coins = CloudVariables.Instance.Coins;
        var unlocked = CloudVariables.Instance.LevelsUnlocked;

        Assert.True(Assert.Single(screen.Rows).Tap());
        Play(3);
        var watched = LevelPlay.Current;
        Assert.True(watched.IsWatching);
        Assert.True(Shown("LevelHud/ShowStrip"));
        Assert.StartsWith("Replay of Kim's run:", Label("LevelHud/ShowStrip/Label"), StringComparison.Ordinal);
        var arrived = false;
        watched.ShownArrival += () => arrived = true;
        for (var i = 0; i < 60 * 60 && !arrived; i++) Play(1);
        Assert.True(arrived, "the replay did not reach the exit");
        Assert.Equal("Kim's run reached the exit.", Label("LevelHud/Message/Label"));
        for (var i = 0; i < 60 * 3 && LevelPlay.Current == watched; i++) Play(1);
        Play(2);

        // The level starts again for the player, on their own keys; the replay left no trace.
        Assert.False(LevelPlay.Current.IsShowing);
        Assert.False(watched.IsFinished);
        Assert.Equal(Key.Right, KeyBindings.Get("Vehicle.Right"));
        Assert.Equal((coins, unlocked), (CloudVariables.Instance.Coins, CloudVariables.Instance.LevelsUnlocked));
        Assert.Equal((0, 0), (LevelRecords.Stars(Level), LevelRecords.BestSteps(Level)));
        Assert.Null(SharedBestTimes.LastFinish);
        Assert.Equal(0, _board.Attempts);
        Assert.Null(BestTimesOutbox.Waiting(Level));
    }

    [Fact]
    public void Any_press_leaves_a_watched_replay_for_a_fresh_start_of_the_level()
    {
        var keys = new HeldKey();
        Input.BackEnd = keys;
        var screen = OpenBoardWithKim();
        Assert.True(Assert.Single(screen.Rows).Tap());
        Play(60);
        var watched = LevelPlay.Current;
        Assert.True(watched.IsWatching);
        Assert.True(FindAny("Truck").Transform.Position.X > 1f, "the replay drives");

        keys.Down = true;
        Play(3);
        Assert.NotSame(watched, LevelPlay.Current);
        Assert.False(LevelPlay.Current.IsShowing);
        Assert.Same(keys, Input.BackEnd);
        Assert.False(KeyBindings.ShippedOnly);
    }

    // (the service, what the board says; the level is not left)
    [Theory]
    [InlineData("offline", "Kim's run cannot be fetched (the server cannot be reached).")]
    [InlineData("no answer", "The run could not be fetched in time; try again later.")]
    public void A_run_that_cannot_be_fetched_is_said_so_and_the_board_stays(string service, string said)
    {
        var screen = OpenBoardWithKim();
        _board.Offline = service == "offline";
        _board.Held = service == "no answer";
        Assert.True(Assert.Single(screen.Rows).Tap());
        Play(60 * 9);
        Assert.Equal(said, screen.status!.Text);
        // An answer that comes after the time-out plays nothing.
        _board.Release();
        Play(3);
        Assert.True(screen.IsAlive);
        Assert.False(LevelPlay.Current.IsShowing);
    }

    private sealed class HeldKey : IInputBackEnd
    {
        public bool Down { get; set; }

        public void Poll(InputSnapshot snapshot) => snapshot.Keys[(int)Key.Space] = Down;
    }
}
