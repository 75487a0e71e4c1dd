using Gravelworks.Platform.Engine;
using Raylib_cs;

namespace Gravelworks.Desktop.Rendering;

/// <summary>
/// The fonts of the widgets: a sans-serif TrueType font found on the system (DejaVu, Liberation,
/// Noto, Segoe UI, Arial...), regular and bold, with raylib's built-in font as the fallback.
/// Loaded once the window exists.
/// </summary>
internal sealed class WidgetFonts : IDisposable
{
    // Glyphs are rendered at this size and scaled (with mipmaps) to the size asked for.
    private const int AtlasSize = 96;

    private static readonly string[] RegularNames =
        ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "OpenSans-Regular.ttf", "Ubuntu-R.ttf", "segoeui.ttf", "Arial.ttf", "arial.ttf", "Helvetica.ttc"];

    private static readonly string[] BoldNames =
        ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "OpenSans-Bold.ttf", "Ubuntu-B.ttf", "segoeuib.ttf", "Arial Bold.ttf", "arialbd.ttf"];

    private bool _ownsRegular;
    private bool _ownsBold;

    public Font Regular { get; private set; }
    public Font Bold { get; private set; }

    /// <summary>The TrueType file in use, or null for raylib's built-in font.</summary>
    public string? RegularPath { get; private set; }

    public bool IsBuiltIn => RegularPath is null;

    public static WidgetFonts Load()
    {
        var fonts = new WidgetFonts();
        var folders = FontFolders();
        fonts.RegularPath = Find(RegularNames, folders);
        var boldPath = Find(BoldNames, folders);
        var codepoints = Codepoints();
        if (fonts.RegularPath is not null && TryLoad(fonts.RegularPath, codepoints, out var regular))
        {
            fonts.Regular = regular;
            fonts._ownsRegular = true;
            Log.Info($"Widgets: text in {fonts.RegularPath}");
        }
        else
        {
            fonts.RegularPath = null;
            fonts.Regular = Raylib.GetFontDefault();
            Log.Info($"Widgets: no TrueType font found in {string.Join(", ", folders)}; using raylib's built-in font");
        }
        if (boldPath is not null && TryLoad(boldPath, codepoints, out var bold))
        {
            fonts.Bold = bold;
            fonts._ownsBold = true;
        }
        else fonts.Bold = fonts.Regular;
        return fonts;
    }

    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>Extra space between letters: none for TrueType, a tenth of the size for the built-in font.</summary>
    public float Spacing(float size) => IsBuiltIn ? size / 10f : 0f;

    public void Dispose()
    {
        if (_ownsBold) Raylib.UnloadFont(Bold);
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        _ownsBold = _ownsRegular = false;
    }

    private static bool TryLoad(string path, int[] codepoints, out Font font)
    {
        font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0) return false;
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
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

    /// <summary>The first name of the list found in any folder (searched a few levels deep).</summary>
    private static string? Find(string[] names, string[] folders)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in folders) Collect(folder, depth: 0, found);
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
