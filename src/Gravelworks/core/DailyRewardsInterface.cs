using System.Globalization;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Core;

/// <summary>
/// The daily reward panel: a tile per day, the claim button while a day is available, otherwise
/// the time until the next one, and the popup that confirms a claim.
/// </summary>
public class DailyRewardsInterface : Component
{
    /// <summary>A day tile, carrying <see cref="DailyRewardUI"/>.</summary>
    public Template? dailyRewardPrefab;

    /// <summary>The popup shown after a claim.</summary>
    public SceneObject? panelReward;
    public TextLabel? txtReward;
    public Button? btnClaim;

    /// <summary>The countdown to the next day.</summary>
    public TextLabel? txtTimeDue;

    /// <summary>The grid the tiles are made under.</summary>
    public GridLayout? dailyRewardsGroup;

    private DailyRewards? _rewards;

    private DailyRewards Rewards => Alive(_rewards) ? _rewards! : (_rewards = DailyRewards.instance);

    protected override void Start()
    {
        var rewards = Rewards;
        rewards.CheckRewards();
        rewards.onClaimPrize.AddListener(OnClaimPrize);
        rewards.onPrizeAlreadyClaimed.AddListener(OnPrizeAlreadyClaimed);
        UpdateUI();
    }

    protected override void OnDestroy()
    {
        if (!Alive(_rewards)) return;
        _rewards!.onClaimPrize.RemoveListener(OnClaimPrize);
        _rewards.onPrizeAlreadyClaimed.RemoveListener(OnPrizeAlreadyClaimed);
    }

    /// <summary>Makes the tiles again and shows the claim button or the countdown.</summary>
    public void UpdateUI()
    {
        var rewards = Rewards;
        var available = false;
        if (Alive(dailyRewardsGroup))
        {
            var group = dailyRewardsGroup!.Transform;
            for (var i = group.ChildCount - 1; i >= 0; i--) Destroy(group.GetChild(i).SceneObject);
            for (var n = 1; n <= rewards.Days; n++)
            {
                if (dailyRewardPrefab?.Instantiate(group).GetComponent<DailyRewardUI>() is not { } tile) continue;
                tile.SceneObject.Name = "Day" + n.ToString(CultureInfo.InvariantCulture);
                tile.day = n;
                tile.reward = rewards.rewards[n - 1];
                tile.isAvailable = n == rewards.availableReward;
                tile.isClaimed = n <= rewards.lastReward;
                available |= tile.isAvailable;
                tile.Refresh();
            }
        }
        else
        {
            available = rewards.availableReward >= 1 && rewards.availableReward <= rewards.Days;
        }
        if (Alive(btnClaim)) btnClaim!.SceneObject.SetActive(available);
        if (Alive(txtTimeDue))
        {
            txtTimeDue!.SceneObject.SetActive(!available);
            if (!available) ShowTimeDue();
        }
    }

    protected override void Update()
    {
        if (Alive(txtTimeDue) && txtTimeDue!.SceneObject.ActiveInHierarchy) ShowTimeDue();
    }

    private void ShowTimeDue()
    {
        var rewards = Rewards;
        var remaining = rewards.lastRewardTime - rewards.timer + TimeSpan.FromHours(24);
        if (remaining.TotalSeconds <= 0)
        {
            rewards.CheckRewards();
            // Only when that opened a day: the tiles are not made again every frame.
            if (rewards.availableReward != 0) UpdateUI();
            return;
        }
        txtTimeDue!.Text = "Return in " + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", remaining.Hours, remaining.Minutes, remaining.Seconds)
            + " to claim your reward";
    }

    public void OnClaimClick()
    {
        Rewards.ClaimPrize(Rewards.availableReward);
        UpdateUI();
    }

    public void OnCloseRewardsClick()
    {
        if (Alive(panelReward)) panelReward!.SetActive(false);
    }

    public void OnResetClick()
    {
        Rewards.Reset();
        Rewards.CheckRewards();
        UpdateUI();
    }

    public void OnAdvanceDayClick() => Advance(TimeSpan.FromDays(1));

    public void OnAdvanceHourClick() => Advance(TimeSpan.FromHours(1));

    private void Advance(TimeSpan by)
    {
        Rewards.Advance(by);
        Rewards.CheckRewards();
        UpdateUI();
    }

    private void OnClaimPrize(int day)
    {
        if (!IsAlive) return;
        if (Alive(panelReward)) panelReward!.SetActive(true);
        if (Alive(txtReward))
            txtReward!.Text = "You got " + Rewards.rewards[day - 1].ToString(CultureInfo.InvariantCulture) + " coins!";
    }

    private void OnPrizeAlreadyClaimed(int day)
    {
    }
}
