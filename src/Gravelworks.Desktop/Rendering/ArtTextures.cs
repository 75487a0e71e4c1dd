using Gravelworks.Platform.Rendering;
using Raylib_cs;

namespace Gravelworks.Desktop.Rendering;

/// <summary>The painted sprites and fill patterns as GPU textures, made once (at start or on first use).</summary>
internal sealed class ArtTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Texture2D[] _patterns = new Texture2D[Enum.GetValues<FillPattern>().Length];
    private readonly bool[] _patternMade = new bool[Enum.GetValues<FillPattern>().Length];

    /// <summary>Paints every picture at once on all cores, then uploads them (uploads must be on the window's thread).</summary>
    public void PreloadAll()
    {
        var sprites = Sprites.All.Where(s => !_sprites.ContainsKey(s)).ToArray();
        var patterns = Enum.GetValues<FillPattern>().Where(p => !_patternMade[(int)p]).ToArray();
        var painted = new PixelImage[sprites.Length + patterns.Length];
        Parallel.For(0, painted.Length, i =>
            painted[i] = i < sprites.Length ? sprites[i].Paint() : PatternArt.Paint(patterns[i - sprites.Length]));
        for (var i = 0; i < sprites.Length; i++) _sprites[sprites[i]] = Upload(painted[i], repeat: false);
        for (var i = 0; i < patterns.Length; i++)
        {
            _patterns[(int)patterns[i]] = Upload(painted[sprites.Length + i], repeat: true);
            _patternMade[(int)patterns[i]] = true;
        }
    }

    public Texture2D Get(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite, out var t)) return t;
        t = Upload(sprite.Paint(), repeat: false);
        _sprites[sprite] = t;
        return t;
    }

    public Texture2D Pattern(FillPattern pattern)
    {
        var i = (int)pattern;
        if (_patternMade[i]) return _patterns[i];
        _patterns[i] = Upload(PatternArt.Paint(pattern), repeat: true);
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
