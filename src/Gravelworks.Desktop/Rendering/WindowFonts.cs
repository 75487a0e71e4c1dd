using Gravelworks.Platform.Engine;
using Raylib_cs;

namespace Gravelworks.Desktop.Rendering;

/// <summary>
/// The fonts of the window's text, the widgets' and the world's: a sans-serif TrueType font found
/// on the system (DejaVu, Liberation, Noto, Segoe UI, Arial...), regular and bold, with raylib's
/// built-in font as the fallback. The glyphs and their atlases (with smaller copies) are made on a
/// worker as soon as <see cref="StartLoading"/> is called, before the window exists; the first
/// use, on the window's thread, only uploads them.
/// </summary>
internal sealed unsafe class WindowFonts : IDisposable
{
    // Glyphs are rendered at this size and scaled (with mipmaps) to the size asked for.
    private const int AtlasSize = 96;
    private const int Padding = 4;

    private static readonly string[] RegularNames =
        ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "OpenSans-Regular.ttf", "Ubuntu-R.ttf", "segoeui.ttf", "Arial.ttf", "arial.ttf", "Helvetica.ttc"];

    private static readonly string[] BoldNames =
        ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "OpenSans-Bold.ttf", "Ubuntu-B.ttf", "segoeuib.ttf", "Arial Bold.ttf", "arialbd.ttf"];

    private readonly Task<Made> _making;
    private bool _uploaded;
    private bool _ownsRegular;
    private bool _ownsBold;
    private Font _regular;
    private Font _bold;
    private string? _regularPath;

    private WindowFonts(Task<Made> making) => _making = making;

    /// <summary>Starts making the fonts on a worker; returns at once. Needs no window.</summary>
    public static WindowFonts StartLoading() => new(Task.Run(Make));

    public Font Regular
    {
        get { Upload(); return _regular; }
    }

    public Font Bold
    {
        get { Upload(); return _bold; }
    }

    /// <summary>The TrueType file in use, or null for raylib's built-in font.</summary>
    public string? RegularPath
    {
        get { Upload(); return _regularPath; }
    }

    public bool IsBuiltIn => RegularPath is null;

    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>Extra space between letters: none for TrueType, a tenth of the size for the built-in font.</summary>
    public float Spacing(float size) => IsBuiltIn ? size / 10f : 0f;

    public void Dispose()
    {
        if (!_uploaded)
        {
            // Made but never shown: the glyph data still belongs to us.
            if (_making.IsCompletedSuccessfully) { _making.Result.Regular?.Free(); _making.Result.Bold?.Free(); }
            return;
        }
        if (_ownsBold) Raylib.UnloadFont(_bold);
        if (_ownsRegular) Raylib.UnloadFont(_regular);
        _ownsBold = _ownsRegular = false;
    }

    private void Upload()
    {
        if (_uploaded) return;
        _uploaded = true;
        Made made;
        try { made = _making.GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info($"Widgets: the fonts could not be read ({ex.Message}); using raylib's built-in font");
            made = new Made(null, null, null, []);
        }
        if (made.Regular is { } regular)
        {
            _regular = regular.ToFont();
            _ownsRegular = true;
            _regularPath = made.RegularPath;
            Log.Info($"Widgets: text in {made.RegularPath}");
        }
        else
        {
            _regular = Raylib.GetFontDefault();
            Log.Info($"Widgets: no TrueType font found in {string.Join(", ", made.Folders)}; using raylib's built-in font");
        }
        if (made.Bold is { } bold)
        {
            _bold = bold.ToFont();
            _ownsBold = true;
        }
        else _bold = _regular;
    }

    private sealed record Made(string? RegularPath, Glyphs? Regular, Glyphs? Bold, string[] Folders);

    private static Made Make()
    {
        var folders = FontFolders();
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in folders) Collect(folder, depth: 0, found);
        var regularPath = First(RegularNames, found);
        var boldPath = First(BoldNames, found);
        var codepoints = Codepoints();
        var regular = regularPath is null ? null : Task.Run(() => Glyphs.Make(regularPath, codepoints));
        var bold = boldPath is null ? null : Glyphs.Make(boldPath, codepoints);
        var r = regular?.GetAwaiter().GetResult();
        return new Made(r is null ? null : regularPath, r, bold, folders);
    }

    /// <summary>One font's glyphs, rendered and packed into an atlas, in raylib's memory until uploaded.</summary>
    private sealed class Glyphs
    {
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private int _count;
        private MipChain _atlas = null!;

        public static Glyphs? Make(string path, int[] codepoints)
        {
            var bytes = File.ReadAllBytes(path);
            var g = new Glyphs { _count = codepoints.Length };
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
                g._glyphs = Raylib.LoadFontData(data, bytes.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
            if (g._glyphs is null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(g._glyphs, &recs, g._count, AtlasSize, Padding, 0);
            g._recs = recs;
            if (atlas.Data is null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                Raylib.UnloadImage(atlas);
                g.Free();
                return null;
            }
            g._atlas = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), atlas.Width, atlas.Height, 2);
            Raylib.UnloadImage(atlas);
            return g;
        }

        /// <summary>The font with its atlas uploaded (the window's thread); the font owns the glyph data from now on.</summary>
        public Font ToFont()
        {
            var texture = ArtTextures.Load(_atlas, PixelFormat.UncompressedGrayAlpha);
            Raylib.SetTextureFilter(texture, ArtTextures.MippedFilter);
            var font = new Font { BaseSize = AtlasSize, GlyphCount = _count, GlyphPadding = Padding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
            _glyphs = null;
            _recs = null;
            return font;
        }

        public void Free()
        {
            if (_glyphs is not null) Raylib.UnloadFontData(_glyphs, _count);
            if (_recs is not null) Raylib.MemFree(_recs);
            _glyphs = null;
            _recs = null;
        }
    }

    // Latin-1, arrows for key captions, and a few signs the game's texts use.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2190, 0x2191, 0x2192, 0x2193, 0x2022, 0x2026, 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6]);
        return [.. list];
    }

    private static string[] FontFolders()
    {
        var list = new List<string>();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            list.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            list.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            list.AddRange(["/System/Library/Fonts/Supplemental", "/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")]);
        }
        else
        {
            var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            list.Add(string.IsNullOrEmpty(dataHome) ? Path.Combine(home, ".local", "share", "fonts") : Path.Combine(dataHome, "fonts"));
            list.AddRange(["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".fonts")]);
        }
        return [.. list.Where(d => !string.IsNullOrEmpty(d) && Directory.Exists(d))];
    }

    /// <summary>The first name of the list found in the folders (searched a few levels deep).</summary>
    private static string? First(string[] names, Dictionary<string, string> found)
    {
        foreach (var name in names)
            if (found.TryGetValue(name, out var path)) return path;
        return null;
    }

    private static void Collect(string folder, int depth, Dictionary<string, string> found)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
                found.TryAdd(Path.GetFileName(file), file);
            if (depth >= 4) return;
            foreach (var sub in Directory.EnumerateDirectories(folder)) Collect(sub, depth + 1, found);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder we may not read is simply not searched.
        }
    }
}
