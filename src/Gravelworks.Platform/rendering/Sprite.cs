using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Rendering;

/// <summary>
/// A named picture for sprite renderers. The game's pictures are painted in code at start
/// (<see cref="SpriteArt"/>), so it needs no image files; scene files name a sprite by text.
/// </summary>
public sealed class Sprite : ISceneValue<Sprite>
{
    private readonly Action<PixelImage> _paint;

    internal Sprite(string name, int width, int height, Action<PixelImage> paint)
    {
        Name = name;
        Width = width;
        Height = height;
        _paint = paint;
    }

    public string Name { get; }

    /// <summary>Size of the painted picture in pixels.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Margin of a sprite's outline (<see cref="PixelImage.Outline"/>), in its pixels: its smaller
    /// copies, read when it is drawn smaller, spread its edge by a few of them.
    /// </summary>
    public float OutlineMargin => MathF.Max(4f, 0.03f * MathF.Max(Width, Height));

    /// <summary>
    /// Whether the sprite drawn <paramref name="drawnWidth"/> by <paramref name="drawnHeight"/>
    /// pixels stays within its outline: drawn much smaller than painted, the smaller copies read
    /// spread its edge past the margin (by about two of its pixels for each pixel drawn).
    /// </summary>
    public bool OutlineHolds(float drawnWidth, float drawnHeight) =>
        2f * MathF.Max(Width / MathF.Max(drawnWidth, 1e-3f), Height / MathF.Max(drawnHeight, 1e-3f)) <= OutlineMargin;

    /// <summary>Paints the picture (done once by the window's back end).</summary>
    public PixelImage Paint()
    {
        var image = new PixelImage(Width, Height);
        _paint(image);
        image.BleedEdges();
        return image;
    }

    public override string ToString() => Name;

    /// <summary>Scene files name sprites by text: "sprite": "coin".</summary>
    public static Sprite? ReadSceneValue(JsonNode? node, LoadContext ctx) => Sprites.Registry.ReadSceneValue(node, ctx);
}

/// <summary>The sprites known by name. The built-in set comes from <see cref="SpriteArt"/>.</summary>
public static class Sprites
{
    internal static readonly NamedAssets<Sprite> Registry = new("sprite", SpriteArt.RegisterAll);

    /// <summary>Adds (or replaces) a sprite painted by <paramref name="paint"/>.</summary>
    public static Sprite Register(string name, int width, int height, Action<PixelImage> paint)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new Sprite(name, width, height, paint);
        Registry.Register(name, s);
        return s;
    }

    public static Sprite? Find(string name) => Registry.Find(name);

    /// <summary>Every sprite, in name order.</summary>
    public static IReadOnlyList<Sprite> All => Registry.All;
}
