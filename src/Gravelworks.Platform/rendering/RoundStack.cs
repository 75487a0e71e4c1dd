namespace Gravelworks.Platform.Rendering;

/// <summary>
/// A round layer of colour: a rectangle of half size <see cref="HalfSize"/> with corners rounded
/// by <see cref="Corner"/> (a disc when both halves and the corner are its radius), with a round
/// hole of radius <see cref="Hole"/> at its centre when that is above 0 (a ring); its colour runs
/// from <see cref="Inner"/> at its centre to <see cref="Outer"/> at <see cref="HalfSize"/>.X from it.
/// </summary>
public readonly record struct RoundLayer(Vector2 Centre, Vector2 HalfSize, float Corner, Color Inner, Color Outer, float Hole = 0f)
{
    /// <summary>A disc of one colour.</summary>
    public static RoundLayer Disc(Vector2 centre, float radius, Color colour) => new(centre, new(radius), radius, colour, colour);

    /// <summary>A disc whose colour runs from <paramref name="inner"/> at its centre to <paramref name="outer"/> at its rim.</summary>
    public static RoundLayer Gradient(Vector2 centre, float radius, Color inner, Color outer) => new(centre, new(radius), radius, inner, outer);

    /// <summary>A ring of one colour, from <paramref name="hole"/> out to <paramref name="radius"/>.</summary>
    public static RoundLayer Ring(Vector2 centre, float hole, float radius, Color colour) => new(centre, new(radius), radius, colour, colour, hole);

    /// <summary>A rectangle from <paramref name="topLeft"/> of <paramref name="size"/>, corners rounded by <paramref name="corner"/> (at most half its shorter side).</summary>
    public static RoundLayer Box(Vector2 topLeft, Vector2 size, float corner, Color colour)
    {
        var half = Vector2.Abs(size) * 0.5f;
        return new(topLeft + size * 0.5f, half, Math.Clamp(corner, 0f, MathF.Min(half.X, half.Y)), colour, colour);
    }

    /// <summary>Whether <paramref name="p"/> is in the layer.</summary>
    public bool Covers(Vector2 p)
    {
        var d = Vector2.Abs(p - Centre) - HalfSize + new Vector2(Corner);
        var outside = Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - Corner;
        return outside <= 0f && (Hole <= 0f || Vector2.DistanceSquared(p, Centre) >= Hole * Hole);
    }

    /// <summary>The layer's own colour at <paramref name="p"/> (inside it).</summary>
    public Color At(Vector2 p) => Inner == Outer || HalfSize.X <= 0f ? Outer : Lerp(Inner, Outer, Vector2.Distance(p, Centre) / HalfSize.X);

    /// <summary>
    /// Where the ray from <paramref name="from"/> along <paramref name="u"/> (of length 1) enters
    /// and leaves the layer's outline; a ray that misses it gets both at its nearest pass, where
    /// its neighbours' crossings close up, so that the crossings of every layer keep their order
    /// from one ray to the next.
    /// </summary>
    internal void Cross(Vector2 from, Vector2 u, out float enter, out float leave)
    {
        // The rounded rectangle is the union of two crossed rectangles and four corner discs.
        enter = float.MaxValue;
        leave = float.MinValue;
        var inner = HalfSize - new Vector2(Corner);
        Merge(Slab(from, u, Centre - new Vector2(HalfSize.X, inner.Y), Centre + new Vector2(HalfSize.X, inner.Y)), ref enter, ref leave);
        Merge(Slab(from, u, Centre - new Vector2(inner.X, HalfSize.Y), Centre + new Vector2(inner.X, HalfSize.Y)), ref enter, ref leave);
        if (Corner > 0f)
            for (var k = 0; k < 4; k++)
                Merge(Circle(from, u, Centre + new Vector2((k & 1) == 0 ? -inner.X : inner.X, (k & 2) == 0 ? -inner.Y : inner.Y), Corner), ref enter, ref leave);
        if (leave >= enter) return;
        // Missed: it passes nearest to one of the corners' centres.
        var best = float.MaxValue;
        for (var k = 0; k < 4; k++)
        {
            var o = Centre + new Vector2((k & 1) == 0 ? -inner.X : inner.X, (k & 2) == 0 ? -inner.Y : inner.Y) - from;
            var along = Vector2.Dot(o, u);
            var off = o.LengthSquared() - along * along;
            if (off < best) (best, enter) = (off, along);
        }
        leave = enter;
    }

    internal static (float, float)? Circle(Vector2 from, Vector2 u, Vector2 centre, float radius)
    {
        var o = centre - from;
        var along = Vector2.Dot(o, u);
        var under = radius * radius - o.LengthSquared() + along * along;
        if (under < 0f) return null;
        var root = MathF.Sqrt(under);
        return (along - root, along + root);
    }

    private static (float, float)? Slab(Vector2 from, Vector2 u, Vector2 min, Vector2 max)
    {
        float t0 = float.MinValue, t1 = float.MaxValue;
        if (!Axis(from.X, u.X, min.X, max.X, ref t0, ref t1) || !Axis(from.Y, u.Y, min.Y, max.Y, ref t0, ref t1)) return null;
        return (t0, t1);
    }

    private static bool Axis(float from, float u, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(u) < 1e-9f) return from >= min && from <= max;
        var a = (min - from) / u;
        var b = (max - from) / u;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t1 >= t0;
    }

    private static void Merge((float, float)? span, ref float enter, ref float leave)
    {
        if (span is not var (a, b) || b < a) return;
        enter = MathF.Min(enter, a);
        leave = MathF.Max(leave, b);
    }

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
/// Stacked round layers (a joystick's shadow, well and rim; a button's shadow, edge, face and
/// gloss) drawn as one: seen through, each layer blended over the ones below costs a software
/// renderer every sample again, so the stack is cut along rays from a centre, at every layer's
/// edges, and each piece gets the colour of all the layers over it, blended once.
/// </summary>
public static class RoundStack
{
    /// <summary>The most layers a stack may have.</summary>
    public const int MaxLayers = 8;

    /// <summary>Quads <see cref="Flatten"/> may write for <paramref name="layers"/> layers and <paramref name="rays"/> rays.</summary>
    public static int QuadsFor(int layers, int rays) => rays * 4 * layers;

    /// <summary>
    /// Writes the stack <paramref name="layers"/> (the lowest first) as quads between
    /// <paramref name="rays"/> rays from <paramref name="centre"/>, which go out to points spread
    /// evenly round the first layer's outline (it should hold the centre); returns how many it
    /// wrote. Pieces no layer covers are left out.
    /// </summary>
    public static int Flatten(Vector2 centre, ReadOnlySpan<RoundLayer> layers, int rays, Span<ColouredQuad> output)
    {
        if (layers.Length == 0 || layers.Length > MaxLayers) throw new ArgumentException($"a stack has 1 to {MaxLayers} layers", nameof(layers));
        if (rays < 3) throw new ArgumentOutOfRangeException(nameof(rays), "at least three rays");
        if (output.Length < QuadsFor(layers.Length, rays)) throw new ArgumentException("too small for the quads", nameof(output));
        var edges = 4 * layers.Length; // where a ray crosses each layer's outline and hole, in order out from the centre
        Span<float> first = stackalloc float[edges + 1];
        Span<float> here = stackalloc float[edges + 1];
        Span<float> next = stackalloc float[edges + 1];
        var guide = layers[0];
        Crossings(centre, Direction(guide, centre, 0, rays), layers, first);
        first.CopyTo(here);
        var written = 0;
        for (var k = 0; k < rays; k++)
        {
            var u0 = Direction(guide, centre, k, rays);
            var u1 = Direction(guide, centre, k + 1, rays);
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

    /// <summary>The length of a layer's outline.</summary>
    public static float Perimeter(RoundLayer layer) =>
        4f * (layer.HalfSize.X - layer.Corner) + 4f * (layer.HalfSize.Y - layer.Corner) + MathF.Tau * layer.Corner;

    // From the centre towards the point k/rays of the way round the guide's outline, which starts
    // at the middle of its right side and runs down it (clockwise on the screen).
    private static Vector2 Direction(RoundLayer guide, Vector2 centre, int k, int rays)
    {
        var d = OutlinePoint(guide, (float)(k % rays) / rays) - centre;
        var length = d.Length();
        if (length > 1e-5f) return d / length;
        var (s, c) = MathF.SinCos(k * MathF.Tau / rays);
        return new Vector2(c, s);
    }

    private static Vector2 OutlinePoint(RoundLayer g, float t)
    {
        var r = g.Corner;
        var sx = 2f * (g.HalfSize.X - r); // straight lengths
        var sy = 2f * (g.HalfSize.Y - r);
        var arc = MathF.PI * 0.5f * r;
        var walk = t * Perimeter(g);
        var inner = g.HalfSize - new Vector2(r);
        // Half the right side, then each corner and the side after it, then the other half.
        if (walk <= sy * 0.5f) return g.Centre + new Vector2(g.HalfSize.X, walk);
        walk -= sy * 0.5f;
        for (var corner = 0; corner < 4; corner++)
        {
            var (cx, cy) = corner switch { 0 => (1f, 1f), 1 => (-1f, 1f), 2 => (-1f, -1f), _ => (1f, -1f) };
            var at = g.Centre + new Vector2(cx * inner.X, cy * inner.Y);
            if (walk <= arc)
            {
                var (s, c) = MathF.SinCos(corner * MathF.PI * 0.5f + (arc > 0f ? walk / arc : 0f) * MathF.PI * 0.5f);
                return at + new Vector2(c, s) * r;
            }
            walk -= arc;
            var side = corner % 2 == 0 ? sx : sy;
            var (s2, c2) = MathF.SinCos((corner + 1) * MathF.PI * 0.5f);
            var start = at + new Vector2(c2, s2) * r;
            // The side after each corner runs from the end of its arc, against the direction of
            // the corner's centre offset.
            var along = corner switch { 0 => new Vector2(-1, 0), 1 => new Vector2(0, -1), 2 => new Vector2(1, 0), _ => new Vector2(0, 1) };
            var length = corner == 3 ? side * 0.5f : side;
            if (walk <= length || corner == 3) return start + along * MathF.Min(walk, length);
            walk -= length;
        }
        return g.Centre + new Vector2(g.HalfSize.X, 0f);
    }

    // Distances along the ray from the centre to where it enters and leaves every layer and its
    // hole (at its nearest pass for a miss; 0 behind the centre), sorted, after a 0.
    private static void Crossings(Vector2 centre, Vector2 u, ReadOnlySpan<RoundLayer> layers, Span<float> into)
    {
        into[0] = 0f;
        for (var i = 0; i < layers.Length; i++)
        {
            var at = 1 + 4 * i;
            var layer = layers[i];
            layer.Cross(centre, u, out var enter, out var leave);
            (into[at], into[at + 1]) = (MathF.Max(0f, enter), MathF.Max(0f, leave));
            if (layer.Hole <= 0f) (into[at + 2], into[at + 3]) = (0f, 0f);
            else if (RoundLayer.Circle(centre, u, layer.Centre, layer.Hole) is var (a, b)) (into[at + 2], into[at + 3]) = (MathF.Max(0f, a), MathF.Max(0f, b));
            else into[at + 2] = into[at + 3] = MathF.Max(0f, Vector2.Dot(layer.Centre - centre, u));
        }
        into.Sort();
    }
}
