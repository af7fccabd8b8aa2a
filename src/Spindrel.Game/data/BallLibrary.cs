using Korvane.Singletons;

namespace Korvane.Data;

/// <summary>The catalogue of ball types; a type's index is its position here.</summary>
public sealed class BallLibrary : PersistentSingleton<BallLibrary>
{
    public BallTypeDefinition[] ballDefinitions = Array.Empty<BallTypeDefinition>();

    /// <summary>The definition at <paramref name="i"/>, or none when out of range.</summary>
    public BallTypeDefinition? GetBallDefinition(int i)
        => i >= 0 && i < ballDefinitions.Length ? ballDefinitions[i] : null;
}
