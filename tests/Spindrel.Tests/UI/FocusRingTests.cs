using System.Numerics;
using Spindrel.Engine.Input;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.UI;
using Spindrel.Game.UI;
using Spindrel.Tests.Flow;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.UI;

/// <summary>The focus ring's look on the title: round the focused button, breathing unless motion is calm, white on black in high contrast.</summary>
public class FocusRingTests
{
    /// <summary>
    /// The title with the keys' focus shown on its play button: over a breath, how much larger the ring is
    /// than the button with its lip (canvas units), the ring's line colour, and whether it is round that button.
    /// </summary>
    private static (List<Vector2> Gaps, Color Line, bool OnPlay) Watch(bool calm, bool contrast)
    {
        using var run = new GameRun();
        run.Player.reducedMotion = calm;
        run.Player.highContrast = contrast;
        run.Start();
        run.RunUntil(State.Title);
        run.RunUntilIdle();
        InputSnapshot input = run.World.Input.Snapshot;
        input.SetKey(Key.Down, true);
        run.Host.RunFrames(1);
        input.SetKey(Key.Down, false);
        run.Host.RunFrames(1);

        FocusRing ring = run.World.Interface.Canvases.Select(c => c.GetComponent<FocusRing>()).Single(r => r is not null)!;
        Button play = run.Gui.mainMenuRect!.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Forward");
        RectTransform rect = play.GetComponent<RectTransform>()!;
        var gaps = new List<Vector2>();
        for (int i = 0; i < 90; i++)
        {
            run.Host.RunFrames(1);
            float scale = rect.Transform.LossyScale.X / ring.canvas!.ScaleFactor;
            Vector2 button = (rect.Rect.Size + new Vector2(0f, UiKit.LIP)) * scale;
            gaps.Add(ring.ring!.SizeDelta - button);
        }

        return (gaps, ring.line!.color with { A = 1f }, ring.Target == play);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void The_ring_breathes_round_the_focused_button_unless_motion_is_calm(bool calm, bool contrast, bool breathes)
    {
        (List<Vector2> gaps, _, bool onPlay) = Watch(calm, contrast);

        Assert.True(onPlay);
        Assert.Equal(breathes, gaps.Max(g => g.X) - gaps.Min(g => g.X) > 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void High_contrast_draws_the_ring_white(bool contrast)
    {
        (_, Color line, _) = Watch(calm: true, contrast);

        Assert.Equal(contrast ? Color.White : UiKit.FocusLine with { A = 1f }, line);
    }

    [Fact]
    public void The_ring_encloses_the_button_and_its_lip()
    {
        (List<Vector2> gaps, _, _) = Watch(calm: true, contrast: false);

        Assert.All(gaps, g => Assert.True(Vector2.Distance(new Vector2(2f * UiKit.FOCUS_GAP), g) < 0.05f, $"the ring is {g} larger than the button"));
    }
}
