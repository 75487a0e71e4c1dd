using Gravelworks.Core;
using Gravelworks.Level;
using Gravelworks.Machines;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Widgets;
using Gravelworks.UI;

namespace Gravelworks.Tests.Level;

/// <summary>Counts the calls a scene event makes to it.</summary>
public sealed class Tally : Component
{
    public int count;
    public int lastArgument;

    public void Add() => count++;

    public void AddWith(int argument)
    {
        count++;
        lastArgument = argument;
    }
}

/// <summary>
/// A level with everything the in-level screens need and nothing drawn: the coin manager and
/// label, a truck without wheels (its tank set by the test), the menu with its three panels, the
/// health panel, the exit and the alert dialog with its three buttons.
/// </summary>
public abstract class MiniLevelWorld : LevelWorld
{
    public const string SceneText = """
        {
          "name": "MiniLevel",
          "objects": [
            { "name": "Coins", "components": [ { "type": "CoinsManager", "coinTypes": [ { "name": "Coin", "increment": 5 } ] } ] },
            { "name": "CoinsText", "components": [ { "type": "TextLabel", "text": "0" } ] },
            { "name": "TruckCam", "active": false, "components": [ { "type": "VirtualCamera" } ] },
            { "name": "Truck", "components": [
                { "type": "MachineController", "isActiveOnStart": true, "virtualCamera": "TruckCam", "engineSound": "engine" },
                { "type": "MachineEfficiency" } ] },
            { "name": "Menu", "components": [ { "type": "MenuManager", "pausedPanel": "PausePanel", "playPanel": "PlayPanel", "endPanel": "EndPanel", "petrolEmptyBtn": "PlayPanel/PetrolEmpty" } ] },
            { "name": "PlayPanel", "children": [ { "name": "PetrolEmpty", "active": false } ] },
            { "name": "PausePanel", "active": false, "children": [
                { "name": "Music", "components": [ { "type": "Image", "sprite": "icon-music-off" } ] },
                { "name": "Volume", "components": [ { "type": "Image", "sprite": "icon-sound" } ] } ] },
            { "name": "EndPanel", "active": false, "children": [
                { "name": "Card", "children": [ { "name": "Earned", "components": [ { "type": "TextLabel", "text": "-" } ] } ] },
                { "name": "Title", "components": [ { "type": "TextLabel", "text": "Level complete!" } ] } ] },
            { "name": "HealthPanel", "active": false,
              "components": [ { "type": "MachineHealthAlert", "petrolCoinsText": "HealthPanel/Price", "fuelLoadingBar": "HealthPanel/Fuel" } ],
              "children": [
                { "name": "Price", "components": [ { "type": "TextLabel" } ] },
                { "name": "Fuel", "components": [ { "type": "LoadingBar", "maxScale": 1 } ], "children": [ { "name": "Bar" } ] } ] },
            { "name": "Effects", "components": [ { "type": "Tally" } ] },
            { "name": "Exit", "components": [ { "type": "ExitScript", "endingCar": "Truck",
                "onExit": [ { "target": "Effects", "component": "Tally", "method": "Add" } ] } ] },
            { "name": "Alerts",
              "components": [ { "type": "AlertManager", "alertArt": "Alerts/Dialog", "headingText": "Alerts/Dialog/Heading",
                "descriptionText": "Alerts/Dialog/Description", "videoAdBtn": "Alerts/Dialog/Video", "videoAdBtnText": "Alerts/Dialog/Video/Label",
                "btnVideoHelp": "Alerts/Dialog/Help", "btnSkipLvl": "Alerts/Dialog/Skip", "btnSkipLvlText": "Alerts/Dialog/Skip/Label", "cat": "Alerts/Dialog/Cat",
                "alertHelp": { "heading": "Need a hand?", "description": "Skip it", "multipleShow": true,
                  "btnVideoHelp": { "enable": true },
                  "btnSkipLevel": { "enable": true, "text": "Skip: 20", "textSize": 40,
                    "onClick": [ { "target": "Exit", "component": "ExitScript", "method": "SkipLevel", "argument": 20 },
                                 { "target": "Effects", "component": "Tally", "method": "AddWith", "argument": 1 } ] } },
                "alertLowCoins": { "heading": "Not enough coins", "description": "Watch a clip", "multipleShow": true,
                  "videoAdBtn": { "enable": true, "text": "Free coins", "textSize": 40 },
                  "btnSkipLevel": { "enable": true, "text": "Skip", "textSize": 40,
                    "onClick": [ { "target": "Effects", "component": "Tally", "method": "AddWith", "argument": 2 } ] } } } ],
              "children": [
                { "name": "Dialog", "active": false, "children": [
                  { "name": "Heading", "components": [ { "type": "TextLabel" } ] },
                  { "name": "Description", "components": [ { "type": "TextLabel" } ] },
                  { "name": "Cat", "components": [ { "type": "Image", "sprite": "cat" } ] },
                  { "name": "Video", "active": false, "components": [ { "type": "Button" } ], "children": [ { "name": "Label", "components": [ { "type": "TextLabel" } ] } ] },
                  { "name": "Help", "active": false, "components": [ { "type": "Button" } ] },
                  { "name": "Skip", "active": false, "components": [ { "type": "Button" } ], "children": [ { "name": "Label", "components": [ { "type": "TextLabel" } ] } ] } ] } ] }
          ]
        }
        """;

    /// <summary>Loads the mini level as scene <paramref name="sceneNumber"/> (the level number) with a wallet and an open-level counter.</summary>
    protected void LoadMiniLevel(int sceneNumber = 1, int levelsUnlocked = 1, int coins = 50, int petrolTime = 100, int storedPetrol = 100, int scenesAfter = 0)
    {
        var list = new List<SceneSource>();
        for (var i = 0; i < sceneNumber; i++) list.Add(SceneSource.FromCode(i == 0 ? "Home" : "Other" + i, () => { }));
        list.Add(new ParsedScene(SceneText, "MiniLevel"));
        for (var i = 0; i < scenesAfter; i++) list.Add(SceneSource.FromCode("After" + i, () => { }));
        Scenes.SetBuildList(list);
        var state = CloudVariables.Instance;
        _ = PlayGames.Instance;
        state.Coins = coins;
        state.LevelsUnlocked = levelsUnlocked;
        state.Machines[Kind.machineNumber] = new MachineEfficiencyData(storedPetrol, 100);
        Kind.petrolTime = petrolTime;
        // The stored save says the same, so the game's start-up load keeps these values.
        PlayGames.SaveInLocal();
        Scenes.LoadSceneNow(sceneNumber);
        Tank.efficiencyData = Kind;
    }

    /// <summary>The machine kind of the mini level's truck.</summary>
    protected EfficiencyData Kind { get; } = new() { name = "TestTruck", machineNumber = 3, petrolTime = 100 };

    protected static MachineController Truck => Find("Truck").GetComponent<MachineController>()!;
    protected static MachineEfficiency Tank => Find("Truck").GetComponent<MachineEfficiency>()!;
    protected static MenuManager Menu => MenuManager.Instance!;
    protected static ExitScript Exit => ExitScript.Instance!;
    protected static AlertManager Alerts => AlertManager.Instance!;
    protected static Tally Effects => Find("Effects").GetComponent<Tally>()!;
    protected static string CoinLabel => Find("CoinsText").GetComponent<TextLabel>()!.Text;
    protected string SaveText => Store.GetString(PlayGames.SaveFileName);

    /// <summary>The save text is written again: forget the current one so the next write shows.</summary>
    protected void ForgetSave() => Store.DeleteKey(PlayGames.SaveFileName);

    protected bool Saved => Store.HasKey(PlayGames.SaveFileName);


    private sealed class ParsedScene(string text, string name) : SceneSource
    {
        public override string Name => name;
        public override PreparedScene Prepare() => new(SceneFileLoader.Parse(text, "mini-level.json").Roots);
    }
}
