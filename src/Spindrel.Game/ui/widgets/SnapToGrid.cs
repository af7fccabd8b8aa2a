using System.Numerics;
using Spindrel.Engine.Scene;

/// <summary>
/// Puts an object on a grid of <see cref="gridSize"/> while a scene is put together: a builder calls
/// <see cref="Snap"/> after placing it. It has no behaviour while the game runs.
/// </summary>
public sealed class SnapToGrid : Component
{
    /// <summary>Spacing of the grid in local units; 0 or less leaves the object where it is.</summary>
    public float gridSize = 1f;

    /// <summary>Moves the object's local position to the nearest grid point on each axis.</summary>
    public void Snap()
    {
        if (!(gridSize > 0f))
        {
            return;
        }

        Vector3 p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(Round(p.X), Round(p.Y), Round(p.Z));
    }

    private float Round(float v) => MathF.Round(v / gridSize, MidpointRounding.AwayFromZero) * gridSize;
}
