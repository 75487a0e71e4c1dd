using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Gravelworks.Desktop.Rendering;

/// <summary>
/// Triangles in screen pixels: solid or textured fills, thick strokes with round joints, discs.
/// Vertices are written into our own array and sent to the driver in one buffer upload and one
/// draw call per run of the same texture (<see cref="Flush"/>), not one native call per corner.
/// Anything drawn through raylib's own batch in between (text) must call <see cref="Flush"/>
/// first, so the order on screen stays the order of the calls.
/// <para>
/// Between <see cref="BeginWorld"/> and <see cref="EndWorld"/> (the backdrop and the world) each
/// shape gets a depth of its own, nearer than every shape before it, and a software renderer
/// shades only what shows: opaque shapes (no alpha in their colours or texture) are drawn first,
/// nearest first, without blending and writing depth, so that the depth test rejects whatever
/// they hide (the sky under the hills and the ground, the ground under a machine) before it is
/// shaded; then the shapes with real alpha are blended over them in order, tested against the
/// same depths. Outside, everything is blended in order, as raylib draws.
/// </para>
/// </summary>
internal static class Prim
{
    private const int Capacity = 1 << 16; // vertices per batch; a fuller one is sent early

    // A software renderer waits for its queued drawing before it lets a buffer in use be
    // overwritten: each batch is given fresh storage (glBufferData) where the GL library exports
    // it, and goes to the next buffer of a ring either way, so writing never waits for drawing.
    private const int Buffers = 4;
    private const uint ArrayBuffer = 0x8892, StreamDraw = 0x88E0;
    private static unsafe delegate* unmanaged<uint, nint, void*, uint, void> _bufferData;

    // Depth steps between shapes: the window's depth buffer has 24 bits, a vertex's float 24 of
    // precision near 1, so two steps of the buffer's own keep neighbours apart; a frame of more
    // shapes than that (a million) shares the nearest depth, drawn in order.
    private const float DepthStep = 1f / (1 << 21);
    private const int DepthShapes = (1 << 20) - 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y, Z, U, V;
        public uint Rgba;
    }

    /// <summary>One draw call of the batch: a run of vertices with one texture and one blend mode.</summary>
    private struct Run
    {
        public uint Texture;
        public bool Opaque;
        public int Start, Count;
        public SampleCounter.Part Layer;
    }

    // Blended shapes fill the array from the start, in order; opaque shapes of the world fill it
    // from the end down, so that read upwards they come nearest first.
    private static readonly Vertex[] Vertices = new Vertex[Capacity];
    private static Run[] _runs = new Run[64];
    private static Run[] _solidRuns = new Run[64];
    private static int _runCount, _solidRunCount;
    private static int _count;   // blended vertices written
    private static int _solidStart = Capacity; // first opaque vertex
    private static int _at;      // where the shape being written goes
    private static uint _texture, _solidTexture;
    private static SampleCounter.Part _layer = SampleCounter.Part.World, _runLayer, _solidLayer;
    private static bool _opaque;
    private static bool _runOpaque;
    private static uint _rgba;
    private static float _z;
    private static bool _world;
    private static int _shapes;
    private static readonly HashSet<uint> OpaqueTextures = [];
    private static readonly uint[] Vaos = new uint[Buffers];
    private static readonly uint[] Vbos = new uint[Buffers];
    private static int _next;
    private static bool _open;

    /// <summary>Shapes drawn in the last world (since <see cref="BeginWorld"/>), for measuring.</summary>
    public static int WorldShapes { get; private set; }

    /// <summary>
    /// The layer of the frame the shapes from here on belong to, for counting their samples
    /// apart (<see cref="SampleCounter"/>); while nothing is counted it changes nothing drawn.
    /// </summary>
    public static SampleCounter.Part Layer
    {
        get => _layer;
        set => _layer = value;
    }

    public static RColor ToR(Platform.Engine.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Makes the vertex buffers (the window must be open).</summary>
    public static unsafe void Open()
    {
        if (_open) return;
        var locs = Rlgl.GetShaderLocsDefault();
        var stride = sizeof(Vertex);
        for (var i = 0; i < Buffers; i++)
        {
            Vaos[i] = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(Vaos[i]);
            Vbos[i] = Rlgl.LoadVertexBuffer(null, Capacity * stride, true);
            Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, Rlgl.FLOAT, false, stride, 0);
            Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, Rlgl.FLOAT, false, stride, 12);
            Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, Rlgl.UNSIGNED_BYTE, true, stride, 20);
        }
        Rlgl.DisableVertexArray();
        _bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)SoftwareGl.Proc("glBufferData");
        Reset();
        _open = true;
    }

    private static void Attribute(int location, int size, int type, bool normalised, int stride, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public static void Close()
    {
        if (!_open) return;
        for (var i = 0; i < Buffers; i++)
        {
            Rlgl.UnloadVertexBuffer(Vbos[i]);
            Rlgl.UnloadVertexArray(Vaos[i]);
        }
        _open = false;
        Reset();
        OpaqueTextures.Clear();
        _world = false;
    }

    private static void Reset()
    {
        _count = _runCount = _solidRunCount = 0;
        _solidStart = Capacity;
    }

    /// <summary>A texture with no alpha anywhere (a fill pattern): shapes filled with it in an opaque colour draw as opaque.</summary>
    public static void MarkOpaque(uint texture) => OpaqueTextures.Add(texture);

    /// <summary>Forgets a texture marked opaque (before it is unloaded: its name may be given to another).</summary>
    public static void UnmarkOpaque(uint texture) => OpaqueTextures.Remove(texture);

    /// <summary>
    /// Draws what follows without blending (the scaled world's copy into the window), whatever
    /// its alpha; off again for everything else.
    /// </summary>
    public static void SetOpaque(bool opaque) => _opaque = opaque;

    /// <summary>
    /// Starts the world's drawing: shapes from here on are ordered by depth when the picture drawn
    /// into has a depth buffer (<paramref name="depthBuffer"/>), else drawn in order. The frame's
    /// clear must come after (it clears the depth too).
    /// </summary>
    public static void BeginWorld(bool depthBuffer)
    {
        Flush();
        _world = depthBuffer;
        _shapes = 0;
        _layer = SampleCounter.Part.World;
    }

    /// <summary>Sends the world's drawing and goes back to drawing in order.</summary>
    public static void EndWorld()
    {
        Flush();
        _world = false;
        WorldShapes = _shapes;
    }

    /// <summary>
    /// Sends the batch: raylib's own batch first (what was drawn through it before), then ours in
    /// one upload and a draw call per run: the opaque runs nearest first, then the blended ones.
    /// </summary>
    public static unsafe void Flush()
    {
        CloseRun();
        CloseSolidRun();
        var solid = Capacity - _solidStart;
        if (_count + solid == 0 || !_open)
        {
            Reset();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // The opaque shapes go just after the blended ones, for a single upload.
        if (solid > 0 && _solidStart != _count) Array.Copy(Vertices, _solidStart, Vertices, _count, solid);
        var total = _count + solid;
        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp],
            Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = new Vector4(1f);
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var unit = 0; // the texture goes to unit 0 (rlgl's sampler call picks units of its own)
        if (locs[(int)ShaderLocationIndex.MapAlbedo] >= 0)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        var slot = _next;
        _next = (_next + 1) % Buffers;
        Rlgl.EnableVertexArray(Vaos[slot]);
        fixed (Vertex* v = Vertices)
        {
            if (_bufferData is not null)
            {
                Rlgl.EnableVertexBuffer(Vbos[slot]);
                _bufferData(ArrayBuffer, total * sizeof(Vertex), v, StreamDraw);
            }
            else Rlgl.UpdateVertexBuffer(Vbos[slot], v, total * sizeof(Vertex), 0);
        }
        var depth = _world;
        var counting = SampleCounter.Enabled && _world;
        if (depth)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // Opaque runs were started from the end down: the last started holds the nearest shapes.
            Rlgl.DisableColorBlend();
            for (var i = _solidRunCount - 1; i >= 0; i--)
            {
                ref var run = ref _solidRuns[i];
                if (counting) SampleCounter.Switch(run.Layer);
                Rlgl.EnableTexture(run.Texture == 0 ? Rlgl.GetTextureIdDefault() : run.Texture);
                Rlgl.DrawVertexArray(run.Start - _solidStart + _count, run.Count);
            }
            Rlgl.EnableColorBlend();
            // Blended shapes are tested against the opaque ones' depths but leave them as they are.
            Rlgl.DisableDepthMask();
        }
        var opaque = false;
        for (var i = 0; i < _runCount; i++)
        {
            ref var run = ref _runs[i];
            if (counting) SampleCounter.Switch(run.Layer == SampleCounter.Part.World ? SampleCounter.Part.WorldBlended : run.Layer);
            if (run.Opaque != opaque)
            {
                opaque = run.Opaque;
                if (opaque) Rlgl.DisableColorBlend();
                else Rlgl.EnableColorBlend();
            }
            Rlgl.EnableTexture(run.Texture == 0 ? Rlgl.GetTextureIdDefault() : run.Texture);
            Rlgl.DrawVertexArray(run.Start, run.Count);
        }
        if (opaque) Rlgl.EnableColorBlend();
        if (depth)
        {
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Reset();
    }

    /// <summary>Ends the frame's drawing.</summary>
    public static void EndFrame() => Flush();

    private static void CloseRun()
    {
        var start = _runCount > 0 ? _runs[_runCount - 1].Start + _runs[_runCount - 1].Count : 0;
        if (_count == start) return;
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = new Run { Texture = _texture, Opaque = _runOpaque, Start = start, Count = _count - start, Layer = _runLayer };
    }

    private static void CloseSolidRun()
    {
        var end = _solidRunCount > 0 ? _solidRuns[_solidRunCount - 1].Start : Capacity;
        if (_solidStart == end) return;
        if (_solidRunCount == _solidRuns.Length) Array.Resize(ref _solidRuns, _solidRuns.Length * 2);
        _solidRuns[_solidRunCount++] = new Run { Texture = _solidTexture, Opaque = true, Start = _solidStart, Count = end - _solidStart, Layer = _solidLayer };
    }

    /// <summary>
    /// Room for <paramref name="vertices"/> more of one shape with this texture and colour;
    /// <paramref name="solid"/>: the shape has no alpha of its own (no other colour of it either).
    /// </summary>
    private static void Start(int vertices, uint texture, RColor c, bool solid = true)
    {
        if (_count + vertices > _solidStart) Flush();
        _rgba = Pack(c);
        if (_world)
        {
            _z = -(1f - DepthStep * (1 + Math.Min(_shapes, DepthShapes)));
            _shapes++;
            if (solid && c.A == 255 && (texture == 0 || OpaqueTextures.Contains(texture)))
            {
                if (texture != _solidTexture || (SampleCounter.Enabled && _layer != _solidLayer))
                {
                    CloseSolidRun();
                    _solidTexture = texture;
                    _solidLayer = _layer;
                }
                _solidStart -= vertices;
                _at = _solidStart;
                return;
            }
        }
        else _z = 0f;
        var forced = _opaque && !_world;
        if (texture != _texture || forced != _runOpaque || (SampleCounter.Enabled && _layer != _runLayer))
        {
            CloseRun();
            _texture = texture;
            _runOpaque = forced;
            _runLayer = _layer;
        }
        _at = _count;
        _count += vertices;
    }

    private static uint Pack(RColor c) => c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);

    private static void Put(Vector2 p, Vector2 uv)
    {
        ref var v = ref Vertices[_at++];
        v.X = p.X; v.Y = p.Y; v.Z = _z; v.U = uv.X; v.V = uv.Y; v.Rgba = _rgba;
    }

    private static void Put(Vector2 p, uint rgba)
    {
        ref var v = ref Vertices[_at++];
        v.X = p.X; v.Y = p.Y; v.Z = _z; v.U = 0; v.V = 0; v.Rgba = rgba;
    }

    private static void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        Put(a, default(Vector2)); Put(b, default(Vector2)); Put(c, default(Vector2));
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        Start(3, 0, col);
        Tri(a, b, c);
    }

    /// <summary>A convex outline filled as a fan.</summary>
    public static void FillConvex(ReadOnlySpan<Vector2> pts, RColor col)
    {
        if (pts.Length < 3) return;
        Start(3 * (pts.Length - 2), 0, col);
        for (var i = 1; i < pts.Length - 1; i++) Tri(pts[0], pts[i], pts[i + 1]);
    }

    /// <summary>A convex outline filled as a fan with a texture at the given coordinates.</summary>
    public static void FillConvexTextured(ReadOnlySpan<Vector2> pts, ReadOnlySpan<Vector2> uv, uint texture, RColor col)
    {
        if (pts.Length < 3) return;
        Start(3 * (pts.Length - 2), texture, col);
        for (var i = 1; i < pts.Length - 1; i++)
        {
            Put(pts[0], uv[0]); Put(pts[i], uv[i]); Put(pts[i + 1], uv[i + 1]);
        }
    }

    /// <summary>Indexed triangles (three indices each), with a texture when <paramref name="texture"/> is not 0.</summary>
    public static void FillTriangles(ReadOnlySpan<Vector2> pts, ReadOnlySpan<int> tris, ReadOnlySpan<Vector2> uv, uint texture, RColor col)
    {
        if (tris.Length < 3) return;
        // Big outlines are sent in chunks that fit the buffer.
        const int chunk = 3 * 4096;
        for (var start = 0; start < tris.Length; start += chunk)
        {
            var end = Math.Min(tris.Length, start + chunk);
            Start(end - start, texture, col);
            for (var i = start; i + 2 < end; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if (texture != 0) { Put(pts[a], uv[a]); Put(pts[b], uv[b]); Put(pts[c], uv[c]); }
                else Tri(pts[a], pts[b], pts[c]);
            }
        }
    }

    /// <summary>A textured quad (corners in order round the edge, texture coordinates to match), as two triangles.</summary>
    public static void TexturedQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, uint texture, RColor col)
    {
        Start(6, texture, col);
        Put(a, ua); Put(b, ub); Put(c, uc);
        Put(a, ua); Put(c, uc); Put(d, ud);
    }

    /// <summary>
    /// A picture of <paramref name="size"/> pixels centred on <paramref name="centre"/>, turned by
    /// <paramref name="degrees"/> (clockwise on screen), mirrored as asked.
    /// </summary>
    public static void Picture(uint texture, Vector2 centre, Vector2 size, float degrees, bool flipX, bool flipY, RColor col)
    {
        var (s, c) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var ax = new Vector2(c, s) * (size.X * 0.5f);
        var ay = new Vector2(-s, c) * (size.Y * 0.5f);
        float u0 = flipX ? 1 : 0, u1 = 1 - u0, v0 = flipY ? 1 : 0, v1 = 1 - v0;
        TexturedQuad(centre - ax - ay, centre + ax - ay, centre + ax + ay, centre - ax + ay,
            new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1), texture, col);
    }

    /// <summary>
    /// A picture as <see cref="Picture(uint, Vector2, Vector2, float, bool, bool, RColor)"/>, drawn
    /// only within <paramref name="outline"/> (a convex outline in picture coordinates, 0..1 from
    /// its top left; empty: the whole quad), so its clear corners are not shaded.
    /// </summary>
    public static void Picture(uint texture, Vector2 centre, Vector2 size, float degrees, bool flipX, bool flipY, RColor col, ReadOnlySpan<Vector2> outline)
    {
        if (outline.Length < 3)
        {
            Picture(texture, centre, size, degrees, flipX, flipY, col);
            return;
        }
        var (s, c) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var ax = new Vector2(c, s) * size.X;
        var ay = new Vector2(-s, c) * size.Y;
        var origin = centre - (ax + ay) * 0.5f;
        Start(3 * (outline.Length - 2), texture, col);
        Vector2 At(Vector2 uv) => origin + ax * (flipX ? 1f - uv.X : uv.X) + ay * (flipY ? 1f - uv.Y : uv.Y);
        for (var i = 1; i < outline.Length - 1; i++)
        {
            Put(At(outline[0]), outline[0]); Put(At(outline[i]), outline[i]); Put(At(outline[i + 1]), outline[i + 1]);
        }
    }

    /// <summary>A quad with a colour at each end (a vertical gradient when a, b are the top).</summary>
    public static void GradientQuad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RColor top, RColor bottom)
    {
        Start(6, 0, top, solid: bottom.A == 255);
        uint t = Pack(top), b = Pack(bottom);
        Put(topLeft, t); Put(bottomLeft, b); Put(bottomRight, b);
        Put(topLeft, t); Put(bottomRight, b); Put(topRight, t);
    }

    /// <summary>
    /// A line of text in <paramref name="font"/> at <paramref name="px"/> pixels, its
    /// <paramref name="origin"/> (pixels from its top left) at <paramref name="position"/>, turned
    /// by <paramref name="degrees"/> about it (clockwise on screen): each glyph a quad of the
    /// font's atlas, blended in order with the shapes around it, laid out as raylib lays out its
    /// own text. A new line starts below at the font's size and raylib's line spacing.
    /// </summary>
    public static unsafe void Text(Font font, ReadOnlySpan<char> text, Vector2 position, Vector2 origin, float degrees, float px, float spacing, RColor col)
    {
        if (font.Glyphs is null || font.Recs is null || font.BaseSize <= 0) return;
        var texture = font.Texture;
        if (texture.Id == 0 || texture.Width <= 0 || texture.Height <= 0) return;
        var scale = px / font.BaseSize;
        var pad = (float)font.GlyphPadding;
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var x = new Vector2(cos, sin);
        var y = new Vector2(-sin, cos);
        var at = new Vector2(-origin.X, -origin.Y);
        float tw = texture.Width, th = texture.Height;
        var pen = at;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(text[i], text[++i]);
            if (codepoint == '\n')
            {
                pen = new Vector2(at.X, pen.Y + px + LineSpacing);
                continue;
            }
            var index = Raylib.GetGlyphIndex(font, codepoint);
            ref var glyph = ref font.Glyphs[index];
            ref var rec = ref font.Recs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                var left = pen.X + (glyph.OffsetX - pad) * scale;
                var top = pen.Y + (glyph.OffsetY - pad) * scale;
                var w = (rec.Width + 2f * pad) * scale;
                var h = (rec.Height + 2f * pad) * scale;
                Vector2 P(float lx, float ly) => position + x * lx + y * ly;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                TexturedQuad(P(left, top), P(left + w, top), P(left + w, top + h), P(left, top + h),
                    new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1), texture.Id, col);
            }
            pen.X += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
        }
    }

    // raylib's space between lines of text, in pixels.
    private const float LineSpacing = 2f;

    /// <summary>A quad with a colour at each corner (corners in order round the edge).</summary>
    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor ca, RColor cb, RColor cc, RColor cd)
    {
        Start(6, 0, ca, solid: ca.A == 255 && cb.A == 255 && cc.A == 255 && cd.A == 255);
        uint pa = Pack(ca), pb = Pack(cb), pc = Pack(cc), pd = Pack(cd);
        Put(a, pa); Put(b, pb); Put(c, pc);
        Put(a, pa); Put(c, pc); Put(d, pd);
    }

    public static int CircleSegments(float radiusPixels) => Math.Clamp((int)(radiusPixels * 0.6f), 10, 72);

    public static void Disc(Vector2 c, float r, RColor col)
    {
        if (r <= 0.25f) return;
        var n = CircleSegments(r);
        Start(3 * n, 0, col);
        var prev = c + new Vector2(r, 0);
        for (var i = 1; i <= n; i++)
        {
            var (s, co) = MathF.SinCos(i * MathF.Tau / n);
            var p = c + new Vector2(co * r, s * r);
            Tri(c, prev, p);
            prev = p;
        }
    }

    /// <summary>A straight band of the given width along a to b (no caps).</summary>
    public static void Segment(Vector2 a, Vector2 b, float width, RColor col)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        Start(6, 0, col);
        Tri(a + n, a - n, b - n);
        Tri(a + n, b - n, b + n);
    }

    /// <summary>A line through the points, round at joints and ends.</summary>
    public static void Polyline(ReadOnlySpan<Vector2> pts, bool closed, float width, RColor col)
    {
        if (pts.Length < 2 || width <= 0.1f) return;
        var count = closed ? pts.Length : pts.Length - 1;
        for (var i = 0; i < count; i++) Segment(pts[i], pts[(i + 1) % pts.Length], width, col);
        if (width < 2.5f) return;
        var n = pts.Length;
        for (var i = 0; i < n; i++)
        {
            var end = !closed && (i == 0 || i == n - 1);
            if (end || NeedsJoint(pts[(i + n - 1) % n], pts[i], pts[(i + 1) % n], width))
                Disc(pts[i], width * 0.5f, col);
        }
    }

    /// <summary>
    /// Whether the bends of a thick line at <paramref name="b"/> opens a visible notch between
    /// its two bands: on a smooth curve (a rounded corner, a wheel's rim) the notch is under
    /// half a pixel and the round joint is left out.
    /// </summary>
    public static bool NeedsJoint(Vector2 a, Vector2 b, Vector2 c, float width)
    {
        var u = b - a;
        var v = c - b;
        var lu = u.Length();
        var lv = v.Length();
        if (lu < 1e-4f || lv < 1e-4f) return false;
        var cos = Vector2.Dot(u, v) / (lu * lv);
        // The notch opens by the width times the sine of half the turn; under half a pixel it is not seen.
        var sinHalf = MathF.Sqrt(MathF.Max(0f, (1f - cos) * 0.5f));
        return width * sinHalf > 0.5f;
    }
}
