/*
 * Shows how TransitionVFX ties a particle effect to the ImYourDaddy hub above it: the hub's firing
 * plays the effect and JustStopIt stops it. The second test takes away the hub and then the effect
 * to show that either may be missing.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Kind = Spindrel.Tests.Flow.TransitionBoard.Kind;

namespace Spindrel.Tests.Flow;

public class TransitionVFXTests
{
    [Fact]
    public void An_effect_under_an_element_plays_the_moment_the_element_has_grown_in_and_stops_with_the_hub()
    {
        using TransitionBoard board = new TransitionBoard()
            .Add("Ball", Vector3.Zero, Kind.Ball)
            .Add("Tile", new Vector3(2f, 0f, 0f), Kind.Ordinary);
        // The board is started first, so the sparkle is hung on a tile that the manager has
        // already made inactive.
        board.Start();
        SceneObject sparkle = board.World.CreateObject("Sparkle", board.Elements["Tile"].Transform);
        ParticleEmitter effect = sparkle.AddComponent<ParticleEmitter>();
        sparkle.AddComponent<TransitionVFX>(v => v.particles = effect);

        board.TransitionIn();
        board.Host.RunFrames(1);
        Assert.False(effect.IsPlaying); // stopped at its start, though it plays on creation
        // Brings the total to 20 frames; at 2 units the hub fires in frame 21, after 6 of delay
        // and 15 of growth.
        board.Host.RunFrames(19);
        Assert.False(effect.IsPlaying);
        board.Host.RunFrames(1); // 0.1 s of delay and 0.25 s of growth
        Assert.True(effect.IsPlaying);

        board.Elements["Tile"].GetComponent<ImYourDaddy>()!.JustStopIt();
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void Without_a_hub_above_it_the_effect_never_plays_and_without_an_effect_nothing_happens()
    {
        using var board = new TransitionBoard().Add("Ball", Vector3.Zero, Kind.Ball);
        board.Start();
        SceneObject loose = board.World.CreateObject("Loose");
        ParticleEmitter effect = loose.AddComponent<ParticleEmitter>();
        loose.AddComponent<TransitionVFX>(v => v.particles = effect);
        // The opposite case: a hub above it on the ball, but no effect assigned.
        SceneObject empty = board.World.CreateObject("Empty", board.Elements["Ball"].Transform);
        empty.AddComponent<TransitionVFX>();
        board.Host.RunFrames(1);

        board.TransitionIn();
        board.Host.RunFrames(90);
        // A ball's hub isn't fired by the transition, so it is fired by hand to reach the
        // component that has no effect.
        board.Elements["Ball"].GetComponent<ImYourDaddy>()!.OffYouGo();
        board.Elements["Ball"].GetComponent<ImYourDaddy>()!.JustStopIt();

        Assert.False(effect.IsPlaying);
        Assert.Equal(TransitionManager.TransitionState.In, board.Manager.CurrentState);
    }
}
