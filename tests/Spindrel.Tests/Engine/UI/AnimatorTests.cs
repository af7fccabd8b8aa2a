/*
 * Checks how an animator moves between its scale animations when triggers and bools are set. Make
 * builds a world with one animated object, and the tests then set parameters and run frames, since
 * the state and the scale they read are worked out as frames pass. The returned world must be the
 * one that is run, because it owns the animator's object.
 */
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Engine.UI;

public class AnimatorTests
{
    private static (World, Animator) Make()
    {
        var world = new World();
        SceneObject o = world.CreateObject("Trophy");
        o.AddComponent<RectTransform>();
        // No test asks for Idle at the start, yet it is the resting state: with no parameter set
        // the animator stays in it.
        Animator animator = o.AddComponent<Animator>(a => a
            .AddState(new AnimatorState("Idle", MotionKind.Pulse, 1f, 0.2f))
            .AddState(new AnimatorState("Shrink", MotionKind.Shrink, 0.5f, loop: false))
            .AddState(new AnimatorState("Reward", MotionKind.Wiggle, 0.5f, 10f))
            .AddTriggerTransition("Shrink", "Shrink")
            .AddBoolTransition("Reward", true, "Reward")
            .AddBoolTransition("Reward", false, "Idle"));
        return (world, animator);
    }

    [Fact]
    public void A_trigger_moves_to_its_state_once_and_is_consumed()
    {
        (World world, Animator animator) = Make();
        world.RunFrame();

        animator.SetTrigger("Shrink");
        // Enough frames for the non-looping shrink to end and hold at scale 0.
        world.RunFrames(45);

        Assert.True(animator.IsInState("Shrink"));
        Assert.False(animator.IsTriggerSet("Shrink"));
        Assert.Equal(0f, animator.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_reset_trigger_never_fires()
    {
        (World world, Animator animator) = Make();
        world.RunFrame();

        animator.SetTrigger("Shrink");
        // Withdrawn before a frame runs, so no transition sees it.
        animator.ResetTrigger("Shrink");
        world.RunFrames(3);

        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void Bools_hold_their_state_and_the_pulse_returns_to_the_rest_scale()
    {
        (World world, Animator animator) = Make();
        world.RunFrames(30);
        Assert.True(animator.Transform.LocalScale.X > 1.1f);

        animator.SetBool("Reward", true);
        world.RunFrames(2);
        Assert.True(animator.IsInState("Reward"));

        animator.SetBool("Reward", false);
        world.RunFrames(60);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(1f, animator.Transform.LocalScale.X, 2);
    }
}
