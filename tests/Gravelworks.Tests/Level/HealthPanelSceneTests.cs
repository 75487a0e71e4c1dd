using Gravelworks.Machines;
using Gravelworks.Platform.Engine;

namespace Gravelworks.Tests.Level;

/// <summary>The machine health panel of a level is the level's only once the level is the active scene.</summary>
public class HealthPanelSceneTests : MiniLevelWorld
{
    private sealed class TextScene(string text, string name) : SceneSource
    {
        public override string Name => name;
        public override PreparedScene Prepare() => new(SceneFileLoader.Parse(text, name + ".json").Roots);
    }

    [Fact]
    public void The_fuel_button_in_the_frame_before_a_background_load_ends_opens_this_levels_panel()
    {
        LoadMiniLevel();
        Play(1);
        var thisPanel = MachineHealthAlert.Instance!;
        var button = new SceneObject("FuelButton").AddComponent<OpenHealthAlert>();
        Scenes.SetBuildList([SceneSource.FromCode("Home", () => { }), new TextScene(SceneText, "MiniLevel"), new TextScene(SceneText, "NextLevel")]);
        Scenes.LoadSceneAsync(2);
        Play(1); // the next level is built in the background, not yet active

        Assert.Same(thisPanel, MachineHealthAlert.Instance);
        button.OpenAlert();
        Assert.True(Shown("HealthPanel"));

        Play(1);
        Assert.Equal("NextLevel", Scenes.ActiveScene.Name);
        Assert.NotSame(thisPanel, MachineHealthAlert.Instance);
        Assert.Equal("NextLevel", MachineHealthAlert.Instance!.SceneObject.Scene!.Name);
        Assert.False(MachineHealthAlert.Instance.SceneObject.ActiveSelf); // the next level starts with its panel closed
    }
}
