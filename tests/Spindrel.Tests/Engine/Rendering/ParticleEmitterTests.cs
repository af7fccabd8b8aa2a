/*
 * Steps emitters through a World frame by frame and checks how many particles live, when an effect
 * ends and how its particles move and look. Burst gives most tests the same one-shot emitter,
 * whose fields a test may adjust before it runs any frame. Frame counts stand in for seconds and
 * fit a step of about 1/60 s, so another step would break the limits checked here.
 */
using System.Numerics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Engine.Rendering;

public class ParticleEmitterTests
{
    private static ParticleEmitter Burst(World world, SceneObject o)
        => o.AddComponent<ParticleEmitter>(p =>
        {
            p.looping = false;
            p.duration = 0.5f;
            p.emissionRate = 0f;
            p.bursts.Add(new ParticleBurst(0f, 20));
            p.startLifetime = 1f;
            p.startSpeed = 3f;
        });

    [Fact]
    public void A_one_shot_emitter_stops_by_itself_and_dies_when_its_last_particle_does()
    {
        var world = new World();
        ParticleEmitter emitter = Burst(world, world.CreateObject("Effect"));

        world.RunFrames(2);
        Assert.Equal(20, emitter.ParticleCount);
        // After 42 frames (about 0.7 s) the 0.5 s duration is over but the 1 s particles still
        // live; after 67 (about 1.1 s) they are gone too.
        world.RunFrames(40);
        Assert.False(emitter.IsPlaying);
        Assert.True(emitter.IsEffectAlive());
        world.RunFrames(25);
        Assert.False(emitter.IsEffectAlive());
    }

    [Fact]
    public void The_auto_destroy_widget_removes_the_object_once_no_emitter_below_it_is_alive()
    {
        var world = new World();
        SceneObject effect = world.CreateObject("Effect");
        Burst(world, effect);
        ParticleEmitter longer = Burst(world, world.CreateObject("Child", effect.Transform));
        longer.startLifetime = 2f;
        effect.AddComponent<ParticleAutoDestroy>();

        // At 90 frames (1.5 s) the root's own particles have expired, so only the child's 2 s
        // lifetime keeps the object; 130 frames outlast that as well.
        world.RunFrames(90);
        Assert.True(effect.IsAlive);
        world.RunFrames(40);
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void Stopping_lets_live_particles_finish_and_a_looping_emitter_keeps_emitting_at_its_rate()
    {
        var world = new World();
        ParticleEmitter emitter = world.CreateObject("Fountain").AddComponent<ParticleEmitter>(p =>
        {
            p.emissionRate = 30f;
            p.startLifetime = 0.5f;
        });

        world.RunFrames(120);
        int steady = emitter.ParticleCount;
        emitter.Stop();
        world.RunFrames(10);
        int afterStop = emitter.ParticleCount;
        world.RunFrames(30);

        // 30 particles a second that live 0.5 s settle at about 15.
        Assert.InRange(steady, 13, 16);
        Assert.InRange(afterStop, 1, steady - 1);
        Assert.False(emitter.IsEffectAlive());
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_size_and_colour_follow_their_life()
    {
        var world = new World();
        ParticleEmitter emitter = Burst(world, world.CreateObject("Effect"));
        emitter.startSpeed = 0f;
        emitter.gravityModifier = 1f;
        emitter.sizeOverLifetime = Curve.Linear(1f, 0f);

        world.RunFrames(31);
        Particle p = emitter.Particles[0];

        // Half a second of free fall at 9.81 covers about 1.2 units, enough to pass the limit of
        // 1.
        Assert.True(p.Position.Y < -1f);
        Assert.Equal(emitter.startSize.Min * (1f - p.LifeFraction), emitter.SizeOf(p), 4);
        Assert.True(emitter.ColorOf(p).A < 1f);
    }

    [Fact]
    public void Emitters_replay_identically_with_the_same_world_seed()
    {
        Vector3 Run()
        {
            var world = new World(seed: 42);
            ParticleEmitter emitter = Burst(world, world.CreateObject("Effect"));
            world.RunFrames(10);
            return emitter.Particles[7].Position;
        }

        Assert.Equal(Run(), Run());
    }
}
