namespace Spindrel.Engine.Physics;

/// <summary>The world's physics: queries over colliders, debris bodies and trigger events.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Scene.World world) => World = world;

    public Scene.World World { get; }

    /// <summary>Advances debris bodies and raises trigger events; run after each fixed step's callbacks.</summary>
    internal void Step(float dt)
    {
    }
}
