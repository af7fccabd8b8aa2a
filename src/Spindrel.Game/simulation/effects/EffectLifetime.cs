using Spindrel.Engine.Scene;

/// <summary>Destroys a one-shot effect's object once all of its parts have played.</summary>
public sealed class EffectLifetime : Component
{
    /// <summary>Seconds from creation to removal.</summary>
    public float seconds = 1f;

    private float m_age;

    protected override void OnCreate() => m_age = 0f; // a pooled copy starts its life again

    protected override void OnFrame()
    {
        m_age += World.Time.DeltaTime;
        if (m_age >= seconds)
        {
            World.Destroy(SceneObject);
        }
    }
}

/// <summary>Destroys its object once it has no children left: the holder of a label that removes itself.</summary>
public sealed class RemoveWhenEmpty : Component
{
    protected override void OnLateFrame()
    {
        if (Transform.ChildCount == 0)
        {
            World.Destroy(SceneObject);
        }
    }
}
