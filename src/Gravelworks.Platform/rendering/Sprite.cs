using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Rendering;

/// <summary>
/// A named picture for sprite renderers. The game's pictures are painted in code at start
/// (<see cref="SpriteArt"/>), so it needs no image files; scene files name a sprite by text.
/// </summary>
public sealed class Sprite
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

    /// <summary>Width over height.</summary>
    public float Aspect => (float)Width / Height;

    /// <summary>Paints the picture (done once by the window's back end).</summary>
    public PixelImage Paint()
    {
        var image = new PixelImage(Width, Height);
        _paint(image);
        image.BleedEdges();
        return image;
    }

    public override string ToString() => Name;
}

/// <summary>The sprites known by name. The built-in set comes from <see cref="SpriteArt"/>.</summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>Adds (or replaces) a sprite painted by <paramref name="paint"/>.</summary>
    public static Sprite Register(string name, int width, int height, Action<PixelImage> paint)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new Sprite(name, width, height, paint);
        lock (Gate) ByName[name] = s;
        return s;
    }

    public static Sprite? Find(string name)
    {
        EnsureBuiltIns();
        lock (Gate) return ByName.GetValueOrDefault(name);
    }

    /// <summary>Every sprite, in name order.</summary>
    public static IReadOnlyList<Sprite> All
    {
        get
        {
            EnsureBuiltIns();
            lock (Gate) return [.. ByName.Values.OrderBy(s => s.Name, StringComparer.Ordinal)];
        }
    }

    private static bool _builtIns;

    private static void EnsureBuiltIns()
    {
        lock (Gate)
        {
            if (_builtIns) return;
            _builtIns = true;
        }
        SpriteArt.RegisterAll();
    }

    /// <summary>Scene files name sprites by text: "sprite": "coin".</summary>
    internal static object? Convert(JsonNode? node, LoadContext ctx)
    {
        if (node is null) return null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var name = v.GetValue<string>();
            var s = Find(name);
            if (s is null) ctx.Error($"there is no sprite named '{name}' (known: {string.Join(", ", All.Select(x => x.Name))})");
            return s;
        }
        ctx.Error($"expected a sprite name, found {LoadContext.Describe(node)}");
        return null;
    }
}

/// <summary>Registers the scene-file conversions of the drawing layer before any scene loads.</summary>
internal static class RenderingSceneValues
{
#pragma warning disable CA2255 // The converters must exist before the first scene file is read, whoever reads it.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        SceneValues.Register(typeof(Sprite), (n, _, c) => Sprites.Convert(n, c));
    }
}
