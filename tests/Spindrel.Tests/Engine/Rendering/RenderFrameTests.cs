/*
 * Builds a RenderFrame from a small world and inspects the quads, batches, merged meshes and draw
 * lists that come out. The constructor sets up one camera ten units above the origin; a test then
 * adds its renderers, calls Build and reads m_frame. Build must come before any reading, and again
 * after a change to the scene, since the frame shows the state of the latest build. Quads are
 * stored as four vertices in a row, which the index arithmetic in the tests relies on.
 */
using System.Numerics;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Engine.Rendering;

public class RenderFrameTests
{
    private readonly World m_world = new();
    private readonly Camera m_camera;
    private readonly RenderFrame m_frame = new();

    public RenderFrameTests()
    {
        SceneObject o = m_world.CreateObject("Camera");
        o.Transform.SetPositionAndRotation(new Vector3(0f, 10f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        m_camera = o.AddComponent<Camera>();
    }

    /// <summary>
    /// Refills the same RenderFrame on each call, so a test can compare two builds and StaticBatch
    /// can carry its merged meshes and rebuild count from one to the next.
    /// </summary>
    private void Build() => m_frame.Build(m_world.Rendering, m_camera, FontFace.CreateMonospace());

    /// <summary>
    /// The quarter turn about X lays the object's Z axis along world Y, and TransformZ alignment
    /// makes the ribbon face that way, so it lies flat. Only the facing turns: the points are world
    /// positions, otherwise a point at Z 4 would leave the plane Y = 0 that the arrow test checks.
    /// </summary>
    private LineRenderer FlatLine(Vector3[] points, Material? material = null)
    {
        SceneObject o = m_world.CreateObject("Line");
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return o.AddComponent<LineRenderer>(l =>
        {
            l.alignment = LineAlignment.TransformZ;
            l.material = material;
            l.SetPositions(points);
        });
    }

    /// <summary>
    /// Vertices 0 and 3 of a quad are the two sides of its starting edge, 1 and 2 those of its end.
    /// Quad 2, for example, starts at vertices 8 and 11 and ends at 9 and 10.
    /// </summary>
    private float QuadWidthAtStart(int quad)
    {
        ReadOnlySpan<GeometryVertex> v = m_frame.Geometry.Vertices;
        return Vector3.Distance(v[quad * 4].Position, v[quad * 4 + 3].Position);
    }

    [Fact]
    public void The_arrow_profile_narrows_to_a_shaft_widens_to_a_head_and_ends_in_a_point()
    {
        const float length = 4f;
        // With length 4 the points sit at fractions 0, 0.749, 0.75 and 1 of the line, the same
        // places as the width keys below. The keys therefore add no joints and three quads remain;
        // the tiny step from 0.749 to 0.75 is the shoulder of the head.
        LineRenderer arrow = FlatLine(new[] { Vector3.Zero, new Vector3(0f, 0f, length * (0.999f - 1f / length)), new Vector3(0f, 0f, length * (1f - 1f / length)), new Vector3(0f, 0f, length) });
        arrow.widthCurve = new Curve(new CurveKey(0f, 0.05f), new CurveKey(0.999f - 1f / length, 0.05f), new CurveKey(1f - 1f / length, 0.1f), new CurveKey(1f, 0f));
        arrow.startWidth = arrow.endWidth = 2f;

        Build();

        Assert.Equal(3, m_frame.Geometry.QuadCount);
        // Curve value times line width: 0.05 × 2 for the shaft and 0.1 × 2 for the base of the
        // head.
        Assert.Equal(0.1f, QuadWidthAtStart(0), 4);
        Assert.Equal(0.2f, QuadWidthAtStart(2), 4);
        ReadOnlySpan<GeometryVertex> v = m_frame.Geometry.Vertices;
        Assert.Equal(0f, Vector3.Distance(v[9].Position, v[10].Position), 4);
        Assert.All(v.ToArray(), vertex => Assert.Equal(0f, vertex.Position.Y, 5));
    }

    [Fact]
    public void Keys_of_the_width_curve_between_points_add_joints_so_the_profile_is_followed()
    {
        LineRenderer line = FlatLine(new[] { Vector3.Zero, new Vector3(0f, 0f, 10f) });
        line.widthCurve = new Curve(new CurveKey(0f, 1f), new CurveKey(0.5f, 3f), new CurveKey(1f, 1f));

        Build();

        Assert.Equal(2, m_frame.Geometry.QuadCount);
        // The key at 0.5 puts a joint at Z 5, where the second quad starts with the full width of
        // 3; without it the line would be one quad of width 1.
        Assert.Equal(3f, QuadWidthAtStart(1), 4);
    }

    [Fact]
    public void Dashes_follow_the_materials_tiling_along_the_line()
    {
        var dashes = new Material("Dashes", Color.White) { mainTexture = ProceduralTextures.Dash, mainTextureScale = new Vector2(6f, 1f) };
        FlatLine(new[] { Vector3.Zero, new Vector3(3f, 0f, 0f), new Vector3(3f, 0f, 3f) }, dashes);

        Build();

        // U is the fraction of the line's length times the tiling: the corner lies at 3 of 6
        // units, so 3/6 × 6 = 3, and the end gets 6. The two segments share a texture and stay in
        // one batch.
        ReadOnlySpan<GeometryVertex> v = m_frame.Geometry.Vertices;
        Assert.Equal(0f, v[0].Uv.X);
        Assert.Equal(3f, v[1].Uv.X, 4);
        Assert.Equal(6f, v[5].Uv.X, 4);
        Assert.Single(m_frame.Geometry.Batches.ToArray());
        Assert.Same(ProceduralTextures.Dash, m_frame.Geometry.Batches[0].Source);
    }

    [Fact]
    public void Static_opaque_geometry_is_merged_with_baked_colours_and_rebuilt_when_a_colour_changes()
    {
        var grey = new Material("Grey", new Color(0.5f, 0.5f, 0.5f));
        var glass = new Material("Glass", new Color(1f, 1f, 1f, 0.4f));
        for (int i = 0; i < 3; i++)
        {
            SceneObject tile = m_world.CreateObject("Tile");
            tile.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            tile.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = ProceduralMeshes.Cube;
                r.material = i == 2 ? glass : grey;
                r.isStatic = true;
            });
        }

        // The second build changes nothing in the scene and must reuse the merged mesh, which is
        // why the count below is 1.
        Build();
        Build();
        Mesh merged = m_frame.StaticBatch.Meshes.Single();

        Assert.Equal(1, m_frame.StaticBatch.Rebuilds);
        // Two grey cubes of 24 vertices each. The glass cube is marked static too, but being
        // translucent it stays a separate draw.
        Assert.Equal(48, merged.VertexCount);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), merged.Colors[0]);
        Assert.Empty(m_frame.Opaque);
        Assert.Single(m_frame.Transparent);

        // Colours are baked into the merged vertices, so a new material colour shows up only if
        // the batch is rebuilt.
        grey.color = new Color(0.2f, 0.3f, 0.4f);
        Build();
        Assert.Equal(2, m_frame.StaticBatch.Rebuilds);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), m_frame.StaticBatch.Meshes[0].Colors[0]);
    }

    [Fact]
    public void Translucent_draws_come_farthest_first()
    {
        var glass = new Material("Glass", new Color(1f, 1f, 1f, 0.5f));
        foreach (float y in new[] { 2f, 6f, 4f })
        {
            SceneObject o = m_world.CreateObject($"Glass {y}");
            o.Transform.LocalPosition = new Vector3(0f, y, 0f);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = ProceduralMeshes.UnitQuad;
                r.material = glass;
            });
        }

        Build();

        // From the camera at height 10 the quads are 8, 6 and 4 units away, and were created in
        // another order, so the result must come from sorting.
        Assert.Equal(new[] { "Glass 2", "Glass 4", "Glass 6" }, m_frame.Transparent.Select(d => d.Renderer.SceneObject.Name));
    }

    [Fact]
    public void Trails_drop_points_as_their_object_moves_and_forget_them_after_their_time()
    {
        SceneObject mover = m_world.CreateObject("Mover");
        TrailRenderer trail = mover.AddComponent<TrailRenderer>(t =>
        {
            t.time = 0.5f;
            t.minVertexDistance = 0.1f;
        });

        // A step of 0.2 exceeds the minimum distance of 0.1, so each frame drops a point, and 20
        // frames (about a third of a second) are too few for the first to expire. The 40 frames at
        // rest outlast the 0.5 s.
        for (int i = 0; i < 20; i++)
        {
            mover.Transform.LocalPosition = new Vector3(i * 0.2f, 0f, 0f);
            m_world.RunFrame();
        }

        int moving = trail.PointCount;
        Build();
        int movingQuads = m_frame.Geometry.QuadCount;
        m_world.RunFrames(40);
        Build();

        Assert.Equal(20, moving);
        Assert.Equal(19, movingQuads); // the newest point sits at the head
        Assert.True(trail.PointCount <= 1, "only the resting head remains");
        Assert.Equal(0, m_frame.Geometry.QuadCount);
    }

    [Fact]
    public void Particles_become_camera_facing_quads_of_their_size()
    {
        ParticleEmitter emitter = m_world.CreateObject("Sparks").AddComponent<ParticleEmitter>(p =>
        {
            p.emissionRate = 0f;
            p.startSize = 0.5f;
            p.startSpeed = 0f;
            p.angularVelocity = 0f;
        });
        emitter.Emit(3);

        Build();

        Assert.Equal(3, m_frame.Geometry.QuadCount);
        ReadOnlySpan<GeometryVertex> v = m_frame.Geometry.Vertices;
        Vector3 diagonal = v[2].Position - v[0].Position;
        // A square of side 0.5 has a diagonal of 0.5 × √2, about 0.707, however it is rolled; a
        // zero dot product with the camera's forward axis shows that it faces the camera.
        Assert.Equal(0.5f * MathF.Sqrt(2f), diagonal.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(diagonal, m_camera.Transform.Forward), 4);
    }

    [Fact]
    public void A_renderer_keeps_a_list_of_materials_whose_first_entry_is_its_material()
    {
        MeshRenderer r = m_world.CreateObject("Tile").AddComponent<MeshRenderer>();
        var a = new Material("A", Color.White);
        var b = new Material("B", Color.Black);
        var list = new List<Material?>();

        r.SetMaterials(new[] { a, b });
        // Replaces entry 0 and leaves the rest of the list and its length alone, so both entries
        // are now b.
        r.material = b;
        r.GetMaterials(list);

        Assert.Equal(new[] { b, b }, list);
        Assert.Equal(2, r.MaterialCount);
    }
}
