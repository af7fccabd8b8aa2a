/*
 * Brings a headless run into play, changes the screen size and refreshes the interface once, then
 * measures where two elements ended up. Bounds reduces each element's world corners to a box, and
 * the assertions compare that box with fractions of the new size. Y grows upwards, so the top of
 * the screen lies near height.
 */
using System.Numerics;
using Spindrel.Engine.UI;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>The interface of the running game is laid out again for the screen it is drawn on, in the frame the screen changes.</summary>
public class InterfaceFollowsScreenTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    [InlineData(600, 1600)]
    public void In_play_the_level_number_stays_in_the_top_left_and_the_options_button_in_the_top_right_corner_of_any_screen(int width, int height)
    {
        using GameRun run = GameRoad.Situation("");
        GameRoad.Reach(run, State.Gameplay, "");
        run.RunUntilIdle();

        run.World.Rendering.SetScreenSize(width, height);
        // No frame is run between the resize and this call, so the positions below must come from
        // this refresh alone.
        run.World.Interface.Refresh();

        (Vector2 min, Vector2 max) number = Bounds(run.Gui.levelNumberRect!);
        (Vector2 min, Vector2 max) options = Bounds(run.Gui.optionsButton!.GetComponent<RectTransform>()!);
        // Half a unit of slack absorbs rounding at the edges. At 540 by 960 the number's left edge
        // must lie from -0.5 to 108 and its bottom edge from 720 to 960.
        Assert.InRange(number.min.X, -0.5f, width * 0.2f);
        Assert.InRange(number.max.X, 0f, width * 0.5f);
        Assert.InRange(number.min.Y, height * 0.75f, height);
        Assert.InRange(number.max.Y, 0f, height + 0.5f);
        Assert.InRange(options.max.X, width * 0.8f, width + 0.5f);
        Assert.InRange(options.min.Y, height * 0.75f, height);
        Assert.InRange(options.max.Y, 0f, height + 0.5f);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Starting from the opposite extremes lets the first corner replace both values, so the
        // order of the corners does not matter.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (Vector3 c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }

        return (min, max);
    }
}
