/*
 * Checks how singleton components register, give way to an earlier instance and outlive scene
 * loads, and when the game flow raises its state event. Two small manager types stand for the
 * scene-bound and the persistent kind. xUnit builds a new instance of the test class for each
 * test, so each one gets its own headless world. The singletons and their events are static,
 * though, so handlers have to be removed and the world shut down before the next test starts.
 */
using Korvane.Managers;
using Korvane.Singletons;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Core;

public sealed class SceneBoundManager : Singleton<SceneBoundManager>
{
    public int value;
}

public sealed class RunLongManager : PersistentSingleton<RunLongManager>
{
    public int value;
}

public class SingletonTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private int m_instanceSetCount;

    public SingletonTests()
    {
        m_host.World.ThrowOnComponentError = true;
        SceneBoundManager.InstanceSet += CountInstanceSet;
        // Position in this list is the build index the tests load by: 0 holds the persistent
        // manager, 1 the scene-bound one.
        m_host.World.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("title", w => w.CreateObject("Run long").AddComponent<RunLongManager>()),
            new SceneDefinition("level", w => w.CreateObject("Scene bound").AddComponent<SceneBoundManager>()),
        });
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this test instance reachable and
        // still be called in later tests.
        SceneBoundManager.InstanceSet -= CountInstanceSet;
        m_host.World.Shutdown();
    }

    [Fact]
    public void The_first_instance_registers_and_a_second_destroys_its_own_object()
    {
        World world = m_host.World;
        var first = world.CreateObject("A").AddComponent<SceneBoundManager>();
        SceneObject second = world.CreateObject("B");
        second.AddComponent<SceneBoundManager>();

        Assert.Same(first, SceneBoundManager.s_Instance);
        // No frame has run since the second component was added, so its object has to be destroyed
        // during the add itself.
        Assert.False(second.IsAlive);
        Assert.Equal(1, m_instanceSetCount);
    }

    [Fact]
    public void A_destroyed_instance_reads_as_absent_at_once_and_a_later_one_registers()
    {
        World world = m_host.World;
        var first = world.CreateObject("A").AddComponent<SceneBoundManager>();
        SceneObject other = world.CreateObject("other");
        var stranger = other.AddComponent<SceneBoundManager>(); // destroyed by the rule above

        // The rejected component never became the instance, so destroying its object again must
        // leave the first one registered.
        world.Destroy(stranger.SceneObject);
        Assert.Same(first, SceneBoundManager.s_Instance);

        m_host.RunFrames(1);
        world.Destroy(first.SceneObject);
        // Read before the next frame runs, so absence must not wait for end-of-frame clean-up.
        Assert.False(SceneBoundManager.s_InstanceExists);

        m_host.RunFrames(1);
        Assert.Null(SceneBoundManager.s_Instance);
        var next = world.CreateObject("C").AddComponent<SceneBoundManager>();
        Assert.Same(next, SceneBoundManager.s_Instance);
        Assert.Equal(2, m_instanceSetCount);
    }

    [Fact]
    public void A_persistent_manager_survives_loads_and_its_copy_in_a_reloaded_scene_destroys_itself()
    {
        Scenes().LoadScene(0);
        RunLongManager original = RunLongManager.s_Instance!;
        original.value = 42;

        Scenes().LoadScene(1);
        Assert.True(SceneBoundManager.s_InstanceExists);
        var levelManager = SceneBoundManager.s_Instance!;
        // Loading the title again builds a second persistent manager; the 42 set earlier tells the
        // original from that copy, whose value would be 0.
        Scenes().LoadScene(0);

        Assert.Same(original, RunLongManager.s_Instance);
        Assert.Equal(42, RunLongManager.s_Instance!.value);
        Assert.True(original.SceneObject.SurvivesSceneLoads);
        Assert.False(levelManager.IsAlive);
        Assert.False(SceneBoundManager.s_InstanceExists);
        Assert.Single(Scenes().PersistentScene.Roots);
    }

    [Fact]
    public void The_game_state_starts_at_none_and_only_changes_raise_the_event()
    {
        var flow = m_host.World.CreateObject("Flow").AddComponent<GameFlowManager>();
        var seen = new List<(GameFlowManager.State New, GameFlowManager.State Previous)>();
        GameFlowManager.GameStateChanged handler = (n, p) => seen.Add((n, p));
        GameFlowManager.GameStateChangedEvent += handler;
        try
        {
            Assert.Equal(GameFlowManager.State.None, flow.CurrentState);
            flow.CurrentState = GameFlowManager.State.IntroToTitle;
            // Assigning the current state again must raise nothing, which is why two pairs are
            // expected from three assignments.
            flow.CurrentState = GameFlowManager.State.IntroToTitle;
            flow.CurrentState = GameFlowManager.State.Title;
        }
        finally
        {
            GameFlowManager.GameStateChangedEvent -= handler;
        }

        Assert.Equal(new[]
        {
            (GameFlowManager.State.IntroToTitle, GameFlowManager.State.None),
            (GameFlowManager.State.Title, GameFlowManager.State.IntroToTitle),
        }, seen);
        Assert.Equal(58, Enum.GetValues<GameFlowManager.State>().Length);
        Assert.Equal(57, (int)GameFlowManager.State.UnlockToLevelComplete);
        Assert.Equal(25, (int)GameFlowManager.State.Gameplay);
    }

    private SceneManager Scenes() => m_host.World.Scenes;

    private void CountInstanceSet() => m_instanceSetCount++;
}
