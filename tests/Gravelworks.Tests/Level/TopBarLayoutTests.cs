using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Host;
using Gravelworks.Platform.Widgets;
using Gravelworks.UI;

namespace Gravelworks.Tests.Level;

/// <summary>
/// One top bar on every level of the build list, read from the scenes as they load: the wallet
/// badge at the top left, and the round buttons packed from the top right in one order and
/// spacing. A level may leave a button out (the sandbox has no petrol), never move one.
/// </summary>
public sealed class TopBarLayoutTests : LevelWorld
{
    private const int Width = 1920, Height = 1080;

    // The levels' own top bar: the one in the LevelHud template, as the first level shows it.
    private const string Reference = "Level1";

    public static TheoryData<string> Levels() => [.. ContentLibrary.FindDefault().ReadBuildList().Where(n => n != "Home" && n != Reference)];

    private readonly record struct BarButton(SceneObject Object, string Key, Rect Rect)
    {
        public string Name => Object.Name;
    }

    private static (Rect Badge, List<BarButton> Buttons) TopBarOf(string level, int width = Width, int height = Height)
    {
        StartLevel(level);
        Frame.Step(1f / 60f, width, height);
        var wallets = SceneObject.FindObjectsOfType<WalletLabel>();
        Assert.True(wallets.Length == 1, $"{level}: {wallets.Length} wallet labels shown, not one");
        var badge = wallets[0].Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // The top bar: shown buttons wholly in the top sixth of the screen, right of the middle.
        var buttons = SceneObject.FindObjectsOfType<Button>()
            .Select(b => (b, r: b.GetComponent<RectTransform>()!.ScreenRect))
            .Where(x => x.r.Y + x.r.Height < height / 6f && x.r.X > width / 2f)
            .OrderByDescending(x => x.r.X)
            .Select(x => new BarButton(x.b.SceneObject, x.b.GetComponent<ButtonKey>()?.key.ToString() ?? "(no key)", x.r))
            .ToList();
        return (badge, buttons);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_wallet_badge_and_the_top_right_buttons_sit_where_every_level_has_them(string level)
    {
        var (refBadge, refButtons) = TopBarOf(Reference);
        Assert.True(refButtons.Count >= 3, $"{Reference} shows only {refButtons.Count} top bar buttons");
        var (badge, buttons) = TopBarOf(level);

        Assert.Equal(refBadge, badge);
        Assert.NotEmpty(buttons);
        // Packed from the right: the n-th button from the right sits at the reference's n-th place.
        for (var i = 0; i < buttons.Count; i++)
        {
            Assert.True(i < refButtons.Count, $"{level}: '{buttons[i].Name}' is a top bar button past the last place of {Reference}'s bar");
            Assert.True(buttons[i].Rect == refButtons[i].Rect,
                $"{level}: '{buttons[i].Name}' is at {buttons[i].Rect}, the place {i + 1} from the right is {refButtons[i].Rect}");
        }
        // In the reference's order: a key that both bars have comes in the same order.
        var order = refButtons.Select(b => b.Key).ToList();
        var shared = buttons.Select(b => order.IndexOf(b.Key)).Where(i => i >= 0).ToList();
        Assert.True(shared.SequenceEqual(shared.Order()),
            $"{level}: the buttons run {string.Join(", ", buttons.Select(b => b.Key))}, out of the order {string.Join(", ", order)}");
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Nothing_a_level_shows_in_play_lies_over_its_top_bar(string level, int width, int height)
    {
        var (badge, buttons) = TopBarOf(level, width, height);
        // The bar with what belongs to its buttons (a key cap under the free-look button).
        var bar = buttons.Select(b => b.Object).Append(SceneObject.FindObjectsOfType<WalletLabel>()[0].Transform.Parent!.SceneObject).ToList();
        var barRects = bar.SelectMany(o => o.GetComponentsInChildren<Image>().Select(i => i.GetComponent<RectTransform>()?.ScreenRect ?? default))
            .Where(r => r.Width > 0).Append(badge).ToList();
        foreach (var image in SceneObject.FindObjectsOfType<Image>())
        {
            var o = image.SceneObject;
            if (bar.Any(b => o.Transform.IsChildOf(b.Transform))) continue;
            if (o.GetComponentInParent<LevelCover>() is not null) continue; // a card over the whole level
            var r = image.GetComponent<RectTransform>()?.ScreenRect ?? default;
            if (r.Width <= 0 || r.Width >= width) continue; // a full-screen shade
            var hit = barRects.FirstOrDefault(b => Overlap(b, r));
            Assert.True(hit == default, $"{level} at {width}x{height}: '{o.Path}' at {r} lies over the top bar ({hit})");
        }
    }

    // The levels at the widest and at a 4:3 window.
    public static TheoryData<string, int, int> AllLevels()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var level in ContentLibrary.FindDefault().ReadBuildList().Where(n => n != "Home"))
        {
            data.Add(level, Width, Height);
            data.Add(level, 800, 600);
        }
        return data;
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
