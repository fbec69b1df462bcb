/*
 * Queues textured, coloured triangles in two fixed arrays and submits each run of shapes sharing a
 * texture as one indexed draw. Begin sets the projection and device state; shapes then enter
 * through Reserve, directly or by way of Quad and DrawQuad. Reserve calls Flush itself when the
 * texture changes or an array would overflow, but the last run stays queued until the caller
 * flushes. The scissor rectangle in force at the flush applies to the whole run, so flush before
 * changing it.
 */
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>
/// Batches textured triangles with premultiplied-alpha blending and flushes them in as few draw calls as the
/// texture changes allow. Also the renderer FontStashSharp draws its glyph quads through, so text and sprites
/// share one ordered stream.
/// </summary>
sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    /// <summary>
    /// Four vertices and six indices per quad fill both arrays together: 8192 / 4 = 2048 quads, and
    /// 2048 * 6 = 12288 indices. The highest vertex number, 8191, fits in a short.
    /// </summary>
    const int MaxVertices = 8192, MaxIndices = MaxVertices * 3 / 2;
    readonly VertexPositionColorTexture[] _v = new VertexPositionColorTexture[MaxVertices];
    readonly short[] _i = new short[MaxIndices];
    readonly BasicEffect _effect;
    readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    int _vn, _in;
    Texture2D _texture;

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    public GraphicsDevice GraphicsDevice { get; }
    public Texture2D White { get; }
    public int DrawCalls { get; private set; }

    /// <summary>Starts a frame drawing in design pixels (0..width, 0..height, y down) into the current viewport.</summary>
    public void Begin(int designWidth, int designHeight)
    {
        DrawCalls = 0;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, designWidth, designHeight, 0, 0, 1);
        var d = GraphicsDevice;
        d.BlendState = BlendState.AlphaBlend;
        d.DepthStencilState = DepthStencilState.None;
        d.RasterizerState = _rasterizer;
        d.SamplerStates[0] = SamplerState.LinearClamp;
    }

    /// <summary>Room for a shape of this many vertices and indices with this texture, flushing when needed.</summary>
    public Span<VertexPositionColorTexture> Reserve(Texture2D texture, int vertices, int indices, out Span<short> index, out int baseVertex)
    {
        texture ??= White;
        if (texture != _texture || _vn + vertices > MaxVertices || _in + indices > MaxIndices)
        {
            // Flush draws with _texture, so the queued shapes must go out before the field takes
            // the new texture.
            Flush();
            _texture = texture;
        }
        // Indices count from the start of the whole vertex array, so the caller adds baseVertex to
        // each. It must also fill both spans completely, as they may still hold values from an
        // earlier run.
        baseVertex = _vn;
        var span = _v.AsSpan(_vn, vertices);
        index = _i.AsSpan(_in, indices);
        _vn += vertices;
        _in += indices;
        return span;
    }

    public void Quad(Texture2D texture, in VertexPositionColorTexture tl, in VertexPositionColorTexture tr, in VertexPositionColorTexture bl, in VertexPositionColorTexture br)
    {
        var v = Reserve(texture, 4, 6, out var idx, out int b);
        v[0] = tl; v[1] = tr; v[2] = bl; v[3] = br;
        // With b = 4 the triangles are 4, 5, 6 and 5, 7, 6, sharing the edge from top right to
        // bottom left.
        idx[0] = (short)b; idx[1] = (short)(b + 1); idx[2] = (short)(b + 2);
        idx[3] = (short)(b + 1); idx[4] = (short)(b + 3); idx[5] = (short)(b + 2);
    }

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight, ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        => Quad(texture, topLeft, topRight, bottomLeft, bottomRight);

    public void Flush()
    {
        // Vertices reserved without indices draw nothing, so their room is simply given back.
        if (_in == 0 || _texture == null) { _vn = _in = 0; return; }
        _effect.Texture = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _v, 0, _vn, _i, 0, _in / 3);
        }
        DrawCalls++;
        _vn = _in = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        White.Dispose();
        _rasterizer.Dispose();
    }
}
