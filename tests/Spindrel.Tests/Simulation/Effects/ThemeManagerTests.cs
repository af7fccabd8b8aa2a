/*
 * Checks how ThemeManager picks a theme from the scene's build index, carries or replaces the
 * background particles, and blends the main camera's colour. Start builds a scene list with the
 * title at index 0, loads the title and puts the manager on an object that outlives scene changes.
 * Load then switches scene and runs one frame, after which the tests read the manager's state and
 * the Background colour. The last test needs no scenes and checks the supplied themes themselves
 * for missing materials and contrast.
 */
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.Effects;

public class ThemeManagerTests : IDisposable
{
    private static readonly Color s_titleColour = new(0.1f, 0.2f, 0.3f);
    private static readonly Color s_levelCameraColour = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so scenes, tweens and particles
    /// do not carry over from one case to the next.
    /// </summary>
    private readonly HeadlessHost m_host = new(3);

    public ThemeManagerTests() => World.ThrowOnComponentError = true;

    private World World => m_host.World;

    public void Dispose() => World.Shutdown();

    /// <summary>Title and <paramref name="levels"/> level scenes, each with its own main camera; the manager on a persistent object.</summary>
    private ThemeManager Start(int levels, int themeCount, bool cameras = true)
    {
        // The title takes index 0, so a level's number equals its build index, and the list holds
        // levels + 1 scenes.
        World.Scenes.SetBuildList(Enumerable.Range(0, levels + 1).Select(i => new SceneDefinition(i == 0 ? "Title" : $"Level {i}", w =>
        {
            if (cameras)
            {
                SceneObject camera = w.CreateObject("Camera");
                camera.Tag = Camera.MAIN_CAMERA_TAG;
                camera.AddComponent<Camera>(c => c.backgroundColor = i == 0 ? s_titleColour : s_levelCameraColour);
            }
        })));
        // The title is loaded before the manager is added, so its camera already exists then; the
        // blend test expects the first level to start from that camera's colour.
        World.Scenes.LoadScene(0);
        SceneObject managers = World.CreateObject("Managers");
        // Without this the first call to Load would destroy the manager under test along with the
        // title scene.
        managers.SurviveSceneLoads();
        return managers.AddComponent<ThemeManager>(t => t.themes = ColourThemes.CreateAll().Take(themeCount).ToList());
    }

    private void Load(int buildIndex)
    {
        World.Scenes.LoadScene(buildIndex);
        // This frame is also the first of any blend, which is why the blend test needs only 29
        // more to reach frame 30.
        m_host.RunFrames(1);
    }

    /// <summary>
    /// Looked up afresh on each read, because each scene brings its own camera. It throws when
    /// there is no main camera, so tests that pass cameras: false must not use it.
    /// </summary>
    private Color Background => World.Rendering.MainCamera!.backgroundColor;

    /// <summary>
    /// The index is (b - 1) mod count: scene 7 of three themes gives 6 mod 3 = 0, and scene 4 of
    /// four gives 3. The title, or an empty theme list, gives -1, which also keeps the modulo from
    /// dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0)]
    [InlineData(4, 3, 0)]
    [InlineData(7, 3, 0)]
    [InlineData(3, 3, 2)]
    [InlineData(1, 4, 0)]
    [InlineData(4, 4, 3)]
    [InlineData(5, 4, 0)]
    [InlineData(9, 4, 0)]
    [InlineData(0, 4, -1)]
    [InlineData(6, 0, -1)]
    public void Level_scene_b_uses_theme_b_minus_1_mod_count(int buildIndex, int count, int expected)
        => Assert.Equal(expected, ThemeManager.ThemeIndexFor(buildIndex, count));

    [Fact]
    public void Levels_of_one_theme_keep_the_particles_and_a_change_of_theme_replaces_them()
    {
        ThemeManager themes = Start(levels: 7, themeCount: 3);
        Load(1);
        ParticleEmitter first = themes._currentParticles!;
        Assert.True(first.SceneObject.SurvivesSceneLoads);

        // Levels 1 and 4 share a theme, as (4 - 1) mod 3 = 0, so the very same emitter must carry
        // on across the load.
        Load(4);
        Assert.Equal(0, themes._currentTheme);
        Assert.Same(first, themes._currentParticles);
        Assert.True(first.IsPlaying);
        m_host.RunSeconds(2);
        Assert.True(first.ParticleCount > 0);

        // Level 2 gives (2 - 1) mod 3 = 1. The old emitter only stops and is marked to remove
        // itself, so for a while both sets of particles exist.
        Load(2);
        Assert.Equal(1, themes._currentTheme);
        ParticleEmitter second = themes._currentParticles!;
        Assert.NotSame(first, second);
        Assert.False(first.IsPlaying);
        Assert.NotNull(first.GetComponent<ParticleAutoDestroy>());
        m_host.RunSeconds(11); // the old motes live out their lives, then their object goes
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void A_level_blends_the_camera_to_its_themes_colour_over_blendTime()
    {
        ThemeManager themes = Start(levels: 3, themeCount: 3);
        // Level 3 of three themes uses index (3 - 1) mod 3 = 2, so this is the colour that the
        // blend must reach.
        Color target = themes.themes[2].cameraBackgroundColor;
        Load(3);
        Assert.Equal(2, themes._currentTheme);

        m_host.RunFrames(29); // 30 of the 60 frames of a one-second blend
        // The blend starts from the title's colour even though the level has a grey camera of its
        // own, so the manager carries the colour shown over to the new camera.
        Color halfway = Color.Lerp(s_titleColour, target, 0.5f);
        Assert.Equal(halfway.R, Background.R, 3);
        Assert.Equal(halfway.B, Background.B, 3);

        m_host.RunFrames(30);
        // Frames 1 + 29 + 30 make the full 60. The comparison is exact, so the blend must end on
        // the target itself and not merely near it.
        Assert.Equal(target, Background);
        Assert.Equal(target, themes.currentBackground);
    }

    [Fact]
    public void Returning_to_the_title_removes_the_particles_and_blends_back_to_the_title_cameras_colour()
    {
        ThemeManager themes = Start(levels: 2, themeCount: 2);
        Load(2);
        // Longer than the one-second blend, so the background has settled on the level's theme
        // before the title is loaded.
        m_host.RunSeconds(1.2);
        ParticleEmitter motes = themes._currentParticles!;

        Load(0);
        Assert.Null(themes._currentParticles);
        // The same value ThemeIndexFor gives for the title: no theme's particles are in place.
        Assert.Equal(-1, themes._lastInstantiatedParticleTheme);
        Assert.False(motes.IsPlaying);
        Assert.NotEqual(s_titleColour, Background); // it starts from the level's colour
        m_host.RunSeconds(1.1);
        Assert.Equal(s_titleColour, Background);
    }

    [Fact]
    public void Without_a_main_camera_no_blend_runs_but_the_particles_come()
    {
        ThemeManager themes = Start(levels: 1, themeCount: 2, cameras: false);
        Load(1);
        Assert.NotNull(themes._currentParticles);
        // A count of zero shows that no blend was started at all, while the particles do not
        // depend on a camera.
        Assert.Equal(0, World.Tweens.Count);
    }

    [Fact]
    public void With_no_themes_a_level_is_treated_like_the_title()
    {
        ThemeManager themes = Start(levels: 2, themeCount: 0);
        Load(2);
        Assert.Null(themes._currentParticles);
        // With no theme chosen, currentTheme can still be read and yields a theme without
        // materials rather than throwing.
        Assert.Null(themes.currentTheme.gridMaterial);
        m_host.RunSeconds(1.1);
        // With no theme to aim for, the level's background settles on its own camera's colour,
        // just as the title's does.
        Assert.Equal(s_levelCameraColour, Background);
    }

    [Fact]
    public void The_themes_are_distinct_and_complete()
    {
        List<ThemeManager.Theme> all = ColourThemes.CreateAll();
        Assert.True(all.Count >= 4);
        // No two themes may share a background colour.
        Assert.Equal(all.Count, all.Select(t => t.cameraBackgroundColor).Distinct().Count());
        foreach (ThemeManager.Theme t in all)
        {
            Material?[] used =
            {
                t.gridMaterial, t.gridLinesMaterial, t.gridShadowMaterial, t.gridEndMaterial, t.gridEndLinesMaterial, t.gridEndShadowMaterial,
                t.gridEndInnerMaterial, t.gridEndInnerLinesMaterial, t.gridEndCenterMaterial, t.gridEndCenterLinesMaterial,
                t.mainBallMaterial, t.mainBallShadowMaterial, t.otherBallMaterial, t.otherBallShadowMaterial,
            };
            Assert.All(used, m => Assert.NotNull(m));
            Assert.NotNull(t.bgParticles);
            Assert.True(t.gridShadowMaterial!.IsTransparent);
            // The difference is signed, so text must be lighter than its background; dark text on
            // a light one fails however strong the contrast.
            Assert.True(Luminance(t.textColor) - Luminance(t.cameraBackgroundColor) > 0.6f, $"{t.name}: text reads on the background");
            Assert.True(Luminance(t.gridMaterial!.color) - Luminance(t.cameraBackgroundColor) > 0.5f, $"{t.name}: the board stands out");
            Assert.True(Luminance(t.gridEndInnerMaterial!.color) > Luminance(t.gridEndCenterMaterial!.color), $"{t.name}: the target deepens to its centre");
        }
    }

    /// <summary>
    /// The weights add up to 1, so components from 0 to 1 give a result from 0 to 1, and the limits
    /// above are on that scale. The title colour (0.1, 0.2, 0.3) gives about 0.186, so white text
    /// on it would differ by 0.814.
    /// </summary>
    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
