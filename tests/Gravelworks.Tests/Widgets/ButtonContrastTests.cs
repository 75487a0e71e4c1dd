using System.Text.Json.Nodes;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Widgets;
using Gravelworks.UI;

namespace Gravelworks.Tests.Widgets;

/// <summary>
/// Words on a button read against its fill: the contrast of every button's text colour with the
/// colour under it is at least 4.5 to 1 (the WCAG ratio for normal text), across the scenes and
/// templates as written. A see-through fill counts over white and over black, whichever is worse.
/// </summary>
public sealed class ButtonContrastTests
{
    private const double Minimum = 4.5;

    // Pictures that are a button's whole fill: the colour of their face (a tint multiplies it).
    private static readonly Dictionary<string, string> SpriteFaces = new(StringComparer.Ordinal)
    {
        ["level-open"] = UiIcons.OpenTileFace,
        ["level-locked"] = UiIcons.LockedTileFace,
    };

    private static readonly Rect Screen = new(0, 0, 1920, 1080);

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#FFFFFF", "#FFFFFF", 1.0)]
    [InlineData("#FFFFFF", "#4CAF50", 2.78)] // the old green: too light for white text
    [InlineData("#FFFFFF", "#3A8DDE", 3.47)] // the old blue
    [InlineData("#FFFFFF", "#777777", 4.48)]
    public void The_ratio_is_the_wcag_one(string text, string fill, double expected) =>
        Assert.Equal(expected, ContrastRatio(Parse(text), Parse(fill)), 2);

    [Fact]
    public void Text_on_every_button_of_the_content_stands_out_from_its_fill()
    {
        var root = ContentLibrary.FindDefault().Root;
        var checkedLabels = new List<string>();
        var weak = new List<string>();
        foreach (var folder in new[] { "templates", "scenes" })
        {
            foreach (var path in Directory.GetFiles(Path.Combine(root, folder), "*.json").Order(StringComparer.Ordinal))
            {
                var shown = $"{folder}/{Path.GetFileName(path)}";
                if (ContentReader.ReadFile(path, shown)?["objects"] is not JsonArray objects) continue;
                foreach (var o in objects.OfType<JsonObject>()) Walk(o, shown, Screen, fill: null, checkedLabels, weak);
            }
        }
        Assert.NotEmpty(checkedLabels);
        Assert.True(weak.Count == 0, $"text on buttons below {Minimum}:1 against its fill:\n{string.Join('\n', weak)}");
    }

    private sealed record Fill(Color Color, Rect Rect);

    private static void Walk(JsonObject o, string path, Rect parent, Fill? fill, List<string> checkedLabels, List<string> weak)
    {
        path += "/" + (o["name"]?.GetValue<string>() ?? o["template"]?.GetValue<string>() ?? "?");
        if (o["template"] is not null)
        {
            // An instance: its template file is checked on its own; the children it adds are checked here.
            foreach (var added in (o["children"] as JsonArray)?.OfType<JsonObject>() ?? [])
                Walk(added, path, parent, fill: null, checkedLabels, weak);
            return;
        }
        var components = (o["components"] as JsonArray)?.OfType<JsonObject>().ToList() ?? [];
        JsonObject? Component(string type) => components.FirstOrDefault(c => c["type"]?.GetValue<string>() == type);

        // The level grid writes the numbers of locked levels in their own colour on the locked tile.
        if (Component(nameof(MenuLevelIconsCreator)) is { } grid)
        {
            var ratio = ContrastRatio(ColourOf(grid, nameof(MenuLevelIconsCreator.lockedTextColor)), Parse(UiIcons.LockedTileFace));
            checkedLabels.Add(path);
            if (ratio < Minimum) weak.Add($"{path}: a locked level's number is {ratio:0.00}:1 on its tile");
        }

        var rect = Component("RectTransform") is { } rt ? Place(parent, rt) : parent;
        var image = Component("Image");
        var button = Component("Button");
        if (button is not null)
            fill = image is null ? null : FillOf(image, button, rect);
        else if (fill is not null && image is not null && string.IsNullOrEmpty(image["sprite"]?.GetValue<string>()))
            fill = new Fill(ColourOf(image, "color"), rect); // a plate of its own inside the button (a key cap)

        if (fill is not null && Component("TextLabel") is { } label && Contains(fill.Rect, rect.Center))
        {
            var text = ColourOf(label, "color");
            var ratio = new[] { Color.White, Color.Black }.Min(under =>
            {
                var back = Over(fill.Color, under);
                return ContrastRatio(Over(text, back), back);
            });
            checkedLabels.Add(path);
            if (ratio < Minimum) weak.Add($"{path}: {text} on {fill.Color} is {ratio:0.00}:1");
        }
        foreach (var child in (o["children"] as JsonArray)?.OfType<JsonObject>() ?? [])
            Walk(child, path, rect, fill, checkedLabels, weak);
    }

    // The button's fill: its colour, or its picture's face tinted by it; none when the picture is not known.
    private static Fill? FillOf(JsonObject image, JsonObject button, Rect rect)
    {
        var colour = ColourOf(image, "color");
        var sprite = image["sprite"]?.GetValue<string>();
        if (!string.IsNullOrEmpty(sprite))
        {
            if (!SpriteFaces.TryGetValue(sprite, out var face)) return null;
            colour = Multiply(Parse(face), colour);
        }
        return new Fill(Multiply(colour, ColourOf(button, "normalColor")), rect);
    }

    private static Color ColourOf(JsonObject component, string field)
    {
        var node = component[field];
        if (node is null) return Color.White; // the default of an image, a label and a button's tint
        return Parse(node.GetValue<string>());
    }

    private static Color Parse(string text) =>
        Color.TryParse(text, out var c) ? c : throw new InvalidOperationException($"'{text}' is not a colour");

    private static Rect Place(Rect parent, JsonObject rt) => RectTransform.Place(parent,
        Vector(rt, "anchorMin", 0.5f), Vector(rt, "anchorMax", 0.5f), Vector(rt, "pivot", 0.5f), Vector(rt, "anchoredPosition", 0f), Vector(rt, "sizeDelta", 100f));

    private static Vector2 Vector(JsonObject o, string field, float fallback) =>
        o[field] is JsonArray a ? new Vector2(a[0]!.GetValue<float>(), a[1]!.GetValue<float>()) : new Vector2(fallback, fallback);

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    private static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static Color Over(Color top, Color under)
    {
        var a = top.A / 255.0;
        byte Mix(byte t, byte u) => (byte)Math.Round(t * a + u * (1 - a));
        return new Color(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B));
    }

    private static double ContrastRatio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }
}
