namespace Spindrel.Engine.Scene;

/// <summary>A loaded scene: its build index and its root objects in hierarchy order.</summary>
public sealed class Scene
{
    /// <summary>Roots a loaded scene has room for beyond its own.</summary>
    private const int SPAWN_ROOM = 64;

    private readonly List<SceneObject> m_roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the persistent scene and for scenes built in code.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => m_roots;

    internal int IndexOfRoot(SceneObject root) => m_roots.IndexOf(root);

    internal void AddRoot(SceneObject root)
    {
        if (!m_roots.Contains(root))
        {
            m_roots.Add(root);
        }
    }

    internal void RemoveRoot(SceneObject root) => m_roots.Remove(root);

    /// <summary>Room for the copies play spawns as roots (effects), so the list need not grow during play.</summary>
    internal void KeepRoomForSpawns() => m_roots.EnsureCapacity(m_roots.Count + SPAWN_ROOM);

    internal void SetRootIndex(SceneObject root, int index)
    {
        if (m_roots.Remove(root))
        {
            m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), root);
        }
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
