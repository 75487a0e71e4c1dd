using Gravelworks.Platform.Rendering;

namespace Gravelworks.Level;

/// <summary>
/// Pictures of the level objects, painted in code: the three-armed swirl of a black hole (white,
/// tinted by its renderer) and the star of a bomb's blast.
/// </summary>
public static class LevelArt
{
#pragma warning disable CA2255 // The level objects' pictures must be known before the first scene names them.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        Sprites.Register("swirl", 256, 256, Swirl);
        Sprites.Register("blast", 256, 256, Blast);
    }

    private static Color Hex(string s) => Color.TryParse(s, out var c) ? c : Color.White;

    // Three arms winding inwards: the angle of an arm grows with the log of the radius.
    private static void Swirl(PixelImage img)
    {
        const float c = 128f;
        const float arms = 3f;
        const float winding = 2.4f;
        img.FillShape((x, y) =>
        {
            var dx = x - c;
            var dy = y - c;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            if (r < 1f) return 1f;
            var phase = MathF.Atan2(dy, dx) * arms - winding * MathF.Log(r / 16f) * arms;
            var wrapped = MathF.IEEERemainder(phase, MathF.Tau);
            // Arms thicken outwards and fade into points at both ends.
            var halfWidth = 0.9f + r / 70f;
            var across = MathF.Abs(wrapped) / arms * r - halfWidth * (1f - MathF.Abs(r - 70f) / 62f) * 6f;
            return MathF.Max(across, MathF.Max(r - 122f, 14f - r));
        }, (_, _) => Color.White);
    }

    private static void Blast(PixelImage img)
    {
        const float c = 128f;
        var outer = Sdf.StarCorners(c, c, 124, 70, 11);
        var middle = Sdf.StarCorners(c, c, 96, 54, 9, -70f);
        img.FillShape((x, y) => Sdf.Polygon(x, y, outer), Hex("#D8261C"));
        img.FillShape((x, y) => Sdf.Polygon(x, y, middle), Hex("#FF8A1E"));
        img.FillCircle(c, c, 46, Hex("#FFD23C"));
        img.FillCircle(c, c, 24, Hex("#FFF6D8"));
    }
}
