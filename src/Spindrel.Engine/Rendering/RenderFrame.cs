/*
 * Turns a world and a camera into one frame's draw lists and generated quads. Build is the entry:
 * it empties the last results, lets StaticBatch refresh its merged meshes, sorts sub-meshes into
 * the opaque or transparent list, then has the Add methods write lines, trails, particles and text
 * into Geometry. Each Add method calls Geometry.Use to choose texture and blending before it adds
 * quads, and Geometry.Close comes after the last of them. The lists, geometry and scratch arrays
 * are shared by all these steps, so one instance can run only one Build at a time.
 */
using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.UI;

namespace Spindrel.Engine.Rendering;

/// <summary>One mesh draw: a sub-mesh of a renderer's mesh with its material and model matrix.</summary>
public readonly record struct MeshDraw(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 Model, float Distance);

/// <summary>
/// What one camera draws this frame, worked out headlessly so the desktop only streams it: opaque
/// mesh draws, static geometry merged by <see cref="StaticBatch"/>, transparent draws back to front,
/// and generated quads for lines, trails, particles and world text. Lists are reused every frame.
/// </summary>
public sealed class RenderFrame
{
    private readonly List<MeshDraw> m_opaque = new();
    private readonly List<MeshDraw> m_transparent = new();
    /// <summary>
    /// Scratch for AddLine: the line's points in world space. Only the first positionCount entries
    /// belong to the current line; the rest are left over from earlier ones.
    /// </summary>
    private Vector3[] m_points = new Vector3[16];
    /// <summary>
    /// Length along the line up to the point at the same index in m_points. Points 3 and then 4
    /// units apart give 0, 3, 7.
    /// </summary>
    private float[] m_arc = new float[16];

    /// <summary>
    /// Leaves out renderers that StaticBatch has merged, so a frame is complete only when
    /// StaticBatch.Meshes is drawn as well. Keeps the world's registration order.
    /// </summary>
    public IReadOnlyList<MeshDraw> Opaque => m_opaque;

    /// <summary>Translucent draws, farthest first.</summary>
    public IReadOnlyList<MeshDraw> Transparent => m_transparent;

    /// <summary>
    /// Kept from one Build to the next, unlike the lists, because its merged meshes are reused
    /// until their signature changes.
    /// </summary>
    public StaticBatch StaticBatch { get; } = new();

    public DynamicGeometry Geometry { get; } = new();

    /// <summary>Collects what <paramref name="camera"/> sees of <paramref name="world"/>.</summary>
    public void Build(RenderWorld world, Camera camera, FontFace font)
    {
        m_opaque.Clear();
        m_transparent.Clear();
        Geometry.Clear();
        Vector3 eye = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;

        // Must run before the loop below, which asks Contains. With outdated membership a renderer
        // could be drawn twice, or not at all.
        StaticBatch.Update(world);
        IReadOnlyList<MeshRenderer> meshes = world.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer r = meshes[i];
            if (r.mesh is not { } mesh || mesh.VertexCount == 0)
            {
                continue;
            }

            bool merged = StaticBatch.Contains(r);
            Matrix4x4 model = r.Transform.LocalToWorldMatrix;
            // Depth of the bounds centre along the view direction, not straight-line distance.
            // With the eye at the origin looking along +Z, a centre at (3, 0, 4) gives 4, not 5; a
            // centre behind the eye gives a negative value.
            float distance = Vector3.Dot(Vector3.Transform(mesh.BoundsCenter, model) - eye, forward);
            ReadOnlySpan<SubMesh> subs = mesh.SubMeshes;
            for (int s = 0; s < subs.Length; s++)
            {
                // Sub-meshes beyond the last material reuse it: three sub-meshes with two
                // materials take entries 0, 1, 1. With no materials the inner Max keeps the index
                // at 0, GetMaterial returns null and the sub-mesh is skipped. StaticBatch picks
                // materials by the same rule, and the two must agree.
                Material? material = r.GetMaterial(Math.Min(s, Math.Max(0, r.MaterialCount - 1)));
                if (material is null || subs[s].IndexCount == 0)
                {
                    continue;
                }

                var draw = new MeshDraw(r, mesh, s, material, model, distance);
                // A renderer merges only if all its sub-meshes have opaque materials, so the
                // merged flag matters just for the opaque list.
                if (material.IsTransparent)
                {
                    m_transparent.Add(draw);
                }
                else if (!merged)
                {
                    m_opaque.Add(draw);
                }
            }
        }

        // The span is the list's own storage, so the sort happens in place. The list must not grow
        // or shrink while the span is in use.
        SortFarthestFirst(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_transparent));

        IReadOnlyList<LineRenderer> lines = world.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            AddLine(lines[i], eye);
        }

        IReadOnlyList<TrailRenderer> trails = world.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            AddTrail(trails[i], eye);
        }

        IReadOnlyList<ParticleEmitter> emitters = world.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            AddParticles(emitters[i], camera);
        }

        IReadOnlyList<WorldText> texts = world.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            AddText(texts[i], font);
        }

        Geometry.Close();
    }

    /// <summary>
    /// Picks the geometry kind from the material's texture. A null material, or one without a
    /// texture, gives Plain; a null material is also never additive, since null does not equal
    /// BlendMode.Additive.
    /// </summary>
    private static void UseMaterial(DynamicGeometry geometry, Material? material)
    {
        Texture? texture = material?.mainTexture;
        geometry.Use(texture, texture is null ? GeometryKind.Plain : texture.IsDistanceField ? GeometryKind.DistanceField : GeometryKind.Textured, material?.blend == BlendMode.Additive);
    }

    /// <summary>
    /// Offset from the centre line to one edge, at right angles to both tangent and normal. When
    /// these are nearly parallel, as for a line seen end-on, the cross product has no usable
    /// direction; returning zero collapses the strip there instead of dividing by almost zero.
    /// </summary>
    private static Vector3 Side(Vector3 tangent, Vector3 normal, float halfWidth)
    {
        Vector3 side = Vector3.Cross(tangent, normal);
        float length = side.Length();
        return length < 1e-6f ? Vector3.Zero : side * (halfWidth / length);
    }

    /// <summary>
    /// Builds a ribbon in two passes: the first measures the line, because the total length is
    /// needed to turn distance into t (0 to 1), and the second emits quads that each share an edge
    /// with the one before.
    /// </summary>
    private void AddLine(LineRenderer line, Vector3 eye)
    {
        int n = line.positionCount;
        if (n < 2)
        {
            return;
        }

        EnsurePoints(n);
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            m_points[i] = line.WorldPosition(i);
            if (i > 0)
            {
                total += Vector3.Distance(m_points[i - 1], m_points[i]);
            }

            m_arc[i] = total;
        }

        // All points coincide, so t would be a division by zero. Leaving here also avoids
        // selecting a material for no quads.
        if (total <= 1e-6f)
        {
            return;
        }

        Material? material = line.material;
        UseMaterial(Geometry, material);
        Color tint = material?.color ?? Color.White;
        Vector2 tiling = material?.mainTextureScale ?? Vector2.One;
        Vector2 offset = material?.mainTextureOffset ?? Vector2.Zero;
        Vector3 planeNormal = line.Transform.Forward;
        ReadOnlySpan<CurveKey> keys = line.widthCurve.Keys;

        bool havePrevious = false;
        GeometryVertex prevLeft = default;
        GeometryVertex prevRight = default;
        for (int seg = 0; seg < n - 1; seg++)
        {
            Vector3 a = m_points[seg];
            Vector3 b = m_points[seg + 1];
            float segLength = m_arc[seg + 1] - m_arc[seg];
            // Repeated points have no direction. The previous edge stays as it is, so the next
            // real segment continues from it.
            if (segLength <= 1e-6f)
            {
                continue;
            }

            Vector3 tangent = (b - a) / segLength;
            float t0 = m_arc[seg] / total;
            float t1 = m_arc[seg + 1] / total;
            if (!havePrevious)
            {
                Vertex(line, a, tangent, t0, m_arc[seg], eye, planeNormal, tint, tiling, offset, out prevLeft, out prevRight);
                havePrevious = true;
            }

            for (int k = 0; k <= keys.Length; k++)
            {
                float t;
                if (k < keys.Length)
                {
                    t = keys[k].Time;
                    if (t <= t0 || t >= t1)
                    {
                        continue;
                    }
                }
                else
                {
                    t = t1;
                }

                float along = t * total;
                Vector3 p = Vector3.Lerp(a, b, (along - m_arc[seg]) / segLength);
                Vector3 joint = tangent;
                // At a corner the edge uses the average of the incoming and outgoing directions,
                // so both segments share it and no gap opens. A turn from (1, 0, 0) to (0, 1, 0)
                // gives about (0.71, 0.71, 0). Cuts inside a segment and the line's last point
                // keep the plain tangent.
                if (k == keys.Length && seg + 2 < n)
                {
                    Vector3 next = m_points[seg + 2] - b;
                    float nextLength = next.Length();
                    if (nextLength > 1e-6f)
                    {
                        joint = Vector3.Normalize(tangent + next / nextLength);
                    }
                }

                Vertex(line, p, joint, t, along, eye, planeNormal, tint, tiling, offset, out GeometryVertex left, out GeometryVertex right);
                Geometry.AddQuad(prevLeft, left, right, prevRight);
                prevLeft = left;
                prevRight = right;
            }
        }
    }

    /// <summary>
    /// Makes the left and right edge vertices at one place on the line. View alignment turns the
    /// ribbon towards the eye separately at each vertex; otherwise the line's own forward axis is
    /// the normal.
    /// </summary>
    private static void Vertex(LineRenderer line, Vector3 p, Vector3 tangent, float t, float along, Vector3 eye, Vector3 planeNormal, Color tint, Vector2 tiling, Vector2 offset, out GeometryVertex left, out GeometryVertex right)
    {
        Vector3 normal = line.alignment == LineAlignment.View ? eye - p : planeNormal;
        Vector3 side = Side(tangent, normal, line.WidthAt(t) * 0.5f);
        Color color = Color.LerpUnclamped(line.startColor, line.endColor, t) * tint;
        float u = (line.textureMode == LineTextureMode.Stretch ? t : along) * tiling.X + offset.X;
        left = new GeometryVertex { Position = p + side, Uv = new Vector2(u, offset.Y), Color = color };
        right = new GeometryVertex { Position = p - side, Uv = new Vector2(u, offset.Y + tiling.Y), Color = color };
    }

    /// <summary>
    /// Builds a ribbon like AddLine, but takes t from each point's age instead of its distance, so
    /// width and colour follow time. It starts at the object's current position, which joins the
    /// ribbon to the object even if the newest stored point lags behind.
    /// </summary>
    private void AddTrail(TrailRenderer trail, Vector3 eye)
    {
        int count = trail.PointCount;
        if (count == 0)
        {
            return;
        }

        Material? material = trail.material;
        UseMaterial(Geometry, material);
        Color tint = material?.color ?? Color.White;
        Vector3 head = trail.Transform.Position;
        Vector3 planeNormal = trail.Transform.Forward;

        // Walk from the head (t = 0) back to the oldest point.
        Vector3 previous = head;
        float previousT = 0f;
        bool started = false;
        GeometryVertex prevLeft = default;
        GeometryVertex prevRight = default;
        for (int i = count - 1; i >= 0; i--)
        {
            Vector3 p = trail.GetPoint(i);
            Vector3 delta = previous - p;
            float length = delta.Length();
            // Skipping leaves previous unchanged, so the next length is measured from the last
            // point used and tiny steps add up until they are long enough to draw.
            if (length < 1e-5f)
            {
                continue;
            }

            Vector3 tangent = delta / length;
            float t = trail.GetPointAge(i);
            if (!started)
            {
                TrailVertex(trail, previous, tangent, previousT, eye, planeNormal, tint, out prevLeft, out prevRight);
                started = true;
            }

            TrailVertex(trail, p, tangent, t, eye, planeNormal, tint, out GeometryVertex left, out GeometryVertex right);
            Geometry.AddQuad(prevLeft, left, right, prevRight);
            prevLeft = left;
            prevRight = right;
            previous = p;
            previousT = t;
        }
    }

    private static void TrailVertex(TrailRenderer trail, Vector3 p, Vector3 tangent, float t, Vector3 eye, Vector3 planeNormal, Color tint, out GeometryVertex left, out GeometryVertex right)
    {
        Vector3 normal = trail.alignment == LineAlignment.View ? eye - p : planeNormal;
        Vector3 side = Side(tangent, normal, trail.WidthAt(t) * 0.5f);
        Color color = Color.LerpUnclamped(trail.startColor, trail.endColor, t) * tint;
        left = new GeometryVertex { Position = p + side, Uv = new Vector2(t, 0f), Color = color };
        right = new GeometryVertex { Position = p - side, Uv = new Vector2(t, 1f), Color = color };
    }

    /// <summary>
    /// Draws each particle as a square facing the camera, built from the camera's right and up
    /// axes. For local-space emitters only the centre goes through the emitter's matrix, so the
    /// emitter's scale moves particles apart but does not enlarge them here.
    /// </summary>
    private void AddParticles(ParticleEmitter emitter, Camera camera)
    {
        ReadOnlySpan<Particle> particles = emitter.Particles;
        if (particles.Length == 0)
        {
            return;
        }

        UseMaterial(Geometry, emitter.material);
        Vector3 right = camera.Transform.Right;
        Vector3 up = camera.Transform.Up;
        Matrix4x4 toWorld = emitter.worldSpace ? Matrix4x4.Identity : emitter.Transform.LocalToWorldMatrix;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            float half = emitter.SizeOf(p) * 0.5f;
            if (half <= 0f)
            {
                continue;
            }

            Color color = emitter.ColorOf(p);
            if (color.A <= 0.002f)
            {
                continue;
            }

            Vector3 center = emitter.worldSpace ? p.Position : Vector3.Transform(p.Position, toWorld);
            float angle = p.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(angle) * half;
            float sin = MathF.Sin(angle) * half;
            // The camera axes turned by the particle's rotation and scaled to half its size. At 90
            // degrees cos is 0 and sin is half, so ax points up and ay points left: a quarter turn
            // counter-clockwise on screen.
            Vector3 ax = right * cos + up * sin;
            Vector3 ay = up * cos - right * sin;
            Geometry.AddQuad(
                new GeometryVertex { Position = center - ax - ay, Uv = new Vector2(0f, 1f), Color = color },
                new GeometryVertex { Position = center - ax + ay, Uv = new Vector2(0f, 0f), Color = color },
                new GeometryVertex { Position = center + ax + ay, Uv = new Vector2(1f, 0f), Color = color },
                new GeometryVertex { Position = center + ax - ay, Uv = new Vector2(1f, 1f), Color = color });
        }
    }

    /// <summary>
    /// Lays the characters out on a single row in the text's local XY plane, then moves each corner
    /// to world space. The material contributes only its colour; the texture is the font itself and
    /// blending is never additive.
    /// </summary>
    private void AddText(WorldText text, FontFace defaultFont)
    {
        ReadOnlySpan<char> chars = text.Chars;
        if (chars.Length == 0 || text.color.A <= 0f)
        {
            return;
        }

        FontFace font = text.font ?? defaultFont;
        Geometry.Use(font, font.IsDistanceField ? GeometryKind.DistanceField : GeometryKind.Textured, false);
        // Font units to local units, chosen so that one line is characterSize high. Size 2 with a
        // line height of 40 gives 0.05.
        float k = text.characterSize / font.LineHeight;
        float width = font.Measure(chars, font.BaseSize) * k;
        float height = font.LineHeight * k;
        // The anchor's value encodes a 3 by 3 grid, row by row from the top left, so the enum's
        // order matters. Value 5 is column 2, row 1: the text ends at the origin and is centred
        // vertically.
        int column = (int)text.anchor % 3;
        int row = (int)text.anchor / 3;
        float x = column switch { 0 => 0f, 1 => -width * 0.5f, _ => -width };
        float top = row switch { 0 => 0f, 1 => height * 0.5f, _ => height };
        Matrix4x4 m = text.Transform.LocalToWorldMatrix;
        Color color = text.material is null ? text.color : text.color * text.material.color;
        for (int i = 0; i < chars.Length; i++)
        {
            Glyph g = font.GetGlyph(chars[i]);
            // A glyph without area adds no quad, but x still advances below, so blanks keep their
            // width.
            if (g.Width > 0f && g.Height > 0f)
            {
                float x0 = x + g.OffsetX * k;
                // Local Y points up while glyph offsets and atlas rows count downwards, hence the
                // subtraction here and the pairing of the upper edge y1 with v0.
                float y1 = top - g.OffsetY * k;
                float x1 = x0 + g.Width * k;
                float y0 = y1 - g.Height * k;
                float u0 = g.AtlasX / font.AtlasWidth;
                float v0 = g.AtlasY / font.AtlasHeight;
                float u1 = (g.AtlasX + g.Width) / font.AtlasWidth;
                float v1 = (g.AtlasY + g.Height) / font.AtlasHeight;
                Geometry.AddQuad(
                    new GeometryVertex { Position = Vector3.Transform(new Vector3(x0, y0, 0f), m), Uv = new Vector2(u0, v1), Color = color },
                    new GeometryVertex { Position = Vector3.Transform(new Vector3(x0, y1, 0f), m), Uv = new Vector2(u0, v0), Color = color },
                    new GeometryVertex { Position = Vector3.Transform(new Vector3(x1, y1, 0f), m), Uv = new Vector2(u1, v0), Color = color },
                    new GeometryVertex { Position = Vector3.Transform(new Vector3(x1, y0, 0f), m), Uv = new Vector2(u1, v1), Color = color });
            }

            x += g.Advance * k;
        }
    }

    /// <summary>
    /// Grows both arrays together so one check on m_points covers m_arc too. Doubling the request
    /// (17 points give 34 slots) keeps slowly growing lines from reallocating each frame.
    /// </summary>
    private void EnsurePoints(int n)
    {
        if (m_points.Length < n)
        {
            Array.Resize(ref m_points, n * 2);
            Array.Resize(ref m_arc, n * 2);
        }
    }

    /// <summary>
    /// Stable insertion sort (translucent lists are short and nearly sorted from frame to frame, and a
    /// stable order keeps equal draws from flickering); the framework's sort with a comparer allocates.
    /// </summary>
    private static void SortFarthestFirst(Span<MeshDraw> draws)
    {
        for (int i = 1; i < draws.Length; i++)
        {
            MeshDraw draw = draws[i];
            int j = i - 1;
            // Moves an entry only past those it must strictly precede, which is what keeps ties in
            // order. Distances 5, 3, 4 become 5, 4, 3 with one shift.
            while (j >= 0 && DrawsBefore(draw, draws[j]))
            {
                draws[j + 1] = draws[j];
                j--;
            }

            draws[j + 1] = draw;
        }
    }

    /// <summary>
    /// Must stay a strict comparison: returning true for equal draws would make the sort reverse
    /// them. At equal distance, order 0 comes before order 2, so the latter is painted on top.
    /// </summary>
    private static bool DrawsBefore(in MeshDraw a, in MeshDraw b)
        => a.Distance > b.Distance || (a.Distance == b.Distance && a.Renderer.sortingOrder < b.Renderer.sortingOrder);
}
