/*
 * Exercises single components in a bare headless world, stepping it by frames and comparing fields
 * with values worked out from the frame count. Each test makes its own WidgetHost and disposes it,
 * so no scene or tween carries over. PulsingButton and ThemedLabel also run the frames their
 * components need to start, whereas ScrollingRenderer runs none and its test counts from the
 * scroller's first frame. Many expected values hold for one exact frame, so an extra frame after
 * an animation has begun can break them.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.UI;

/// <summary>
/// The small interface widgets on their own: the pulse of a button, the flash over a pressed one, the
/// text colour that follows the level's theme, the texture scroller, the depth-texture switch and the
/// grid snap. A frame is 1/60 s; a pulse of 0.75 s is 45 frames.
/// </summary>
public class WidgetTests
{
    private const int PULSE_FRAMES = 45;

    // frames into the first pulse, expected scale factor: 1 + 0.2 sin(π t / 0.75 s)
    [Theory]
    [InlineData(9, 1.117557f)]
    [InlineData(15, 1.173205f)]
    [InlineData(30, 1.173205f)]
    [InlineData(40, 1.068404f)]
    public void A_pulse_swells_the_scale_on_a_sine_to_its_peak_at_the_middle(int frames, float factor)
    {
        using var host = NewHost();
        (ButtonPulse pulse, Transform button) = PulsingButton(host, new Vector3(2f, 2f, 1f));

        pulse.SetPulsing(true);
        host.RunFrames(frames);

        // At 15 frames t is 0.25 s, so the factor is 1 + 0.2 sin(60°) = 1.1732 and X goes from 2
        // to 2.3464. Z starts at 1 and must grow by the same factor.
        Assert.Equal(2f * factor, button.LocalScale.X, 4);
        Assert.Equal(1f * factor, button.LocalScale.Z, 4);
    }

    [Fact]
    public void Asking_to_pulse_twice_runs_one_pulse_not_two_overlapping()
    {
        using var host = NewHost();
        (ButtonPulse pulse, Transform button) = PulsingButton(host, Vector3.One);

        pulse.SetPulsing(true);
        host.RunFrames(10);
        pulse.SetPulsing(true);
        host.RunFrames(5);

        Assert.Equal(1, host.World.Tweens.Count);
        // Ten frames plus five make 15 into the one pulse, a factor of 1.1732. Had the second call
        // restarted it, only 5 frames would count and the factor would be 1.0684.
        Assert.Equal(1.173205f, button.LocalScale.X, 4);
    }

    [Fact]
    public void Pulses_follow_each_other_while_pulsing_is_on()
    {
        using var host = NewHost();
        (ButtonPulse pulse, Transform button) = PulsingButton(host, Vector3.One);

        pulse.SetPulsing(true);
        // Three whole pulses take 135 frames, so 150 frames land 15 into the fourth. The expected
        // scale is met only if no frame is lost between one pulse and the next.
        host.RunFrames(PULSE_FRAMES * 3 + 15);

        Assert.True(pulse._pulsing && pulse._tweenActive);
        Assert.Equal(1.173205f, button.LocalScale.X, 4);
    }

    [Fact]
    public void Turning_the_pulse_off_midway_lets_it_end_at_the_rest_scale_and_stay_there()
    {
        using var host = NewHost();
        (ButtonPulse pulse, Transform button) = PulsingButton(host, new Vector3(1.5f, 1.5f, 1f));

        pulse.SetPulsing(true);
        host.RunFrames(20);
        pulse.SetPulsing(false);
        // 20 + 24 reaches frame 44, one short of the end, where the factor is still about 1.014.
        // The single frame run after the check completes the 45.
        host.RunFrames(PULSE_FRAMES - 21);
        Assert.NotEqual(new Vector3(1.5f, 1.5f, 1f), button.LocalScale);
        host.RunFrames(1);

        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), button.LocalScale);
        Assert.False(pulse._tweenActive);
        // Two further pulse lengths give a wrongly chained pulse time to show up.
        host.RunFrames(PULSE_FRAMES * 2);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), button.LocalScale);
    }

    [Fact]
    public void A_button_set_to_pulse_on_start_pulses_from_its_first_frame()
    {
        using var host = NewHost();
        SceneObject button = host.World.CreateObject("Button");
        ButtonPulse pulse = button.AddComponent<ButtonPulse>(p => p.pulseOnStart = true);

        host.RunFrames(16);

        Assert.True(pulse._pulsing);
        // The bound leaves some slack: the factor first passes 1.15 on the 13th frame of a pulse,
        // so a start up to three frames late still passes.
        Assert.True(button.Transform.LocalScale.X > 1.15f);
    }

    [Fact]
    public void A_flash_turns_its_image_opaque_white_on_a_click_of_the_button_above_and_fades_it_over_half_a_second()
    {
        using var host = NewHost();
        SceneObject button = host.World.CreateObject("Button");
        Button click = button.AddComponent<Button>();
        SceneObject overlay = host.World.CreateObject("Flash", button.Transform);
        Image image = overlay.AddComponent<Image>(i => i.color = Color.FromBytes(10, 20, 30));
        overlay.AddComponent<ButtonFlash>();
        // ButtonFlash starts in this frame: it turns the image white with zero alpha, replacing
        // the colour given above, and is then ready for the click.
        host.RunFrames(1);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), image.color);

        click.Click();
        Assert.Equal(Color.White, image.color);
        host.RunFrames(15);
        Assert.Equal((1f, 1f, 1f), (image.color.R, image.color.G, image.color.B));
        // The fade takes 30 frames, so after 15 the alpha has gone from 1 to 0.5. Only alpha
        // moves; the colour stays white.
        Assert.Equal(0.5f, image.color.A, 4);
        host.RunFrames(15);

        Assert.Equal(new Color(1f, 1f, 1f, 0f), image.color);
    }

    [Fact]
    public void A_flash_without_a_button_never_flashes_and_one_without_an_image_only_listens()
    {
        using var host = NewHost();
        SceneObject lone = host.World.CreateObject("Lone flash");
        Image image = lone.AddComponent<Image>();
        ButtonFlash unpressed = lone.AddComponent<ButtonFlash>();
        SceneObject button = host.World.CreateObject("Button");
        Button click = button.AddComponent<Button>();
        ButtonFlash blind = button.AddComponent<ButtonFlash>();
        host.RunFrames(1);

        click.Click();
        host.RunFrames(1);

        // The lone flash finds no button, yet still makes its image transparent white. The other
        // finds the Button on its own object and adds one listener, but without an image a click
        // starts no tween.
        Assert.Null(unpressed._button);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), image.color);
        Assert.Same(click, blind._button);
        Assert.Equal(1, click.onClick.ListenerCount);
        Assert.Equal(0, host.World.Tweens.Count);
    }

    // with four themes, the level scenes' build indices take themes (b - 1) mod 4
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(5, 0)]
    [InlineData(9, 0)]
    [InlineData(7, 2)]
    public void A_label_takes_the_text_colour_of_the_level_scenes_theme(int buildIndex, int theme)
    {
        using var host = NewHost();
        TextLabel label = ThemedLabel(host, out ThemeManager themes);

        host.World.Scenes.LoadScene(buildIndex);
        // The blend must run its full length, or the label would still hold a mixture of the old
        // and new colours.
        host.RunFrames(BLEND_FRAMES);

        TextColorer colorer = label.GetComponent<TextColorer>()!;
        Assert.Equal(theme, colorer._currentTheme);
        Assert.Equal(themes.themes[theme].textColor, label.color);
    }

    [Fact]
    public void Loading_the_title_scene_blends_the_label_back_to_the_colour_it_had_when_first_seen()
    {
        using var host = NewHost();
        TextLabel label = ThemedLabel(host, out _);
        host.World.Scenes.LoadScene(3);
        host.RunFrames(BLEND_FRAMES);
        // Scene 3 takes theme 2. Unless the label has really changed by now, finding s_labelColour
        // at the end would prove nothing.
        Assert.NotEqual(s_labelColour, label.color);

        host.World.Scenes.LoadScene(0);
        host.RunFrames(BLEND_FRAMES);

        Assert.Equal(s_labelColour, label.color);
    }

    [Fact]
    public void Each_step_of_a_blend_starts_from_the_colour_already_blended()
    {
        using var host = NewHost();
        TextLabel label = ThemedLabel(host, out ThemeManager themes);
        Color target = themes.themes[1].textColor;

        host.World.Scenes.LoadScene(2);
        host.RunFrames(2);

        float first = 1f / BLEND_FRAMES;
        // Step n moves the current colour n/30 of the way to the target, so two steps leave 29/30
        // × 28/30 = 0.902 of the gap, against 0.933 for a blend measured from the first colour.
        // Red, going from 0.980 towards 0.1, is then about 0.894.
        Color expected = Color.Lerp(Color.Lerp(s_labelColour, target, first), target, 2f * first);
        Assert.Equal(expected.R, label.color.R, 4);
        Assert.Equal(expected.G, label.color.G, 4);
        Assert.Equal(expected.B, label.color.B, 4);
    }

    [Fact]
    public void A_disabled_colorer_ignores_scene_loads()
    {
        using var host = NewHost();
        TextLabel label = ThemedLabel(host, out _);
        // ThemedLabel has already run the colorer for some frames, so this covers one switched off
        // while in use, not one that never started.
        label.GetComponent<TextColorer>()!.Enabled = false;

        host.World.Scenes.LoadScene(2);
        host.RunFrames(BLEND_FRAMES);

        Assert.Equal(s_labelColour, label.color);
    }

    [Fact]
    public void A_scroll_of_half_a_unit_per_second_wraps_back_to_zero_about_every_two_seconds()
    {
        using var host = NewHost();
        Material shared = new("Stripes", Color.White);
        ScrollUV scroll = ScrollingRenderer(host, shared, out MeshRenderer renderer, speedX: 0.5f, speedY: 0.25f);
        var wraps = new List<int>();
        float previous = 0f;
        for (int frame = 1; frame <= 60 * 7; frame++)
        {
            host.RunFrames(1);
            // Both speeds are positive, so moveX can drop below its previous value only by
            // wrapping.
            if (scroll.moveX < previous)
            {
                wraps.Add(frame);
            }

            previous = scroll.moveX;
        }

        // Each frame adds 0.5 / 60, so a unit takes 120 frames and 420 frames hold three wraps.
        // The gap may run to 122, which allows for the frame on which the sum is found to have
        // passed the limit.
        Assert.Equal(3, wraps.Count);
        Assert.All(wraps.Zip(wraps.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 120, 122));
        Assert.Equal(new Vector2(scroll.moveX, scroll.moveY), renderer.GetMaterial(1)!.mainTextureOffset);
        // The offset appears on the renderer's second material while the one handed in stays at
        // zero, so anything else using the shared material does not scroll.
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
    }

    [Fact]
    public void A_scroller_on_a_renderer_with_one_material_leaves_it_alone()
    {
        using var host = NewHost();
        SceneObject quad = host.World.CreateObject("Quad");
        Material only = new("Only", Color.White);
        quad.AddComponent<MeshRenderer>(r => r.material = only);
        quad.AddComponent<ScrollUV>(s => s.moveTextureSpeedX = 0.5f);

        host.RunFrames(30);

        Assert.Equal(Vector2.Zero, only.mainTextureOffset);
        // The scroller works on material index 1. With a single material there is none, so
        // ScrolledMaterial stays null.
        Assert.Null(quad.GetComponent<ScrollUV>()!.ScrolledMaterial);
    }

    [Fact]
    public void The_depth_texture_switch_has_its_camera_render_depth()
    {
        using var host = NewHost();
        SceneObject view = host.World.CreateObject("View");
        Camera camera = view.AddComponent<Camera>();
        DepthTexture depth = view.AddComponent<DepthTexture>();
        // Adding the component changes nothing yet; the camera's mode is switched during the first
        // frame.
        Assert.Equal(DepthTextureMode.None, camera.depthTextureMode);

        host.RunFrames(1);

        Assert.Same(camera, depth.cam);
        Assert.Equal(DepthTextureMode.Depth, camera.depthTextureMode);
    }

    /// <summary>
    /// Each coordinate is divided by the grid size, rounded and multiplied back: with 0.5, -0.76
    /// gives -1.52, then -2, then -1. The halfway value 2.5 goes to 3, not to the even 2, and a
    /// grid of 0 leaves the position as it was.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.4f, -0.6f, 2.5f, 1f, -1f, 3f)]
    [InlineData(0.5f, 1.3f, 0.2f, -0.76f, 1.5f, 0f, -1f)]
    [InlineData(0f, 1.3f, 0.2f, -0.76f, 1.3f, 0.2f, -0.76f)]
    public void Snapping_puts_the_object_on_the_nearest_grid_point(float grid, float x, float y, float z, float sx, float sy, float sz)
    {
        using var host = NewHost();
        SceneObject tile = host.World.CreateObject("Tile");
        tile.Transform.LocalPosition = new Vector3(x, y, z);
        SnapToGrid snap = tile.AddComponent<SnapToGrid>(s => s.gridSize = grid);

        snap.Snap();

        Assert.Equal(new Vector3(sx, sy, sz), tile.Transform.LocalPosition);
    }

    /// <summary>
    /// Half a second at 60 frames a second. ThemedLabel derives blendTime from it, so the tests and
    /// the theme manager keep the same length.
    /// </summary>
    private const int BLEND_FRAMES = 30;

    private static readonly Color s_labelColour = Color.FromBytes(250, 240, 200);

    private static WidgetHost NewHost() => new();

    /// <summary>A headless world for one test, shut down at the end.</summary>
    private sealed class WidgetHost : IDisposable
    {
        private readonly HeadlessHost m_host = new(3);

        /// <summary>
        /// Component errors are made to throw, so that one fails the test instead of passing
        /// unnoticed.
        /// </summary>
        public WidgetHost() => World.ThrowOnComponentError = true;

        public World World => m_host.World;

        public void RunFrames(int frames) => m_host.RunFrames(frames);

        public void Dispose() => World.Shutdown();
    }

    private static (ButtonPulse Pulse, Transform Button) PulsingButton(WidgetHost host, Vector3 scale)
    {
        SceneObject button = host.World.CreateObject("Button");
        button.Transform.LocalScale = scale;
        ButtonPulse pulse = button.AddComponent<ButtonPulse>();
        // The scale is set before this frame starts the component, so the pulse has the intended
        // rest scale to return to.
        host.RunFrames(1);
        return (pulse, button.Transform);
    }

    /// <summary>
    /// A label that outlives loads with a colorer, a theme manager of four themes blending over half a
    /// second, and a build list of the title and nine empty levels; the title is loaded.
    /// </summary>
    private static TextLabel ThemedLabel(WidgetHost host, out ThemeManager themes)
    {
        World world = host.World;
        // The order counts, because themes are picked by build index: 0 must be the title and 1 to
        // 9 the levels.
        world.Scenes.SetBuildList(Enumerable.Range(0, 10).Select(i => new SceneDefinition(i == 0 ? "Title" : "Level " + i, static _ => { })));
        SceneObject managers = world.CreateObject("Themes");
        // The manager and the label must outlive LoadScene, which is called below and again by the
        // tests.
        managers.SurviveSceneLoads();
        themes = managers.AddComponent<ThemeManager>(t =>
        {
            t.blendTime = BLEND_FRAMES / 60f;
            for (int i = 0; i < 4; i++)
            {
                // The colours differ between themes, so a wrong pick shows: theme 1 is (0.1, 0.3,
                // 0.7) and theme 2 is (0.2, 0.4, 0.5).
                t.themes.Add(new ThemeManager.Theme { name = "Theme " + i, textColor = new Color(0.1f * i, 0.2f + 0.1f * i, 0.9f - 0.2f * i, 1f) });
            }
        });
        SceneObject text = world.CreateObject("Label");
        text.SurviveSceneLoads();
        TextLabel label = text.AddComponent<TextLabel>(l => l.color = s_labelColour);
        text.AddComponent<TextColorer>();
        // Loading the title and running a whole blend leaves the label at rest on s_labelColour,
        // the colour it must later return to.
        world.Scenes.LoadScene(0);
        host.RunFrames(BLEND_FRAMES);
        return label;
    }

    private static ScrollUV ScrollingRenderer(WidgetHost host, Material shared, out MeshRenderer renderer, float speedX, float speedY)
    {
        SceneObject quad = host.World.CreateObject("Quad");
        renderer = quad.AddComponent<MeshRenderer>();
        // The shared material has to sit at index 1, the one the scroller moves; the base at index
        // 0 only fills the place before it.
        renderer.SetMaterials(new Material?[] { new("Base", Color.White), shared });
        ScrollUV scroll = quad.AddComponent<ScrollUV>(s =>
        {
            s.moveTextureSpeedX = speedX;
            s.moveTextureSpeedY = speedY;
        });
        return scroll;
    }
}
