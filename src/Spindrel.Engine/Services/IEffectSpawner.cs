using System.Numerics;

namespace Spindrel.Engine.Services;

/// <summary>
/// Receives every effect the game spawns (kind number and world position). The effect manager creates
/// the visible effect itself; this hook lets tests, tools and replays observe the sequence.
/// </summary>
public interface IEffectSpawner
{
    void Spawned(int kind, Vector3 position);
}

/// <summary>Records spawned effects in order.</summary>
public sealed class RecordingEffectSpawner : IEffectSpawner
{
    private readonly List<(int Kind, Vector3 Position)> m_spawned = new();

    public IReadOnlyList<(int Kind, Vector3 Position)> Spawned => m_spawned;

    void IEffectSpawner.Spawned(int kind, Vector3 position)
    {
        if (m_spawned.Count < 4096)
        {
            m_spawned.Add((kind, position));
        }
    }

    public int Count(int kind) => m_spawned.Count(s => s.Kind == kind);

    public void Clear() => m_spawned.Clear();
}

/// <summary>Ignores spawned effects: for hosts that need no record of them, so play keeps no list that grows.</summary>
public sealed class NoEffectRecord : IEffectSpawner
{
    public void Spawned(int kind, Vector3 position)
    {
    }
}
