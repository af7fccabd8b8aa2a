namespace Spindrel.Engine.Scene;

/// <summary>
/// The state a world's game code reaches through static members (manager instances, static events,
/// registries). Each world holds its own, so worlds stepping on different threads never see each other.
/// A slot is one instance of a holder type per world, made on first use; reads allocate nothing after that.
/// </summary>
public sealed class WorldState
{
    private static int s_slotCount;

    private object?[] m_slots = new object?[32];

    /// <summary>This world's instance of <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>()
        where T : class, new()
    {
        int index = Slot<T>.Index;
        if (index >= m_slots.Length)
        {
            Array.Resize(ref m_slots, Math.Max(index + 1, m_slots.Length * 2));
        }

        return (T)(m_slots[index] ??= new T());
    }

    // One index per holder type, shared by all worlds; only the index is process-wide, never the state.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_slotCount) - 1;
    }
}
