using Gravelworks.Core;
using Gravelworks.Machines;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Widgets;
using Gravelworks.UI;

namespace Gravelworks.Tests.Level;

/// <summary>The level scenes played from start to end with input scripts, as a player would.</summary>
public class LevelPlayTests : LevelWorld
{
    private static string Label(string path) => Find(path).GetComponent<TextLabel>()!.Text;

    private static int LevelNumber(string name) => Scenes.IndexOf(name);

    /// <summary>A save that makes <paramref name="level"/> the highest open level, as if the ones before were played.</summary>
    private void OpenUpTo(string level, int coins = 50, int petrol = 100) =>
        Store.SetString(PlayGames.SaveFileName,
            $"{{\"Coins\":{coins},\"LevelsUnlocked\":{Scenes.IndexOf(level)},\"Machines\":[{{\"Petrol\":{petrol},\"Servicing\":100}}]}}");

    [Fact]
    public void Level1_from_the_walkthrough_to_the_next_level()
    {
        InstallContent();
        OpenUpTo("Level1");
        StartLevel("Level1");
        Script("""
            3 pointer down 960 540
            4 pointer up 960 540
            10 joystick DriveJoystick 1 0
            200 tap PauseButton
            260 tap ResumeButton
            261 joystick DriveJoystick 1 0
            """);
        Play(2);
        Assert.True(Shown("LevelHud/Walkthrough"));
        Assert.Equal("50", Label("CoinsText"));
        Play(10);
        Assert.False(Shown("LevelHud/Walkthrough"));

        Play(200);
        Assert.True(Shown("LevelHud/PausePanel"));
        Assert.Equal(0f, Time.TimeScale);
        var x = FindAny("Truck").Transform.Position.X;
        Play(40);
        Assert.Equal(x, FindAny("Truck").Transform.Position.X, 3); // frozen while paused

        Play(60 * 26); // resumed: over both hills to the finish, then the end panel 4 s later
        var level = LevelNumber("Level1");
        Assert.Equal(level + 1, CloudVariables.Instance.LevelsUnlocked);
        Assert.Contains($"\"LevelsUnlocked\":{level + 1}", Store.GetString(PlayGames.SaveFileName), StringComparison.Ordinal);
        Assert.True(Shown("LevelHud/EndPanel"));
        Assert.False(Shown("LevelHud/PlayPanel"));
        var earned = CoinsManager.Instance!.CoinsEarned;
        Assert.Equal(70, earned); // all fourteen coins of the road (the fifteenth lies behind the start)
        Assert.Equal(earned.ToString(System.Globalization.CultureInfo.InvariantCulture), Label("LevelHud/EndPanel/Card/EarnedText"));
        Assert.Equal(50 + earned, CloudVariables.Instance.Coins);

        Script("1 tap NextButton\n");
        Play(4);
        Assert.Equal("Level2", Scenes.ActiveScene.Name);
        Assert.Equal((50 + earned).ToString(System.Globalization.CultureInfo.InvariantCulture), Label("CoinsText"));
    }

    [Fact]
    public void Level2_runs_dry_on_the_climb_is_refilled_from_the_health_panel_and_finished()
    {
        InstallContent();
        OpenUpTo("Level2", coins: 30, petrol: 15); // nine seconds of driving left: the tank runs dry on the climb
        StartLevel("Level2");
        Script("""
            3 pointer down 960 540
            4 pointer up 960 540
            10 joystick DriveJoystick 1 0
            """);
        Play(60 * 12);
        var truck = FindAny("Truck").GetComponent<MachineController>()!;
        Assert.False(truck.IsActive); // out of petrol
        Assert.True(Shown("LevelHud/PlayPanel/PetrolEmptyButton"));
        Assert.Equal(0, CloudVariables.Instance.Machines[0].Petrol);
        var stoppedAt = truck.Transform.Position.X;

        Script("""
            1 tap PetrolEmptyButton
            5 tap PetrolButton
            6 joystick DriveJoystick 1 0
            """);
        Play(6);
        Assert.True(Shown("LevelHud/HealthPanel"));
        Assert.Equal("8 COINS", Label("LevelHud/HealthPanel/PetrolButton/Price"));
        Assert.True(truck.IsActive);
        Assert.False(Shown("LevelHud/PlayPanel/PetrolEmptyButton"));
        Assert.Equal(100, CloudVariables.Instance.Machines[0].Petrol);
        // Halfway up, the weighbridge: let go on its plate, and the barrier lifts a second after the truck stands.
        for (var frame = 0; frame < 60 * 20 && truck.Transform.Position.X < 73f; frame++) Play(1);
        Assert.True(truck.Transform.Position.X > stoppedAt + 10f);
        Script("1 joystick DriveJoystick 0 0\n200 joystick DriveJoystick 1 0\n");
        Play(205);
        // The finish is a bay at the quarry's edge: let go on the plateau to stop in it.
        for (var frame = 0; frame < 60 * 20 && truck.Transform.Position.X < 132.5f; frame++) Play(1);
        Assert.True(truck.Transform.Position.X > 130f, "the truck did not get past the weighbridge's barrier");
        Script("1 joystick DriveJoystick 0 0\n");
        Play(60 * 9); // the panel closes itself meanwhile
        Assert.False(Shown("LevelHud/HealthPanel"));
        Assert.Equal(LevelNumber("Level2") + 1, CloudVariables.Instance.LevelsUnlocked);
        Assert.True(Shown("LevelHud/EndPanel"));
    }

    [Fact]
    public void A_level_is_skipped_for_coins_from_the_help_alert()
    {
        InstallContent();
        OpenUpTo("Level2", coins: 100);
        StartLevel("Level2");
        Script("""
            3 pointer down 960 540
            4 pointer up 960 540
            20 tap HelpButton
            30 tap SkipButton
            """);
        Play(40);
        Assert.Equal(60, CloudVariables.Instance.Coins);
        Assert.Equal(LevelNumber("Level2") + 1, CloudVariables.Instance.LevelsUnlocked);
        Assert.True(Shown("LevelHud/EndPanel"));
        Assert.False(FindAny("LevelHud/Alerts").ActiveSelf);
        Assert.Equal("40", Label("LevelHud/EndPanel/Card/EarnedText")); // what the skip cost
        Assert.Equal("coins paid to skip this level", Label("LevelHud/EndPanel/Card/Caption"));
        Assert.Equal("Level 2: Quarry Hill", Label("LevelHud/EndPanel/Card/LevelName"));
    }

    [Fact]
    public void A_skip_the_wallet_cannot_pay_offers_free_coins_and_a_watched_clip_pays_them()
    {
        InstallContent();
        OpenUpTo("Level1", coins: 10);
        StartLevel("Level1");
        Script("""
            3 pointer down 960 540
            4 pointer up 960 540
            20 tap HelpButton
            30 tap SkipButton
            40 tap VideoButton
            """);
        Play(45);
        Assert.Equal(1, AlertManager.Instance!.LowCoinsAlertsShown);
        Assert.Equal(1, Ads.Shows);
        Ads.Latest!.EarnReward(50);
        Ads.Latest!.Close();
        Play(3);
        Assert.Equal(60, CloudVariables.Instance.Coins);
        Assert.Equal("60", Label("CoinsText"));
        Assert.Equal("Awesome!\nYou Got 50 Coins...", Label("LevelHud/Alerts/Dialog/Card/Description"));
    }

    [Fact]
    public void Restart_and_home_from_the_pause_panel()
    {
        InstallContent();
        StartLevel("Level1");
        Script("""
            3 pointer down 960 540
            4 pointer up 960 540
            10 joystick DriveJoystick 1 0
            100 tap PauseButton
            110 tap RestartButton
            """);
        Play(115);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(FindAny("Truck").Transform.Position.X < 1f); // back at the start
        Assert.False(Shown("LevelHud/Walkthrough")); // seen once, so the restart starts without it
        Script("""
            3 pointer down 960 540
            4 pointer up 960 540
            10 tap PauseButton
            20 tap HomeButton
            """);
        Play(25);
        Assert.Equal("Home", Scenes.ActiveScene.Name);
        Assert.Equal(1f, Time.TimeScale);
        Script("1 tap PlayButton\n2 tap LevelIcon1\n");
        Play(4);
        Assert.Equal("Level1", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Escape_pauses_resumes_and_closes_the_dialog_one_screen_at_a_time()
    {
        InstallContent();
        StartLevel("Level1");
        Script("""
            3 pointer down 960 540
            4 pointer up 960 540
            10 key press Escape
            20 key press Escape
            30 tap HelpButton
            40 key press Escape
            """);
        Play(15);
        Assert.True(Shown("LevelHud/PausePanel"));
        Play(10);
        Assert.False(Shown("LevelHud/PausePanel"));
        Assert.Equal(1f, Time.TimeScale);
        Play(10);
        Assert.True(Shown("LevelHud/Alerts/Dialog"));
        Play(10);
        Assert.False(Shown("LevelHud/Alerts/Dialog"));
        Assert.False(Shown("LevelHud/PausePanel")); // the key closed the dialog only
    }

    private static MachineEfficiency Tank => FindAny("Truck").GetComponent<MachineEfficiency>()!;

    [Fact]
    public void No_petrol_burns_while_the_walkthrough_covers_the_level_for_thirty_seconds()
    {
        InstallContent();
        OpenUpTo("Level1", petrol: 60);
        StartLevel("Level1");
        Play(2);
        var left = Tank.RemainingPetrolTime;
        Play(60 * 30);
        Assert.True(Shown("LevelHud/Walkthrough"));
        Assert.Equal(left, Tank.RemainingPetrolTime);
        Assert.Equal(60, CloudVariables.Instance.Machines[0].Petrol);
        Assert.Equal(0f, Find("LevelHud").GetComponent<MenuManager>()!.PlayTime);

        Script("1 pointer down 960 540\n2 pointer up 960 540\n");
        Play(60 * 2);
        Assert.True(Tank.RemainingPetrolTime < left); // in play: an active machine burns
    }

    [Theory]
    [InlineData("axis LeftX 1")]                 // the gamepad's stick
    [InlineData("joystick DriveJoystick 1 0")]   // the on-screen stick, held as if dragged
    public void A_stick_pushed_under_the_walkthrough_neither_closes_it_nor_moves_the_machine(string push)
    {
        InstallContent();
        OpenUpTo("Level1", petrol: 60);
        StartLevel("Level1");
        Script($"2 {push}\n");
        Play(1);
        var truck = FindAny("Truck").Transform;
        var at = truck.Position;
        var left = Tank.RemainingPetrolTime;
        Play(60 * 5);
        Assert.True(Shown("LevelHud/Walkthrough"));
        Assert.True(MathF.Abs(at.X - truck.Position.X) < 0.05f, $"the truck moved from {at} to {truck.Position} under the card");
        Assert.Equal(left, Tank.RemainingPetrolTime);
    }

    [Fact]
    public void The_finish_shows_its_banner_at_once_stops_the_burn_and_the_end_panel_gives_the_name_and_time()
    {
        InstallContent();
        OpenUpTo("Level1");
        StartLevel("Level1");
        Script("""
            3 pointer down 960 540
            4 pointer up 960 540
            10 joystick DriveJoystick 1 0
            """);
        var menu = FindAny("LevelHud").GetComponent<MenuManager>()!;
        var frames = 0;
        while (!menu.IsFinished && frames++ < 60 * 30) Play(1);
        Assert.True(menu.IsFinished);
        Assert.True(Shown("LevelHud/FinishBanner"));
        Assert.False(Shown("LevelHud/EndPanel"));
        Assert.Contains(Scenes.Loaded.SelectMany(scene => scene.RootObjects), o => o.Name.StartsWith("Confetti", StringComparison.Ordinal));
        var left = Tank.RemainingPetrolTime;
        Assert.True(Tank.IsConsuming); // still switched on, but the level is no longer in play

        Play(60 * 5);
        Assert.Equal(left, Tank.RemainingPetrolTime);
        Assert.True(Shown("LevelHud/EndPanel"));
        Assert.False(Shown("LevelHud/FinishBanner"));
        Assert.Equal("Level 1: First Drive", Label("LevelHud/EndPanel/Card/LevelName"));
        Assert.Equal($"Time {MenuManager.FormatTime(menu.PlayTime)}", Label("LevelHud/EndPanel/Card/TimeText"));
        Assert.InRange(menu.PlayTime, 5f, 30f);
        Assert.Equal(MenuManager.EarnedCaption, Label("LevelHud/EndPanel/Card/Caption"));
    }

    [Fact]
    public void R_restarts_the_level_at_once_and_the_second_start_skips_the_walkthrough()
    {
        InstallContent();
        StartLevel("Level1");
        Script("""
            3 pointer down 960 540
            4 pointer up 960 540
            10 joystick DriveJoystick 1 0
            120 key press R
            """);
        Play(119);
        Assert.True(FindAny("Truck").Transform.Position.X > 2f);
        Play(3);
        Assert.Equal("Level1", Scenes.ActiveScene.Name);
        Assert.True(FindAny("Truck").Transform.Position.X < 1f); // back at the start
        Play(2);
        Assert.False(Shown("LevelHud/Walkthrough"));
        Assert.True(Shown("LevelHud/PlayPanel"));

        // Another level's walkthrough is its own: it still shows the first time.
        StartLevel("Level2");
        Play(2);
        Assert.True(Shown("LevelHud/Walkthrough"));
    }

    [Theory]
    [InlineData(0f, "0:00.00")]
    [InlineData(59.9f, "0:59.90")]
    [InlineData(65f, "1:05.00")]
    [InlineData(600f, "10:00.00")]
    [InlineData(1f / 60f, "0:00.01")]      // one game step
    [InlineData(59.999f, "1:00.00")]       // to the nearest step: 3600 steps
    public void Play_time_reads_in_minutes_seconds_and_hundredths(float seconds, string text) => Assert.Equal(text, MenuManager.FormatTime(seconds));

    [Fact]
    public void A_refill_refused_above_ninety_percent_and_the_service_button_say_why()
    {
        InstallContent();
        OpenUpTo("Level1", petrol: 100);
        StartLevel("Level1");
        Script("""
            3 pointer down 960 540
            4 pointer up 960 540
            10 tap FuelButton
            14 tap PetrolButton
            """);
        Play(16);
        Assert.True(Shown("LevelHud/Message"));
        Assert.Contains("below 90 %", Label("LevelHud/Message/Label"), StringComparison.Ordinal);
        Assert.Equal(50, CloudVariables.Instance.Coins);
        Script("1 tap ServiceButton\n");
        Play(2);
        Assert.Contains("nothing to service", Label("LevelHud/Message/Label"), StringComparison.Ordinal);
        Play(60 * 3);
        Assert.False(Shown("LevelHud/Message"));
    }
}
