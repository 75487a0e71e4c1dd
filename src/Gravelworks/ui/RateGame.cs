using Gravelworks.Core;

namespace Gravelworks.UI;

// filled by the rating dialog
/// <summary>Opens the rating dialog when it is due. Until the dialog exists it is never due.</summary>
public sealed class RateGame : GenericSingletonClass<RateGame>
{
    /// <summary>Offers the rating dialog; when it is not due and <paramref name="quitAfter"/> is set, quits at once.</summary>
    public void ShowDialog(bool quitAfter)
    {
        if (quitAfter) Application.Quit();
    }
}
