using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Services;
using Gravelworks.UI;

namespace Gravelworks.Tests.Services;

/// <summary>The remote settings fetched from the operator's server, and every way a fetch can fail.</summary>
public class RemoteSettingsTests : TestWorld
{
    private const string Bundled = """{ "PetrolCoins": 8, "HourlyRewardCoins": 20, "StarterTruck": "30,600,30" }""";
    private const string Served = """{ "PetrolCoins": 12, "HourlyRewardCoins": 35, "StarterTruck": "90,300,15", "StopVersion": "1.0.3" }""";
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromMilliseconds(200);

    private readonly List<(bool Updated, bool Changed, int Code)> _completions = [];

    private HttpRemoteSettings Service(Uri? address)
    {
        var s = new HttpRemoteSettings(address, Bundled, ShortTimeout);
        s.FetchCompleted += (u, c, code) => _completions.Add((u, c, code));
        return s;
    }

    // A fetch, then the frame that takes its completion in.
    private static async Task Fetch(HttpRemoteSettings s)
    {
        await s.FetchAsync();
        Frames(1);
    }

    [Fact]
    public async Task A_fetched_document_is_in_force_and_cached_and_its_completion_reported()
    {
        await using var server = await OperatorServerFixture.StartAsync(Served);
        var s = Service(server.At("/remote-settings.json"));
        Assert.Equal(8, s.GetInt("PetrolCoins", 0)); // the bundled values until it comes

        await Fetch(s);

        Assert.Equal((true, true, 200), Assert.Single(_completions));
        Assert.Equal(12, s.GetInt("PetrolCoins", 0));
        Assert.Equal("90,300,15", s.GetString("StarterTruck", ""));
        Assert.Equal("1.0.3", s.GetString("StopVersion", ""));
        Assert.Equal(Served, Store.GetString(HttpRemoteSettings.CacheKey));

        // The same document again: updated, nothing changed.
        await Fetch(s);
        Assert.Equal((true, false, 200), _completions[1]);
    }

    public static TheoryData<string, bool> Failures => new()
    {
        { "down", true }, { "down", false },
        { "500", true }, { "500", false },
        { "garbage", true }, { "garbage", false },
        { "slow", true }, { "slow", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_fetch_still_completes_and_the_game_plays_on_the_cached_or_bundled_values(string failure, bool cachedBefore)
    {
        await using var server = await OperatorServerFixture.StartAsync(Served);
        if (cachedBefore) await Fetch(Service(server.At("/remote-settings.json")));
        _completions.Clear();

        // The next run, on the same store.
        var address = server.At(failure switch { "garbage" => "/garbage", "slow" => "/slow", _ => "/remote-settings.json" });
        if (failure == "500") File.WriteAllText(server.SettingsFile, "{ \"PetrolCoins\": 12, broken");
        if (failure == "down") await server.StopAsync();
        var s = Service(address);
        var state = RunServicesWith(s);

        await Fetch(s);

        var completion = Assert.Single(_completions);
        Assert.False(completion.Updated);
        Assert.Equal(failure switch { "500" => 500, "garbage" => 200, _ => 0 }, completion.Code);
        var petrol = cachedBefore ? 12 : 8;
        Assert.Equal(petrol, s.GetInt("PetrolCoins", 0));
        Assert.Equal(petrol, state.CoinsForPetrol); // the game took the values in force
        Assert.Equal(cachedBefore ? Served : "", Store.GetString(HttpRemoteSettings.CacheKey));
    }

    [Fact]
    public void Without_an_address_a_fetch_completes_from_the_bundled_values()
    {
        var s = Service(null);
        var state = RunServicesWith(s);
        s.Fetch();
        Frames(1);
        Assert.Equal((false, false, 0), Assert.Single(_completions));
        Assert.Equal((8, 20), (state.CoinsForPetrol, state.HourlyRewardCoins));
    }

    [Fact]
    public void A_broken_cached_copy_gives_way_to_the_bundled_values()
    {
        Store.SetString(HttpRemoteSettings.CacheKey, "{ not json");
        Assert.Equal(20, Service(null).GetInt("HourlyRewardCoins", 0));
    }

    [Theory]
    [InlineData("/bogus-charset", true)]
    [InlineData("/not-utf8", false)]
    public async Task An_answer_under_an_unknown_character_set_or_not_utf8_still_completes_the_fetch(string path, bool readable)
    {
        await using var server = await OperatorServerFixture.StartAsync(Served);
        var s = Service(server.At(path));
        var state = RunServicesWith(s);

        await Fetch(s);

        var completion = Assert.Single(_completions);
        Assert.Equal(readable, completion.Updated);
        Assert.Equal(readable ? 12 : 8, state.CoinsForPetrol); // the values in force were taken in either way
    }

    public static TheoryData<string, string> RefusedValues => new()
    {
        { "HourlyRewardCoins", "-1000" },
        { "PetrolCoins", "-5" },
        { "PetrolCoins", "free" },
        { "StarterTruck", "0,0,0" },
        { "StarterTruck", "-30,600,30" },
        { "StarterTruck", "30,-600,30" },
        { "StarterTruck", "30,600,-30" },
        { "StarterTruck", "30,600" },
    };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public async Task A_remote_value_outside_the_content_limits_leaves_the_cached_value_in_force_with_one_log_line(string key, string value)
    {
        ContentLibrary.FindDefault().Install();
        await using var server = await OperatorServerFixture.StartAsync(Served);
        var first = CheckedService(server.At("/remote-settings.json"));
        RunServicesWith(first, "StarterTruck");
        await Fetch(first); // the good document is cached and in force

        // The next run: the operator's document now holds the bad value.
        GameRun.Reset(Store, TestClock());
        ContentLibrary.FindDefault().Install();
        var document = new Dictionary<string, string> { ["PetrolCoins"] = "12", ["HourlyRewardCoins"] = "35", ["StarterTruck"] = "90,300,15", [key] = value };
        File.WriteAllText(server.SettingsFile, System.Text.Json.JsonSerializer.Serialize(document));
        var s = CheckedService(server.At("/remote-settings.json"));
        var state = RunServicesWith(s, "StarterTruck");
        await Fetch(s);

        var truck = EfficiencyData.Find("StarterTruck")!;
        Assert.Equal((12, 35), (state.CoinsForPetrol, state.HourlyRewardCoins));
        Assert.Equal((90, 300, 15), (truck.petrolTime, truck.serviceTime, truck.serviceCharges));
        Assert.Single(Log.RecentLines(), l => l.Contains("refused", StringComparison.Ordinal) && l.Contains(key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("HourlyRewardCoins", "-1000")]
    [InlineData("DumpTruck", "0,0,0")]
    [InlineData("DumpTruck", "-30,600,30")]
    public void Values_from_any_remote_settings_get_the_same_limits_and_the_others_still_apply(string key, string value)
    {
        ContentLibrary.FindDefault().Install();
        var settings = new MemoryRemoteSettings();
        settings.Set(key, value);
        settings.Set("PetrolCoins", "9");
        settings.Set("StarterTruck", "40,500,20");
        var state = RunServicesWith(settings, "StarterTruck");

        settings.Complete();

        Assert.Equal(9, state.CoinsForPetrol);
        Assert.Equal(RemoteVariables.DefaultHourlyRewardCoins, state.HourlyRewardCoins); // refused, or not held: it stays
        Assert.Equal(120, EfficiencyData.Find("DumpTruck")!.petrolTime);
        Assert.Equal(40, EfficiencyData.Find("StarterTruck")!.petrolTime);
        Assert.Single(Log.RecentLines(), l => l.Contains("refused", StringComparison.Ordinal) && l.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void Remote_tuning_reaches_every_machine_kind_and_a_kind_it_lacks_keeps_its_values()
    {
        ContentLibrary.FindDefault().Install();
        var settings = new MemoryRemoteSettings();
        settings.Set("DumpTruck", "10,600,30");
        settings.Set("MagnetCrane", "75,400,12");
        RunServicesWith(settings, "StarterTruck"); // the home scene names the starter truck only

        settings.Complete();

        Assert.Equal(10, EfficiencyData.Find("DumpTruck")!.petrolTime);
        Assert.Equal((75, 400, 12), (EfficiencyData.Find("MagnetCrane")!.petrolTime, EfficiencyData.Find("MagnetCrane")!.serviceTime, EfficiencyData.Find("MagnetCrane")!.serviceCharges));
        Assert.Equal(120, EfficiencyData.Find("Loader")!.petrolTime);
        Assert.Equal(60, EfficiencyData.Find("StarterTruck")!.petrolTime);
    }

    // The game's bundled document, and the server's, which its build puts beside the tests.
    public static TheoryData<string> ShippedDocuments => ["content", "server"];

    [Theory]
    [MemberData(nameof(ShippedDocuments))]
    public void The_shipped_settings_documents_list_every_machine_kind_within_its_limits(string document)
    {
        var content = ContentLibrary.FindDefault();
        content.Install();
        var path = document == "content" ? Path.Combine(content.Root, "remote-settings.json") : Path.Combine(AppContext.BaseDirectory, "remote-settings.json");
        Assert.True(HttpRemoteSettings.TryRead(File.ReadAllText(path), document, out var values));
        var kinds = EfficiencyData.KindNames();
        Assert.Equal(6, kinds.Count);
        foreach (var kind in kinds)
        {
            Assert.True(values.ContainsKey(kind), $"{document} has no value for {kind}");
            Assert.Null(RemoteVariables.CheckValue(kind, values[kind]));
        }
        Assert.Null(RemoteVariables.CheckValue("PetrolCoins", values["PetrolCoins"]));
        Assert.Null(RemoteVariables.CheckValue("HourlyRewardCoins", values["HourlyRewardCoins"]));
    }

    private HttpRemoteSettings CheckedService(Uri address)
    {
        var s = new HttpRemoteSettings(address, Bundled, ShortTimeout, RemoteVariables.CheckValue);
        s.FetchCompleted += (u, c, code) => _completions.Add((u, c, code));
        return s;
    }

    private static RemoteVariables RunServicesWith(IRemoteSettings settings, string kind)
    {
        RemoteSettings.Current = settings;
        UseScenes(("Home", () => new SceneObject("RunServices").AddComponent<RemoteVariables>().efficiencyData = [EfficiencyData.Find(kind)]));
        Frames(1);
        return RemoteVariables.Instance;
    }

    // RemoteVariables taking the service's completions in, with no machine kinds to fill.
    private RemoteVariables RunServicesWith(IRemoteSettings settings)
    {
        RemoteSettings.Current = settings;
        UseScenes(("Home", () => new SceneObject("RunServices").AddComponent<RemoteVariables>()));
        Frames(1);
        return RemoteVariables.Instance;
    }

    public static TheoryData<string, string, string?> VersionLists => new()
    {
        // version 1.0.4 throughout
        { "1.0.3,1.0.4", "1.0.4", RemoteVariables.ObsoleteText },
        { "", "1.0.2, 1.0.4", null },             // the blank belongs to the element
        { "", "1.0.2,1.0.4", RemoteVariables.NeedUpdateText },
        { "1.0.40", "1.0.4x", null },              // compared whole
        { "", "", null },
    };

    [Theory]
    [MemberData(nameof(VersionLists))]
    public void The_version_gate_shows_the_obsolete_text_first_then_the_update_text(string stop, string needUpdate, string? shown)
    {
        Application.Version = "1.0.4";
        var settings = new MemoryRemoteSettings();
        settings.Set("StopVersion", stop);
        settings.Set("NeedUpdateVersion", needUpdate);
        RemoteSettings.Current = settings;
        UseScenes(("Home", () =>
        {
            new SceneObject("RunServices").AddComponent<RemoteVariables>();
            new SceneObject("Alerts").AddComponent<AlertManager>().alerts = [new Alert { heading = "Update", multipleShow = true }];
        }));
        Frames(1);

        settings.Complete();

        var alerts = AlertManager.Instance!;
        Assert.Equal(shown, alerts.Showing?.description);
        if (shown is not null) Assert.Same(alerts.alerts[0], alerts.Showing);
    }
}
