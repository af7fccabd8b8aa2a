/*
 * Checks that the player's reducedMotion flag reaches the camera shake and the particle settings,
 * yet leaves the result of a shot alone. Most tests build a bare world or board, add a player
 * through Player, set the flag after the world has started, and then step frames and look at what
 * moved or was emitted. The stream test sets the particle density on the world directly, with no
 * player. The last test plays solved levels through ShotSession, once with the flag and once
 * without, and compares the two results.
 */
using System.Numerics;
using Korvane.Data;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Simulation.Effects;

/// <summary>Reduced motion: the camera stays still, particles thin out and shrink, and the play is untouched.</summary>
public class ReducedMotionTests
{
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);

    private static PlayerDataManager Player(World world)
        => PlayerDataObjects.Create(world, new[] { new BallTypeDefinition { maxSpeed = 50f, friction = 0.97f, attractFactor = 1f } }, null);

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_wall_breaking_shake_moves_the_camera_only_without_reduced_motion(bool reduced, bool moves)
    {
        using var board = new Board();
        PlayerDataManager player = Player(board.World);
        SceneObject cameraObject = board.World.CreateObject("Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 8f, 0f);
        CameraShake shake = cameraObject.AddComponent<CameraShake>();
        board.Start();
        player.reducedMotion = reduced;
        // Home is read after Start, so a placement made during start-up does not count as
        // movement.
        Vector3 home = cameraObject.Transform.LocalPosition;

        shake.shakecamera(0.5f, 0.5f);
        bool moved = false;
        for (int frame = 0; frame < 20; frame++)
        {
            board.Host.RunFrames(1);
            // Movement is gathered over all 20 frames, because a shake may end, or pass through
            // home, before the last one.
            moved |= cameraObject.Transform.LocalPosition != home;
        }

        Assert.Equal(moves, moved);
    }

    [Theory]
    [InlineData(false, 100, 1f)]
    [InlineData(true, 35, AccessOptions.REDUCED_PARTICLE_SIZE)]
    public void Reduced_motion_makes_fewer_and_smaller_particles(bool reduced, int count, float size)
    {
        var world = new World();
        PlayerDataManager player = Player(world);
        world.RunFrames(1);
        player.reducedMotion = reduced;
        ParticleEmitter emitter = world.CreateObject("Effect").AddComponent<ParticleEmitter>(p =>
        {
            p.looping = false;
            p.emissionRate = 0f;
            // With an emission rate of zero this burst is the only source, so the count after one
            // frame is what the density leaves of 100.
            p.bursts.Add(new ParticleBurst(0f, 100));
            p.startSize = 0.5f;
        });

        world.RunFrames(1);

        Assert.Equal(count, emitter.ParticleCount);
        Assert.Equal(0.5f * size, emitter.Particles[0].StartSize, 5);
    }

    [Fact]
    public void A_steady_stream_thins_evenly_rather_than_stopping()
    {
        var world = new World();
        world.Rendering.ParticleDensity = 0.5f;
        ParticleEmitter emitter = world.CreateObject("Stream").AddComponent<ParticleEmitter>(p =>
        {
            p.emissionRate = 60f; // one a frame
            // The lifetime outlasts the run, so no particle dies and the count is the total
            // emitted: 60 frames at density 0.5 give 30, with one either way allowed.
            p.startLifetime = 100f;
        });

        world.RunFrames(60);

        Assert.InRange(emitter.ParticleCount, 29, 31);
    }

    [Fact]
    public void Turning_reduced_motion_off_again_brings_the_particles_back_in_full()
    {
        var world = new World();
        PlayerDataManager player = Player(world);
        world.RunFrames(1);
        player.reducedMotion = true;
        // No frame runs between the two writes and the asserts, so the world's settings must be
        // back at full at once.
        player.reducedMotion = false;
        Assert.Equal(1f, world.Rendering.ParticleDensity);
        Assert.Equal(1f, world.Rendering.ParticleSizeScale);
        Assert.Equal(1f, player.motionFactor);
    }

    // Level 10 breaks a wall (a shake and debris); 39 and 64 link coloured balls (effects on every link).
    [Theory]
    [InlineData(10)]
    [InlineData(39)]
    [InlineData(64)]
    public void A_shot_is_judged_exactly_alike_with_reduced_motion_on_and_off(int level)
    {
        SolutionEntry solution = s_catalog.Load(level).Solution!;
        ShotResult Play(bool reduced)
        {
            using var session = new ShotSession(s_catalog, level);
            // Each run has its own world, which must be current before the static instance is
            // read, so that the flag lands on the player of the session about to shoot.
            session.World.MakeCurrent();
            PlayerDataManager.s_Instance!.reducedMotion = reduced;
            return session.Shoot(solution.Angle, solution.Power);
        }

        ShotResult usual = Play(false);
        ShotResult reduced = Play(true);

        // Without this, two runs that failed alike would pass the comparisons.
        Assert.True(usual.Outcome.Complete);
        Assert.Equal(usual.Outcome, reduced.Outcome);
        Assert.Equal(usual.Steps, reduced.Steps);
        Assert.Equal(usual.CoinsCollected, reduced.CoinsCollected);
        Assert.Equal(usual.Balls, reduced.Balls);
    }
}
