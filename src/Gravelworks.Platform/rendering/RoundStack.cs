namespace Gravelworks.Platform.Rendering;

/// <summary>
/// A round layer of colour: a disc (or a ring, with a hole of the same centre) whose colour runs
/// from <see cref="Inner"/> at its centre to <see cref="Outer"/> at its rim.
/// </summary>
public readonly record struct RoundLayer(Vector2 Centre, float Radius, Color Inner, Color Outer, float Hole = 0f)
{
    /// <summary>A disc of one colour.</summary>
    public static RoundLayer Disc(Vector2 centre, float radius, Color colour) => new(centre, radius, colour, colour);

    /// <summary>A ring of one colour, from <paramref name="hole"/> out to <paramref name="radius"/>.</summary>
    public static RoundLayer Ring(Vector2 centre, float hole, float radius, Color colour) => new(centre, radius, colour, colour, hole);

    /// <summary>Whether <paramref name="p"/> is in the layer.</summary>
    public bool Covers(Vector2 p)
    {
        var d = Vector2.DistanceSquared(p, Centre);
        return d <= Radius * Radius && (Hole <= 0f || d >= Hole * Hole);
    }

    /// <summary>The layer's own colour at <paramref name="p"/> (inside it).</summary>
    public Color At(Vector2 p) => Radius <= 0f ? Outer : Lerp(Inner, Outer, Vector2.Distance(p, Centre) / Radius);

    private static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}

/// <summary>A quad of a flattened stack, corners in order round its edge, each with its colour.</summary>
public struct ColouredQuad
{
    public Vector2 A, B, C, D;
    public Color ColourA, ColourB, ColourC, ColourD;
}

/// <summary>
/// Stacked round layers (a joystick's shadow, well and rim) drawn as one: seen through, each layer
/// blended over the ones below costs a software renderer every sample again, so the stack is cut
/// along rays from a centre that every layer holds, at every layer's edges, and each piece gets
/// the colour of all the layers over it, blended once.
/// </summary>
public static class RoundStack
{
    /// <summary>The most layers a stack may have.</summary>
    public const int MaxLayers = 8;

    /// <summary>Quads <see cref="Flatten"/> may write for <paramref name="layers"/> layers and <paramref name="rays"/> rays.</summary>
    public static int QuadsFor(int layers, int rays) => rays * 2 * layers;

    /// <summary>
    /// Writes the stack <paramref name="layers"/> (the lowest first; each must hold
    /// <paramref name="centre"/>, its hole aside) as quads between <paramref name="rays"/> rays
    /// from <paramref name="centre"/>; returns how many it wrote. Pieces no layer covers are left out.
    /// </summary>
    public static int Flatten(Vector2 centre, ReadOnlySpan<RoundLayer> layers, int rays, Span<ColouredQuad> output)
    {
        if (layers.Length == 0 || layers.Length > MaxLayers) throw new ArgumentException($"a stack has 1 to {MaxLayers} layers", nameof(layers));
        if (rays < 3) throw new ArgumentOutOfRangeException(nameof(rays), "at least three rays");
        if (output.Length < QuadsFor(layers.Length, rays)) throw new ArgumentException("too small for the quads", nameof(output));
        var edges = 2 * layers.Length; // where a ray crosses each layer's rim and hole, in order out from the centre
        Span<float> first = stackalloc float[edges + 1];
        Span<float> here = stackalloc float[edges + 1];
        Span<float> next = stackalloc float[edges + 1];
        Crossings(centre, Direction(0, rays), layers, first);
        first.CopyTo(here);
        var written = 0;
        for (var k = 0; k < rays; k++)
        {
            var u0 = Direction(k, rays);
            var u1 = Direction(k + 1, rays);
            if (k + 1 == rays) first.CopyTo(next);
            else Crossings(centre, u1, layers, next);
            for (var j = 0; j < edges; j++)
            {
                // A piece between two crossings, on both rays; empty where they meet on both.
                if (here[j + 1] - here[j] <= 1e-4f && next[j + 1] - next[j] <= 1e-4f) continue;
                var mid0 = centre + u0 * ((here[j] + here[j + 1]) * 0.5f);
                var mid1 = centre + u1 * ((next[j] + next[j + 1]) * 0.5f);
                var a = centre + u0 * here[j];
                var b = centre + u1 * next[j];
                var c = centre + u1 * next[j + 1];
                var d = centre + u0 * here[j + 1];
                // Which layers cover a piece is read at its middle; its colour at its corners.
                var ca = ColourAt(a, layers, mid0);
                var cd = ColourAt(d, layers, mid0);
                var cb = ColourAt(b, layers, mid1);
                var cc = ColourAt(c, layers, mid1);
                if (ca.A == 0 && cb.A == 0 && cc.A == 0 && cd.A == 0) continue;
                output[written++] = new ColouredQuad { A = a, B = b, C = c, D = d, ColourA = ca, ColourB = cb, ColourC = cc, ColourD = cd };
            }
            next.CopyTo(here);
        }
        return written;
    }

    /// <summary>The colour the stack shows at <paramref name="p"/>: each layer that covers it blended over those below.</summary>
    public static Color ColourAt(Vector2 p, ReadOnlySpan<RoundLayer> layers) => ColourAt(p, layers, p);

    // The layers that cover `probe` (a piece's middle), each in its own colour at p, blended in order.
    private static Color ColourAt(Vector2 p, ReadOnlySpan<RoundLayer> layers, Vector2 probe)
    {
        var result = Color.Clear;
        foreach (var layer in layers)
            if (layer.Covers(probe)) result = Over(layer.At(p), result);
        return result;
    }

    /// <summary>The one colour that looks like <paramref name="top"/> blended over <paramref name="under"/>.</summary>
    public static Color Over(Color top, Color under)
    {
        float at = top.A / 255f, au = under.A / 255f;
        var a = at + au * (1f - at);
        if (a <= 0f) return Color.Clear;
        byte Mix(byte t, byte u) => (byte)Math.Clamp(MathF.Round((t * at + u * au * (1f - at)) / a), 0f, 255f);
        return new Color(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), (byte)MathF.Round(a * 255f));
    }

    private static Vector2 Direction(int k, int rays)
    {
        var (s, c) = MathF.SinCos(k * MathF.Tau / rays);
        return new Vector2(c, s);
    }

    // Distances along the ray from the centre to every layer's rim and hole, sorted, after a 0.
    private static void Crossings(Vector2 centre, Vector2 u, ReadOnlySpan<RoundLayer> layers, Span<float> into)
    {
        into[0] = 0f;
        for (var i = 0; i < layers.Length; i++)
        {
            into[1 + 2 * i] = Reach(centre, u, layers[i].Centre, layers[i].Radius);
            into[2 + 2 * i] = layers[i].Hole > 0f ? Reach(centre, u, layers[i].Centre, layers[i].Hole) : 0f;
        }
        into.Sort();
    }

    // How far along the ray from `from` (inside the circle) its edge is.
    private static float Reach(Vector2 from, Vector2 u, Vector2 centre, float radius)
    {
        var o = centre - from;
        var along = Vector2.Dot(o, u);
        var under = radius * radius - o.LengthSquared() + along * along;
        return MathF.Max(0f, along + MathF.Sqrt(MathF.Max(0f, under)));
    }
}
