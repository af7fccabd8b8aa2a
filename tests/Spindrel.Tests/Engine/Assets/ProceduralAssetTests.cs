/*
 * Checks the meshes, icons, sounds and music that are made in code, by measuring their geometry,
 * distances and samples instead of comparing them with stored files. The mesh theory gets names
 * from ClosedMeshes and turns them into meshes through MeshNamed. Icon and sound tests loop up to
 * the enum's Count, so a new member placed before it is covered without a change here.
 */
using Spindrel.Game.Assets;
using System.Numerics;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Rendering;

namespace Spindrel.Tests.Engine.Assets;

public class ProceduralAssetTests
{
    public static TheoryData<string> ClosedMeshes => new() { "Cube", "Sphere", "Cylinder", "Capsule" };

    /// <summary>
    /// The last arm also catches unknown names, so a name added to ClosedMeshes needs its own arm,
    /// or the capsule is tested in its place.
    /// </summary>
    private static Mesh MeshNamed(string name) => name switch
    {
        "Cube" => ProceduralMeshes.Cube,
        "Sphere" => ProceduralMeshes.UnitSphere,
        "Cylinder" => ProceduralMeshes.UnitCylinder,
        _ => ProceduralMeshes.UnitCapsule,
    };

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Closed_meshes_wind_every_triangle_outwards_with_outward_normals(string name)
    {
        Mesh mesh = MeshNamed(name);
        ReadOnlySpan<Vector3> v = mesh.Vertices;
        ReadOnlySpan<Vector3> n = mesh.Normals;
        ReadOnlySpan<int> idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]];
            Vector3 b = v[idx[i + 1]];
            Vector3 c = v[idx[i + 2]];
            // The cross product points to the side from which a, b, c run anticlockwise, and its
            // length is twice the triangle's area.
            Vector3 face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // degenerate triangles at the poles
            }

            // These shapes are convex and surround the origin, so the direction from the origin to
            // a triangle's centre is outwards. A hollow or shifted mesh could not be judged this
            // way.
            Vector3 centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{name}: triangle {i / 3} faces inwards");
            // The small negative margin allows for rounding where a normal is nearly at right
            // angles to that direction.
            Assert.True(Vector3.Dot(n[idx[i]], centroid) > -1e-4f, $"{name}: vertex normal {idx[i]} points inwards");
        }
    }

    [Fact]
    public void A_tile_has_a_body_and_a_lines_sub_mesh_on_top()
    {
        Mesh tile = ProceduralMeshes.Tile("Tile", 1f, 0.3f, 0.05f);

        Assert.Equal(2, tile.SubMeshes.Length);
        Assert.Equal(0f, tile.BoundsCenter.X, 5);
        // Extents are half sizes. Half of the 0.3 passed in is 0.15, so anything more shows that
        // the lines rise above the body.
        Assert.True(tile.BoundsExtents.Y > 0.15f);
    }

    /// <summary>
    /// A negative distance means inside the shape. The coin and the settings icon are empty at
    /// their centre but filled nearer the edge, which shows that holes are cut out.
    /// </summary>
    [Theory]
    [InlineData(Icon.Play, 0.5f, 0.5f, true)]
    [InlineData(Icon.Play, 0.05f, 0.95f, false)]
    [InlineData(Icon.Settings, 0.5f, 0.5f, false)]
    [InlineData(Icon.Settings, 0.5f, 0.3f, true)]
    [InlineData(Icon.Coin, 0.5f, 0.5f, false)]
    [InlineData(Icon.Coin, 0.5f, 0.12f, true)]
    public void Icons_are_filled_where_their_paths_are_and_cut_where_holes_are(Icon icon, float x, float y, bool inside)
        => Assert.Equal(inside, IconLibrary.Distance(icon, new Vector2(x, y)) < 0f);

    [Fact]
    public void The_icon_atlas_holds_every_icon_as_a_distance_field()
    {
        Texture atlas = IconLibrary.Atlas;

        Assert.True(atlas.IsDistanceField);
        for (int i = 0; i < (int)Icon.Count; i++)
        {
            Assert.Same(atlas, IconLibrary.Get((Icon)i).Texture);
        }
    }

    [Fact]
    public void Sounds_are_generated_once_audible_and_the_same_every_time()
    {
        for (int i = 0; i < (int)SoundEffect.Count; i++)
        {
            AudioClip clip = SoundLibrary.Get((SoundEffect)i);
            // A second request must return the same object, so a sound is not synthesised again
            // each time it is played.
            Assert.Same(clip, SoundLibrary.Get((SoundEffect)i));
            Assert.InRange(clip.LengthSeconds, 0.05f, 2f);
            // Samples are widened to int because Math.Abs throws for the lowest short, -32768. The
            // limit of 8000 is about a quarter of full scale.
            Assert.True(clip.Samples.Max(s => Math.Abs((int)s)) > 8000, $"{clip.Name} is too quiet");
        }

        // Two separate compositions are compared sample by sample, so any unseeded randomness in
        // the synthesis would fail here.
        Assert.Equal(MusicSynth.Compose(2, 22050).Samples, MusicSynth.Compose(2, 22050).Samples);
    }

    [Fact]
    public void Music_tracks_differ_loop_without_a_click_and_last_several_seconds()
    {
        AudioClip title = MusicSynth.Compose(0, 22050);
        AudioClip tier = MusicSynth.Compose(1, 22050);

        Assert.NotEqual(title.Samples.Length, tier.Samples.Length);
        Assert.True(title.LengthSeconds > 10f);
        short[] s = tier.Samples;
        // When the track loops, the first sample follows the last; a large step between them would
        // be heard as a click.
        Assert.True(Math.Abs(s[^1] - s[0]) < 3000, "the loop point jumps");
    }
}
