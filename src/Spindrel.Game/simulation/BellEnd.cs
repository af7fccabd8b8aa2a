using Spindrel.Engine.Scene;

/// <summary>Marks a finish tile; registers the tile's rating as the level's best finish when it is better.</summary>
public sealed class BellEnd : Component
{
    /// <summary>The rating a finish tag stands for, or -1 for a tag that is no finish.</summary>
    public static int RatingOfTag(string tag) => tag switch
    {
        "Finish" => 0,
        "FinishSilver" => 1,
        "FinishGold" => 2,
        _ => -1,
    };

    protected override void OnFirstFrame()
    {
        int value = RatingOfTag(SceneObject.Tag);
        if (value >= 0 && BallManager.s_InstanceExists)
        {
            BallManager manager = BallManager.s_Instance!;
            manager.maxRating = Math.Max(manager.maxRating, value);
        }
    }
}
