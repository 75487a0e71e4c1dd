using System.Collections.Concurrent;
using Gravelworks.Platform.Rendering;
using Raylib_cs;

namespace Gravelworks.Desktop.Rendering;

/// <summary>
/// The painted sprites and fill patterns as GPU textures, for the world and the widgets alike.
/// Painting (and each sprite's smaller copies) starts on worker threads before the window opens
/// (<see cref="StartPainting"/>); a picture is uploaded (on the window's thread) when first asked
/// for, waiting only for its own painting, so the first screen does not wait for all the others.
/// </summary>
internal sealed class ArtTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Texture2D[] _patterns = new Texture2D[Enum.GetValues<FillPattern>().Length];
    private readonly bool[] _patternMade = new bool[Enum.GetValues<FillPattern>().Length];
    private readonly ConcurrentDictionary<object, Lazy<MipChain>> _painting = new();
    private readonly ConcurrentDictionary<Sprite, System.Numerics.Vector2[]?> _outlines = new(ReferenceEqualityComparer.Instance);

    // Sprites are drawn smaller than painted (trilinear, with mipmaps); patterns are mostly
    // magnified and drawn bilinear, which never reads a smaller copy.
    private Lazy<MipChain> Painting(Sprite sprite) =>
        _painting.GetOrAdd(sprite, key => new Lazy<MipChain>(() =>
        {
            var s = (Sprite)key;
            var img = s.Paint();
            _outlines[s] = img.Outline(s.OutlineMargin);
            return Mipped(img);
        }));

    private Lazy<MipChain> Painting(FillPattern pattern) =>
        _painting.GetOrAdd(pattern, static key => new Lazy<MipChain>(() =>
        {
            var img = PatternArt.Paint((FillPattern)key);
            return MipChain.Single(img.Pixels, img.Width, img.Height, 4);
        }));

    /// <summary>
    /// How pictures with smaller copies are sampled: blended between two copies (trilinear), or
    /// from the nearest copy on software GL, where blending two costs a good share of the frame.
    /// </summary>
    public static TextureFilter MippedFilter { get; set; } = TextureFilter.Trilinear;

    private static MipChain Mipped(PixelImage img) => MipChain.Build(img.Pixels, img.Width, img.Height, 4);

    /// <summary>Paints every picture not yet made on worker threads; returns at once.</summary>
    public void StartPainting()
    {
        // What is uploaded already is read here, on the window's thread; finding the sprites (the
        // first look makes the built-in set) is left to the worker: it cost the start 20 ms before
        // the window began to open.
        var uploaded = _sprites.Keys.ToHashSet(ReferenceEqualityComparer.Instance);
        var made = (bool[])_patternMade.Clone();
        _ = Task.Run(() =>
        {
            var work = Sprites.All.Where(s => !uploaded.Contains(s)).Select(Painting)
                .Concat(Enum.GetValues<FillPattern>().Where(p => !made[(int)p]).Select(Painting))
                .ToArray();
            Parallel.ForEach(work, static l => _ = l.Value);
        });
    }

    public Texture2D Get(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite, out var t)) return t;
        t = Upload(Painting(sprite).Value, repeat: false);
        _painting.TryRemove(sprite, out _);
        _sprites[sprite] = t;
        return t;
    }

    /// <summary>The outline a sprite drawn at this size in pixels is drawn within (picture coordinates), or empty: its whole quad.</summary>
    public ReadOnlySpan<System.Numerics.Vector2> Outline(Sprite sprite, float drawnWidth, float drawnHeight)
    {
        if (!sprite.OutlineHolds(drawnWidth, drawnHeight)) return default;
        Get(sprite);
        return _outlines.TryGetValue(sprite, out var o) && o is not null ? o : default;
    }

    public Texture2D Pattern(FillPattern pattern)
    {
        var i = (int)pattern;
        if (_patternMade[i]) return _patterns[i];
        var chain = Painting(pattern).Value;
        _patterns[i] = Upload(chain, repeat: true);
        if (chain.IsOpaque) Prim.MarkOpaque(_patterns[i].Id);
        _painting.TryRemove(pattern, out _);
        _patternMade[i] = true;
        return _patterns[i];
    }

    private static Texture2D Upload(MipChain chain, bool repeat)
    {
        var tex = Load(chain, PixelFormat.UncompressedR8G8B8A8);
        // Patterns are mostly magnified and cover much of the screen: the cheaper filter is enough.
        Raylib.SetTextureFilter(tex, repeat ? TextureFilter.Bilinear : MippedFilter);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Uploads a chain with all its levels (the window's thread only).</summary>
    public static unsafe Texture2D Load(MipChain chain, PixelFormat format)
    {
        fixed (byte* p = chain.Data)
        {
            var image = new Image { Data = p, Width = chain.Width, Height = chain.Height, Mipmaps = chain.Levels, Format = format };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    /// <summary>The texture of a sprite by its name, or null when there is no such sprite.</summary>
    public Texture2D? Find(string name) => Sprites.Find(name) is { } sprite ? Get(sprite) : null;

    public void Dispose()
    {
        foreach (var t in _sprites.Values) Raylib.UnloadTexture(t);
        _sprites.Clear();
        for (var i = 0; i < _patterns.Length; i++)
            if (_patternMade[i]) { Raylib.UnloadTexture(_patterns[i]); _patternMade[i] = false; }
    }
}
