/*
 * Checks how scenes replace each other: at once, at the end of a frame, or in the background. The
 * constructor registers three scenes whose builders all go through AddBoard, and it collects the
 * build index from every SceneLoaded event in m_loaded. Each scene holds one board with a tile
 * below it, both writing their hooks to m_log, so the order of teardown and building can be read
 * there. Tests find a scene's board with FindRoot.
 */
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Engine.Core;

public class SceneLoadingTests
{
    private readonly World m_world = new() { ThrowOnComponentError = true };
    private readonly List<string> m_log = new();
    private readonly List<int> m_loaded = new();

    public SceneLoadingTests()
    {
        // The position in this list is the build index: Title is 0, Level 1 is 1 and Level 2 is 2.
        m_world.Scenes.SetBuildList(
        [
            new SceneDefinition("Title", w => AddBoard(w, "title")),
            new SceneDefinition("Level 1", w => AddBoard(w, "level1")),
            new SceneDefinition("Level 2", w => AddBoard(w, "level2")),
        ]);
        m_world.Scenes.SceneLoaded += m_loaded.Add;
    }

    [Fact]
    public void Loading_replaces_the_scene_keeps_persistent_objects_and_reports_the_build_index()
    {
        m_world.Scenes.LoadScene(0);
        SceneObject manager = m_world.CreateObject("manager");
        manager.AddComponent<HookRecorder>(r =>
        {
            r.log = m_log;
            r.name = "manager";
        });
        // Moves the manager out of the active scene into the persistent one, so the next load
        // leaves it alone.
        manager.SurviveSceneLoads();
        SceneObject titleBoard = FindRoot("title");
        m_world.RunFrame();
        m_log.Clear();

        m_world.Scenes.LoadScene(1);

        Assert.Equal([0, 1], m_loaded);
        Assert.Equal(1, m_world.Scenes.ActiveSceneBuildIndex);
        Assert.False(titleBoard.IsAlive);
        Assert.True(manager.IsAlive);
        Assert.True(manager.SurvivesSceneLoads);
        // The old scene is torn down completely before the new one is built. No line from the
        // manager appears, so it was neither disabled nor enabled again.
        Assert.Equal(
            ["title:disable", "title:destroy", "title tile:disable", "title tile:destroy",
             "level1:create", "level1:enable", "level1 tile:create", "level1 tile:enable"],
            m_log);
        Assert.Equal(["level1"], m_world.Scenes.ActiveScene.Roots.Select(r => r.Name));
        Assert.Equal(["manager"], m_world.Scenes.PersistentScene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        m_world.Scenes.LoadScene(1);
        SceneObject board = FindRoot("level1");
        board.GetComponent<HookRecorder>()!.during["frame"] = () => m_world.Scenes.LoadScene(2);
        m_log.Clear();

        m_world.RunFrame();

        Assert.Equal(2, m_world.Scenes.ActiveSceneBuildIndex);
        Assert.Equal([1, 2], m_loaded);
        int lateOfOld = m_log.IndexOf("level1:late");
        int destroyOfOld = m_log.IndexOf("level1:destroy");
        // IndexOf gives -1 for a missing entry, which would count as earlier than any destroy. The
        // first condition rules that out.
        Assert.True(lateOfOld >= 0 && lateOfOld < destroyOfOld, string.Join(", ", m_log));
    }

    [Fact]
    public void A_background_load_holds_at_0_9_until_activation_is_allowed()
    {
        m_world.Scenes.LoadScene(0);
        // Drops the index reported by the first load, so that only the background load can add to
        // the list.
        m_loaded.Clear();
        SceneLoadOperation operation = m_world.Scenes.LoadSceneAsync(2);
        int completions = 0;
        operation.Completed += _ => completions++;
        var progress = new List<float>();

        for (int i = 0; i < 10; i++)
        {
            m_world.RunFrame();
            progress.Add(operation.Progress);
        }

        Assert.Equal([0.3f, 0.6f, 0.9f], progress.Take(3), new ApproximateComparer());
        // Skipping two readings starts at the third, the first to reach 0.9. All later frames must
        // hold exactly that value.
        Assert.All(progress.Skip(2), p => Assert.Equal(0.9f, p));
        Assert.False(operation.IsDone);
        Assert.Empty(m_loaded);
        Assert.Equal(0, m_world.Scenes.ActiveSceneBuildIndex);
        Assert.True(FindRoot("title").IsAlive);

        operation.AllowSceneActivation = true;
        // Allowing activation does not switch the scene by itself; the next frame does.
        Assert.Equal(0, m_world.Scenes.ActiveSceneBuildIndex);
        m_world.RunFrame();

        Assert.Equal([2], m_loaded);
        Assert.Equal(2, m_world.Scenes.ActiveSceneBuildIndex);
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal(1, completions);
        // Further frames must neither load the scene again nor raise Completed a second time.
        m_world.RunFrames(3);
        Assert.Equal(1, completions);
        Assert.Equal([2], m_loaded);
    }

    [Fact]
    public void A_scene_outside_the_build_list_is_refused()
    {
        // Three scenes make 0 to 2 valid, so 3 is the first index past the end. The exception
        // comes from the call itself, before any frame runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => m_world.Scenes.LoadScene(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => m_world.Scenes.LoadSceneAsync(-1));
        Assert.Equal(3, m_world.Scenes.SceneCountInBuildSettings);
    }

    [Fact]
    public void A_child_marked_persistent_takes_its_whole_root_along()
    {
        m_world.Scenes.LoadScene(1);
        SceneObject board = FindRoot("level1");
        SceneObject tile = board.Transform.GetChild(0).SceneObject;

        tile.SurviveSceneLoads();
        m_world.Scenes.LoadScene(2);

        Assert.True(board.IsAlive);
        Assert.True(tile.IsAlive);
        // The tile is not split off to survive alone: the whole tree is kept, with its parent link
        // intact.
        Assert.Same(board.Transform, tile.Transform.Parent);
        Assert.True(tile.SurvivesSceneLoads);
    }

    /// <summary>
    /// Builds the content of one scene. The recorders get their log in the callback so that their
    /// create and enable lines land in m_log.
    /// </summary>
    private void AddBoard(World world, string name)
    {
        SceneObject board = world.CreateObject(name);
        board.AddComponent<HookRecorder>(r =>
        {
            r.log = m_log;
            r.name = name;
        });
        world.CreateObject(name + " tile", board.Transform).AddComponent<HookRecorder>(r =>
        {
            r.log = m_log;
            r.name = name + " tile";
        });
    }

    /// <summary>
    /// Looks only among the active scene's roots, so persistent objects and tiles are not found.
    /// Single throws unless exactly one root matches.
    /// </summary>
    private SceneObject FindRoot(string name) => m_world.Scenes.ActiveScene.Roots.Single(r => r.Name == name);

    private sealed class ApproximateComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
