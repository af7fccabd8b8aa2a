/*
 * Samples noise at three separately advancing positions for a peak angle per axis, then sets the
 * world rotation to a random angle between zero and each peak.
 */
using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;

/// <summary>A jittering hover: each frame the object takes a random tilt whose reach wanders smoothly with noise.</summary>
public sealed class Hover : Component
{
    public Vector3 RotateSpeed = new(10f, 10f, 10f);
    public Vector3 WobbleAmount = new(0.1f, 0.1f, 0.1f);
    public Vector3 WobbleSpeed = new(0.5f, 0.5f, 0.5f);
    public Transform? tr;
    public Vector3 BasePosition;
    public Vector3 NoiseIndex;

    protected override void OnFirstFrame()
    {
        tr = Transform;
        BasePosition = tr.Position;
        NoiseIndex = new Vector3(World.CosmeticRandom.Value(), World.CosmeticRandom.Value(), World.CosmeticRandom.Value());
    }

    protected override void OnFrame()
    {
        GameRandom random = World.CosmeticRandom;
        Vector3 peak = new Vector3(PerlinNoise.Sample(NoiseIndex.X, 0f), PerlinNoise.Sample(NoiseIndex.Y, 0f), PerlinNoise.Sample(NoiseIndex.Z, 0f))
            * RotateSpeed * WobbleAmount;
        // Replaces the rotation outright, so tilts do not add up and the starting rotation is
        // lost. With the defaults, a noise value of 0.5 gives a peak of 0.5 × 10 × 0.1 = 0.5
        // degrees.
        tr!.Rotation = EulerAngles.ToRotation(random.Range(0f, peak.X), random.Range(0f, peak.Y), random.Range(0f, peak.Z));
        NoiseIndex += WobbleSpeed * World.Time.DeltaTime;
    }
}
