/*
 * Checks how a machine's tank burns down, when its petrol reaches the save, how a refill is sold
 * and how the health panel opens and closes. Each test loads a mini level, runs frames with Play
 * and then reads the tank, the wallet, the panel or the store. Sixty frames make one second at
 * normal time scale, so many frame counts carry a frame or two of slack around a limit. Tests that
 * count writes wrap the store after the level has loaded, so that only writes made from then on
 * are recorded.
 */
using Gravelworks.Core;
using Gravelworks.Machines;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Store;
using Gravelworks.Platform.Widgets;
using Gravelworks.UI;

namespace Gravelworks.Tests.Level;

public class PetrolTests : MiniLevelWorld
{
    /// <summary>Records the stored petrol of the test kind at each write of the save text.</summary>
    private sealed class SaveWatch : IKeyValueStore
    {
        private readonly IKeyValueStore _inner;
        /// <summary>
        /// Game time and full save text of each write, in the order made, so that a test can check
        /// both the spacing and the content.
        /// </summary>
        public readonly List<(double At, string Text)> Writes = [];

        public SaveWatch(IKeyValueStore inner) => _inner = inner;

        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public IReadOnlyList<KeyValuePair<string, string>> Entries() => _inner.Entries();
        public string Location => _inner.Location;
        /// <summary>
        /// The inner store is only borrowed from the test world, so it is left open here.
        /// </summary>
        public void Dispose() { }

        public void SetString(string key, string value)
        {
            // Other keys pass through unrecorded, so a count of Writes is a count of complete
            // saves.
            if (key == PlayGames.SaveFileName) Writes.Add((Time.ElapsedTime, value));
            _inner.SetString(key, value);
        }
    }

    private SaveWatch Watch()
    {
        var watch = new SaveWatch(Store);
        KeyValueStore.Current = watch;
        return watch;
    }

    /// <summary>
    /// The saved whole percentage, which moves only when a step is stored. Tank.RemainingPetrolTime
    /// holds the machine's own seconds and falls with each running frame, so the two differ between
    /// steps.
    /// </summary>
    private static int StoredPetrol => CloudVariables.Instance.Machines[3].Petrol;
    private static LoadingBar FuelBar => MachineHealthAlert.Instance!.fuelLoadingBar!;

    [Fact]
    public void A_tank_of_100_seconds_loses_one_percent_a_second_and_is_stored_at_each_tenth()
    {
        LoadMiniLevel(petrolTime: 100);
        var watch = Watch();
        Play(1);
        var steps = new List<int>();
        // Runs one second longer than the tank lasts, so that the final step to 0 is sampled too.
        for (var second = 1; second <= 101; second++)
        {
            Play(60);
            // Keeps a value only when it differs from the last one kept. The count is tested first
            // because steps[^1] throws on an empty list.
            if (steps.Count == 0 || steps[^1] != StoredPetrol) steps.Add(StoredPetrol);
        }
        // Leading samples of 100 are dropped, so the check starts at the first step below a full
        // tank.
        Assert.Equal([90, 80, 70, 60, 50, 40, 30, 20, 10, 0], steps.SkipWhile(p => p == 100));
        // A step lasts one second here, so each is written at most once per 1.5 s of game time.
        for (var i = 1; i < watch.Writes.Count; i++) Assert.True(watch.Writes[i].At - watch.Writes[i - 1].At >= 1.5 - 1e-6);
        Assert.Contains("{\"Petrol\":0,", watch.Writes[^1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_step_is_written_again_every_one_and_a_half_seconds_while_it_lasts()
    {
        LoadMiniLevel(petrolTime: 1000, storedPetrol: 91); // 910 s left: the tank reads 90 % for the first 10 s
        var watch = Watch();
        Play(1);
        // Runs far past the 10 seconds of the 90 % reading, so the count also shows that the
        // writes stop. With one extra frame per gap they fall near 0, 1.5, 3, 4.5, 6, 7.6 and 9.1
        // s; an eighth would come after 10 s.
        Play(60 * 25);
        Assert.Equal(7, watch.Writes.Count); // at once, then every 1.5 s (and a frame) until 10 s
        Assert.All(watch.Writes, w => Assert.Contains("{\"Petrol\":90,", w.Text, StringComparison.Ordinal));
        Assert.InRange(watch.Writes[0].At, 0, 0.05);
        // One frame is about 0.017 s, so the upper limit leaves room for up to three frames of
        // delay per gap.
        for (var k = 1; k < watch.Writes.Count; k++) Assert.InRange(watch.Writes[k].At - watch.Writes[k - 1].At, 1.5, 1.55);
    }

    [Fact]
    public void The_fuel_bar_follows_the_tank_and_an_empty_tank_stops_the_machine_but_keeps_the_view()
    {
        LoadMiniLevel(petrolTime: 10, storedPetrol: 50);
        Play(1);
        Assert.InRange(Tank.RemainingPetrolTime, 4.95f, 5f);
        // With the frame before, 61 frames burn about 1.02 s. That leaves 3.98 of 10 seconds, or
        // 39.8 %, which the bar shows cut down to 39.
        Play(60);
        Assert.Equal(39f, FuelBar.percentage);
        // Brings the total to 303 frames, three more than the 300 that 5 seconds of petrol last.
        Play(60 * 4 + 2);
        Assert.False(Truck.IsActive);
        Assert.False(Tank.IsConsuming);
        Assert.True(Find("TruckCam").ActiveSelf);
        Assert.True(Shown("PlayPanel/PetrolEmpty"));
        Assert.Equal(0f, FuelBar.percentage);
        Assert.Equal(0, StoredPetrol);
    }

    [Fact]
    public void An_empty_stored_tank_stops_the_machine_in_the_first_frame_without_a_save()
    {
        LoadMiniLevel(storedPetrol: 0);
        var watch = Watch();
        Play(2);
        Assert.False(Truck.IsActive);
        Assert.True(Shown("PlayPanel/PetrolEmpty"));
        // The stored value is already 0, so stopping the machine brings nothing new to save.
        Assert.Empty(watch.Writes);
    }

    [Fact]
    public void Paused_game_time_burns_nothing_and_a_save_made_then_blocks_the_next_until_the_game_runs()
    {
        LoadMiniLevel(petrolTime: 10, storedPetrol: 50); // 5 s left: exactly on the 50 % step
        var watch = Watch();
        Time.TimeScale = 0f;
        // The block after a save counts game time, so it does not run out during these 600 frozen
        // frames.
        Play(600);
        Assert.Equal(5f, Tank.RemainingPetrolTime);
        Assert.Single(watch.Writes); // the 50 % step, written once in ten seconds of frozen time
        Time.TimeScale = 1f;
        // The tank reads 30 % just before 2 s, after the block has ended, and that is the second
        // write. The 20 % reading comes just before 3 s, within 1.5 s of it, and is blocked in
        // turn.
        Play(60 * 3);
        // The block of that save lasted 1.5 s of running time: the 40 % step (at 1 s) was not written.
        Assert.Equal(2, watch.Writes.Count);
        Assert.Contains("{\"Petrol\":30,", watch.Writes[1].Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(89, true)]
    [InlineData(90, false)]
    [InlineData(95, false)]
    public void A_refill_is_sold_below_ninety_percent_only(int percent, bool sold)
    {
        LoadMiniLevel(coins: 20, petrolTime: 100, storedPetrol: percent + 1);
        Play(1);
        Play(30); // half a second later the tank reads one percent less
        Assert.Equal(percent, Tank.CurrentPetrolPercentage);
        // Reaching 90 % may already have caused a save, so it is forgotten here and Saved tells
        // about the purchase alone.
        ForgetSave();
        MachineHealthAlert.Instance!.InsertPetrol();
        // The price is 8 coins, so a sale leaves 12 of the 20.
        Assert.Equal(sold ? 12 : 20, CloudVariables.Instance.Coins);
        Assert.Equal(sold, StoredPetrol == 100);
        Assert.Equal(sold ? 100f : Tank.CurrentPetrolPercentage, FuelBar.percentage);
        Assert.Equal(sold, Saved);
    }

    [Fact]
    public void A_refill_without_the_coins_shows_the_low_coins_alert_and_changes_nothing()
    {
        // One coin short of the price of 8, with a tank low enough for a refill, so the coins
        // alone decide.
        LoadMiniLevel(coins: 7, petrolTime: 100, storedPetrol: 40);
        Play(2);
        MachineHealthAlert.Instance!.InsertPetrol();
        Assert.Equal(7, CloudVariables.Instance.Coins);
        Assert.Equal(40, StoredPetrol);
        Assert.Equal(1, Alerts.LowCoinsAlertsShown);
    }

    [Fact]
    public void A_refill_of_an_empty_tank_hides_the_button_and_starts_the_machine_again()
    {
        LoadMiniLevel(coins: 20, storedPetrol: 0);
        Play(2);
        Assert.False(Truck.IsActive);
        // No frame runs before the checks: the refill has to take effect within the call, and a
        // frame would already burn some of the 100 seconds.
        MachineHealthAlert.Instance!.InsertPetrol();
        Assert.True(Truck.IsActive);
        Assert.False(Shown("PlayPanel/PetrolEmpty"));
        Assert.Equal(100f, Tank.RemainingPetrolTime);
        Assert.Equal(12, CloudVariables.Instance.Coins);
        Assert.Contains("\"Coins\":12,", SaveText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_machine_that_never_ran_is_sold_a_refill_whatever_its_tank_holds()
    {
        LoadMiniLevel(coins: 20, storedPetrol: 95);
        // Set before the first frame, while the machine has not started yet; later the flag would
        // come too late to keep it off.
        Truck.isActiveOnStart = false;
        Play(2);
        // A tank that never ran reads 0 although 95 is stored, and the sale goes by this reading.
        Assert.Equal(0, Tank.CurrentPetrolPercentage);
        Tank.InsertPetrol();
        Assert.Equal(12, CloudVariables.Instance.Coins);
        Assert.True(Truck.IsActive); // bought while off: switched on
    }

    [Fact]
    public void The_price_comes_from_the_remote_settings_at_the_moment_of_buying()
    {
        LoadMiniLevel(coins: 20, storedPetrol: 50);
        Play(2);
        RemoteVariables.Instance.CoinsForPetrol = 12;
        MachineHealthAlert.Instance!.InsertPetrol();
        Assert.Equal(8, CloudVariables.Instance.Coins);
    }

    [Fact]
    public void Two_machines_of_one_kind_share_the_stored_entry_and_keep_their_own_tank()
    {
        LoadMiniLevel(petrolTime: 100, storedPetrol: 50);
        var second = new SceneObject("Truck2");
        Engine.Construct(() =>
        {
            // The second truck is set up with the same Kind object, which is what makes both use
            // one stored entry.
            second.AddComponent<MachineController>().isActiveOnStart = false;
            second.AddComponent<MachineEfficiency>().efficiencyData = Kind;
        });
        var truck2 = second.GetComponent<MachineController>()!;
        var tank2 = second.GetComponent<MachineEfficiency>()!;
        // Lets exactly one of the two trucks run for the given frames, so that only its tank
        // burns.
        void Drive(MachineController machine, int frames)
        {
            Truck.IsActive = machine == Truck;
            truck2.IsActive = machine == truck2;
            Play(frames);
        }

        Play(1);
        // Together with the first frame this is about 10.5 s, taking the first tank from 50 to
        // 39.5 seconds, past the 40 % step.
        Drive(Truck, 630);          // the first truck passes 40 % and stores it
        Assert.Equal(40, StoredPetrol);
        Assert.Equal(50f, tank2.RemainingPetrolTime); // the second still holds its own 50 seconds
        Drive(truck2, 300);         // 45 %: nothing stored
        Assert.Equal(40, StoredPetrol);
        Drive(Truck, 600);          // the first one on to 30 %
        Assert.Equal(30, StoredPetrol);
        // After 11 s in all the second tank is down to 39 seconds. Its 40 overwrites the 30 stored
        // by the first truck, so the stored value can rise without a refill.
        Drive(truck2, 360);         // the second one passes 40 %: the last to save wins
        Assert.Equal(40, StoredPetrol);
    }

    [Fact]
    public void Remote_settings_that_arrive_later_change_the_percentage_at_once_but_not_the_seconds_left()
    {
        LoadMiniLevel(petrolTime: 100, storedPetrol: 100);
        new SceneObject("Remote").AddComponent<RemoteVariables>().efficiencyData = [Kind];
        Play(2);
        var left = Tank.RemainingPetrolTime;
        Remote.Set("TestTruck", "200,600,30");
        Remote.Set("PetrolCoins", "9");
        Remote.Complete();
        Play(1);
        Assert.Equal(200, Kind.petrolTime);
        Assert.Equal(9, RemoteVariables.Instance.CoinsForPetrol);
        Assert.InRange(Tank.RemainingPetrolTime, left - 0.02f, left);
        // Just under 100 seconds remain of a tank that now lasts 200, which is slightly less than
        // 50 % and is cut down to 49.
        Assert.Equal(49, Tank.CurrentPetrolPercentage);
    }

    // ---- the health panel ---------------------------------------------------------------------

    [Fact]
    public void The_health_panel_shows_the_price_and_closes_itself_eight_seconds_of_game_time_later()
    {
        LoadMiniLevel();
        Play(1);
        new SceneObject("Opener").AddComponent<OpenHealthAlert>().OpenAlert();
        Play(1);
        Assert.True(Shown("HealthPanel"));
        Assert.Equal("8 COINS", FindAny("HealthPanel/Price").GetComponent<TextLabel>()!.Text);
        Time.TimeScale = 0f;
        Play(60 * 20);
        Assert.True(Shown("HealthPanel")); // paused: the panel stays open
        Time.TimeScale = 1f;
        Play(60 * 8);
        Assert.False(Shown("HealthPanel"));
    }

    [Fact]
    public void Opening_an_open_panel_does_not_restart_its_time_and_a_later_opening_gets_a_fresh_eight_seconds()
    {
        LoadMiniLevel();
        var opener = new SceneObject("Opener").AddComponent<OpenHealthAlert>();
        Play(1);
        opener.OpenAlert();
        Play(60 * 6);
        opener.OpenAlert();
        // Makes 8 s and two frames since the first opening. Had the second call restarted the
        // time, the panel would stay open until 14 s.
        Play(60 * 2 + 2);
        Assert.False(Shown("HealthPanel"));
        opener.OpenAlert();
        Play(60 * 7);
        Assert.True(Shown("HealthPanel"));
        Play(62);
        Assert.False(Shown("HealthPanel"));
    }

    [Fact]
    public void The_price_on_the_panel_is_written_once_per_level()
    {
        LoadMiniLevel();
        var opener = new SceneObject("Opener").AddComponent<OpenHealthAlert>();
        Play(1);
        opener.OpenAlert();
        Play(2);
        RemoteVariables.Instance.CoinsForPetrol = 15;
        // Hides the panel directly, so that the next call really opens it again instead of meeting
        // an open one.
        FindAny("HealthPanel").SetActive(false);
        opener.OpenAlert();
        Play(2);
        // The label keeps the price of the first opening, while a purchase charges the value held
        // at that moment.
        Assert.Equal("8 COINS", FindAny("HealthPanel/Price").GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void The_petrol_button_does_nothing_without_a_machine_that_has_a_tank()
    {
        LoadMiniLevel(coins: 20, storedPetrol: 50);
        Play(2);
        EngineObject.Destroy(Tank);
        // Destruction is given a frame to take effect before the buttons are pressed.
        Play(1);
        MachineHealthAlert.Instance!.InsertPetrol();
        MachineHealthAlert.Instance!.IncreaseService();
        Assert.Equal(20, CloudVariables.Instance.Coins);
    }
}
