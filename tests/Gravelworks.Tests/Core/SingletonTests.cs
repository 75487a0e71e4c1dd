using Gravelworks.Core;
using Gravelworks.Platform.Engine;

namespace Gravelworks.Tests.Core;

public class SingletonTests : TestWorld
{
    [Fact]
    public void Instance_creates_an_object_named_after_the_class_once()
    {
        UseScenes(("S", () => { }));
        var first = CloudVariables.Instance;
        Assert.Equal("CloudVariables", first.SceneObject.Name);
        Assert.Same(first, CloudVariables.Instance);
        Assert.Equal(Scenes.SurvivorScene, first.SceneObject.Scene);
    }

    [Fact]
    public void A_fresh_game_state_holds_zero_coins_level_one_and_full_machines()
    {
        UseScenes(("S", () => { }));
        var state = CloudVariables.Instance;
        Assert.Equal(0, state.Coins);
        Assert.Equal(1, state.LevelsUnlocked);
        Assert.Equal(12, state.Machines.Length);
        Assert.All(state.Machines, m => Assert.Equal((100, 100), (m.Petrol, m.Servicing)));
    }

    [Fact]
    public void Reloading_home_keeps_the_first_instance_and_destroys_the_copy_before_its_first_frame()
    {
        UseScenes(
            ("Home", () =>
            {
                var o = new SceneObject("GameState");
                o.AddComponent<CloudVariables>();
                o.AddComponent<Probe>();
            }
        ),
            ("Level", () => { }
        ));
        var first = CloudVariables.Instance;
        first.Coins = 123;
        Scenes.LoadScene(1);
        Frames(1);
        Trace.Clear();
        Scenes.LoadScene(0);
        Frames(3);

        Assert.Same(first, CloudVariables.Instance);
        Assert.Equal(123, CloudVariables.Instance.Coins);
        // The copy's object, with its other component, went before that component woke or ran.
        Assert.DoesNotContain("GameState:Awake", Trace);
        Assert.DoesNotContain("GameState:Start", Trace);
        Assert.Equal(3, Trace.Count(l => l == "GameState:Update")); // the survivor's probe only
        Assert.Single(SceneObject.FindObjectsOfType<CloudVariables>());
    }
}
