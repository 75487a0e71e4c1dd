/*
 * Checks the alert dialog, which the kinds of alert share, and the gold collection that reports
 * through an alert text. Alert records carry texts and button bindings; showing one writes it into
 * the objects under Alerts/Dialog, which the Heading, Description and DialogButton helpers read or
 * click. The first tests cover what is shown, what a button does and what it costs; the later ones
 * fill an ObjectsLoop bin and call ExtraFunctions.SetHomeAlertDescriptions to see text, coins and
 * unlocked levels.
 */
using Gravelworks.Core;
using Gravelworks.Level;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Widgets;
using Gravelworks.UI;

namespace Gravelworks.Tests.Level;

public class AlertTests : MiniLevelWorld
{
    /// <summary>
    /// Looked up afresh at every read and found even while the dialog is hidden, which the first
    /// test relies on.
    /// </summary>
    private static string Heading => FindAny("Alerts/Dialog/Heading").GetComponent<TextLabel>()!.Text;
    private static string Description => FindAny("Alerts/Dialog/Description").GetComponent<TextLabel>()!.Text;
    private static Button DialogButton(string name) => FindAny("Alerts/Dialog/" + name).GetComponent<Button>()!;

    [Fact]
    public void A_record_shown_once_only_is_not_shown_again_in_the_same_scene()
    {
        LoadMiniLevel();
        Play(1);
        var once = new Alert { heading = "First", description = "one", multipleShow = false };
        Alerts.ShowAlertHelper(once);
        Assert.True(once.isShown);
        Alerts.ShowMsgAlert();
        // Hidden by hand, so that a repeated show would have to make the dialog visible again.
        FindAny("Alerts/Dialog").SetActive(false);

        Alerts.ShowAlertHelper(once);
        Assert.False(Shown("Alerts/Dialog"));
        Assert.Equal("Hurry", Heading); // still the message alert's text

        var many = new Alert { heading = "Again", multipleShow = true };
        Alerts.ShowAlertHelper(many);
        Alerts.ShowMsgAlert();
        Alerts.ShowAlertHelper(many);
        Assert.Equal("Again", Heading);
    }

    [Fact]
    public void A_record_without_buttons_shows_its_texts_and_the_cat_only()
    {
        LoadMiniLevel();
        Play(1);
        Alerts.ShowAlertHelper(new Alert { heading = "Hello", headingSize = 64, description = "Line one\nLine two", descSize = 36 });
        Assert.True(Shown("Alerts/Dialog"));
        Assert.Equal("Hello", Heading);
        Assert.Equal(64, FindAny("Alerts/Dialog/Heading").GetComponent<TextLabel>()!.fontSize);
        Assert.Equal("Line one\nLine two", Description);
        Assert.True(Shown("Alerts/Dialog/Cat"));
        Assert.False(Shown("Alerts/Dialog/Video"));
        Assert.False(Shown("Alerts/Dialog/Help"));
        Assert.False(Shown("Alerts/Dialog/Skip"));

        // The same dialog now shows the help record: the cat left over from the first alert must
        // go and the skip button must appear.
        Alerts.ShowHelpAlert();
        Assert.False(Shown("Alerts/Dialog/Cat"));
        Assert.True(Shown("Alerts/Dialog/Skip"));
        Assert.Equal("Skip: 20", FindAny("Alerts/Dialog/Skip/Label").GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void The_skip_button_runs_only_the_binding_of_the_record_shown_last()
    {
        LoadMiniLevel(coins: 100);
        Play(1);
        Alerts.ShowLowCoinsAlert();
        Alerts.ShowHelpAlert();
        // Showing the low-coins alert first matters: if its handlers stayed bound, the one click
        // would run both. The help alert's skip takes 20 coins, 100 to 80.
        DialogButton("Skip").Click();
        Assert.Equal(1, Effects.lastArgument);      // the help alert's own handler...
        Assert.Equal(1 + 1, Effects.count);         // ...once, plus the exit's effects of the skip it bound
        Assert.Equal(80, CloudVariables.Instance.Coins);

        Alerts.ShowLowCoinsAlert();
        // A binding left from the help alert would charge a second 20 here and leave 60.
        DialogButton("Skip").Click();
        Assert.Equal(2, Effects.lastArgument);
        Assert.Equal(80, CloudVariables.Instance.Coins); // the low-coins record binds no skip
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(10, true)]
    [InlineData(12, false)]
    public void The_help_video_button_reports_the_level_and_opens_its_link_up_to_level_ten(int level, bool hasVideo)
    {
        LoadMiniLevel(sceneNumber: level, levelsUnlocked: level);
        Play(1);
        Alerts.ShowHelpAlert();
        // The event is sent whether or not a video exists; above level ten the button opens no
        // link and puts the message alert in the dialog instead.
        DialogButton("Help").Click();
        var e = Assert.Single(Events.Events);
        Assert.Equal("WatchVid", e.Name);
        Assert.Equal("Level" + level, e["level_name"]);
        if (hasVideo)
        {
            Assert.Equal([$"https://gravelworks.example/help/level-{level}"], Application.OpenedLinks);
            Assert.Equal("Need a hand?", Heading);
        }
        else
        {
            Assert.Empty(Application.OpenedLinks);
            Assert.Equal("Ohh!", Heading);
            Assert.Equal("Video is coming soon!\nYou can skip level for now.", Description);
        }
    }

    [Fact]
    public void Texts_written_into_the_message_alert_stay_for_later_messages()
    {
        LoadMiniLevel(sceneNumber: 12, levelsUnlocked: 12);
        Play(1);
        Alerts.ShowHelpAlert();
        DialogButton("Help").Click(); // "Ohh!"
        // The help button has written its own heading into the shared msgAlert record, so
        // replacing the description alone leaves "Ohh!" above it.
        Alerts.msgAlert.description = "Only the text";
        Alerts.ShowMsgAlert();
        Assert.Equal("Ohh!", Heading);
        Assert.Equal("Only the text", Description);
    }

    [Fact]
    public void The_video_button_with_no_video_loaded_says_so_and_pays_nothing()
    {
        // Set before the video service is added, so that no video is ready when the button is
        // clicked.
        Ads.AutoLoad = false; // the video is still loading
        LoadMiniLevel(coins: 10);
        new SceneObject("Video service").AddComponent<RewardedVideoAd>();
        Play(1);
        Alerts.ShowLowCoinsAlert();
        DialogButton("Video").Click();
        Assert.Equal("Ohh!", Heading);
        Assert.Equal("Video is not available right now\nTry again later!", Description);
        // The dialog shows the message alert by now; a second click must start no video either.
        DialogButton("Video").Click();
        Assert.Equal(0, Ads.Shows);
        Assert.Equal(10, CloudVariables.Instance.Coins);
    }

    // ---- gold collection ------------------------------------------------------------------------

    private static (ExtraFunctions Gold, ObjectsLoop Bin, Tally Paid) GoldLevel()
    {
        var bin = new SceneObject("GoldBin").AddComponent<ObjectsLoop>();
        var paid = new SceneObject("Fireworks").AddComponent<Tally>();
        var gold = new SceneObject("GoldGoal").AddComponent<ExtraFunctions>();
        gold.invokeObj.AddBinding(paid, nameof(Tally.Add));
        return (gold, bin, paid);
    }

    private static void Deliver(ObjectsLoop bin, int pieces)
    {
        for (var i = 0; i < pieces; i++) bin.AddGameObjectToList(new SceneObject("Gold"));
    }

    [Fact]
    public void Gold_collection_counts_pays_once_per_piece_and_finishes_the_level_once()
    {
        LoadMiniLevel(coins: 50);
        var (gold, bin, paid) = GoldLevel();
        Play(1);

        Deliver(bin, 3);
        // With 3 of 5 pieces the text changes, but coins, the payout binding and the unlocked
        // level stay as they were.
        gold.SetHomeAlertDescriptions(5);
        Assert.Equal("You have collected 3 Golds. \nYou need Total: 5 Golds", Alerts.descriptionText!.Text);
        Assert.Equal(50, CloudVariables.Instance.Coins);
        Assert.Equal(0, paid.count);
        Assert.Equal(1, CloudVariables.Instance.LevelsUnlocked);

        Deliver(bin, 2);
        // The first check that finds the target reached pays one coin per piece, 50 + 5 = 55,
        // fires invokeObj and finishes level 1, which opens level 2.
        gold.SetHomeAlertDescriptions(5);
        Assert.Equal("Nice!\nYou have collected 5 Golds. \nYou have awarded with 5 Coins", Alerts.descriptionText!.Text);
        Assert.Equal(55, CloudVariables.Instance.Coins);
        Assert.Equal(1, paid.count);
        Assert.Equal(2, CloudVariables.Instance.LevelsUnlocked);
        Assert.Equal(1, Effects.count); // the level's exit effects: finished

        // A sixth piece brings back the collecting text, and the payment is not repeated.
        Deliver(bin, 1);
        gold.SetHomeAlertDescriptions(5);
        Assert.Equal("You have collected 6 Golds. \nYou need Total: 5 Golds", Alerts.descriptionText!.Text);
        Assert.Equal(55, CloudVariables.Instance.Coins);
        Assert.Equal(1, paid.count);
        Assert.Equal(1, Effects.count);
    }

    [Fact]
    public void A_bin_over_the_target_at_the_first_check_pays_every_piece_in_it()
    {
        LoadMiniLevel(coins: 0);
        var (gold, bin, _) = GoldLevel();
        Play(1);
        Deliver(bin, 7);
        // The number of pieces in the bin is paid, 7, and not the target of 5.
        gold.SetHomeAlertDescriptions(5);
        Assert.Equal(7, CloudVariables.Instance.Coins);
    }

    /// <summary>
    /// An empty list calls no listener; an object added twice is visited twice and counts twice in
    /// ListLength.
    /// </summary>
    [Fact]
    public void The_object_list_walks_its_entries_in_order_with_duplicates()
    {
        LoadMiniLevel();
        var bin = new SceneObject("Bin").AddComponent<ObjectsLoop>();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        Play(1);
        var seen = new List<string>();
        bin.inLoop.AddListener(o => seen.Add(o.Name));
        bin.LoopObjects();
        Assert.Empty(seen);
        bin.AddGameObjectToList(a);
        bin.AddGameObjectToList(b);
        bin.AddGameObjectToList(a);
        bin.LoopObjects();
        Assert.Equal(["A", "B", "A"], seen);
        Assert.Equal(3, bin.ListLength);
    }
}
