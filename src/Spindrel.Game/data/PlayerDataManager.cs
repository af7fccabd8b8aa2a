using Korvane.Singletons;

namespace Korvane.Data;

/// <summary>Owner of the player's record.</summary>
public sealed class PlayerDataManager : Singleton<PlayerDataManager>
{
    /// <summary>Index of the ball type the player plays with.</summary>
    public int selectedBall { get; set; }
}
