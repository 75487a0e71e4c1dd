using System.Collections.Concurrent;
using Gravelworks.Platform.Rendering;
using Raylib_cs;

namespace Gravelworks.Desktop.Rendering;

/// <summary>
/// The painted sprites and fill patterns as GPU textures. Painting starts on worker threads when
/// the window opens (<see cref="StartPainting"/>); a picture is uploaded (on the window's thread)
/// when first asked for, waiting only for its own painting, so the first screen does not wait
/// for all the others.
/// </summary>
internal sealed class ArtTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Texture2D[] _patterns = new Texture2D[Enum.GetValues<FillPattern>().Length];
    private readonly bool[] _patternMade = new bool[Enum.GetValues<FillPattern>().Length];
    private readonly ConcurrentDictionary<object, Lazy<PixelImage>> _painting = new();

    private Lazy<PixelImage> Painting(Sprite sprite) =>
        _painting.GetOrAdd(sprite, static key => new Lazy<PixelImage>(((Sprite)key).Paint));

    private Lazy<PixelImage> Painting(FillPattern pattern) =>
        _painting.GetOrAdd(pattern, static key => new Lazy<PixelImage>(() => PatternArt.Paint((FillPattern)key)));

    /// <summary>Paints every picture not yet made on worker threads; returns at once.</summary>
    public void StartPainting()
    {
        var work = Sprites.All.Where(s => !_sprites.ContainsKey(s)).Select(Painting)
            .Concat(Enum.GetValues<FillPattern>().Where(p => !_patternMade[(int)p]).Select(Painting))
            .ToArray();
        _ = Task.Run(() => Parallel.ForEach(work, static l => _ = l.Value));
    }

    public Texture2D Get(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite, out var t)) return t;
        t = Upload(Painting(sprite).Value, repeat: false);
        _painting.TryRemove(sprite, out _);
        _sprites[sprite] = t;
        return t;
    }

    public Texture2D Pattern(FillPattern pattern)
    {
        var i = (int)pattern;
        if (_patternMade[i]) return _patterns[i];
        _patterns[i] = Upload(Painting(pattern).Value, repeat: true);
        _painting.TryRemove(pattern, out _);
        _patternMade[i] = true;
        return _patterns[i];
    }

    public static unsafe Texture2D Upload(PixelImage img, bool repeat)
    {
        Texture2D tex;
        fixed (byte* p = img.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = img.Width,
                Height = img.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref tex);
        // Patterns are mostly magnified and cover much of the screen: the cheaper filter is enough.
        Raylib.SetTextureFilter(tex, repeat ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _sprites.Values) Raylib.UnloadTexture(t);
        _sprites.Clear();
        for (var i = 0; i < _patterns.Length; i++)
            if (_patternMade[i]) { Raylib.UnloadTexture(_patterns[i]); _patternMade[i] = false; }
    }
}
