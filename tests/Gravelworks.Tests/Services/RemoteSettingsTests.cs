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
