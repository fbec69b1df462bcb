/*
 * Turns a DrawList into batched triangles on the graphics device. For each frame Prepare is meant
 * to run first, so that textures exist, and then Render walks the list's order, sending quads
 * through DrawQuad and Emit and texts through the font library into the same QuadBatch. Clipping
 * uses the device's scissor rectangle, which applies to a whole draw call, so the batch is flushed
 * before each change within the list. _shape and _fan are scratch buffers reused by each quad, so
 * drawing is not reentrant.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>Draws a frame's draw list: quads with fills, grey blend and shine, texts, and clip rectangles.</summary>
sealed class DrawListRenderer : IDisposable
{
    readonly QuadBatch _batch;
    readonly PictureTextures _textures;
    readonly FontLibrary _fonts;
    /// <summary>
    /// Each entry is already intersected with those below it, so the top alone is the clip in
    /// force.
    /// </summary>
    readonly Stack<RectI> _clips = new();
    readonly List<Vector2> _fan = new();
    /// <summary>
    /// Also the upper limit on a quad's polygon: longer radial fans are cut to 16 points.
    /// </summary>
    readonly Vector2[] _shape = new Vector2[16];
    Letterbox _box;
    int _designW, _designH;

    public DrawListRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        _batch = new QuadBatch(device);
        _textures = new PictureTextures(device);
        _fonts = fonts;
    }

    public int DrawCalls => _batch.DrawCalls;
    public int TextureUploads => _textures.Uploads;

    /// <summary>
    /// Uploads the textures the list will need before anything of the frame is drawn: a texture created between
    /// draw calls makes a software rasteriser finish the frame so far first, which cost several milliseconds.
    /// </summary>
    public void Prepare(DrawList list)
    {
        var quads = list.Quads;
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            if (q.Picture == null || q.Color.A <= 0) continue;
            var entry = _textures.Get(q.Picture);
            // These conditions mirror those in DrawQuad; if they drift apart, a texture is first
            // created in the middle of drawing again.
            if (MathUtil.Clamp01(q.Grey) > 0) _textures.GreyOf(entry);
            if (q.Shine >= 0 && q.Shine <= 1) _textures.ShineOf(entry, q.Shine);
        }
    }

    public void Render(DrawList list, Letterbox box, int designWidth, int designHeight)
    {
        _box = box;
        _designW = designWidth;
        _designH = designHeight;
        // Drops clips left by a list whose pushes and pops did not balance, so they cannot affect
        // this frame.
        _clips.Clear();
        _batch.Begin(designWidth, designHeight);
        SetScissor(new RectI(0, 0, designWidth, designHeight));
        // One cursor per command list: the order Quad, Text, Quad draws Quads[0], Texts[0],
        // Quads[1]. Each entry in the order must have its command in the matching list.
        int q = 0, t = 0, c = 0;
        foreach (var kind in list.Order)
        {
            switch (kind)
            {
                case DrawList.Kind.Quad: DrawQuad(list.Quads[q++]); break;
                case DrawList.Kind.Text: DrawText(list.Texts[t++]); break;
                case DrawList.Kind.PushClip:
                {
                    var r = list.Clips[c++];
                    var top = _clips.Count > 0 ? _clips.Peek() : new RectI(0, 0, designWidth, designHeight);
                    var clip = Intersect(top, r);
                    _clips.Push(clip);
                    // What is batched so far belongs to the old clip and must be drawn before the
                    // scissor changes.
                    _batch.Flush();
                    SetScissor(clip);
                    break;
                }
                case DrawList.Kind.PopClip:
                    // A pop without a push is ignored.
                    if (_clips.Count == 0) break;
                    _clips.Pop();
                    _batch.Flush();
                    SetScissor(_clips.Count > 0 ? _clips.Peek() : new RectI(0, 0, designWidth, designHeight));
                    break;
            }
        }
        _batch.Flush();
    }

    /// <summary>
    /// Clips are in design units; the letterbox converts them to window pixels.
    /// </summary>
    void SetScissor(RectI r)
    {
        var (x, y, w, h) = _box.ToWindow(r);
        _batch.GraphicsDevice.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(x, y, w, h);
    }

    /// <summary>
    /// Spans 0..100 and 80..150 give 80 with size 20. Rectangles that do not meet get size 0, not a
    /// negative one.
    /// </summary>
    static RectI Intersect(RectI a, RectI b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new RectI(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void DrawQuad(in QuadCommand q)
    {
        if (q.Color.A <= 0) return;
        // The part of the unit square shown, as a convex polygon (a fan from its first point).
        int n;
        switch (q.Fill)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                if (q.FillAmount <= 0) return;
                var (x0, y0, x1, y1) = FillGeometry.LinearRect(q.Fill, q.FillAmount, q.FillOrigin);
                _shape[0] = new(x0, y0); _shape[1] = new(x1, y0); _shape[2] = new(x1, y1); _shape[3] = new(x0, y1);
                n = 4;
                break;
            }
            case FillMethod.Radial360:
            {
                if (q.FillAmount <= 0) return;
                // A full circle is the whole square, so the plain rectangle is used.
                if (q.FillAmount >= 1) goto default;
                FillGeometry.RadialFan(q.FillAmount, q.FillOrigin, q.Clockwise, _fan);
                n = Math.Min(_fan.Count, _shape.Length);
                for (int i = 0; i < n; i++) _shape[i] = _fan[i];
                break;
            }
            default:
                _shape[0] = new(0, 0); _shape[1] = new(1, 0); _shape[2] = new(1, 1); _shape[3] = new(0, 1);
                n = 4;
                break;
        }

        Texture2D tex = null;
        PictureTextures.Entry entry = null;
        float u0 = 0, v0 = 0, du = 1, dv = 1;
        if (q.Picture != null)
        {
            entry = _textures.Get(q.Picture);
            tex = entry.Main;
            // An empty source rectangle means the whole picture. The source is then expressed as
            // fractions of the picture's size: x 32 in a picture 128 wide gives u0 = 0.25.
            var s = q.Source.Width > 0 && q.Source.Height > 0 ? q.Source : new RectI(0, 0, q.Picture.Width, q.Picture.Height);
            u0 = s.X / (float)q.Picture.Width; v0 = s.Y / (float)q.Picture.Height;
            du = s.Width / (float)q.Picture.Width; dv = s.Height / (float)q.Picture.Height;
        }

        var c = q.Color;
        float a = MathUtil.Clamp01(c.A);
        // Without a picture there is no grey or shine texture to overlay, so both effects are
        // skipped.
        float grey = entry == null ? 0 : MathUtil.Clamp01(q.Grey);
        float keep = 1 - grey;
        // Premultiplied tint; the grey share of the colour moves to the grey overlay.
        var baseColor = new XColor(c.R * a * keep, c.G * a * keep, c.B * a * keep, a);
        // With grey 0.25 the normal texture is drawn at 0.75 of the tint and the grey one adds the
        // other 0.25. The overlays have alpha 0, which under premultiplied blending adds colour
        // without covering what lies beneath; full alpha comes from this first pass alone.
        Emit(tex, baseColor, q.ToScreen, n, u0, v0, du, dv);
        if (grey > 0)
            Emit(_textures.GreyOf(entry), new XColor(c.R * a * grey, c.G * a * grey, c.B * a * grey, 0f), q.ToScreen, n, u0, v0, du, dv);
        // A shine outside 0..1 means none.
        if (entry != null && q.Shine >= 0 && q.Shine <= 1)
            Emit(_textures.ShineOf(entry, q.Shine), new XColor(a, a, a, 0f), q.ToScreen, n, u0, v0, du, dv);
    }

    /// <summary>
    /// Draws the first n points of _shape as a triangle fan, so they must form a convex polygon in
    /// order. With n = 4 and base b = 8 the indices are 8, 9, 10 and 8, 10, 11.
    /// </summary>
    void Emit(Texture2D tex, XColor color, Matrix3x2 toScreen, int n, float u0, float v0, float du, float dv)
    {
        var v = _batch.Reserve(tex, n, (n - 2) * 3, out var idx, out int b);
        for (int i = 0; i < n; i++)
        {
            var p = _shape[i];
            var s = Vector2.Transform(p, toScreen);
            // Texture coordinates follow the point's place in the unit square, so a half-filled
            // quad shows half of the picture instead of squeezing all of it in.
            v[i] = new VertexPositionColorTexture(new XVector3(s.X, s.Y, 0), color, new XVector2(u0 + p.X * du, v0 + p.Y * dv));
        }
        for (int i = 0; i < n - 2; i++)
        {
            idx[i * 3] = (short)b;
            idx[i * 3 + 1] = (short)(b + i + 1);
            idx[i * 3 + 2] = (short)(b + i + 2);
        }
    }

    void DrawText(in TextCommand t)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0 || !_fonts.HasFonts) return;
        var font = _fonts.Get(t.Size, t.Bold);
        float a = MathUtil.Clamp01(t.Color.A);
        var color = new XColor(t.Color.R * a, t.Color.G * a, t.Color.B * a, a);
        // A scale of 0 is read as unset and drawn at 1.
        float scale = t.Scale == 0 ? 1 : t.Scale;
        font.DrawText(_batch, t.Text, new XVector2(t.Position.X, t.Position.Y), color,
            rotation: t.Rotation * MathUtil.Deg2Rad, origin: XVector2.Zero, scale: new XVector2(scale, scale));
    }

    /// <summary>
    /// The font library was passed in and is left for its owner to dispose.
    /// </summary>
    public void Dispose()
    {
        _batch.Dispose();
        _textures.Dispose();
    }
}
