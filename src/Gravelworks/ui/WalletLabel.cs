using System.Globalization;
using Gravelworks.Core;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.UI;

/// <summary>Writes the wallet into the text label on its object when the level starts; the coin manager keeps it current after that.</summary>
public class WalletLabel : Component
{
    protected override void Start()
    {
        var label = GetComponent<TextLabel>();
        if (label is not null) label.Text = CloudVariables.Instance.Coins.ToString(CultureInfo.InvariantCulture);
    }
}
