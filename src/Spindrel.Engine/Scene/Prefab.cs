namespace Spindrel.Engine.Scene;

/// <summary>
/// A template: a named factory that fills a fresh, not yet active root object. Instantiating runs the
/// factory, places the copy and then activates it, so every copy gets its creation hooks with its
/// fields already set, exactly as a scene's own objects do.
/// </summary>
public sealed class Prefab
{
    private readonly Action<SceneObject> m_build;

    public Prefab(string name, Action<SceneObject> build, bool activeOnCreate = true)
    {
        Name = name;
        m_build = build;
        ActiveOnCreate = activeOnCreate;
    }

    public string Name { get; }

    /// <summary>Whether a copy starts active (a template can describe an inactive object).</summary>
    public bool ActiveOnCreate { get; }

    internal void Build(SceneObject root) => m_build(root);

    public override string ToString() => Name;
}
