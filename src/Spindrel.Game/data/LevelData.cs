namespace Korvane.Data;

/// <summary>The stored result of one level. Ratings: -1 none yet, 0 bronze, 1 silver, 2 gold.</summary>
public sealed class LevelData
{
    public const int NO_RATING = -1;

    /// <summary>The level's scene build index (level index + 1).</summary>
    public int id;

    /// <summary>Best true rating reached.</summary>
    public int rating;

    /// <summary>Best rating as shown to the player; the level select draws its medals from it.</summary>
    public int lieRating;

    public LevelData(int id)
    {
        this.id = id;
        rating = NO_RATING;
        lieRating = NO_RATING;
    }
}
