using System.Globalization;
using Gravelworks.Core;
using Gravelworks.Platform.Engine;

namespace Gravelworks.Tests.Home;

/// <summary>The daily reward calendar (seven prizes: 10, 15, 20, 25, 30, 40, 60) and its panel, on the test clock.</summary>
public class DailyRewardTests : HomeWorld
{
    private const string Panel = Panels + "DailyPanel/";

    private static DailyRewards Calendar => DailyRewards.instance;

    private void LastClaim(TimeSpan ago, int day)
    {
        Store.SetString(DailyRewards.LAST_REWARD_TIME, (Time0.Now - ago).ToString("O", CultureInfo.InvariantCulture));
        Store.SetInt(DailyRewards.LAST_REWARD, day);
    }

    [Fact]
    public void A_first_claim_pays_day_one_saves_reports_and_turns_the_panel_to_the_countdown()
    {
        StartHome();
        Open("DailyPanel");
        Assert.True(Shown(Panel + "Card/ClaimButton"));
        Assert.False(Shown(Panel + "Card/TimeDue"));
        Assert.Equal(7, FindAny(Panel + "Card/Tiles").Transform.ChildCount);
        Assert.Equal("Day 1", Text(Panel + "Card/Tiles/Day1/Day"));
        Assert.Equal("10", Text(Panel + "Card/Tiles/Day1/Reward"));

        Get<DailyRewardsInterface>(Panel).OnClaimClick();
        Assert.Equal(60, CloudVariables.Instance.Coins);
        Assert.Contains("\"Coins\":60", Store.GetString(PlayGames.SaveFileName), StringComparison.Ordinal);
        var e = Assert.Single(Events.Events, x => x.Name == "DailyReward");
        Assert.Equal("10", e["coins"]);
        Assert.Equal("1", e["day"]);
        Assert.Equal(1, Store.GetInt(DailyRewards.LAST_REWARD));
        Assert.True(Shown(Panel + "RewardPopup"));
        Assert.Equal("You got 10 coins!", Text(Panel + "RewardPopup/Card/Text"));
        Assert.False(Shown(Panel + "Card/ClaimButton"));
        Assert.True(Shown(Panel + "Card/TimeDue"));

        Play(61); // the calendar's own clock moves a whole second
        Assert.Equal("Return in 23:59:59 to claim your reward", Text(Panel + "Card/TimeDue"));
        Get<DailyRewardsInterface>(Panel).OnCloseRewardsClick();
        Assert.False(Shown(Panel + "RewardPopup"));
    }

    [Theory]
    [InlineData(1, 3, 0, 3)]   // the same day: nothing to claim
    [InlineData(25, 1, 2, 1)]  // claimed yesterday: the next day
    [InlineData(49, 3, 1, 0)]  // a day missed: back to day 1, nothing marked claimed
    [InlineData(73, 5, 1, 0)]  // two days missed
    [InlineData(25, 7, 1, 0)]  // the calendar's last day claimed yesterday: it starts over
    [InlineData(-30, 2, 3, 2)] // the clock set back by more than a day still counts as a day
    [InlineData(-5, 2, 0, 2)]  // set back by hours: nothing yet
    public void The_day_on_offer_follows_the_time_since_the_last_claim(int hoursAgo, int lastDay, int available, int claimed)
    {
        LastClaim(TimeSpan.FromHours(hoursAgo), lastDay);
        StartHome();
        Calendar.CheckRewards();
        Assert.Equal(available, Calendar.availableReward);
        Assert.Equal(claimed, Calendar.lastReward);
        Assert.Equal(lastDay, Store.GetInt(DailyRewards.LAST_REWARD)); // a check changes nothing stored
    }

    [Fact]
    public void Days_are_claimed_in_order_on_following_days_and_a_missed_day_restarts_the_tiles()
    {
        StartHome();
        Calendar.CheckRewards();
        Calendar.ClaimPrize(1);
        Calendar.ClaimPrize(2); // not yet
        Assert.Equal(60, CloudVariables.Instance.Coins);

        NewRun(Time0.Now.AddHours(25));
        Calendar.CheckRewards();
        Calendar.ClaimPrize(1); // already claimed
        Calendar.ClaimPrize(2);
        Assert.Equal(75, CloudVariables.Instance.Coins);

        NewRun(Time0.Now.AddHours(49)); // a day missed
        Open("DailyPanel");
        var tiles = FindAny(Panel + "Card/Tiles").GetComponentsInChildren<DailyRewardUI>();
        Assert.All(tiles, t => Assert.False(t.isClaimed));
        Assert.True(tiles[0].isAvailable);
        Assert.Equal(new Color(46, 125, 50), tiles[0].imgBackground!.color);
    }

    [Fact]
    public void The_countdown_opens_the_next_day_when_it_runs_out()
    {
        LastClaim(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(5), 1);
        StartHome();
        Open("DailyPanel");
        Assert.Equal("Return in 00:00:03 to claim your reward", Text(Panel + "Card/TimeDue")); // the slide took two seconds
        Play(60 * 4);
        Assert.True(Shown(Panel + "Card/ClaimButton"));
        Assert.Equal(2, Calendar.availableReward);
    }
}
