/*
 * Generates simple solids and flat shapes as triangle meshes. Each public builder fills a fresh
 * MeshBuilder with vertices, links them by index and calls Build; the shared shapes are lazy calls
 * to the same builders with fixed sizes. Triangles run counter-clockwise seen from the front, so
 * the order of indices decides which way a face looks. Round shapes repeat their first column of
 * vertices at the end, because the seam needs u = 0 and u = 1 at the same place.
 */
using System.Numerics;
using Spindrel.Engine.Rendering;

namespace Spindrel.Engine.Assets;

/// <summary>
/// Meshes built in code. The shared unit shapes are made once and reused (never edit them; build a
/// custom one instead). Sizes are one unit across, centred on the origin, with y up.
/// </summary>
public static class ProceduralMeshes
{
    /// <summary>
    /// Lazy makes these on first use and lets just one thread build each, so WarmUp can request
    /// some of them ahead of the main thread.
    /// </summary>
    private static readonly Lazy<Mesh> s_cube = new(() => Box("Cube", Vector3.One));
    private static readonly Lazy<Mesh> s_sphere = new(() => Sphere("Sphere", 0.5f, 32, 20));
    private static readonly Lazy<Mesh> s_cylinder = new(() => Cylinder("Cylinder", 0.5f, 1f, 32));
    private static readonly Lazy<Mesh> s_capsule = new(() => Capsule("Capsule", 0.5f, 2f, 24, 8));
    private static readonly Lazy<Mesh> s_quad = new(() => Quad("Quad", 1f, 1f));
    private static readonly Lazy<Mesh> s_ring = new(() => Ring("Ring", 0.4f, 0.5f, 48));

    public static Mesh Cube => s_cube.Value;

    /// <summary>Radius 0.5.</summary>
    public static Mesh UnitSphere => s_sphere.Value;

    /// <summary>Radius 0.5, height 1, along y.</summary>
    public static Mesh UnitCylinder => s_cylinder.Value;

    /// <summary>Radius 0.5, height 2 overall, along y.</summary>
    public static Mesh UnitCapsule => s_capsule.Value;

    /// <summary>1 x 1 in the x-z plane, facing up.</summary>
    public static Mesh UnitQuad => s_quad.Value;

    /// <summary>Radii 0.4 and 0.5 in the x-z plane, facing up.</summary>
    public static Mesh UnitRing => s_ring.Value;

    public static Mesh Box(string name, Vector3 size)
    {
        var b = new MeshBuilder();
        b.AddBox(-size * 0.5f, size * 0.5f);
        return b.Build(name);
    }

    public static Mesh Quad(string name, float width, float depth)
    {
        var b = new MeshBuilder();
        float x = width * 0.5f;
        float z = depth * 0.5f;
        // This corner order makes the computed normal point up. The v coordinate runs from 1 at -z
        // to 0 at +z.
        b.AddQuad(new Vector3(-x, 0f, -z), new Vector3(-x, 0f, z), new Vector3(x, 0f, z), new Vector3(x, 0f, -z), new Vector2(0f, 1f), new Vector2(1f, 0f));
        return b.Build(name);
    }

    /// <summary>
    /// Rows run from the +y pole down to the -y pole. The unit sphere has 21 rows of 33 vertices,
    /// each pole being a whole row at one point, so that every column keeps its own u.
    /// </summary>
    public static Mesh Sphere(string name, float radius, int segments, int rings)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius, n, new Vector2(u, v));
            }
        }

        AddGridTriangles(b, rings, segments);

        return b.Build(name);
    }

    public static Mesh Cylinder(string name, float radius, float height, int segments)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments;
            float theta = u * MathF.Tau;
            var n = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            // Bottom vertices get even indices and top ones odd, which the side triangles below
            // rely on.
            b.AddVertex(n * radius + new Vector3(0f, -h, 0f), n, new Vector2(u, 1f));
            b.AddVertex(n * radius + new Vector3(0f, h, 0f), n, new Vector2(u, 0f));
        }

        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            b.AddTriangle(a, a + 1, a + 3);
            b.AddTriangle(a, a + 3, a + 2);
        }

        // The caps add their own rim vertices, since their normals point along y; sharing the
        // side's would shade the edge as if it were round.
        AddCap(b, radius, h, segments, up: true);
        AddCap(b, radius, -h, segments, up: false);
        return b.Build(name);
    }

    public static Mesh Capsule(string name, float radius, float height, int segments, int capRings)
    {
        var b = new MeshBuilder();
        // Half the length of the straight body. A height below twice the radius gives 0, so the
        // shape becomes a sphere and is taller than asked.
        float half = MathF.Max(0f, height * 0.5f - radius);
        // The equator is laid down twice, once for each hemisphere, hence the extra band. Eight
        // cap rings give 17 bands and 18 rows.
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            // Upper hemisphere rings 0..capRings, lower capRings+1..rings; the gap between is the body.
            bool upper = r <= capRings;
            // With capRings = 8, rows 0 to 8 go from 0 to 90 degrees and rows 9 to 17 from 90 to
            // 180. capRings must be at least 1, as it is the divisor.
            float phi = upper ? r / (float)capRings * MathF.PI * 0.5f : MathF.PI * 0.5f + (r - capRings - 1) / (float)capRings * MathF.PI * 0.5f;
            float yOffset = upper ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius + new Vector3(0f, yOffset, 0f), n, new Vector2(u, r / (float)rings));
            }
        }

        // The band between the two equator rows becomes the body's wall.
        AddGridTriangles(b, rings, segments);

        return b.Build(name);
    }

    public static Mesh Ring(string name, float innerRadius, float outerRadius, int segments)
    {
        var b = new MeshBuilder();
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments;
            float theta = u * MathF.Tau;
            var d = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            // Inner vertices get even indices and outer ones odd; the triangles below count on
            // that pairing.
            b.AddVertex(d * innerRadius, Vector3.UnitY, new Vector2(u, 0f));
            b.AddVertex(d * outerRadius, Vector3.UnitY, new Vector2(u, 1f));
        }

        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            b.AddTriangle(a, a + 2, a + 3);
            b.AddTriangle(a, a + 3, a + 1);
        }

        return b.Build(name);
    }

    /// <summary>
    /// A floor tile: sub-mesh 0 a slab of <paramref name="size"/> x <paramref name="size"/> whose top is
    /// at y = 0, sub-mesh 1 a thin frame just above its top, inset by <paramref name="lineWidth"/>, for
    /// the tile's lines material.
    /// </summary>
    public static Mesh Tile(string name, float size, float thickness, float lineWidth)
    {
        var b = new MeshBuilder();
        float h = size * 0.5f;
        b.AddBox(new Vector3(-h, -thickness, -h), new Vector3(h, 0f, h));
        // Closes the slab as sub-mesh 0; Build closes the frame as sub-mesh 1.
        b.EndSubMesh();
        // Lifts the frame off the slab's top, as faces in the same plane would flicker.
        float y = 0.002f;
        // The frame's outer edge is a quarter of a line width in from the slab's edge, and its
        // inner edge one full width further. Size 1 with lineWidth 0.04 gives 0.49 and 0.45.
        float o = h - lineWidth * 0.25f;
        float i = o - lineWidth;
        // The first two strips span the full width and the other two fit between them, so no
        // corner is covered twice.
        AddFlat(b, -o, -o, o, -i, y);
        AddFlat(b, -o, i, o, o, y);
        AddFlat(b, -o, -i, -i, i, y);
        AddFlat(b, i, -i, o, i, y);
        return b.Build(name);
    }

    /// <summary>Two triangles per cell of a (rings + 1) × (segments + 1) vertex grid added row by row.</summary>
    private static void AddGridTriangles(MeshBuilder b, int rings, int segments)
    {
        // Vertices per row, one more than the segments because of the seam. Adding it to an index
        // gives the vertex straight below, so callers must add whole rows from the top down.
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s;
                int c = a + stride;
                b.AddTriangle(a, a + 1, c + 1);
                b.AddTriangle(a, c + 1, c);
            }
        }
    }

    /// <summary>
    /// Needs x0 &lt; x1 and z0 &lt; z1; swapping one pair would turn the face downwards.
    /// </summary>
    private static void AddFlat(MeshBuilder b, float x0, float z0, float x1, float z1, float y)
        => b.AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), Vector2.Zero, Vector2.One);

    /// <summary>
    /// Builds a fan round a centre vertex, with a flat normal and a texture that maps the disc into
    /// the unit square.
    /// </summary>
    private static void AddCap(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        Vector3 n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = b.AddVertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        // Read after the centre is added, so it is the index of the first rim vertex.
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float theta = s / (float)segments * MathF.Tau;
            b.AddVertex(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), n, new Vector2(0.5f + 0.5f * MathF.Cos(theta), 0.5f + 0.5f * MathF.Sin(theta)));
        }

        for (int s = 0; s < segments; s++)
        {
            if (up)
            {
                // The rim runs from +x towards +z, which is clockwise seen from above, so the
                // upper cap takes each pair in reverse to face up.
                b.AddTriangle(center, first + s + 1, first + s);
            }
            else
            {
                b.AddTriangle(center, first + s, first + s + 1);
            }
        }
    }
}
