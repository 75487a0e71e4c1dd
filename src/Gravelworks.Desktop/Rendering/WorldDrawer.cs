using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Rendering;
using Raylib_cs;
using Camera = Gravelworks.Platform.Rendering.Camera;
using Transform = Gravelworks.Platform.Engine.Transform;
using GColor = Gravelworks.Platform.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Gravelworks.Desktop.Rendering;

/// <summary>
/// Draws the frame: the backdrop, then every shown renderer in sorting order, then the screen
/// layers (widgets) on top. The only place where world metres (y up) become screen pixels (y down).
/// Allocates nothing per frame: scratch buffers only grow.
/// </summary>
public sealed class WorldDrawer : IFrameDrawer, IDisposable
{
    private readonly ArtTextures _art;
    private readonly WindowFonts _fonts;
    private readonly BackdropPainter _backdrop;
    private Vector2[] _screen = new Vector2[64];
    private Vector2[] _local = new Vector2[64];
    private Vector2[] _uv = new Vector2[64];
    private CameraView _view;
    private PoseShift _shift; // the renderer being drawn: from its body's stepped pose to its drawn one
    private readonly ConditionalWeakTable<TextRenderer, NativeText> _texts = new();

    /// <summary>A drawer for the open window, with the window's pictures and fonts (it owns neither).</summary>
    internal WorldDrawer(ArtTextures art, WindowFonts fonts)
    {
        _art = art;
        _fonts = fonts;
        _backdrop = new BackdropPainter(_art);
        Prim.Open();
    }

    /// <summary>Drawn after the world, in order, in screen pixels (the widget canvas, overlays).</summary>
    public List<IFrameDrawer> ScreenLayers { get; } = [];

    /// <summary>
    /// Share of the window's resolution the world is drawn at, then scaled up to fill it (1: full
    /// resolution, drawn straight to the window). The screen layers are always drawn at full resolution.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _targetDepth;
    private int _windowDepth = -1;

    // Depth ordering needs a depth buffer of 24 bits; a window without one draws in order.
    private bool WindowDepth()
    {
        if (_windowDepth < 0)
        {
            var bits = DepthBits.OfWindow();
            _windowDepth = bits >= 24 ? 1 : 0;
            if (bits < 24) Log.Info($"Window: {bits} bits of depth; the world is drawn in order, every shape shaded.");
        }
        return _windowDepth == 1;
    }

    /// <summary>The view used by the last frame.</summary>
    public CameraView View => _view;

    /// <summary>Font for world text: the window's bold font.</summary>
    public Font Font => _fonts.Bold;

    private Scene? _preparedScene;

    /// <summary>
    /// Uploads the pictures the scene's renderers use, in the frame the scene arrives (a load
    /// frame), so none is made the first time it comes into view.
    /// </summary>
    private void PrepareScene()
    {
        var scene = Scenes.ActiveScene;
        if (ReferenceEquals(scene, _preparedScene)) return;
        _preparedScene = scene;
        var list = RenderList.Sorted();
        for (var i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case SpriteRenderer { sprite: { } sprite }: _art.Get(sprite); break;
                case ShapeRenderer { fill: not FillPattern.Solid } shape: _art.Pattern(shape.fill); break;
            }
        }
        if (Sprites.Find("cloud") is { } cloud) _art.Get(cloud);
    }

    public void Draw()
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Camera.ScreenSize = screen;
        var cam = Camera.Main;
        _view = cam is not null && Alive(cam)
            ? DrawnPoses.View(cam)
            : new CameraView(Vector2.Zero, 5f, screen);
        Rlgl.DisableBackfaceCulling();
        PrepareScene();
        var backdrop = Backdrop.Current;
        if (backdrop is not null) _backdrop.Prepare(backdrop, screen);
        var scaled = BeginScaled(screen);

        Count(SampleCounter.Part.World);
        Prim.BeginWorld(scaled ? _targetDepth : WindowDepth());
        if (backdrop is not null) _backdrop.Draw(backdrop, _view);
        else Raylib.ClearBackground(Prim.ToR(cam?.backgroundColor ?? new GColor(120, 190, 235)));

        Prim.Layer = SampleCounter.Part.World;
        var list = RenderList.Sorted();
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled) continue;
            var t = r.Transform;
            var scale = t.LossyScale;
            var reach = r.LocalRadius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            _shift = DrawnPoses.For(r);
            if (!_view.CanSee(_shift.Apply(t.Position), reach)) continue;
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s, t, scale); break;
                case BoxRenderer b: DrawBox(b, t); break;
                case CircleRenderer c: DrawCircle(c, t, scale); break;
                case PolygonRenderer p: DrawPolygon(p, t, scale); break;
                case LineRenderer l: DrawLine(l, t, scale); break;
                case TextRenderer x: DrawText(x, t, scale); break;
            }
        }

        Prim.EndWorld();
        if (scaled) EndScaled(screen);
        Count(SampleCounter.Part.Panels);
        foreach (var layer in ScreenLayers) layer.Draw();
        SampleCounter.EndFrame();
    }

    private static void Count(SampleCounter.Part part)
    {
        if (!SampleCounter.Enabled) return;
        Prim.Flush();
        SampleCounter.Begin(part);
    }

    /// <summary>Below full scale, points the drawing at a smaller picture; false when drawing straight to the window.</summary>
    private bool BeginScaled(Vector2 screen)
    {
        if (RenderScale >= 0.999f)
        {
            FreeTarget();
            return false;
        }
        var w = Math.Max(1, (int)MathF.Round(screen.X * RenderScale));
        var h = Math.Max(1, (int)MathF.Round(screen.Y * RenderScale));
        if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            FreeTarget();
            _target = LoadTarget(w, h, out _targetDepth);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
        // Everything is still drawn in window pixels; the picture is smaller by this much.
        Rlgl.Scalef(w / screen.X, h / screen.Y, 1f);
        return true;
    }

    // Colour, and depth in a buffer that is never read as a picture (the world's depth order).
    private static unsafe RenderTexture2D LoadTarget(int w, int h, out bool depth)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        var depthBuffer = Rlgl.LoadTextureDepth(w, h, true);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depthBuffer != 0) Rlgl.FramebufferAttach(fbo, depthBuffer, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        RenderTexture2D target;
        if (fbo != 0 && colour != 0 && depthBuffer != 0 && Rlgl.FramebufferComplete(fbo))
        {
            target = new RenderTexture2D
            {
                Id = fbo,
                // The depth buffer goes with the framebuffer when it is unloaded.
                Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
            depth = true;
        }
        else
        {
            if (colour != 0) Rlgl.UnloadTexture(colour);
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            target = Raylib.LoadRenderTexture(w, h);
            depth = true; // raylib's own target has a depth buffer
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    private void EndScaled(Vector2 screen)
    {
        Raylib.EndTextureMode();
        // The driver's own scaled copy costs a software renderer less than a textured quad over
        // the whole window (no blending, no colour to multiply).
        if (ScaledCopy.TryCopy(_target.Id, _target.Texture.Width, _target.Texture.Height, Raylib.GetRenderWidth(), Raylib.GetRenderHeight())) return;
        var tex = _target.Texture;
        Prim.SetOpaque(true);
        // A render texture is upside down to the window.
        Prim.TexturedQuad(Vector2.Zero, new(screen.X, 0), screen, new(0, screen.Y),
            new(0, 1), new(1, 1), new(1, 0), new(0, 0), tex.Id, new RColor(255, 255, 255, 255));
        Prim.SetOpaque(false);
        Prim.EndFrame();
    }

    private void FreeTarget()
    {
        if (!_hasTarget) return;
        Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }

    private static bool Alive(EngineObject o) => EngineObject.Alive(o);

    private Vector2 ToScreen(Transform t, Vector2 local) => _view.WorldToScreen(_shift.Apply(t.TransformPoint(local)));

    private float DrawnRotation(Transform t) => t.Rotation + _shift.Degrees;

    private void Grow(int n)
    {
        if (_screen.Length >= n) return;
        var size = Math.Max(n, _screen.Length * 2);
        _screen = new Vector2[size];
        _local = new Vector2[size];
        _uv = new Vector2[size];
    }

    // ---- sprites and text ---------------------------------------------------------------------

    private void DrawSprite(SpriteRenderer s, Transform t, Vector2 scale)
    {
        if (s.sprite is null) return;
        var tex = _art.Get(s.sprite);
        var centre = ToScreen(t, s.offset);
        var k = _view.PixelsPerMetre;
        var w = s.size.X * MathF.Abs(scale.X) * k;
        var h = s.size.Y * MathF.Abs(scale.Y) * k;
        if (w < 0.5f || h < 0.5f) return;
        Prim.Picture(tex.Id, centre, new Vector2(w, h), -DrawnRotation(t), s.flipX ^ (scale.X < 0), s.flipY ^ (scale.Y < 0), Prim.ToR(s.color), _art.Outline(s.sprite, w, h));
    }

    private unsafe void DrawText(TextRenderer x, Transform t, Vector2 scale)
    {
        if (string.IsNullOrEmpty(x.text)) return;
        var px = x.size * MathF.Abs(scale.Y) * _view.PixelsPerMetre;
        if (px < 2f) return;
        var utf8 = _texts.GetValue(x, static _ => new NativeText());
        var spacing = px * 0.04f;
        var measured = Raylib.MeasureTextEx(Font, utf8.For(x.text), px, spacing);
        var origin = new Vector2(x.alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => measured.X,
            _ => measured.X * 0.5f,
        }, measured.Y * 0.5f);
        var pos = ToScreen(t, x.offset);
        var rot = -DrawnRotation(t);
        // The glyphs are blended shapes of the world like any other, in order.
        if (x.outlineColor.A > 0)
        {
            var o = MathF.Max(1f, px * 0.06f);
            var oc = Prim.ToR(x.outlineColor);
            for (var i = 0; i < 8; i++)
            {
                var (sn, cs) = MathF.SinCos(i * MathF.PI / 4f);
                Prim.Text(Font, x.text, pos + new Vector2(cs * o, sn * o), origin, rot, px, spacing, oc);
            }
        }
        Prim.Text(Font, x.text, pos, origin, rot, px, spacing, Prim.ToR(x.color));
    }

    // ---- shapes -------------------------------------------------------------------------------

    private void DrawBox(BoxRenderer b, Transform t)
    {
        var half = b.size * 0.5f;
        // Made by code, a box may be flipped; its corners never round past half its shorter side.
        var radius = MathF.Max(0f, MathF.Min(b.cornerRadius, MathF.Min(MathF.Abs(half.X), MathF.Abs(half.Y))));
        var n = RoundedBoxOutline(b.offset, half, radius, _view.ToPixels(radius));
        FillLocal(b, t, n);

        if (b.shade)
        {
            var band = MathF.Min(b.size.Y * 0.2f, 0.16f);
            var inset = MathF.Max(radius, b.outlineWidth);
            var light = b.color.Lerp(GColor.White, 0.3f);
            var dark = b.color.Scale(0.78f) with { A = b.color.A };
            var x0 = b.offset.X - half.X + inset;
            var x1 = b.offset.X + half.X - inset;
            var top = b.offset.Y + half.Y - b.outlineWidth * 0.5f;
            var bottom = b.offset.Y - half.Y + b.outlineWidth * 0.5f;
            LocalQuad(t, new Vector2(x0, top), new Vector2(x1, top), new Vector2(x1, top - band), new Vector2(x0, top - band), light);
            LocalQuad(t, new Vector2(x0, bottom + band), new Vector2(x1, bottom + band), new Vector2(x1, bottom), new Vector2(x0, bottom), dark);
        }
        if (b.topEdgeColor.A > 0 && b.topEdgeWidth > 0)
        {
            var y = b.offset.Y + half.Y;
            var w = b.topEdgeWidth;
            LocalQuad(t, new Vector2(b.offset.X - half.X, y + w * 0.15f), new Vector2(b.offset.X + half.X, y + w * 0.15f),
                new Vector2(b.offset.X + half.X, y - w * 0.85f), new Vector2(b.offset.X - half.X, y - w * 0.85f), b.topEdgeColor);
        }
        Outline(b, t, n, closed: true);
    }

    /// <summary>Local outline of a box (rounded when <paramref name="radius"/> > 0) into the scratch buffer; returns the point count.</summary>
    private int RoundedBoxOutline(Vector2 centre, Vector2 half, float radius, float radiusPixels)
    {
        if (radius <= 0f || radiusPixels < 1.5f)
        {
            Grow(4);
            _local[0] = centre + new Vector2(-half.X, -half.Y);
            _local[1] = centre + new Vector2(half.X, -half.Y);
            _local[2] = centre + new Vector2(half.X, half.Y);
            _local[3] = centre + new Vector2(-half.X, half.Y);
            return 4;
        }
        var per = Math.Clamp((int)(radiusPixels * 0.35f), 2, 12);
        Grow(4 * (per + 1));
        var i = 0;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = centre + new Vector2(half.X - radius, -half.Y + radius);
        corners[1] = centre + new Vector2(half.X - radius, half.Y - radius);
        corners[2] = centre + new Vector2(-half.X + radius, half.Y - radius);
        corners[3] = centre + new Vector2(-half.X + radius, -half.Y + radius);
        for (var c = 0; c < 4; c++)
        {
            var a0 = -MathF.PI / 2f + c * MathF.PI / 2f;
            for (var k = 0; k <= per; k++)
            {
                var (s, co) = MathF.SinCos(a0 + k * (MathF.PI / 2f) / per);
                _local[i++] = corners[c] + new Vector2(co * radius, s * radius);
            }
        }
        return i;
    }

    private void DrawCircle(CircleRenderer c, Transform t, Vector2 scale)
    {
        var rPx = _view.ToPixels(c.radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        var n = Prim.CircleSegments(rPx);
        Grow(n);
        for (var i = 0; i < n; i++)
        {
            var (s, co) = MathF.SinCos(i * MathF.Tau / n);
            _local[i] = c.offset + new Vector2(co * c.radius, s * c.radius);
        }
        FillLocal(c, t, n);
        if (c.shade)
        {
            // A soft gloss up and to the left, fixed to the world so it does not spin with the part.
            var centre = ToScreen(t, c.offset);
            var r = rPx;
            Prim.Disc(centre + new Vector2(-0.18f * r, -0.2f * r), r * 0.58f, Prim.ToR(c.color.Lerp(GColor.White, 0.18f)));
            Prim.Disc(centre + new Vector2(-0.34f * r, -0.38f * r), r * 0.2f, Prim.ToR(c.color.Lerp(GColor.White, 0.55f)));
        }
        Outline(c, t, n, closed: true);
    }

    private void DrawPolygon(PolygonRenderer p, Transform t, Vector2 scale)
    {
        var pts = p.points;
        var n = pts.Length;
        if (n < 3) return;
        Grow(n);
        for (var i = 0; i < n; i++) _local[i] = pts[i] + p.offset;
        var tris = p.Triangles;
        var col = Prim.ToR(p.color);
        for (var i = 0; i < n; i++) _screen[i] = ToScreen(t, _local[i]);
        if (p.fill == FillPattern.Solid)
            Prim.FillTriangles(_screen.AsSpan(0, n), tris, default, 0, col);
        else
        {
            for (var i = 0; i < n; i++) _uv[i] = p.PatternCoordinate(_local[i]);
            Prim.FillTriangles(_screen.AsSpan(0, n), tris, _uv.AsSpan(0, n), _art.Pattern(p.fill).Id, col);
        }

        // Edge bands: outward normals in the world decide which edges face up.
        var ccw = Triangulator.SignedArea(pts) > 0;
        if (scale.X * scale.Y < 0) ccw = !ccw;
        var k2 = _view.PixelsPerMetre;
        if (p.shade)
        {
            var band = Math.Clamp(p.LocalRadius * 0.06f, 0.03f, 0.14f) * k2;
            var light = Prim.ToR(p.color.Lerp(GColor.White, 0.28f));
            var dark = Prim.ToR(p.color.Scale(0.78f) with { A = p.color.A });
            for (var i = 0; i < n; i++)
            {
                var a = _screen[i]; var b = _screen[(i + 1) % n];
                var normal = ScreenOutwardNormal(a, b, ccw);
                if (normal.Y < -0.35f) InnerBand(a, b, normal, band, light);
                else if (normal.Y > 0.35f) InnerBand(a, b, normal, band, dark);
            }
        }
        if (p.topEdgeColor.A > 0 && p.topEdgeWidth > 0) TopEdge(p, n, ccw, p.topEdgeWidth * k2);
        Outline(p, t, n, closed: true, screenReady: true);
    }

    /// <summary>Outward normal of screen edge a→b (screen y points down).</summary>
    private static Vector2 ScreenOutwardNormal(Vector2 a, Vector2 b, bool worldCcw)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f) return Vector2.Zero;
        // The y flip turns a counter-clockwise world outline clockwise on screen: outside is to the left of travel.
        var n = new Vector2(-d.Y, d.X) / len;
        return worldCcw ? n : -n;
    }

    private static void InnerBand(Vector2 a, Vector2 b, Vector2 outward, float width, RColor col)
    {
        var inward = -outward * width;
        var d = Vector2.Normalize(b - a) * MathF.Min(width, (b - a).Length() * 0.25f);
        Prim.FillConvex([a + d, b - d, b - d + inward, a + d + inward], col);
    }

    /// <summary>Grass (or any top band) on the upward edges, with little blades along the top.</summary>
    private void TopEdge(PolygonRenderer p, int n, bool ccw, float widthPx)
    {
        var main = Prim.ToR(p.topEdgeColor);
        var deep = Prim.ToR(p.topEdgeColor.Scale(0.72f) with { A = p.topEdgeColor.A });
        var bright = Prim.ToR(p.topEdgeColor.Lerp(GColor.White, 0.25f));
        var k = _view.PixelsPerMetre;
        for (var i = 0; i < n; i++)
        {
            var a = _screen[i]; var b = _screen[(i + 1) % n];
            var normal = ScreenOutwardNormal(a, b, ccw);
            if (normal.Y > -0.45f) continue;
            var up = normal * widthPx;
            // A long ground edge is mostly off screen: only its visible part gets detail.
            var margin = new Vector2(widthPx * 1.5f + 2f);
            if (!ScreenCull.Clip(a, b, -margin, _view.ScreenSize + margin, out var t0, out var t1)) continue;
            // Body of the band, a darker underside, and a lit top line.
            Prim.FillConvex([a + up * 0.2f, b + up * 0.2f, b - up * 0.8f, a - up * 0.8f], main);
            Prim.Segment(a - up * 0.8f, b - up * 0.8f, MathF.Max(1.5f, widthPx * 0.22f), deep);
            Prim.Segment(a + up * 0.12f, b + up * 0.12f, MathF.Max(1f, widthPx * 0.12f), bright);
            Prim.Disc(a - up * 0.3f, widthPx * 0.5f, main);
            Prim.Disc(b - up * 0.3f, widthPx * 0.5f, main);
            // Blades every ~0.3 m, heights from the world position so they stay put.
            var edge = b - a;
            var lengthM = edge.Length() / k;
            var blades = Math.Min(400, (int)(lengthM / 0.3f));
            var wa = _view.ScreenToWorld(a);
            var (first, last) = ScreenCull.Blades(blades, t0, t1);
            for (var j = first; j <= last; j++)
            {
                var s = (j + 0.5f) / blades;
                var basePt = a + edge * s + up * 0.15f;
                var h = TileNoise.Hash((int)MathF.Floor(wa.X * 10f) + j * 7, 3, 1 << 20, 17);
                var height = widthPx * (0.35f + 0.45f * h);
                var lean = (h - 0.5f) * widthPx * 0.5f;
                var half = MathF.Max(1f, widthPx * 0.14f);
                var along = Vector2.Normalize(edge) * half;
                Prim.Triangle(basePt - along, basePt + along, basePt + normal * height + Vector2.Normalize(edge) * lean, j % 3 == 0 ? bright : main);
            }
        }
    }

    private void DrawLine(LineRenderer l, Transform t, Vector2 scale)
    {
        var n = l.points.Length;
        if (n < 2) return;
        Grow(n);
        for (var i = 0; i < n; i++) _screen[i] = ToScreen(t, l.points[i]);
        var s = (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) * 0.5f;
        var w = _view.ToPixels(l.width * s);
        if (l.outlineWidth > 0 && l.outlineColor.A > 0)
            Prim.Polyline(_screen.AsSpan(0, n), l.loop, w + 2f * _view.ToPixels(l.outlineWidth * s), Prim.ToR(l.outlineColor));
        Prim.Polyline(_screen.AsSpan(0, n), l.loop, w, Prim.ToR(l.color));
    }

    // ---- shared fill and outline -------------------------------------------------------------

    /// <summary>Fills the convex local outline in the scratch buffer (solid or patterned).</summary>
    private void FillLocal(ShapeRenderer s, Transform t, int n)
    {
        for (var i = 0; i < n; i++) _screen[i] = ToScreen(t, _local[i]);
        var col = Prim.ToR(s.color);
        if (s.fill == FillPattern.Solid) Prim.FillConvex(_screen.AsSpan(0, n), col);
        else
        {
            for (var i = 0; i < n; i++) _uv[i] = s.PatternCoordinate(_local[i]);
            Prim.FillConvexTextured(_screen.AsSpan(0, n), _uv.AsSpan(0, n), _art.Pattern(s.fill).Id, col);
        }
    }

    private void Outline(ShapeRenderer s, Transform t, int n, bool closed, bool screenReady = true)
    {
        if (s.outlineWidth <= 0f) return;
        if (!screenReady) for (var i = 0; i < n; i++) _screen[i] = ToScreen(t, _local[i]);
        var scale = t.LossyScale;
        var w = _view.ToPixels(s.outlineWidth * (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) * 0.5f);
        Prim.Polyline(_screen.AsSpan(0, n), closed, MathF.Max(1f, w), Prim.ToR(s.EffectiveOutlineColor));
    }

    private void LocalQuad(Transform t, Vector2 a, Vector2 b, Vector2 c, Vector2 d, GColor col)
    {
        if ((b - a).LengthSquared() <= 0f || (d - a).LengthSquared() <= 0f) return;
        Prim.FillConvex([ToScreen(t, a), ToScreen(t, b), ToScreen(t, c), ToScreen(t, d)], Prim.ToR(col));
    }

    /// <summary>Draw the backdrop's sky and sun every frame instead of from their picture (for checks).</summary>
    public bool LiveBackdrop
    {
        get => _backdrop.Live;
        set => _backdrop.Live = value;
    }

    /// <summary>Times the backdrop's sky and sun were drawn into their picture.</summary>
    public int BackdropPictures => _backdrop.StillDrawn;

    public void Dispose()
    {
        _backdrop.Dispose();
        SampleCounter.Close();
        FreeTarget();
        Prim.Close();
    }
}

/// <summary>The depth bits of the window's framebuffer.</summary>
internal static unsafe class DepthBits
{
    private const uint Framebuffer = 0x8D40, Depth = 0x1801, DepthSize = 0x2216, ObjectType = 0x8CD0;

    // What the window asks for (GLFW's default), when the driver has a depth buffer but will not say its size.
    private const int Asked = 24;

    /// <summary>Bits of depth the window has; 0 when it has none or the driver will not say.</summary>
    public static int OfWindow()
    {
        var query = (delegate* unmanaged<uint, uint, uint, int*, void>)SoftwareGl.Proc("glGetFramebufferAttachmentParameteriv");
        var bind = (delegate* unmanaged<uint, uint, void>)SoftwareGl.Proc("glBindFramebuffer");
        if (query is null || bind is null) return 0;
        int kind = 0, bits = 0;
        bind(Framebuffer, 0);
        query(Framebuffer, Depth, ObjectType, &kind);
        if (kind == 0) return 0;
        query(Framebuffer, Depth, DepthSize, &bits);
        return bits > 0 ? bits : Asked;
    }
}

/// <summary>Copies a framebuffer's picture, scaled with bilinear filtering, into the window (glBlitFramebuffer).</summary>
internal static unsafe class ScaledCopy
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const uint ColourBit = 0x4000, Linear = 0x2601, SampleBuffers = 0x80A8;
    private static bool _looked, _usable;
    private static delegate* unmanaged<uint, uint, void> _bind;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;

    /// <summary>
    /// False when the driver has no such copy, or the window is multisampled (a copy into it is
    /// refused): then draw the picture as a quad. Call with the window's framebuffer bound.
    /// </summary>
    public static bool TryCopy(uint framebuffer, int width, int height, int windowWidth, int windowHeight)
    {
        if (!_looked)
        {
            _looked = true;
            _bind = (delegate* unmanaged<uint, uint, void>)SoftwareGl.Proc("glBindFramebuffer");
            _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)SoftwareGl.Proc("glBlitFramebuffer");
            var getInteger = (delegate* unmanaged<uint, int*, void>)SoftwareGl.Proc("glGetIntegerv");
            var samples = 1;
            if (getInteger is not null) getInteger(SampleBuffers, &samples);
            _usable = _bind is not null && _blit is not null && samples == 0;
        }
        if (!_usable) return false;
        _bind(ReadFramebuffer, framebuffer);
        _bind(DrawFramebuffer, 0);
        // Both have their first row at the bottom: a straight copy, no flip.
        _blit(0, 0, width, height, 0, 0, windowWidth, windowHeight, ColourBit, Linear);
        _bind(Framebuffer, 0);
        return true;
    }
}

/// <summary>A renderer's text as zero-ended UTF-8 in native memory, encoded again only when the text changes.</summary>
internal sealed unsafe class NativeText
{
    private string? _source;
    private byte* _data;

    public sbyte* For(string text)
    {
        if (ReferenceEquals(text, _source) && _data is not null) return (sbyte*)_data;
        Free();
        var n = System.Text.Encoding.UTF8.GetByteCount(text);
        _data = (byte*)NativeMemory.Alloc((nuint)(n + 1));
        System.Text.Encoding.UTF8.GetBytes(text, new Span<byte>(_data, n));
        _data[n] = 0;
        _source = text;
        return (sbyte*)_data;
    }

    private void Free()
    {
        if (_data is not null) NativeMemory.Free(_data);
        _data = null;
    }

    ~NativeText() => Free();
}
