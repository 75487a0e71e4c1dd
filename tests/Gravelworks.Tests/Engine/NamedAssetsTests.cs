using Gravelworks.Platform.Engine;

namespace Gravelworks.Tests.EngineLayer;

public class NamedAssetsTests
{
    [Fact]
    public void A_lookup_on_another_thread_while_the_built_ins_register_waits_for_them()
    {
        using var inside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        NamedAssets<string>? assets = null;
        assets = new NamedAssets<string>("word", () =>
        {
            assets!.Register("first", "1");
            inside.Set();
            release.Wait();
            assets.Register("last", "2");
        });

        // One thread starts the built-ins and is held in the middle of them.
        var registering = new Thread(() => assets.Find("first"));
        registering.Start();
        inside.Wait();

        // A lookup meanwhile must wait for them (blocked on the lock), not come back without "last".
        string? seen = "not looked up";
        var lookup = new Thread(() => seen = assets.Find("last"));
        lookup.Start();
        while ((lookup.ThreadState & (ThreadState.WaitSleepJoin | ThreadState.Stopped)) == 0) Thread.Yield();
        release.Set();

        Assert.True(registering.Join(TimeSpan.FromSeconds(30)) && lookup.Join(TimeSpan.FromSeconds(30)), "the registry deadlocked");
        Assert.Equal("2", seen);
    }

    [Fact]
    public void A_registered_asset_replaces_a_built_in_and_clearing_brings_the_built_ins_back()
    {
        NamedAssets<string>? assets = null;
        assets = new NamedAssets<string>("word", () => assets!.Register("coin", "built-in"));
        assets.Register("coin", "mine");
        assets.Register("gem", "mine too");
        Assert.Equal("mine", assets.Find("coin"));
        Assert.Equal(["coin", "gem"], assets.Names);
        assets.Clear();
        Assert.Equal("built-in", assets.Find("coin"));
        Assert.Equal(["coin"], assets.Names);
    }
}
