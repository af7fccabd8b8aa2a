/*
 * Checks the two steps that fit the interface to a window. Letterbox.Fit cuts a centred 9:16 area
 * out of the window and converts points between window pixels and that area, and the canvas then
 * scales its 1080 x 1920 reference size to the resulting screen size.
 */
using System.Numerics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Engine.UI;

public class CanvasScalingTests
{
    /// <summary>
    /// The tighter side decides. For 1280 x 1024 the height limits: 1024 * 9 / 16 = 576 wide, (1280
    /// - 576) / 2 = 352 on the left, scale 1024 / 1920. For 1920 x 1080 the width 607.5 rounds to
    /// 608. A 1 x 1 window must still give an area of at least one pixel.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960, 0.5f)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920, 1f)]
    [InlineData(1280, 1024, 352, 0, 576, 1024, 0.53333f)]
    [InlineData(1920, 1080, 656, 0, 608, 1080, 0.5625f)]
    [InlineData(540, 1200, 0, 120, 540, 960, 0.5f)]
    [InlineData(1, 1, 0, 0, 1, 1, 0.0005208f)]
    public void The_portrait_screen_is_the_largest_centred_9_by_16_area_of_the_window(int windowW, int windowH, int x, int y, int w, int h, float scale)
    {
        Letterbox box = Letterbox.Fit(windowW, windowH);

        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        Assert.Equal(scale, box.Scale, 4);
    }

    [Fact]
    public void Window_pixels_map_to_screen_points_with_y_up_and_back()
    {
        Letterbox box = Letterbox.Fit(1280, 1024);

        // Window y runs down and screen y runs up, so the area's top-left pixel (352, 0) becomes
        // (0, 1024).
        Assert.Equal(new Vector2(0f, 1024f), box.WindowToScreen(new Vector2(352f, 0f)));
        Assert.Equal(new Vector2(576f, 0f), box.WindowToScreen(new Vector2(928f, 1024f)));
        Assert.Equal(new Vector2(400f, 300f), box.WindowToScreen(box.ScreenToWindow(new Vector2(400f, 300f))));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(576, 1024)]
    [InlineData(1080, 1920)]
    [InlineData(608, 1080)]
    public void The_canvas_keeps_its_1080_by_1920_reference_size_and_fills_the_screen(int screenW, int screenH)
    {
        var world = new World();
        world.Rendering.SetScreenSize(screenW, screenH);
        RectTransform canvas = UiBuilder.CreateCanvas(world, "Canvas");
        // Anchor and pivot are both the top-right corner with no offset, so its world position is
        // the canvas corner itself and must equal the screen size.
        RectTransform corner = UiBuilder.CreateRect(canvas, "Top right", Vector2.One, Vector2.Zero, new Vector2(10f, 10f), Vector2.One);
        world.Interface.Refresh();

        // The reference fits whole: one side matches it, the other is as long or a pixel's rounding longer.
        Vector2 size = canvas.SizeDelta;
        // At 608 x 1080 the scale is 1080 / 1920 = 0.5625, which makes the canvas 608 / 0.5625 =
        // 1080.9 wide.
        Assert.InRange(size.X, 1079.5f, 1082f);
        Assert.InRange(size.Y, 1919.5f, 1922f);
        Assert.Equal(screenW, corner.Position.X, 1);
        Assert.Equal(screenH, corner.Position.Y, 1);
        Assert.Equal(MathF.Min(screenW / 1080f, screenH / 1920f), canvas.SceneObject.GetComponent<Canvas>()!.ScaleFactor, 4);
    }
}
