using System.Globalization;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.UI;

/// <summary>
/// A level's hint pictures, one page at a time: the children of <see cref="pages"/>, of which only
/// the current one is shown. Swipes, the arrow buttons and their keys call <see cref="Next"/> and
/// <see cref="Previous"/>; paging stops at the first and the last page.
/// </summary>
public class HintPager : Component
{
    /// <summary>The object whose children are the pages, in order.</summary>
    public SceneObject? pages;

    /// <summary>Shows "page / pages", when set.</summary>
    public TextLabel? pageLabel;

    private int _current;

    public int Current => _current;

    public int PageCount => Alive(pages) ? pages!.Transform.ChildCount : 0;

    // Each opening starts from the first page.
    protected override void OnEnable() => ShowPage(0);

    public void Next() => ShowPage(_current + 1);

    public void Previous() => ShowPage(_current - 1);

    /// <summary>Shows page <paramref name="index"/> (0 first), kept within the pages there are.</summary>
    public void ShowPage(int index)
    {
        var count = PageCount;
        _current = count == 0 ? 0 : Math.Clamp(index, 0, count - 1);
        for (var i = 0; i < count; i++)
        {
            var page = pages!.Transform.GetChild(i).SceneObject;
            var shown = i == _current;
            if (page.ActiveSelf != shown) page.SetActive(shown);
        }
        if (Alive(pageLabel))
            pageLabel!.Text = count == 0 ? "" : (_current + 1).ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);
    }
}
