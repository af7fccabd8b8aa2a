using Spindrel.Engine.Scene;

/// <summary>A button handler that loads a level scene chosen at random, directly, without the state machine.</summary>
public sealed class StartRandomLevel : Component
{
    /// <summary>Loads a scene whose build index is uniform in 1 to the scene count − 1; nothing without a level.</summary>
    public void DoStartRandomLevel()
    {
        int count = World.Scenes.SceneCountInBuildSettings;
        if (count < 2)
        {
            return;
        }

        World.Scenes.LoadScene(World.ChoiceRandom.Range(1, count));
    }
}
