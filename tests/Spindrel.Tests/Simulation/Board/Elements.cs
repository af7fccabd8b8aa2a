using System.Numerics;
using Korvane.Data;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.BoardElements;

/// <summary>Board elements placed on the test board: trigger volumes, pickups, walls, a shaking main camera, player data.</summary>
internal static class Elements
{
    /// <summary>An object with a trigger box (centre at <paramref name="at"/>).</summary>
    public static SceneObject Trigger(Board board, string name, Vector3 at, Vector3 size)
    {
        SceneObject o = board.World.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(c =>
        {
            c.size = size;
            c.IsTrigger = true;
        });
        return o;
    }

    /// <summary>A pickup of half a unit standing on the floor at (x, z), with two visuals.</summary>
    public static Pickup Pickup(Board board, float x, float z, Pickup.EPickupType type, Action<Pickup>? configure = null)
    {
        SceneObject o = Trigger(board, $"{type} pickup", new Vector3(x, 0.25f, z), new Vector3(0.5f));
        MeshRenderer a = board.World.CreateObject("This", o.Transform).AddComponent<MeshRenderer>();
        MeshRenderer b = board.World.CreateObject("That", o.Transform).AddComponent<MeshRenderer>();
        return o.AddComponent<Pickup>(p =>
        {
            p.pickupType = type;
            p.thisRend = a;
            p.thatRend = b;
            configure?.Invoke(p);
        });
    }

    /// <summary>A solid wall across the board: a box of 0.2 by 1 by <paramref name="length"/> at x.</summary>
    public static Wall Wall(Board board, float x, float z = 0f, float length = 3f)
        => board.Box(new Vector3(x, 0.5f, z), new Vector3(0.2f, 1f, length), "Wall").SceneObject.AddComponent<Wall>();

    /// <summary>The main camera, high above the board, with a camera shake.</summary>
    public static CameraShake ShakingCamera(Board board)
    {
        SceneObject camera = board.World.CreateObject("Main Camera");
        camera.Tag = Camera.MAIN_CAMERA_TAG;
        camera.Transform.Position = new Vector3(0f, 10f, 0f);
        camera.AddComponent<Camera>();
        return camera.AddComponent<CameraShake>();
    }

    public static PlayerDataManager Player(Board board, bool magnet = false, bool multiplier = false)
    {
        PlayerDataManager player = board.World.CreateObject("Player").AddComponent<PlayerDataManager>();
        player.boughtMagnet = magnet;
        player.boughtMultiplier = multiplier;
        return player;
    }

    /// <summary>Gives a ball the clip pools of the board elements' sounds.</summary>
    public static void ElementSounds(Ball ball)
    {
        ball.m_pickupWallSounds.Add(Board.Clip("pickupWall"));
        ball.m_pickupBrittleSounds.Add(Board.Clip("pickupBrittle"));
        ball.m_pickupCoinSounds.Add(Board.Clip("pickupCoin"));
        ball.m_hitWallSounds.Add(Board.Clip("hitWall"));
    }
}
