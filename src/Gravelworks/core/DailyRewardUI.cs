using System.Globalization;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Core;

/// <summary>One day tile of the daily reward calendar: the day, its prize, and a colour for the day available and the days claimed.</summary>
public class DailyRewardUI : Component
{
    public TextLabel? txtDay;
    public TextLabel? txtReward;
    public Image? imgBackground;

    [NotSceneField]
    public int day;

    [NotSceneField]
    public int reward;

    [NotSceneField]
    public bool isClaimed;

    [NotSceneField]
    public bool isAvailable;

    public Color availableColor = new(46, 125, 50);
    public Color claimedColor = new(90, 100, 115);

    /// <summary>Redraws the tile from its day, prize and state.</summary>
    public void Refresh()
    {
        if (Alive(txtDay)) txtDay!.Text = "Day " + day.ToString(CultureInfo.InvariantCulture);
        if (Alive(txtReward)) txtReward!.Text = reward.ToString(CultureInfo.InvariantCulture);
        if (!Alive(imgBackground)) return;
        if (isAvailable) imgBackground!.color = availableColor;
        if (isClaimed) imgBackground!.color = claimedColor;
    }
}
