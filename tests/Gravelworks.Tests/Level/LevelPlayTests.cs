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

        Play(60 * 14); // resumed: on to the finish, then the end panel 4 s later
        var level = LevelNumber("Level1");
        Assert.Equal(level + 1, CloudVariables.Instance.LevelsUnlocked);
        Assert.Contains($"\"LevelsUnlocked\":{level + 1}", Store.GetString(PlayGames.SaveFileName), StringComparison.Ordinal);
        Assert.True(Shown("LevelHud/EndPanel"));
        Assert.False(Shown("LevelHud/PlayPanel"));
        var earned = CoinsManager.Instance!.CoinsEarned;
        Assert.Equal(40, earned); // all eight coins of the road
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
        OpenUpTo("Level2", coins: 30, petrol: 30); // the tank is nearly empty after the first level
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
        Play(60 * 9); // the panel closes itself meanwhile
        Assert.False(Shown("LevelHud/HealthPanel"));
        Assert.True(truck.Transform.Position.X > stoppedAt + 10f);

        Play(60 * 20);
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
        Assert.Equal("0", Label("LevelHud/EndPanel/Card/EarnedText"));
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
        Assert.True(Shown("LevelHud/Walkthrough"));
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
}
