/*
 * Sets up a seeded headless world and places objects in it for the physics tests. The shape
 * helpers go through Create, which makes the object with its layer, tag and pose, and then add the
 * collider, so the collider is added to an object already in place. They return the collider, from
 * which a test reaches the object, Transform or body. Time passes only when a test runs the Host.
 */
using System.Numerics;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Engine.Physics;

/// <summary>A headless world with helpers that place colliders, as a level builder would.</summary>
internal sealed class PhysicsBoard
{
    public PhysicsBoard(int seed = 1)
    {
        Host = new HeadlessHost(seed);
        // Makes an exception inside a component reach the test, so it can't pass over a failing
        // callback.
        World.ThrowOnComponentError = true;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public PhysicsWorld Physics => World.Physics;

    public BoxCollider Box(Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0, string? tag = null)
    {
        SceneObject obj = Create("Box", position, rotation, layer, tag);
        return obj.AddComponent<BoxCollider>(c => c.size = size);
    }

    public SphereCollider Sphere(Vector3 position, float radius, int layer = 0, string? tag = null)
    {
        SceneObject obj = Create("Sphere", position, null, layer, tag);
        return obj.AddComponent<SphereCollider>(c => c.radius = radius);
    }

    /// <summary>
    /// Direction 1 stands the capsule along y, and the height includes the round ends: height 4
    /// centred on y = 0 tops out at 2.
    /// </summary>
    public CapsuleCollider Capsule(Vector3 position, float radius, float height, int direction, Quaternion? rotation = null)
    {
        SceneObject obj = Create("Capsule", position, rotation, 0, null);
        return obj.AddComponent<CapsuleCollider>(c =>
        {
            c.radius = radius;
            c.height = height;
            c.direction = direction;
        });
    }

    /// <summary>A kinematic ball, as the game's balls are: a sphere and a kinematic rigid body.</summary>
    public SphereCollider Ball(Vector3 position, float radius = 0.5f, int layer = 0)
    {
        SceneObject obj = Create("Ball", position, null, layer, null);
        var sphere = obj.AddComponent<SphereCollider>(c => c.radius = radius);
        obj.AddComponent<Rigidbody>(r => r.isKinematic = true);
        return sphere;
    }

    /// <summary>Unit floor tiles with their tops at y = 0, cells (0,0) to (width-1, depth-1) centred on integers.</summary>
    public void Floor(int width, int depth, int layer = 0, string tag = "Floor")
    {
        for (int x = 0; x < width; x++)
        {
            for (int z = 0; z < depth; z++)
            {
                // A tile at cell x covers x − 0.5 to x + 0.5, so Floor(5, 5) reaches from −0.5 to
                // 4.5 on both axes. The tiles are separate colliders, which gives debris seams to
                // cross; a width or depth of zero places none.
                Box(new Vector3(x, -0.5f, z), Vector3.One, layer: layer, tag: tag);
            }
        }
    }

    private SceneObject Create(string name, Vector3 position, Quaternion? rotation, int layer, string? tag)
    {
        SceneObject obj = World.CreateObject(name);
        obj.Layer = layer;
        obj.Tag = tag ?? SceneObject.UNTAGGED;
        // Rotation is nullable because Quaternion.Identity can't be a default argument, and the
        // default value of the struct is all zeros, which is no rotation.
        obj.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        return obj;
    }
}
