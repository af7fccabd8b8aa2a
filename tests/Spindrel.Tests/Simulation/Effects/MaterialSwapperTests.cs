/*
 * Checks which materials an object receives from the current theme, by object type. Swap builds a
 * theme manager, a renderer with its own materials and the swapper, runs one frame and returns the
 * renderer; the tests then compare material names. Each theme material has a distinct name and the
 * object's own are called "own 0" and "own 1", so a name tells whether an entry was replaced and
 * by which slot. xUnit makes a new instance per test case, so each one gets a fresh host and
 * world.
 */
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.Effects;

public class MaterialSwapperTests : IDisposable
{
    private static readonly Material s_own0 = new("own 0", Color.Black);
    private static readonly Material s_own1 = new("own 1", Color.Black);

    private readonly HeadlessHost m_host = new(1);

    /// <summary>
    /// Set before any component exists, so the setting covers everything that Swap creates.
    /// </summary>
    public MaterialSwapperTests() => m_host.World.ThrowOnComponentError = true;

    public void Dispose() => m_host.World.Shutdown();

    /// <summary>
    /// Fills every slot used by these tests with its own material, so a mix-up of two slots shows
    /// as a wrong name. Each call returns a new value that a test can alter.
    /// </summary>
    private ThemeManager.Theme Theme() => new()
    {
        gridMaterial = new Material("grid", Color.White),
        gridLinesMaterial = new Material("grid lines", Color.White),
        gridShadowMaterial = new Material("grid shadow", Color.White),
        gridEndMaterial = new Material("end", Color.White),
        gridEndLinesMaterial = new Material("end lines", Color.White),
        gridEndShadowMaterial = new Material("end shadow", Color.White),
        gridEndInnerMaterial = new Material("inner", Color.White),
        gridEndInnerLinesMaterial = new Material("inner lines", Color.White),
        gridEndCenterMaterial = new Material("centre", Color.White),
        gridEndCenterLinesMaterial = new Material("centre lines", Color.White),
        mainBallMaterial = new Material("main ball", Color.White),
        mainBallShadowMaterial = new Material("main ball shadow", Color.White),
        otherBallMaterial = new Material("ball", Color.White),
        otherBallShadowMaterial = new Material("ball shadow", Color.White),
    };

    private Renderer Swap(MaterialSwapper.ObjectType type, int materials, ThemeManager.Theme theme, int themeIndex = 1)
    {
        World world = m_host.World;
        world.CreateObject("Themes").AddComponent<ThemeManager>(t =>
        {
            // Entry 0 is an empty theme and the real one is at index 1, so a swapper that ignored
            // _currentTheme and took the first would leave the object's own materials or fail.
            t.themes = new List<ThemeManager.Theme> { default, theme };
            t._currentTheme = themeIndex;
        });
        SceneObject tile = world.CreateObject("Thing");
        MeshRenderer renderer = tile.AddComponent<MeshRenderer>();
        // The renderer has its own materials before the swapper is added, so the swap has
        // something to replace or keep. With a count of 1, only "own 0" is given.
        renderer.SetMaterials(new[] { s_own0, s_own1 }.Take(materials).ToArray());
        tile.AddComponent<MaterialSwapper>(s => s.objectType = type);
        // The swap has taken place by the end of this one frame; the tests read the renderer
        // straight after it.
        m_host.RunFrames(1);
        return renderer;
    }

    /// <summary>
    /// The four tile types Tile, EndTile, EndTileInner and EndTileCenter take a second material for
    /// their lines. The other six have only one, so "own 1" must survive in entry 1.
    /// </summary>
    [Theory]
    [InlineData(MaterialSwapper.ObjectType.PlayerBall, "main ball", "own 1")]
    [InlineData(MaterialSwapper.ObjectType.PlayerBallShadow, "main ball shadow", "own 1")]
    [InlineData(MaterialSwapper.ObjectType.Ball, "ball", "own 1")]
    [InlineData(MaterialSwapper.ObjectType.BallShadow, "ball shadow", "own 1")]
    [InlineData(MaterialSwapper.ObjectType.Tile, "grid", "grid lines")]
    [InlineData(MaterialSwapper.ObjectType.TileShadow, "grid shadow", "own 1")]
    [InlineData(MaterialSwapper.ObjectType.EndTile, "end", "end lines")]
    [InlineData(MaterialSwapper.ObjectType.EndTileInner, "inner", "inner lines")]
    [InlineData(MaterialSwapper.ObjectType.EndTileCenter, "centre", "centre lines")]
    [InlineData(MaterialSwapper.ObjectType.EndTileShadow, "end shadow", "own 1")]
    public void Each_object_type_takes_its_themes_materials(MaterialSwapper.ObjectType type, string first, string second)
    {
        Renderer renderer = Swap(type, 2, Theme());
        Assert.Equal(first, renderer.GetMaterial(0)!.Name);
        Assert.Equal(second, renderer.GetMaterial(1)!.Name);
    }

    [Fact]
    public void Entry_one_is_only_set_on_a_renderer_with_two_materials()
    {
        // Tile has a lines material to offer, which makes it a type that could wrongly add a
        // second entry.
        Renderer renderer = Swap(MaterialSwapper.ObjectType.Tile, 1, Theme());
        Assert.Equal(1, renderer.MaterialCount);
        Assert.Equal("grid", renderer.GetMaterial(0)!.Name);
    }

    [Fact]
    public void A_theme_slot_without_a_material_keeps_the_objects_own()
    {
        // Only the lines slot is emptied, so entry 0 still changes while entry 1 stays: each slot
        // is decided separately, and a null is not written to the renderer.
        Renderer renderer = Swap(MaterialSwapper.ObjectType.Tile, 2, Theme() with { gridLinesMaterial = null });
        Assert.Equal("grid", renderer.GetMaterial(0)!.Name);
        Assert.Equal("own 1", renderer.GetMaterial(1)!.Name);
    }
}
