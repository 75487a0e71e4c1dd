using System.Globalization;
using Gravelworks.Core;
using Gravelworks.UI;

namespace Gravelworks.Tests.Home;

/// <summary>The hourly reward of the home screen, on the test clock.</summary>
public class HourlyRewardTests : HomeWorld
{
    private const string Label = Panels + "HourlyPanel/Card/ClaimButton/Label";

    private static HourlyReward Reward => Get<HourlyReward>(Panels + "HourlyPanel");

    private void ClaimedAgo(TimeSpan ago) =>
        Store.SetString(HourlyReward.HourlyRewardTimeKey, (Time0.Now - ago).ToString("O", CultureInfo.InvariantCulture));

    [Fact]
    public void A_first_claim_pays_20_saves_stores_the_time_and_starts_the_countdown()
    {
        StartHome();
        Open("HourlyPanel");
        Reward.ShowHourlyTime();
        Assert.Equal("Claim 20 \nCoins", Text(Label));

        Reward.ClaimHourlyReward();
        Assert.Equal(70, CloudVariables.Instance.Coins);
        Assert.Equal("70", Text("HomeCanvas/CoinsBadge/CoinsLabel"));
        Assert.Contains("\"Coins\":70", Store.GetString(PlayGames.SaveFileName), StringComparison.Ordinal);
        Assert.Equal(Time0.Now.ToString("O", CultureInfo.InvariantCulture), Store.GetString(HourlyReward.HourlyRewardTimeKey));
        Assert.Equal("Claim after\n00:00", Text(Label)); // exactly an hour: the hours are not shown
        Assert.Equal("Awesome!\nYou Got 20 Coins...", Text("HomeCanvas/Alerts/Dialog/Card/Description"));
        Assert.True(Shown("HomeCanvas/Alerts/Dialog"));

        Play(61);
        Assert.Equal("Claim after\n59:58", Text(Label)); // the countdown runs on frame time
        Reward.ClaimHourlyReward(); // a second tap while it runs
        Assert.Equal(70, CloudVariables.Instance.Coins);
    }

    [Theory]
    [InlineData(59 * 60 + 59, false, "Claim after\n00:01")] // an hour minus a second
    [InlineData(60 * 60 + 1, true, "Claim 20 \nCoins")]      // an hour and a second
    [InlineData(15 * 60, false, "Claim after\n45:00")]
    [InlineData(-30 * 60, false, "Claim after\n30:00")]      // the clock set back: 1:30 to go, shown without the hour
    public void The_panel_offers_the_claim_only_an_hour_after_the_last(int secondsAgo, bool claimable, string label)
    {
        StartHome();
        ClaimedAgo(TimeSpan.FromSeconds(secondsAgo));
        Open("HourlyPanel");
        Reward.ShowHourlyTime();
        Assert.Equal(label, Text(Label));
        Assert.Equal(!claimable, Reward.IsCountingDown);

        Reward.CloseHourlyTime();
        Reward.ClaimHourlyReward();
        Assert.Equal(claimable ? 70 : 50, CloudVariables.Instance.Coins);
    }

    [Fact]
    public void The_amount_follows_the_remote_settings_between_opening_and_claiming()
    {
        StartHome();
        Open("HourlyPanel");
        Reward.ShowHourlyTime();
        RemoteVariables.Instance.HourlyRewardCoins = 35;
        Reward.ClaimHourlyReward();
        Assert.Equal(85, CloudVariables.Instance.Coins);
        Assert.Equal("Awesome!\nYou Got 35 Coins...", AlertManager.Instance!.msgAlert.description);
    }

    [Fact]
    public void A_stored_time_that_cannot_be_read_offers_the_reward()
    {
        StartHome();
        Store.SetString(HourlyReward.HourlyRewardTimeKey, "yesterday");
        Open("HourlyPanel");
        Reward.ShowHourlyTime();
        Assert.Equal("Claim 20 \nCoins", Text(Label));
    }
}
