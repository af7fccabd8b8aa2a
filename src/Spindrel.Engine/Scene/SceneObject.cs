namespace Spindrel.Engine.Scene;

/// <summary>
/// A node of a scene: name, tag, layer, active flag, a transform and components. Destruction is
/// deferred to the end of the frame, but <see cref="IsAlive"/> turns false at once.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of an object that was given none.</summary>
    public const string UNTAGGED = "Untagged";

    private readonly List<Component> m_components = new();
    private bool m_activeSelf;

    internal SceneObject(World world, string name, bool active)
    {
        World = world;
        Name = name;
        m_activeSelf = active;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = UNTAGGED;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => m_components;

    /// <summary>False from the moment the object is destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    public bool ActiveSelf => m_activeSelf;

    /// <summary>The pooled copy this object belongs to, or none.</summary>
    internal PooledCopy? PoolCopy { get; set; }

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>The scene that holds it; persistent objects belong to the world's persistent scene.</summary>
    public Scene? Scene { get; internal set; }

    public bool SurvivesSceneLoads => Scene is not null && Scene == World.Scenes.PersistentScene;

    public T AddComponent<T>()
        where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before its creation hook.</summary>
    public T AddComponent<T>(Action<T>? configure)
        where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        configure?.Invoke(component);
        m_components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < m_components.Count; i++)
        {
            if (m_components[i].IsAlive && m_components[i] is T match)
            {
                return match;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (int i = 0; i < m_components.Count; i++)
        {
            if (m_components[i].IsAlive && m_components[i] is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>First match on this object or a descendant, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>All matches on this object and its descendants, depth first in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>Activates or deactivates this object; children follow through <see cref="ActiveInHierarchy"/>.</summary>
    public void SetActive(bool active)
    {
        if (m_activeSelf == active || !IsAlive)
        {
            return;
        }

        m_activeSelf = active;
        World.RefreshActivation(this);
    }

    /// <summary>Marks this root object to survive scene loads (a child is moved to the root first).</summary>
    public void SurviveSceneLoads() => World.Scenes.MakePersistent(this);

    /// <summary>Sets the active flag without refreshing activation (a pooled copy being put back).</summary>
    internal void SetActiveSelfQuietly(bool active) => m_activeSelf = active;

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.MoveToScene(scene);
        }
    }

    internal void OnParentChanged() => World.RefreshActivation(this);

    internal void RemoveComponentEntry(Component component) => m_components.Remove(component);

    public override string ToString() => Name;
}
