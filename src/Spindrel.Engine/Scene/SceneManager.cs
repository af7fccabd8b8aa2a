namespace Spindrel.Engine.Scene;

/// <summary>A scene in the build list: a name and the code that fills it.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<World> build)
    {
        Name = name;
        BuildAction = build;
    }

    public string Name { get; }

    internal Action<World> BuildAction { get; }

    public override string ToString() => Name;
}

/// <summary>
/// A background scene load. Progress climbs to 0.9 and holds there until
/// <see cref="AllowSceneActivation"/> is set; the scene is then activated at the end of a frame.
/// </summary>
public sealed class SceneLoadOperation
{
    /// <summary>Progress added per frame while loading in the background.</summary>
    public const float PROGRESS_PER_FRAME = 0.3f;

    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    /// <summary>0 to 0.9 while loading, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool AllowSceneActivation { get; set; }

    public bool IsDone { get; internal set; }

    /// <summary>Raised once the scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// The build list (scene 0 the title, levels 1 and up) and the loaded scenes. Loading replaces every
/// loaded scene but the persistent one; loads asked for during a frame happen at its end.
/// </summary>
public sealed class SceneManager
{
    private readonly World m_world;
    private readonly List<SceneDefinition> m_buildList = new();
    private readonly List<SceneLoadOperation> m_backgroundLoads = new();
    private int m_pendingImmediateLoad = -1;

    internal SceneManager(World world)
    {
        m_world = world;
        ActiveScene = new Scene("Untitled", -1);
        PersistentScene = new Scene("Persistent", -1);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public int ActiveSceneBuildIndex => ActiveScene.BuildIndex;

    public int SceneCountInBuildSettings => m_buildList.Count;

    public IReadOnlyList<SceneDefinition> BuildList => m_buildList;

    /// <summary>Raised after a scene's objects are created and enabled, with its build index.</summary>
    public event Action<int>? SceneLoaded;

    public void AddToBuild(SceneDefinition scene) => m_buildList.Add(scene);

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        m_buildList.Clear();
        m_buildList.AddRange(scenes);
    }

    /// <summary>Loads a scene from the build list, replacing the loaded scenes; at the end of the frame when called during one.</summary>
    public void LoadScene(int buildIndex)
    {
        CheckIndex(buildIndex);
        if (m_world.InFrame)
        {
            m_pendingImmediateLoad = buildIndex;
            return;
        }

        PerformLoad(buildIndex);
    }

    /// <summary>Starts loading a scene in the background; see <see cref="SceneLoadOperation"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        CheckIndex(buildIndex);
        var operation = new SceneLoadOperation(buildIndex);
        m_backgroundLoads.Add(operation);
        return operation;
    }

    /// <summary>
    /// Abandons a background load that has not activated yet, so it no longer holds up the loads queued
    /// after it; false when it has already activated (or was abandoned before).
    /// </summary>
    public bool CancelLoad(SceneLoadOperation operation) => !operation.IsDone && m_backgroundLoads.Remove(operation);

    /// <summary>Moves an object's root to the persistent scene so it survives loads.</summary>
    internal void MakePersistent(SceneObject sceneObject)
    {
        if (!sceneObject.IsAlive)
        {
            return; // a destroyed object stays destroyed; there is nothing left to keep
        }

        Transform root = sceneObject.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        SceneObject rootObject = root.SceneObject;
        if (rootObject.Scene == PersistentScene)
        {
            return;
        }

        rootObject.Scene?.RemoveRoot(rootObject);
        rootObject.MoveToScene(PersistentScene);
        PersistentScene.AddRoot(rootObject);
    }

    internal void EndOfFrame()
    {
        if (m_pendingImmediateLoad >= 0)
        {
            int index = m_pendingImmediateLoad;
            m_pendingImmediateLoad = -1;
            PerformLoad(index);
        }

        // Only the oldest background load progresses, as loads are queued one after another.
        if (m_backgroundLoads.Count == 0)
        {
            return;
        }

        SceneLoadOperation operation = m_backgroundLoads[0];
        if (operation.Progress < 0.9f)
        {
            operation.Progress = MathF.Min(0.9f, operation.Progress + SceneLoadOperation.PROGRESS_PER_FRAME);
            return;
        }

        if (!operation.AllowSceneActivation)
        {
            return;
        }

        m_backgroundLoads.RemoveAt(0);
        PerformLoad(operation.BuildIndex);
        operation.Progress = 1f;
        operation.IsDone = true;
        operation.RaiseCompleted();
    }

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= m_buildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"Scene {buildIndex} is not in the build list ({m_buildList.Count} scenes).");
        }
    }

    private void PerformLoad(int buildIndex)
    {
        Scene old = ActiveScene;
        for (int i = old.Roots.Count - 1; i >= 0; i--)
        {
            m_world.DestroyImmediate(old.Roots[i]);
        }

        m_world.ProcessDestroyQueue();
        m_world.RestartFixedStepPhase();
        SceneDefinition definition = m_buildList[buildIndex];
        ActiveScene = new Scene(definition.Name, buildIndex);
        m_world.Build(() => definition.BuildAction(m_world));
        ActiveScene.KeepRoomForSpawns();
        SceneLoaded?.Invoke(buildIndex);
    }
}
