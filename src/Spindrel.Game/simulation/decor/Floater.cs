using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;

/// <summary>A floating bob with a spin about world up; the bob follows the fixed-step clock.</summary>
public sealed class Floater : Component
{
    public float degreesPerSecond = 15f;
    public float amplitude = 0.5f;
    public float frequency = 1f;
    public Vector3 posOffset;
    public Vector3 tempPos;

    protected override void OnFirstFrame() => posOffset = Transform.Position;

    protected override void OnFrame()
    {
        Transform.Rotate(VectorMath.AngleAxis(degreesPerSecond * World.Time.DeltaTime, Vector3.UnitY), Space.World);
        tempPos = posOffset;
        tempPos.Y += MathF.Sin(World.Time.FixedTime * MathF.PI * frequency) * amplitude;
        Transform.Position = tempPos;
    }
}
