using Korvane.Singletons;
using Spindrel.Engine.Scene;

namespace Korvane.Managers;

/// <summary>
/// Prepares the next scene in the background, held before it shows, and shows it when the game flow
/// says so; reloads the current level at once for a retry. Scene 0 is the title, levels are scenes 1
/// and up. It marks its object to survive scene loads, so one manager serves the whole run.
/// </summary>
public sealed class LoadManager : Singleton<LoadManager>
{
    /// <summary>Progress at which a held background load waits for activation.</summary>
    public const float READY_PROGRESS = 0.9f;

    public SceneLoadOperation? m_asyncOp;
    public int queuedLevel = -1;

    /// <summary>Starts loading, held, the queued level or else the one after the active scene; after the last level comes level 1.</summary>
    public void LoadNextLevel()
    {
        SceneManager scenes = World.Scenes;
        int level = queuedLevel >= 0 ? queuedLevel : scenes.ActiveSceneBuildIndex + 1;
        if (level >= scenes.SceneCountInBuildSettings)
        {
            level = 1;
        }

        queuedLevel = -1;
        LoadHeld(level);
    }

    /// <summary>The level after level <paramref name="current"/> in a build of <paramref name="sceneCount"/> scenes; after the last one, the first.</summary>
    public static int LevelAfter(int current, int sceneCount) => current + 1 < sceneCount ? current + 1 : 1;

    /// <summary>Starts loading the title scene, held.</summary>
    public void LoadTitle() => LoadHeld(0);

    /// <summary>Marks the current board as about to be replaced and loads the active scene again, at once.</summary>
    public void ReloadCurrentLevel()
    {
        if (TransitionManager.s_InstanceExists)
        {
            TransitionManager.s_Instance!.markedForRemoval = true;
        }

        int current = World.Scenes.ActiveSceneBuildIndex;
        if (!InBuild(current))
        {
            World.Services.Log.Error($"Cannot reload scene {current}: it is not in the build list");
            return;
        }

        World.Scenes.LoadScene(current);
    }

    /// <summary>Lets the held load finish; its scene then replaces the current one. Without a load it does nothing.</summary>
    public void ActivateLevel()
    {
        if (m_asyncOp is not null)
        {
            m_asyncOp.AllowSceneActivation = true;
        }
    }

    /// <summary>True when there is no load or it has reached the point where it waits for activation.</summary>
    public bool IsLevelReady() => m_asyncOp is null || m_asyncOp.Progress >= READY_PROGRESS;

    public void QueueLevel(int level) => queuedLevel = level;

    /// <summary>Starts loading, held, a level other than the active scene, chosen at random.</summary>
    public void LoadRandomLevel()
    {
        SceneManager scenes = World.Scenes;
        int count = scenes.SceneCountInBuildSettings;
        int current = scenes.ActiveSceneBuildIndex;
        bool anotherExists = count > 2 || (count == 2 && current != 1);
        if (!anotherExists)
        {
            World.Services.Log.Error("No other level to load at random");
            return;
        }

        int level;
        do
        {
            level = World.ChoiceRandom.Range(1, count);
        }
        while (level == current);

        LoadHeld(level);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (s_Instance == this)
        {
            SceneObject.SurviveSceneLoads();
        }
    }

    private bool InBuild(int buildIndex) => buildIndex >= 0 && buildIndex < World.Scenes.SceneCountInBuildSettings;

    private void LoadHeld(int buildIndex)
    {
        if (!InBuild(buildIndex))
        {
            World.Services.Log.Error($"Cannot load scene {buildIndex}: the build list has {World.Scenes.SceneCountInBuildSettings} scenes");
            return;
        }

        // A held load that was never activated (the next level prepared when the game started in a level
        // scene) would hold up every later load behind it, so the new load replaces it.
        if (m_asyncOp is { IsDone: false } previous)
        {
            World.Scenes.CancelLoad(previous);
        }

        m_asyncOp = World.Scenes.LoadSceneAsync(buildIndex);
        m_asyncOp.AllowSceneActivation = false;
    }
}
