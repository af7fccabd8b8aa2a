/*
 * Collects textured quads in unmanaged memory and sends them to the graphics card in as few draw
 * calls as their order allows. A frame calls Begin, then either Draw any number of times, then
 * End. Each Draw names its texture and blending through Use, which flushes the waiting quads when
 * either changes, and takes room from Reserve, which flushes when the buffer is full. Quads
 * therefore appear in the order they were added. Unload must come last.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.UI;
using EngineColor = Spindrel.Engine.Mathematics.Color;

namespace Spindrel.Desktop;

/// <summary>
/// Draws quads through a vertex array of its own (raylib's batch cannot carry per-vertex shape data:
/// it normalises normals): generated world geometry (ribbons, particles, world text) and the
/// interface's shapes, text and icons. Vertices are written into one reused buffer and drawn in runs
/// that share a texture and blending, so a frame costs a few draw calls and no allocation.
/// </summary>
internal sealed unsafe class QuadStream
{
    /// <summary>
    /// Indices are 16-bit: 16000 quads use 64000 vertices, the last being 63999. Above 16384 quads
    /// the indices would wrap round.
    /// </summary>
    private const int MAX_QUADS = 16000;
    private const int GL_FLOAT = 0x1406;
    private const int UNIFORM_INT = 4;

    private readonly GpuRegistry m_gpu;
    private readonly uint m_vao;
    private readonly uint m_vbo;
    private readonly uint m_ebo;
    private readonly int m_mvpLocation;
    private readonly int m_textureLocation;
    /// <summary>
    /// Lives outside the managed heap, so its address is fixed and raylib can read it without
    /// pinning. It starts uninitialised, and Unload must free it.
    /// </summary>
    private readonly QuadVertex* m_vertices;
    private int m_quadCount;
    /// <summary>
    /// Texture and blending of the quads now waiting; they may change only after those quads are
    /// flushed.
    /// </summary>
    private uint m_texture;
    private bool m_additive;

    public QuadStream(GpuRegistry gpu, Shader shader)
    {
        m_gpu = gpu;
        Shader = shader;
        m_vertices = (QuadVertex*)NativeMemory.Alloc((nuint)(MAX_QUADS * 4 * sizeof(QuadVertex)));
        var indices = new ushort[MAX_QUADS * 6];
        for (int q = 0; q < MAX_QUADS; q++)
        {
            // Two triangles share the diagonal from corner 0 to corner 2: quad 1 gets 4, 5, 6 and
            // 4, 6, 7. The pattern never changes, so it is uploaded once.
            int v = q * 4;
            indices[q * 6] = (ushort)v;
            indices[q * 6 + 1] = (ushort)(v + 1);
            indices[q * 6 + 2] = (ushort)(v + 2);
            indices[q * 6 + 3] = (ushort)v;
            indices[q * 6 + 4] = (ushort)(v + 2);
            indices[q * 6 + 5] = (ushort)(v + 3);
        }

        m_vao = Rlgl.LoadVertexArray();
        // The vertex array records the buffers and attributes set while it is bound, the index
        // buffer included, so it is released only after all of them.
        Rlgl.EnableVertexArray(m_vao);
        m_vbo = Rlgl.LoadVertexBuffer(null, MAX_QUADS * 4 * sizeof(QuadVertex), true);
        int stride = sizeof(QuadVertex);
        // The byte offsets follow QuadVertex: position at 0, texture coordinates at 12, colour at
        // 20, shape at 36, 52 bytes in all. A change to that struct must be repeated here, and the
        // location numbers must match the shader's.
        Rlgl.SetVertexAttribute(0, 3, GL_FLOAT, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GL_FLOAT, false, stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GL_FLOAT, false, stride, 20);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(4, 4, GL_FLOAT, false, stride, 36);
        Rlgl.EnableVertexAttribute(4);
        fixed (ushort* data = indices)
        {
            m_ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
        m_mvpLocation = Raylib.GetShaderLocation(shader, "mvp");
        m_textureLocation = Raylib.GetShaderLocation(shader, "texture0");
    }

    public Shader Shader { get; }

    /// <summary>Starts a run of quads with raylib's current matrices.</summary>
    public void Begin()
    {
        // Draws what raylib has batched so far, so that it lands beneath the quads that follow.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        m_quadCount = 0;
        m_texture = Rlgl.GetTextureIdDefault();
        // Records alpha blending without setting it, so the caller must have it in force:
        // SetAdditive sends only changes from this value.
        m_additive = false;
    }

    public void End()
    {
        // Flushed before the blending is put back, or waiting additive quads would be drawn with
        // alpha.
        Flush();
        SetAdditive(false);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Frees the buffers; before the window closes.</summary>
    public void Unload()
    {
        Rlgl.UnloadVertexArray(m_vao);
        Rlgl.UnloadVertexBuffer(m_vbo);
        Rlgl.UnloadVertexBuffer(m_ebo);
        NativeMemory.Free(m_vertices);
    }

    /// <summary>Adds a batch of generated 3D quads.</summary>
    public void Draw(DynamicGeometry geometry, GeometryBatch batch)
    {
        // Must precede Reserve, or the new quads would join the previous run and take its texture.
        Use(TextureOf(batch.Source), batch.Additive);
        // The first component tells the kinds of quad apart: 0 for a distance field, -1 for a
        // plain texture, and a positive half width for interface shapes.
        var shape = new Vector4(batch.Kind == GeometryKind.DistanceField ? 0f : -1f, 0f, 0f, 0f);
        ReadOnlySpan<GeometryVertex> vertices = geometry.Vertices;
        int first = batch.FirstQuad * 4;
        for (int q = 0; q < batch.QuadCount; q++)
        {
            QuadVertex* v = Reserve();
            for (int k = 0; k < 4; k++)
            {
                ref readonly GeometryVertex g = ref vertices[first + q * 4 + k];
                v[k] = new QuadVertex(g.Position, g.Uv, g.Color, shape);
            }
        }
    }

    /// <summary>Adds interface quads given in game-screen pixels, placed by the letterbox into the window.</summary>
    public void Draw(ReadOnlySpan<UiQuad> quads, Letterbox box)
    {
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly UiQuad q = ref quads[i];
            Vector2 p0 = box.ScreenToWindow(q.P0);
            Vector2 p1 = box.ScreenToWindow(q.P1);
            Vector2 p2 = box.ScreenToWindow(q.P2);
            Vector2 p3 = box.ScreenToWindow(q.P3);
            if (q.Kind == UiQuadKind.Shape)
            {
                // Shapes ignore the texture, so they never break a run.
                if (m_additive)
                {
                    // Ends an additive run but keeps its texture.
                    Use(m_texture, false);
                }

                // One pixel of margin around the shape leaves room for its anti-aliased edge.
                float hw = q.Shape.X;
                float hh = q.Shape.Y;
                // An empty shape has nothing to show and would divide by zero below.
                if (hw <= 0f || hh <= 0f)
                {
                    continue;
                }

                // A half width of 10 gives 1.1, so the quad reaches 11 units from its centre and
                // its coordinates run from -11 to 11. They thus stay distances from the centre in
                // the shape's own units.
                float ex = (hw + 1f) / hw;
                float ey = (hh + 1f) / hh;
                Vector2 center = (p0 + p2) * 0.5f;
                // Half edges are taken as vectors from the corners, so a rotated quad grows along
                // its own sides.
                Vector2 ax = (p3 - p0) * 0.5f * ex;
                Vector2 ay = (p1 - p0) * 0.5f * ey;
                QuadVertex* v = Reserve();
                v[0] = new QuadVertex(center - ax - ay, new Vector2(-hw - 1f, -hh - 1f), q.Color, q.Shape);
                v[1] = new QuadVertex(center - ax + ay, new Vector2(-hw - 1f, hh + 1f), q.Color, q.Shape);
                v[2] = new QuadVertex(center + ax + ay, new Vector2(hw + 1f, hh + 1f), q.Color, q.Shape);
                v[3] = new QuadVertex(center + ax - ay, new Vector2(hw + 1f, -hh - 1f), q.Color, q.Shape);
                continue;
            }

            Use(TextureOf(q.Source), false);
            var mode = new Vector4(q.Kind == UiQuadKind.DistanceField ? 0f : -1f, 0f, 0f, 0f);
            Vector2 tl = q.UvTopLeft;
            Vector2 br = q.UvBottomRight;
            QuadVertex* t = Reserve();
            // The corners run bottom left, top left, top right, bottom right, hence the mixed
            // coordinates for the first and third.
            t[0] = new QuadVertex(p0, new Vector2(tl.X, br.Y), q.Color, mode);
            t[1] = new QuadVertex(p1, tl, q.Color, mode);
            t[2] = new QuadVertex(p2, new Vector2(br.X, tl.Y), q.Color, mode);
            t[3] = new QuadVertex(p3, br, q.Color, mode);
        }
    }

    /// <summary>
    /// A source that is neither texture nor font, null included, gets raylib's plain white texture,
    /// which leaves the vertex colour as it is.
    /// </summary>
    private uint TextureOf(object? source) => source switch
    {
        Texture texture => m_gpu.Get(texture).Id,
        FontFace font => m_gpu.FontAtlas(font).Id,
        _ => Rlgl.GetTextureIdDefault(),
    };

    private void Use(uint texture, bool additive)
    {
        if (texture == m_texture && additive == m_additive)
        {
            return;
        }

        // Waiting quads belong to the old texture and blending, so they are drawn before either
        // changes.
        Flush();
        m_texture = texture;
        SetAdditive(additive);
    }

    private void SetAdditive(bool additive)
    {
        if (additive == m_additive)
        {
            return;
        }

        m_additive = additive;
        Rlgl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>
    /// Hands out room for four vertices. The caller must write all four, since the memory still
    /// holds older data, and must do so before the next flush.
    /// </summary>
    private QuadVertex* Reserve()
    {
        if (m_quadCount == MAX_QUADS)
        {
            Flush();
        }

        return m_vertices + m_quadCount++ * 4;
    }

    private void Flush()
    {
        if (m_quadCount == 0)
        {
            return;
        }

        // The matrices are read at flush time, not when a quad is added, so they must stay the
        // same from Begin to End.
        Matrix4x4 mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(Shader.Id);
        Rlgl.SetUniformMatrix(m_mvpLocation, mvp);
        // A sampler uniform takes the number of a texture slot, not a texture id; the texture is
        // bound to slot 0 just below.
        int slot = 0;
        Rlgl.SetUniform(m_textureLocation, &slot, UNIFORM_INT, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(m_texture);
        Rlgl.EnableVertexArray(m_vao);
        // Uploads only the filled part of the buffer: 10 quads send 40 vertices.
        Rlgl.UpdateVertexBuffer(m_vbo, m_vertices, m_quadCount * 4 * sizeof(QuadVertex), 0);
        Rlgl.DrawVertexArrayElements(0, m_quadCount * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        m_quadCount = 0;
    }

    /// <summary>
    /// The field order and sizes are what the attribute offsets in the constructor count on, so
    /// fields cannot be moved or added here alone.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct QuadVertex
    {
        private readonly Vector3 m_position;
        private readonly Vector2 m_uv;
        private readonly Vector4 m_color;
        private readonly Vector4 m_shape;

        public QuadVertex(Vector3 position, Vector2 uv, EngineColor color, Vector4 shape)
        {
            m_position = position;
            m_uv = uv;
            m_color = color.ToVector4();
            m_shape = shape;
        }

        /// <summary>
        /// Interface quads are flat and lie at depth 0.
        /// </summary>
        public QuadVertex(Vector2 position, Vector2 uv, EngineColor color, Vector4 shape)
            : this(new Vector3(position, 0f), uv, color, shape)
        {
        }
    }
}
