/*
 * Checks that destroying a spawned copy parks it for reuse, and that a reused copy behaves like a
 * newly built one. Tests spawn from a Prefab made by Template, destroy the copy and spawn again,
 * then compare object identity, hook order and restored state. Parked copies are counted per
 * template, so a test keeps one Prefab instance for all its spawns. The recorders in each copy
 * write to m_log, where a missing destroy line tells parking from real teardown.
 */
using System.Numerics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Engine.Core;

public class SpawnPoolTests
{
    /// <summary>
    /// The world is seeded with 3, which the reserving test relies on to predict the first random
    /// draw.
    /// </summary>
    private readonly World m_world = new(3) { ThrowOnComponentError = true };
    private readonly List<string> m_log = new();

    /// <summary>A root with a recorder, and a child "Part" with its own recorder and a local offset.</summary>
    private Prefab Template() => new("Effect", root =>
    {
        root.AddComponent<HookRecorder>(h =>
        {
            h.log = m_log;
            h.name = "root";
        });
        SceneObject part = root.World.CreateObject("Part", root.Transform);
        // Position checks rely on this offset: a copy spawned at (2, 0, 0) has its part at (2, 1,
        // 0).
        part.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        part.AddComponent<HookRecorder>(h =>
        {
            h.log = m_log;
            h.name = "part";
        });
    });

    [Fact]
    public void A_destroyed_copy_is_parked_at_the_end_of_the_frame_and_taken_again_with_the_whole_life_of_a_fresh_copy()
    {
        Prefab template = Template();
        SceneObject first = m_world.Spawn(template, Vector3.One, Quaternion.Identity);
        m_world.RunFrame();
        // Keeps the creation hooks of a newly built copy as the yardstick for the reused one
        // below.
        string[] freshLife = Life(m_log);

        m_world.RunFrame();
        m_log.Clear();
        // This extra recorder keeps its own private log, so it adds nothing to m_log. It destroys
        // its object from within the frame hook, which puts the parking at the end of that frame.
        first.AddComponent<HookRecorder>(h => h.during["frame"] = () => h.World.Destroy(h.SceneObject));
        m_world.RunFrame();
        Assert.False(first.IsAlive);
        Assert.DoesNotContain(first, m_world.Scenes.ActiveScene.Roots);
        Assert.Equal(1, m_world.Pool.ParkedCount(template));
        Assert.Contains("root:disable", m_log);
        Assert.DoesNotContain("root:destroy", m_log); // parked, not torn down

        m_log.Clear();
        SceneObject again = m_world.Spawn(template, Vector3.One, Quaternion.Identity);
        m_world.RunFrame();

        Assert.Same(first, again);
        Assert.True(again.IsAlive);
        Assert.Contains(again, m_world.Scenes.ActiveScene.Roots);
        Assert.Equal(0, m_world.Pool.ParkedCount(template));
        // Reuse runs create and first again as well as enable, so components can set themselves up
        // as on a new copy.
        Assert.Equal(freshLife, Life(m_log));
        Assert.Single(again.Components); // the component added during its last life is gone
    }

    /// <summary>The creation hooks in the order they ran.</summary>
    private static string[] Life(List<string> log)
        => log.Where(l => l.EndsWith(":create", StringComparison.Ordinal) || l.EndsWith(":enable", StringComparison.Ordinal) || l.EndsWith(":first", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_taken_copy_is_put_back_as_its_template_built_it()
    {
        Prefab template = Template();
        SceneObject copy = m_world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Transform part = copy.Transform.GetChild(0);
        // An object the template did not build. It must not come back with the copy.
        SceneObject extra = m_world.CreateObject("Extra", copy.Transform);
        part.LocalPosition = new Vector3(5f, 5f, 5f);
        part.LocalScale = new Vector3(2f, 2f, 2f);
        part.SceneObject.GetComponent<HookRecorder>()!.Enabled = false;
        m_world.Destroy(part.SceneObject); // a part removes itself first, as a floating label does
        Assert.Same(extra.Transform, Assert.Single(copy.Transform.Children)); // detached as if gone
        // Outside a frame the copy is parked at once, so the next Spawn can already take it.
        m_world.Destroy(copy);

        SceneObject again = m_world.Spawn(template, new Vector3(2f, 0f, 0f), Quaternion.Identity);

        Assert.Same(copy, again);
        Assert.False(extra.IsAlive);
        Transform back = Assert.Single(again.Transform.Children);
        Assert.Same(part, back);
        Assert.True(back.SceneObject.IsAlive);
        Assert.True(back.SceneObject.ActiveInHierarchy);
        // The part follows the new spawn point with its template offset; the (5, 5, 5) set above
        // is gone.
        Assert.Equal(new Vector3(2f, 1f, 0f), back.Position);
        Assert.Equal(Vector3.One, back.LocalScale);
        Assert.True(back.SceneObject.GetComponent<HookRecorder>()!.Enabled);
    }

    [Fact]
    public void A_parked_copy_keeps_none_of_its_tweens()
    {
        Prefab template = Template();
        SceneObject copy = m_world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        m_world.Tweens.MoveY(copy.Transform.GetChild(0), 10f, 5f);
        m_world.RunFrames(2);
        m_world.Destroy(copy);

        SceneObject again = m_world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        m_world.RunFrames(10);

        Assert.Equal(0, m_world.Tweens.Count);
        // The part is back at its offset height of 1. A leftover tween would have gone on moving
        // it towards 10.
        Assert.Equal(1f, again.Transform.GetChild(0).Position.Y);
    }

    [Fact]
    public void Reserving_builds_parked_copies_without_running_a_hook_or_drawing_at_random()
    {
        Prefab template = Template();
        // A second world with the same seed supplies the draw to expect. Had Reserve used a random
        // number, m_world would be one draw ahead.
        uint expected = new World(3).Random.NextUInt();

        m_world.Pool.Reserve(template, 3);

        Assert.Equal(3, m_world.Pool.ParkedCount(template));
        Assert.Empty(m_log);
        Assert.Equal(expected, m_world.Random.NextUInt());
        Assert.DoesNotContain(m_world.Scenes.ActiveScene.Roots, r => r.Name == "Effect");
    }

    [Fact]
    public void Copies_beyond_the_parking_limit_and_copies_alive_at_shutdown_are_torn_down_for_good()
    {
        Prefab template = Template();
        var copies = new List<SceneObject>();
        // All the copies are spawned before any is destroyed, so nothing is parked yet and each
        // spawn has to build a new one.
        for (int i = 0; i < SpawnPool.MAX_PARKED_PER_TEMPLATE + 1; i++)
        {
            copies.Add(m_world.Spawn(template, Vector3.Zero, Quaternion.Identity));
        }

        SceneObject live = m_world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        m_log.Clear();
        foreach (SceneObject copy in copies)
        {
            m_world.Destroy(copy);
        }

        Assert.Equal(SpawnPool.MAX_PARKED_PER_TEMPLATE, m_world.Pool.ParkedCount(template));
        // A torn down copy logs two destroy lines, one for the root and one for the part.
        Assert.Equal(2, m_log.Count(l => l.EndsWith(":destroy", StringComparison.Ordinal))); // the one copy over the limit

        m_log.Clear();
        m_world.Shutdown();
        Assert.False(live.IsAlive);
        // Only the live copy logs anything. The parked ones were disabled when they were parked,
        // and they are dropped without further hooks.
        Assert.Equal(["root:disable", "root:destroy", "part:disable", "part:destroy"], m_log);
        Assert.Equal(0, m_world.Pool.ParkedCount(template));
    }
}
