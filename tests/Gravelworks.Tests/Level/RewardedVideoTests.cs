/*
 * Checks the path from a rewarded video to the wallet: loading, showing, the reward report, the
 * message, the payment and the save. Most tests drive a fake ad service through Ads, which lets
 * them decide when a load succeeds and what reward is reported. The later ones install the sponsor
 * clip service instead and let its countdown earn the reward. Both kinds start the level before
 * the video service, and what the first load depends on has to be set before that, because the
 * service requests its first video as soon as it runs.
 */
using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Services;
using Gravelworks.Platform.Widgets;
using Gravelworks.UI;

namespace Gravelworks.Tests.Level;

public class RewardedVideoTests : MiniLevelWorld
{
    private static string Heading => FindAny("Alerts/Dialog/Heading").GetComponent<TextLabel>()!.Text;
    private static string Description => FindAny("Alerts/Dialog/Description").GetComponent<TextLabel>()!.Text;

    /// <summary>The mini level with the video service started in it (so it knows the level's coin manager).</summary>
    private RewardedVideoAd LevelWithVideo(int coins = 10)
    {
        LoadMiniLevel(coins: coins);
        // Ads.FailLoads and Ads.AutoLoad must be set before this point to affect the first video.
        new SceneObject("Video service").AddComponent<RewardedVideoAd>();
        Play(2); // the first video loads
        return RewardedVideoAd.Instance;
    }

    [Fact]
    public void A_watched_video_announces_the_amount_and_pays_it_through_the_level_and_saves()
    {
        var video = LevelWithVideo(coins: 10);
        Assert.True(video.CurrentAd!.IsLoaded());
        video.ShowRewardedAd(true);
        Assert.Equal(1, Ads.Shows);
        // Drops earlier saves, so that the text checked below was written because of the reward.
        ForgetSave();
        Ads.Latest!.EarnReward(50.0);
        Play(1);
        Assert.Equal("Awesome!\nYou Got 50 Coins...", Description);
        Assert.Equal("Hurry", Heading); // the heading keeps what it holds
        Assert.Equal(60, CloudVariables.Instance.Coins);
        Assert.Equal("60", CoinLabel);
        // CoinsEarned belongs to the level's manager, so the 50 here shows that the payment went
        // through it and not straight to the wallet.
        Assert.Equal(50, CoinsManager.Instance!.CoinsEarned);
        Assert.Contains("\"Coins\":60,", SaveText, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first case adds 5 to a wallet 2 below the largest int; plain int arithmetic would wrap
    /// to -2147483646. The second reward alone is larger than an int. NaN and a negative amount
    /// leave the 10 coins as they are.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_645, 5.0, int.MaxValue)]   // a pickup on a full wallet stops at the largest int
    [InlineData(10, 3e9, int.MaxValue)]              // a reward past an int is no negative wallet
    [InlineData(10, double.NaN, 10)]
    [InlineData(10, -40.0, 10)]
    public void A_reward_never_wraps_the_wallet_and_the_save_text_stays_an_int(int coins, double reward, int expected)
    {
        var video = LevelWithVideo(coins: coins);
        video.ShowRewardedAd(true);
        Ads.Latest!.EarnReward(reward);
        Play(1);
        Assert.Equal(expected, CloudVariables.Instance.Coins);
        // A reward that pays nothing may leave no save at all, so the text is checked only when
        // there is one.
        if (Store.HasKey(PlayGames.SaveFileName))
            Assert.Contains($"\"Coins\":{expected},", SaveText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reward_of_7_9_pays_7_and_says_7_9()
    {
        var video = LevelWithVideo(coins: 10);
        video.ShowRewardedAd(true);
        Ads.Latest!.EarnReward(7.9);
        Play(1);
        Assert.Equal("Awesome!\nYou Got 7.9 Coins...", Description);
        // The fraction is dropped for the payment, 10 + 7 = 17, while the message keeps the amount
        // as reported.
        Assert.Equal(17, CloudVariables.Instance.Coins);
    }

    [Fact]
    public void Without_a_known_coin_manager_the_wallet_is_paid_directly_and_saved_with_the_next_complete_save()
    {
        // This scene has a save component but no coin manager, so the missing save below comes
        // from the direct payment and not from a lack of anything to save with.
        UseScenes(("Home", () =>
        {
            new SceneObject("GameState").AddComponent<CloudVariables>();
            new SceneObject("Saves").AddComponent<PlayGames>();
            new SceneObject("Alerts").AddComponent<AlertManager>();
            new SceneObject("Video service").AddComponent<RewardedVideoAd>();
        }
        ));
        Play(2);
        RewardedVideoAd.Instance.ShowRewardedAd(true);
        ForgetSave();
        Ads.Latest!.EarnReward(50.0);
        Play(1);
        // The wallet of a fresh CloudVariables starts at 50 here, and the reward doubles it.
        Assert.Equal(100, CloudVariables.Instance.Coins);
        // Read from the alert data, because this scene builds no dialog with labels.
        Assert.Equal("Awesome!\nYou Got 50 Coins...", AlertManager.Instance!.msgAlert.description);
        Assert.False(Saved);
        PlayGames.Instance.SaveGameStatus();
        Assert.Contains("\"Coins\":100,", SaveText, StringComparison.Ordinal);
    }

    [Fact]
    public void Closing_before_the_end_pays_nothing_and_a_closed_video_is_replaced_by_a_fresh_one()
    {
        var video = LevelWithVideo(coins: 10);
        video.ShowRewardedAd(true);
        var first = Ads.Latest!;
        first.Close();
        // Gives the replacement video time to be requested and loaded.
        Play(2);
        Assert.Equal(10, CloudVariables.Instance.Coins);
        Assert.Equal(2, Ads.Ads.Count);
        Assert.NotSame(first, video.CurrentAd);
        Assert.True(video.CurrentAd!.IsLoaded());
        // GiveReward still reads true after a close without payment, so it does not tell whether
        // coins were paid.
        Assert.True(RewardedVideoAd.GiveReward);
    }

    [Fact]
    public void A_video_shown_without_a_reward_pays_nothing_even_when_the_service_reports_one()
    {
        var video = LevelWithVideo(coins: 10);
        video.ShowRewardedAd(false);
        Ads.Latest!.EarnReward(50.0);
        Play(1);
        Assert.Equal(10, CloudVariables.Instance.Coins);
        Assert.False(Shown("Alerts/Dialog"));
    }

    [Fact]
    public void A_failed_load_is_not_retried_and_the_video_stays_unavailable()
    {
        Ads.FailLoads = true;
        var video = LevelWithVideo(coins: 10);
        // Loads would succeed from here on, so a single retry in the next 60 frames would both
        // raise the count and make the video available.
        Ads.FailLoads = false;
        Play(60);
        Assert.Equal(1, Ads.LoadRequests);
        video.ShowRewardedAd(true);
        Assert.Equal("Ohh!", Heading);
        Assert.Equal("Video is not available right now\nTry again later!", Description);
        Assert.Equal(0, Ads.Shows);
        // Pressing the button does not request a new load either.
        Assert.Equal(1, Ads.LoadRequests);
    }

    [Fact]
    public void Pressed_twice_while_the_video_still_loads_two_messages_and_no_payment()
    {
        Ads.AutoLoad = false;
        var video = LevelWithVideo(coins: 10);
        video.ShowRewardedAd(true);
        // Hides the first message, so that the dialog seen below must come from the second press.
        FindAny("Alerts/Dialog").SetActive(false);
        video.ShowRewardedAd(true);
        Assert.True(Shown("Alerts/Dialog"));
        Assert.Equal("Ohh!", Heading);
        Assert.Equal(0, Ads.Shows);
        Assert.Equal(10, CloudVariables.Instance.Coins);
    }

    // ---- the sponsor clip of the desktop ---------------------------------------------------------

    private RewardedVideoAd LevelWithSponsorClip(int coins = 10, string adUnit = "gravelworks-sponsor-clip")
    {
        RewardedVideo.Service = new SponsorClipService();
        // Service and settings are in place before the level starts, since the first clip is
        // requested there. The ad unit is pasted into the JSON unescaped, so it must not contain
        // quotes or backslashes.
        GameSettings.Current.Apply($$"""{ "adUnitId": "{{adUnit}}", "rewardAmount": 25, "sponsorClipSeconds": 3 }""", "test settings");
        return LevelWithVideo(coins);
    }

    [Fact]
    public void The_sponsor_clip_counts_down_pays_the_set_amount_at_its_end_and_loads_the_next_when_closed()
    {
        var video = LevelWithSponsorClip(coins: 10);
        Assert.True(video.CurrentAd!.IsLoaded());
        video.ShowRewardedAd(true);
        Play(1);
        var clip = SponsorClipOverlay.Showing!;
        Assert.Equal(0f, Time.TimeScale); // the clip takes the game over while it plays
        Assert.Equal("Reward in 3 s", FindAny(SponsorClipOverlay.ObjectName + "/Countdown").GetComponent<TextLabel>()!.Text);
        // About 2 of the 3 seconds have now passed, too few for the reward.
        Play(60 * 2);
        Assert.Equal(10, CloudVariables.Instance.Coins);
        // Reaches 183 frames, just past 3 s, and the set 25 coins make 35. The payment comes at
        // the end of the countdown, before the clip is closed.
        Play(60 + 2);
        Assert.True(clip.RewardEarned);
        Assert.Equal(35, CloudVariables.Instance.Coins);
        Assert.False(video.CurrentAd.IsLoaded()); // shown once
        // Closes through a scripted tap on the button, so input handling is covered as well as the
        // Close method.
        Script($"1 tap {SponsorClipOverlay.CloseButtonName}\n");
        Play(3);
        Assert.Null(SponsorClipOverlay.Showing);
        Assert.Null(SceneObject.Find(SponsorClipOverlay.ObjectName));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(video.CurrentAd!.IsLoaded());
    }

    [Fact]
    public void Closing_the_sponsor_clip_early_pays_nothing()
    {
        var video = LevelWithSponsorClip(coins: 10);
        video.ShowRewardedAd(true);
        Play(60);
        SponsorClipOverlay.Showing!.Close();
        // Much longer than the 2 seconds the clip had left, so a countdown still running after the
        // close would be noticed.
        Play(60 * 5);
        Assert.Equal(10, CloudVariables.Instance.Coins);
        Assert.True(video.CurrentAd!.IsLoaded()); // the next one is ready
    }

    [Fact]
    public void The_sponsor_clip_plays_on_while_the_level_is_paused()
    {
        var video = LevelWithSponsorClip(coins: 10);
        // Pausing sets the time scale to 0 first. The clip must therefore count without game time,
        // and closing it has to restore the 0 it found instead of setting 1.
        Menu.PauseGame();
        video.ShowRewardedAd(true);
        Play(60 * 3 + 5);
        Assert.Equal(35, CloudVariables.Instance.Coins);
        SponsorClipOverlay.Showing!.Close();
        Assert.Equal(0f, Time.TimeScale); // still paused
    }

    [Fact]
    public void A_sponsor_clip_without_an_ad_unit_fails_to_load_and_stays_unavailable()
    {
        var video = LevelWithSponsorClip(coins: 10, adUnit: "");
        // Half a second is ample for a load, so the clip is unavailable and not merely late.
        Play(30);
        Assert.False(video.CurrentAd!.IsLoaded());
        video.ShowRewardedAd(true);
        Assert.Null(SponsorClipOverlay.Showing);
        Assert.Equal("Video is not available right now\nTry again later!", Description);
    }
}
