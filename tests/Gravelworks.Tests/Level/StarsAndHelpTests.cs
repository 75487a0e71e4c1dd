using System.Text.Json.Nodes;
using Gravelworks.Core;
using Gravelworks.Level;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Rendering;
using Gravelworks.Platform.Widgets;
using Gravelworks.UI;

namespace Gravelworks.Tests.Level;

/// <summary>The stars on the end panel and the level grid, the stuck help, "Show me" and the opening view of the goal, in real levels.</summary>
public class StarsAndHelpTests : LevelWorld
{
    private static string Label(string path) => FindAny(path).GetComponent<TextLabel>()!.Text;

    private void OpenUpTo(string level, int coins = 50) =>
        Store.SetString(PlayGames.SaveFileName, $"{{\"Coins\":{coins},\"LevelsUnlocked\":{Scenes.IndexOf(level)}}}");

    private static string SolutionOf(string level) => File.ReadAllText(SolutionShow.SolutionPath(level)!);

    private static bool PlayUntil(Func<bool> done, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            if (done()) return true;
            Play(1);
        }
        return done();
    }

    [Fact]
    public void A_finish_shows_its_stars_and_needs_on_the_end_panel_and_its_record_on_the_grid()
    {
        InstallContent();
        OpenUpTo("Level1");
        StartLevel("Level1");
        var saved = Store.GetString(PlayGames.SaveFileName);
        Script(SolutionOf("Level1").Replace("1800 tap NextButton", "", StringComparison.Ordinal));
        Assert.True(PlayUntil(() => Shown("LevelHud/EndPanel"), 60 * 30));
        var result = LevelPlay.Current.Result!.Value;
        Assert.InRange(result.Stars, 1, 3);
        Assert.Equal(result.Stars, LevelRecords.Stars("Level1"));
        Assert.Equal(LevelPlay.Current.PlaySteps, LevelRecords.BestSteps("Level1"));
        for (var i = 1; i <= 3; i++)
            Assert.Equal(i <= result.Stars ? MenuManager.StarEarned : MenuManager.StarMissed, FindAny($"LevelHud/EndPanel/Card/Stars/Star{i}/Icon").GetComponent<Image>()!.color);
        Assert.Equal(["finish", "par 0:34.00", "par + all coins"], Enumerable.Range(1, 3).Select(i => Label($"LevelHud/EndPanel/Card/Stars/Star{i}/Need")));
        Assert.Equal("Par 0:34.00   ·   New best time!", Label("LevelHud/EndPanel/Card/ParText"));
        // The save text keeps its own keys only.
        var save = JsonNode.Parse(Store.GetString(PlayGames.SaveFileName))!.AsObject();
        Assert.Equal(JsonNode.Parse(saved)!.AsObject().Select(p => p.Key).Append("Machines").Distinct().Order(), save.Select(p => p.Key).Order());

        Scenes.LoadSceneNow("Home");
        Play(2);
        var grid = SceneObject.FindObjectsOfType<MenuLevelIconsCreator>(includeInactive: true).First(g => g.firstLvlNo == 1);
        grid.CreateMenu();
        var icons = (grid.parent ?? grid.SceneObject).Transform;
        SceneObject Icon(int n) => icons.Find(MenuLevelIconsCreator.IconNamePrefix + n)!.SceneObject;
        Assert.True(Icon(1).Transform.Find("Stars")!.SceneObject.ActiveSelf);
        Assert.Equal(LevelRecords.FormatSteps(LevelRecords.BestSteps("Level1")), Icon(1).Transform.Find("Best")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.False(Icon(2).Transform.Find("Stars")!.SceneObject.ActiveSelf); // open, not finished
    }

    // Show me from the pause panel; the level's own solution plays, its arrival finishes nothing and costs nothing.
    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]      // buys petrol on the way
    [InlineData("TeamWork")]    // keys and a machine switch
    public void The_shown_solution_reaches_the_exit_for_nothing_and_the_level_starts_again_for_the_player(string level)
    {
        InstallContent();
        OpenUpTo(level, coins: 3);
        StartLevel(level);
        Play(2);
        FindAny("LevelHud").GetComponent<MenuManager>()!.PauseGame();
        Play(1);
        Assert.True(FindAny("LevelHud/PausePanel/Card/ShowMeButton").GetComponent<Button>()!.Tap());
        Play(2);
        var shown = LevelPlay.Current;
        Assert.True(shown.IsShowing);
        Assert.True(Shown("LevelHud/ShowStrip"));
        var coins = CloudVariables.Instance.Coins;
        var arrived = false;
        shown.ShownArrival += () => arrived = true;
        Assert.True(PlayUntil(() => arrived, 60 * 60), $"the shown solution of {level} did not reach the exit");
        Assert.False(shown.IsFinished);
        Assert.Equal(SolutionShow.ArrivalMessage, Label("LevelHud/Message/Label"));
        Assert.True(PlayUntil(() => LevelPlay.Current != shown, 60 * 3));
        // What the showing picked up and bought is neither paid nor charged.
        Assert.Equal(coins, CloudVariables.Instance.Coins);
        Play(2);
        Assert.False(LevelPlay.Current.IsShowing);
        Assert.Equal(Scenes.IndexOf(level), CloudVariables.Instance.LevelsUnlocked);
        Assert.Equal(0, LevelRecords.Stars(level));
    }

    [Fact]
    public void A_key_takes_over_where_the_machine_stands_and_the_finish_then_counts()
    {
        InstallContent();
        OpenUpTo("Level1");
        StartLevel("Level1");
        // The player's own device: a script that presses D some time into the showing.
        Script("2 tap PauseButton\n4 tap ShowMeButton\n400 key hold D\n");
        Assert.True(PlayUntil(() => LevelPlay.Current.IsShowing, 10));
        var play = LevelPlay.Current;
        Play(300);
        Assert.True(play.IsShowing);
        var truck = FindAny("Truck").Transform;
        Assert.True(truck.Position.X > 3f, "the solution drives the truck");
        Assert.True(PlayUntil(() => !play.IsShowing, 200));
        var at = truck.Position.X;
        Play(1);
        Assert.False(Shown("LevelHud/ShowStrip"));
        Assert.True(MathF.Abs(truck.Position.X - at) < 0.5f, "the player goes on from where the truck stands");
        Assert.True(PlayUntil(() => play.IsFinished, 60 * 30));
        Assert.Equal(1, play.Result!.Value.Stars);
        Assert.Equal(2, CloudVariables.Instance.LevelsUnlocked);
    }

    public static TheoryData<string, Action, StuckKind> Troubles => new()
    {
        { "turned over", () => FindAny("Truck").Transform.SetPositionAndRotation(FindAny("Truck").Transform.Position + new Vector2(0f, 4f), 180f), StuckKind.TurnedOver },
        { "fell out of the world", () => FindAny("Truck").Transform.Position = new Vector2(0f, -200f), StuckKind.MachineLost },
    };

    [Theory]
    [MemberData(nameof(Troubles))]
    public void Trouble_brings_the_stuck_strip_and_a_machine_out_of_the_world_restarts_the_level(string what, Action trouble, StuckKind kind)
    {
        InstallContent();
        OpenUpTo("Level3");
        StartLevel("Level3");
        Script("2 key press Space\n");
        Play(30);
        var play = LevelPlay.Current;
        Assert.Equal(StuckKind.None, play.Stuck);
        trouble();
        Assert.True(PlayUntil(() => play.Stuck == kind, 90), $"{what}: {play.Stuck}, the truck at {FindAny("Truck").Transform.Position} turned {FindAny("Truck").Transform.Rotation}");
        Assert.True(Shown("LevelHud/StuckStrip"));
        var text = Label("LevelHud/StuckStrip/Label");
        Assert.Equal(kind == StuckKind.MachineLost ? StuckStrip.LostText : "Stuck? Press R to restart", text);
        var restarted = PlayUntil(() => LevelPlay.Current != play, 60 * 3);
        Assert.Equal(kind == StuckKind.MachineLost, restarted);
    }

    [Theory]
    [InlineData("D", StuckKind.NotMoving)]
    [InlineData("I", StuckKind.None)] // the bed worked at a standstill is work, not being stuck
    public void The_drive_pushed_without_headway_for_six_seconds_brings_the_strip_and_headway_takes_it_away(string key, StuckKind after)
    {
        InstallContent();
        OpenUpTo("TipTheLoad");
        StartLevel("TipTheLoad");
        Play(10);
        var body = FindAny("Truck").GetComponent<Platform.Physics.Rigidbody2D>()!;
        body.bodyType = Platform.Physics.BodyKind.Static;   // wedged
        Script($"1 key hold {key}\n");
        Play(60 * 5);
        Assert.Equal(StuckKind.None, LevelPlay.Current.Stuck);
        Play(60 * 3);
        Assert.Equal(after, LevelPlay.Current.Stuck);
        body.bodyType = Platform.Physics.BodyKind.Dynamic;
        Assert.True(PlayUntil(() => LevelPlay.Current.Stuck == StuckKind.None, 120));
        Assert.False(Shown("LevelHud/StuckStrip"));
    }

    [Theory]
    [InlineData(0, 20, false)]     // the view starts on the goal
    [InlineData(0, 130, true)]     // and is back on the machine after 2 s
    [InlineData(30, 32, true)]     // a key cuts it short
    public void The_level_opens_on_its_goal_and_glides_back_to_the_machine(int keyFrame, int frames, bool onMachine)
    {
        InstallContent();
        OpenUpTo("Level3");
        StartLevel("Level3");
        if (keyFrame > 0) Script($"{keyFrame} key press Space\n");
        Play(frames);
        var camera = Camera.Main!.Transform.Position;
        var machine = VirtualCamera.Live!;
        Assert.Equal(onMachine, machine.priority != GoalView.ShotPriority);
        var goal = LevelGoal.Instance!.GoalArea!.Transform.Position;
        var near = onMachine ? machine.TargetPosition : goal;
        Assert.True(Vector2.Distance(camera, near) < (onMachine ? 2f : 4f), $"the view is at {camera}, not near {near}");
    }
}
