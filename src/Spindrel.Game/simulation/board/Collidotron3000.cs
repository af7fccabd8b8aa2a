using System.Numerics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

/// <summary>
/// Lines the open sides of the board with cushions. For each floor tile among its direct children it
/// looks at the four neighbouring places; every side with no floor there gets a zero-thickness wall,
/// one unit high, on the tile's edge, tagged so that a ball's sweep treats it as a cushion. Tiles are
/// one unit square and centred on their positions. The edge of a sinking tile does not move with it.
/// </summary>
public sealed class Collidotron3000 : Component
{
    public const string EDGE_NAME = "Edge Collision";

    public string cushionTag = "Cushion";
    public LayerMask groundLayers = LayerMask.Everything;

    // Forward (+z), back (−z), right (+x), left (−x): the side's direction, box centre and size.
    private static readonly (Vector3 Direction, Vector3 Center, Vector3 Size)[] s_sides =
    {
        (Vector3.UnitZ, new Vector3(0f, 0.5f, 0.5f), new Vector3(1f, 1f, 0f)),
        (-Vector3.UnitZ, new Vector3(0f, 0.5f, -0.5f), new Vector3(1f, 1f, 0f)),
        (Vector3.UnitX, new Vector3(0.5f, 0.5f, 0f), new Vector3(0f, 1f, 1f)),
        (-Vector3.UnitX, new Vector3(-0.5f, 0.5f, 0f), new Vector3(0f, 1f, 1f)),
    };

    /// <summary>Rounds each coordinate to one decimal place, halves to even.</summary>
    public static Vector3 RoundToTenths(Vector3 v)
        => new(MathF.Round(v.X * 10f) / 10f, MathF.Round(v.Y * 10f) / 10f, MathF.Round(v.Z * 10f) / 10f);

    protected override void OnCreate()
    {
        Transform own = Transform;
        int count = own.ChildCount;
        Transform[] tiles = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            tiles[i] = own.GetChild(i);
        }

        // Children are activated after their parent's creation hooks; the casts need their colliders now.
        foreach (Transform tile in tiles)
        {
            SceneObject tileObject = tile.SceneObject;
            if (tileObject.ActiveSelf && !tileObject.ActiveInHierarchy)
            {
                tileObject.SetActive(false);
                tileObject.SetActive(true);
            }
        }

        foreach (Transform tile in tiles)
        {
            Line(tile);
        }
    }

    private void Line(Transform tile)
    {
        Vector3 p = RoundToTenths(tile.Position);
        int open = 0;
        for (int side = 0; side < s_sides.Length; side++)
        {
            Vector3 next = p + s_sides[side].Direction;
            if (!World.Physics.Linecast(next + Vector3.UnitY, next - Vector3.UnitY, out _, groundLayers))
            {
                open |= 1 << side;
            }
        }

        if (open == 0)
        {
            return;
        }

        // A tile that sinks would flatten and lower its cushions with it and let balls off the board:
        // its edge stands on the tile's place instead, reaching down to the floor of the sunk tile.
        UpDown? sinking = tile.SceneObject.GetComponent<UpDown>();
        float depth = sinking is not null ? MathF.Max(sinking.movementDistance, 0f) : 0f;
        SceneObject edge = World.CreateObject(EDGE_NAME);
        edge.Tag = cushionTag;
        edge.Layer = tile.SceneObject.Layer;
        edge.Transform.Position = p;
        edge.Transform.SetParent(sinking is not null ? Transform : tile, worldPositionStays: true);
        for (int side = 0; side < s_sides.Length; side++)
        {
            if ((open & (1 << side)) != 0)
            {
                (Vector3 _, Vector3 center, Vector3 size) = s_sides[side];
                edge.AddComponent<BoxCollider>(c =>
                {
                    c.center = center - new Vector3(0f, depth * 0.5f, 0f);
                    c.size = size + new Vector3(0f, depth, 0f);
                });
            }
        }
    }
}
