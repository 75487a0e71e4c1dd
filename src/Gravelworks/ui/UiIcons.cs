using Gravelworks.Platform.Rendering;

namespace Gravelworks.UI;

/// <summary>
/// The pictures of the menus, painted in code: white glyphs (tinted by the image colour) for the
/// pause, play, home, restart, next, previous, music, sound, close, fuel, video, service, settings, skip,
/// free-look, leaderboard, achievements, store, quit, hourly and daily reward and back buttons; the
/// rating stars; the level grid's open and locked tiles; and the cat of the alert dialog.
/// </summary>
public static class UiIcons
{
    private const int S = 128;
    private static readonly Color W = Color.White;

#pragma warning disable CA2255 // The menus' pictures must be known before the first scene names them.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        Sprites.Register("icon-pause", S, S, Pause);
        Sprites.Register("icon-play", S, S, Play);
        Sprites.Register("icon-home", S, S, Home);
        Sprites.Register("icon-restart", S, S, Restart);
        Sprites.Register("icon-next", S, S, Next);
        Sprites.Register("icon-skip", S, S, Skip);
        Sprites.Register("icon-music", S, S, img => Music(img, off: false));
        Sprites.Register("icon-music-off", S, S, img => Music(img, off: true));
        Sprites.Register("icon-sound", S, S, img => Sound(img, off: false));
        Sprites.Register("icon-sound-off", S, S, img => Sound(img, off: true));
        Sprites.Register("icon-close", S, S, Close);
        Sprites.Register("icon-fuel", S, S, Fuel);
        Sprites.Register("icon-video", S, S, Video);
        Sprites.Register("icon-wrench", S, S, Wrench);
        Sprites.Register("icon-gear", S, S, Gear);
        Sprites.Register("icon-eye", S, S, Eye);
        Sprites.Register("icon-previous", S, S, Previous);
        Sprites.Register("icon-star", S, S, Star);
        Sprites.Register("icon-trophy", S, S, Trophy);
        Sprites.Register("icon-medal", S, S, Medal);
        Sprites.Register("icon-power", S, S, Power);
        Sprites.Register("icon-clock", S, S, ClockFace);
        Sprites.Register("icon-gift", S, S, Gift);
        Sprites.Register("icon-back", S, S, Back);
        Sprites.Register("level-open", S, S, img => LevelTile(img, locked: false));
        Sprites.Register("level-locked", S, S, img => LevelTile(img, locked: true));
        Sprites.Register("cat", 256, 256, Cat);
    }

    // The rating dialog's star: the empty one is the same glyph tinted dark under the filled one.
    private static void Star(PixelImage img)
    {
        var star = Sdf.StarCorners(64, 66, 60, 25, 5);
        img.FillShape((x, y) => Rounded(Sdf.Polygon(x, y, star), 3), W);
    }

    private static void Pause(PixelImage img)
    {
        img.FillShape((x, y) => Sdf.RoundedBox(x - 44, y - 64, 13, 42, 6), W);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 84, y - 64, 13, 42, 6), W);
    }

    private static float[] Triangle(float left, float top, float right, float bottom) =>
        [left, top, right, (top + bottom) / 2f, left, bottom];

    private static float Rounded(float d, float r) => d - r;

    private static void Play(PixelImage img)
    {
        var t = Triangle(38, 24, 104, 104);
        img.FillShape((x, y) => Rounded(Sdf.Polygon(x, y, t), 6), W);
    }

    private static void Next(PixelImage img)
    {
        var t = Triangle(28, 26, 86, 102);
        img.FillShape((x, y) => Rounded(Sdf.Polygon(x, y, t), 5), W);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 96, y - 64, 8, 38, 4), W);
    }

    private static void Previous(PixelImage img)
    {
        var t = Triangle(100, 26, 42, 102);
        img.FillShape((x, y) => Rounded(Sdf.Polygon(x, y, t), 5), W);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 32, y - 64, 8, 38, 4), W);
    }

    private static void Eye(PixelImage img)
    {
        // An almond (two discs overlapping) with a ring cut round the pupil.
        img.FillShape((x, y) => MathF.Max(MathF.Max(Sdf.Circle(x - 64, y - 124, 84), Sdf.Circle(x - 64, y - 4, 84)), -Sdf.Circle(x - 64, y - 64, 30)), W);
        img.FillShape((x, y) => Sdf.Circle(x - 64, y - 64, 19), W);
    }

    private static void Skip(PixelImage img)
    {
        var a = Triangle(18, 32, 66, 96);
        var b = Triangle(62, 32, 110, 96);
        img.FillShape((x, y) => Rounded(MathF.Min(Sdf.Polygon(x, y, a), Sdf.Polygon(x, y, b)), 4), W);
    }

    private static void Home(PixelImage img)
    {
        float[] roof = [64, 18, 114, 62, 14, 62];
        img.FillShape((x, y) => Rounded(Sdf.Polygon(x, y, roof), 5), W);
        // The house with a door cut out of it.
        img.FillShape((x, y) => MathF.Max(Sdf.RoundedBox(x - 64, y - 80, 34, 28, 4), -Sdf.RoundedBox(x - 64, y - 92, 10, 18, 3)), W);
    }

    private static void Restart(PixelImage img)
    {
        // A ring open at the top right, with an arrow head at the opening.
        float Arc(float x, float y)
        {
            var ring = Sdf.Ring(x - 64, y - 66, 30, 44);
            var gap = Sdf.Polygon(x, y, [64, 66, 128, 0, 128, 50]);
            return MathF.Max(ring, -gap);
        }
        img.FillShape(Arc, W);
        float[] head = [86, 10, 116, 46, 78, 54];
        img.FillShape((x, y) => Rounded(Sdf.Polygon(x, y, head), 3), W);
    }

    private static void Music(PixelImage img, bool off)
    {
        img.FillShape((x, y) => Sdf.Circle(x - 40, y - 94, 17), W);
        img.FillShape((x, y) => Sdf.Circle(x - 90, y - 84, 17), W);
        img.FillShape((x, y) => Sdf.Capsule(x, y, 54, 92, 54, 30, 5), W);
        img.FillShape((x, y) => Sdf.Capsule(x, y, 104, 82, 104, 20, 5), W);
        float[] beam = [50, 24, 108, 12, 108, 32, 50, 44];
        img.FillShape((x, y) => Sdf.Polygon(x, y, beam), W);
        if (off) Slash(img);
    }

    private static void Sound(PixelImage img, bool off)
    {
        float[] cone = [20, 48, 40, 48, 66, 24, 66, 104, 40, 80, 20, 80];
        img.FillShape((x, y) => Rounded(Sdf.Polygon(x, y, cone), 3), W);
        if (off)
        {
            img.FillShape((x, y) => Sdf.Capsule(x, y, 80, 46, 112, 82, 6), W);
            img.FillShape((x, y) => Sdf.Capsule(x, y, 112, 46, 80, 82, 6), W);
            return;
        }
        for (var i = 0; i < 2; i++)
        {
            var inner = 20f + i * 22f;
            var k = i;
            // Arcs to the right of the speaker only.
            img.FillShape((x, y) => MathF.Max(Sdf.Ring(x - 66, y - 64, inner + k, inner + 8 + k), 74 - x), W);
        }
    }

    private static void Slash(PixelImage img)
    {
        img.FillShape((x, y) => Sdf.Capsule(x, y, 18, 18, 110, 110, 6), W);
    }

    private static void Close(PixelImage img)
    {
        img.FillShape((x, y) => MathF.Min(Sdf.Capsule(x, y, 32, 32, 96, 96, 10), Sdf.Capsule(x, y, 96, 32, 32, 96, 10)), W);
    }

    private static void Fuel(PixelImage img)
    {
        // A petrol pump: the body with its window, the hose and the nozzle.
        img.FillShape((x, y) => MathF.Max(Sdf.RoundedBox(x - 54, y - 68, 30, 44, 8), -Sdf.RoundedBox(x - 54, y - 50, 18, 12, 3)), W);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 54, y - 116, 38, 5, 2), W);
        img.FillShape((x, y) => MathF.Min(Sdf.Capsule(x, y, 84, 44, 104, 56, 5), Sdf.Capsule(x, y, 104, 56, 104, 94, 5)), W);
        img.FillShape((x, y) => Sdf.Capsule(x, y, 104, 94, 92, 104, 5), W);
    }

    private static void Video(PixelImage img)
    {
        var play = Triangle(52, 42, 86, 86);
        img.FillShape((x, y) => MathF.Max(Sdf.RoundedBox(x - 64, y - 64, 50, 36, 12), -Rounded(Sdf.Polygon(x, y, play), 3)), W);
    }

    private static void Wrench(PixelImage img)
    {
        img.FillShape((x, y) => Sdf.Capsule(x, y, 26, 102, 76, 52, 11), W);
        // The head: a disc with an open jaw towards the corner.
        img.FillShape((x, y) => MathF.Max(Sdf.Circle(x - 86, y - 42, 28), -Sdf.Capsule(x, y, 86, 42, 120, 8, 10)), W);
    }

    private static void Gear(PixelImage img)
    {
        // Eight teeth round a ring with a hole in the middle.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var (sin, cos) = MathF.SinCos(a);
            img.FillShape((x, y) => Sdf.Capsule(x, y, 64 + 30 * cos, 64 + 30 * sin, 64 + 48 * cos, 64 + 48 * sin, 11), W);
        }
        img.FillShape((x, y) => Sdf.Ring(x - 64, y - 64, 15, 40), W);
    }

    private static void Trophy(PixelImage img)
    {
        // A cup (the lower half of a disc under a rim) with two handles, on a stem and a base.
        img.FillShape((x, y) => MathF.Max(Sdf.Circle(x - 64, y - 30, 38), 30 - y), W);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 64, y - 26, 42, 7, 3), W);
        img.FillShape((x, y) => MathF.Max(Sdf.Ring(x - 28, y - 44, 9, 17), x - 34), W);
        img.FillShape((x, y) => MathF.Max(Sdf.Ring(x - 100, y - 44, 9, 17), 94 - x), W);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 64, y - 82, 8, 16, 2), W);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 64, y - 104, 32, 9, 4), W);
    }

    private static void Medal(PixelImage img)
    {
        float[] left = [34, 8, 58, 8, 72, 60, 52, 66];
        float[] right = [70, 8, 94, 8, 76, 66, 56, 60];
        img.FillShape((x, y) => Rounded(Sdf.Polygon(x, y, left), 2), W);
        img.FillShape((x, y) => Rounded(Sdf.Polygon(x, y, right), 2), W);
        // The disc with a star cut out of it.
        var star = Sdf.StarCorners(64, 86, 20, 9, 5);
        img.FillShape((x, y) => MathF.Max(Sdf.Circle(x - 64, y - 86, 34), -Sdf.Polygon(x, y, star)), W);
    }


    private static void Power(PixelImage img)
    {
        // A ring open at the top, with a bar through the opening.
        img.FillShape((x, y) => MathF.Max(Sdf.Ring(x - 64, y - 70, 30, 42), -Sdf.Polygon(x, y, [64, 70, 24, 0, 104, 0])), W);
        img.FillShape((x, y) => Sdf.Capsule(x, y, 64, 18, 64, 66, 7), W);
    }

    private static void ClockFace(PixelImage img)
    {
        img.FillRing(64, 66, 40, 52, W);
        img.FillShape((x, y) => Sdf.Capsule(x, y, 64, 66, 64, 36, 6), W);
        img.FillShape((x, y) => Sdf.Capsule(x, y, 64, 66, 86, 78, 6), W);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 64, y - 8, 14, 6, 3), W);
    }

    private static void Gift(PixelImage img)
    {
        // A box with a lid and a ribbon gap, and a bow on top.
        img.FillShape((x, y) => MathF.Max(Sdf.RoundedBox(x - 64, y - 86, 42, 30, 5), -Sdf.RoundedBox(x - 64, y - 86, 7, 40, 0)), W);
        img.FillShape((x, y) => MathF.Max(Sdf.RoundedBox(x - 64, y - 46, 50, 10, 4), -Sdf.RoundedBox(x - 64, y - 46, 7, 20, 0)), W);
        img.FillShape((x, y) => Sdf.Ring(x - 46, y - 26, 5, 13), W);
        img.FillShape((x, y) => Sdf.Ring(x - 82, y - 26, 5, 13), W);
    }

    private static void Back(PixelImage img)
    {
        float[] head = [16, 64, 62, 22, 62, 106];
        img.FillShape((x, y) => Rounded(Sdf.Polygon(x, y, head), 5), W);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 78, y - 64, 36, 14, 6), W);
    }

    /// <summary>The face colour of an open level's tile (light: its number is dark).</summary>
    public const string OpenTileFace = "#F6B23A";

    /// <summary>The face colour of a locked level's tile (dark: its number is light).</summary>
    public const string LockedTileFace = "#5F6E84";

    private static void LevelTile(PixelImage img, bool locked)
    {
        var lip = Hex(locked ? "#3A4556" : "#C77A12");
        var face = Hex(locked ? LockedTileFace : OpenTileFace);
        var gloss = new Color(255, 255, 255, locked ? (byte)28 : (byte)60);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 64, y - 66, 60, 60, 26), lip);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 64, y - 60, 60, 58, 26), face);
        img.FillShape((x, y) => MathF.Max(Sdf.RoundedBox(x - 64, y - 36, 50, 28, 20), y - 44), gloss);
        if (!locked) return;
        // A small padlock below the number.
        var metal = Hex("#D9E1EC");
        img.FillShape((x, y) => MathF.Max(Sdf.Ring(x - 64, y - 92, 8, 13), y - 92), metal);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 64, y - 102, 17, 12, 4), metal);
        img.FillShape((x, y) => Sdf.Circle(x - 64, y - 101, 3.5f), Hex("#3A4556"));
    }

    private static Color Hex(string s) => Color.TryParse(s, out var c) ? c : Color.White;

    private static void Cat(PixelImage img)
    {
        var fur = Hex("#F2A541");
        var dark = Hex("#B8691F");
        var inner = Hex("#F7C6C0");
        // Ears, then the head over them.
        float[] leftEar = [52, 112, 70, 26, 120, 80];
        float[] rightEar = [204, 112, 186, 26, 136, 80];
        img.FillShape((x, y) => Rounded(MathF.Min(Sdf.Polygon(x, y, leftEar), Sdf.Polygon(x, y, rightEar)), 8), dark);
        float[] leftInner = [66, 100, 76, 46, 108, 80];
        float[] rightInner = [190, 100, 180, 46, 148, 80];
        img.FillShape((x, y) => Rounded(MathF.Min(Sdf.Polygon(x, y, leftInner), Sdf.Polygon(x, y, rightInner)), 4), inner);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 128, y - 146, 86, 74, 60), fur);
        // Stripes on the forehead.
        for (var i = -1; i <= 1; i++)
        {
            var sx = 128f + i * 22f;
            img.FillShape((x, y) => Sdf.Capsule(x, y, sx, 80, sx, 100, 5), dark);
        }
        // Eyes with a shine, nose, mouth.
        foreach (var ex in new[] { 96f, 160f })
        {
            img.FillShape((x, y) => Sdf.RoundedBox(x - ex, y - 138, 11, 16, 10), Hex("#2B2A33"));
            img.FillCircle(ex + 4, 131, 4.5f, W);
        }
        float[] nose = [118, 160, 138, 160, 128, 172];
        img.FillShape((x, y) => Rounded(Sdf.Polygon(x, y, nose), 3), Hex("#E0707A"));
        img.FillShape((x, y) => MathF.Max(Sdf.Ring(x - 116, y - 174, 8, 12), 174 - y), Hex("#2B2A33"));
        img.FillShape((x, y) => MathF.Max(Sdf.Ring(x - 140, y - 174, 8, 12), 174 - y), Hex("#2B2A33"));
        // Whiskers.
        foreach (var (ax, ay, bx, by) in new[] { (84f, 168f, 30f, 160f), (84f, 178f, 32f, 184f), (172f, 168f, 226f, 160f), (172f, 178f, 224f, 184f) })
            img.FillShape((x, y) => Sdf.Capsule(x, y, ax, ay, bx, by, 2f), Hex("#5A3A1A"));
        // A yellow hard hat: it works here too.
        img.FillShape((x, y) => MathF.Max(Sdf.Circle(x - 128, y - 86, 62), y - 78), Hex("#F6C915"));
        img.FillShape((x, y) => Sdf.RoundedBox(x - 128, y - 80, 78, 7, 6), Hex("#E0A800"));
        img.FillShape((x, y) => Sdf.RoundedBox(x - 128, y - 40, 8, 18, 4), Hex("#E0A800"));
    }
}
