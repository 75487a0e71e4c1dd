/*
 * Follows coins from pickup to wallet, label and save. The constructor builds a small level with
 * the wallet, save, alert, coin manager and collector objects, and each test starts from its 50
 * coins. Pickups are made by calling OnTriggerEnter directly with a tagged collider, so no physics
 * has to run; prices and plain payments go straight to CoinsManager. CloudVariables, CoinsManager
 * and AlertManager are reached through static instances, so the scene must be up before a test
 * uses them.
 */
using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;
using Gravelworks.Platform.Widgets;
using Gravelworks.UI;

namespace Gravelworks.Tests.Core;

public class CoinsTests : TestWorld
{
    public sealed class TestCollider : Collider2D;

    private CoinsManager Manager { get; }
    private CoinsIncrementer Collector { get; }

    public CoinsTests()
    {
        UseScenes(("Level", () =>
        {
            var state = new SceneObject("GameState");
            state.AddComponent<CloudVariables>();
            state.AddComponent<PlayGames>();
            new SceneObject("CoinsText").AddComponent<TextLabel>();
            new SceneObject("Alerts").AddComponent<AlertManager>();
            var m = new SceneObject("Coins").AddComponent<CoinsManager>();
            // Gold is listed twice on purpose: one gold coin pays 20 + 1 = 21. Only Coin has a
            // sound, which the audio assertions rely on.
            m.coinTypes = [new CoinType { name = "Coin", increment = 5, sound = new Gravelworks.Platform.Audio.SoundClip("chime", 22050, new short[11025]) }, new CoinType { name = "Gold", increment = 20 }, new CoinType { name = "Gold", increment = 1 }];
            new SceneObject("Truck").AddComponent<CoinsIncrementer>();
        }
        ));
        Frames(1); // first-run wallet: 50
        Manager = CoinsManager.Instance!;
        Collector = SceneObject.FindObjectOfType<CoinsIncrementer>()!;
    }

    private static Collider2D Coin(string tag)
    {
        // The tag is what is matched against the coin type names; a tag with no match, such as
        // Rock, pays nothing.
        var o = new SceneObject(tag + "Object") { Tag = tag };
        return o.AddComponent<TestCollider>();
    }

    private static string Label => SceneObject.Find("CoinsText")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void A_coin_worth_five_pays_shows_saves_and_is_removed()
    {
        var coin = Coin("Coin");
        Collector.OnTriggerEnter(coin);
        Assert.Equal(55, CloudVariables.Instance.Coins);
        Assert.Equal("55", Label);
        Assert.Equal(5, Manager.CoinsEarned);
        Assert.Contains("\"Coins\":55", Store.GetString(PlayGames.SaveFileName), StringComparison.Ordinal);
        Assert.True(Collector.CoinsAudioSource!.IsPlaying);
        Assert.Equal("chime", Collector.CoinsAudioSource.Clip!.Name);
        // Removal is checked after a frame has run, while payment, label, save and sound must be
        // in place as soon as the trigger returns.
        Frames(1);
        Assert.False(coin.SceneObject.IsAlive);
    }

    [Fact]
    public void Every_matching_kind_pays_and_other_tags_are_left_alone()
    {
        var gold = Coin("Gold");
        var rock = Coin("Rock");
        Collector.OnTriggerEnter(gold);
        Collector.OnTriggerEnter(rock);
        Frames(1);
        // 50 + 20 + 1: both Gold entries pay for the single coin.
        Assert.Equal(71, CloudVariables.Instance.Coins);
        Assert.True(rock.SceneObject.IsAlive);
        Assert.False(Collector.CoinsAudioSource!.IsPlaying); // gold has no sound; the rock played nothing
        Assert.False(gold.SceneObject.IsAlive);
    }

    [Fact]
    public void Two_coins_in_one_step_are_each_paid_and_each_saved()
    {
        // The save is copied after each coin, because the final text alone would show 60 even if
        // the first coin had not been saved.
        var saves = new List<string>();
        Collector.OnTriggerEnter(Coin("Coin"));
        saves.Add(Store.GetString(PlayGames.SaveFileName));
        Collector.OnTriggerEnter(Coin("Coin"));
        saves.Add(Store.GetString(PlayGames.SaveFileName));
        Assert.Contains("\"Coins\":55", saves[0], StringComparison.Ordinal);
        Assert.Contains("\"Coins\":60", saves[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// A price equal to the wallet is accepted and leaves 0, one coin more is refused with the
    /// wallet untouched and one alert, and a price of 0 succeeds without taking anything.
    /// </summary>
    [Theory]
    [InlineData(8, 8, true, 0)]
    [InlineData(8, 9, false, 8)]
    [InlineData(8, 0, true, 8)]
    public void Paying_a_price(int wallet, int price, bool paid, int left)
    {
        CloudVariables.Instance.Coins = wallet;
        Manager.CoinsEarned = 20;
        Assert.Equal(paid, Manager.DecrementCoinsFromAccount(price));
        Assert.Equal(left, CloudVariables.Instance.Coins);
        Assert.Equal(20, Manager.CoinsEarned); // prices never lower what the level earned
        Assert.Equal(paid ? 0 : 1, AlertManager.Instance!.LowCoinsAlertsShown);
        // For the free purchase this means the label must read 8, the wallet set above, and not
        // the starting 50.
        if (paid) Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), Label);
    }

    [Fact]
    public void A_level_without_a_coin_label_still_pays_and_saves()
    {
        // The label goes after the level has started, so the manager has to cope with losing it
        // during play.
        EngineObject.Destroy(SceneObject.Find("CoinsText"));
        Frames(1);
        Manager.IncrementCoins(3);
        Assert.Equal(53, CloudVariables.Instance.Coins);
        Assert.Contains("\"Coins\":53", Store.GetString(PlayGames.SaveFileName), StringComparison.Ordinal);
    }

    [Fact]
    public void Setting_coins_updates_the_home_label_only_when_the_home_menu_exists()
    {
        CloudVariables.Instance.Coins = 10; // no home menu in a level: only the value changes
        var label = new SceneObject("HomeCoins").AddComponent<TextLabel>();
        var menu = new SceneObject("Menu").AddComponent<MainMenu>();
        menu.coinsText = label;
        // Differs from the 10 set earlier, so the label can only have got its text from this
        // assignment.
        CloudVariables.Instance.Coins = 42;
        Assert.Equal("42", label.Text);
    }
}
