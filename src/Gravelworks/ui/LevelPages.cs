using System.Globalization;
using Gravelworks.Core;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.UI;

/// <summary>
/// The pages of the level grid, one block of icons each, shown one at a time with a previous and
/// a next button. A page whose first level has no scene in the build list is left out, so pages
/// appear as levels are added. The grid opens on the page of the highest open level.
/// </summary>
public class LevelPages : Component
{
    /// <summary>The blocks, in order; each one's object is a page.</summary>
    public MenuLevelIconsCreator[] pages = [];

    public Button? previousButton;
    public Button? nextButton;

    /// <summary>Shows "page / pages".</summary>
    public TextLabel? pageLabel;

    private int _page = -1;

    /// <summary>The page shown, from 0.</summary>
    public int Page => _page;

    /// <summary>Pages that hold at least one level of the build list.</summary>
    public int PageCount
    {
        get
        {
            var n = 0;
            foreach (var p in pages)
                if (Alive(p) && p.firstLvlNo < Scenes.BuildCount) n++;
            return n;
        }
    }

    protected override void OnEnable()
    {
        if (_page < 0) ShowPage(PageOf(CloudVariables.Instance.LevelsUnlocked));
    }

    public void NextPage() => ShowPage(_page + 1);

    public void PreviousPage() => ShowPage(_page - 1);

    /// <summary>Shows page <paramref name="index"/> (kept within the pages there are) and hides the others.</summary>
    public void ShowPage(int index)
    {
        var count = PageCount;
        _page = Math.Clamp(index, 0, Math.Max(0, count - 1));
        var shown = 0;
        foreach (var p in pages)
        {
            if (!Alive(p)) continue;
            var inBuild = p.firstLvlNo < Scenes.BuildCount;
            p.SceneObject.SetActive(inBuild && shown == _page);
            if (inBuild) shown++;
        }
        if (Alive(previousButton)) previousButton!.SceneObject.SetActive(_page > 0);
        if (Alive(nextButton)) nextButton!.SceneObject.SetActive(_page < count - 1);
        if (Alive(pageLabel))
        {
            pageLabel!.SceneObject.SetActive(count > 1);
            pageLabel.Text = (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);
        }
    }

    private int PageOf(int level)
    {
        var index = 0;
        var shown = 0;
        foreach (var p in pages)
        {
            if (!Alive(p) || p.firstLvlNo >= Scenes.BuildCount) continue;
            if (p.firstLvlNo <= level) index = shown;
            shown++;
        }
        return index;
    }
}
