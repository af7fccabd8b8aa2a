/*
 * Checks the engine's numeric helpers: the seeded random generator, Perlin noise, and the tolerant
 * comparison, normalizing and rotation functions for vectors. The random tests use fixed seeds, so
 * even the statistical ones give the same result on every run. The other tests concentrate on
 * edges: lattice lines, values just either side of a threshold, and inputs with no direction. The
 * tests share no state.
 */
using System.Numerics;
using Spindrel.Engine.Mathematics;

namespace Spindrel.Tests.Engine.Core;

public class MathematicsTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_restarts_it()
    {
        var a = new GameRandom(1234);
        var b = new GameRandom(1234);
        var other = new GameRandom(1235);
        uint[] first = Enumerable.Range(0, 1000).Select(_ => a.NextUInt()).ToArray();

        Assert.Equal(first, Enumerable.Range(0, 1000).Select(_ => b.NextUInt()));
        Assert.NotEqual(first, Enumerable.Range(0, 1000).Select(_ => other.NextUInt()));
        a.Reseed(1234);
        Assert.Equal(first[..10], Enumerable.Range(0, 10).Select(_ => a.NextUInt()));
        Assert.Equal(1234, a.Seed);
        // Seed 0 must still produce a nonzero first draw, which a generator stuck at zero could
        // not do.
        Assert.NotEqual(0u, new GameRandom(0).NextUInt() | new GameRandom(0).NextUInt());
    }

    [Theory]
    [InlineData(0, 13)]
    [InlineData(-5, 5)]
    [InlineData(1, 2)]
    [InlineData(1, 40)]
    public void Whole_number_ranges_include_the_minimum_exclude_the_maximum_and_reach_every_value(int min, int max)
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        // The widest range has 39 values, so 20000 draws give each about 500 hits and a reachable
        // value is practically certain to turn up.
        for (int i = 0; i < 20000; i++)
        {
            int value = random.Range(min, max);
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }

        // Every draw was checked to be in range, so a full count of distinct values means that
        // none was missed.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Empty_and_extreme_ranges_stay_in_bounds()
    {
        var random = new GameRandom(3);

        // When the maximum is not above the minimum, the result is the minimum.
        Assert.Equal(4, random.Range(4, 4));
        Assert.Equal(4, random.Range(4, 2));
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range does not fit in an int, so a plain int subtraction inside
            // Range would overflow.
            Assert.InRange(random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
            Assert.InRange(random.Range(-2.5f, 7.5f), -2.5f, 7.5f);
            // The upper bound is the largest float below 1.
            Assert.InRange(random.Value(), 0f, 0.99999994f);
            Assert.InRange(random.InsideUnitSphere().Length(), 0f, 1.0001f);
            Assert.InRange(random.OnUnitSphere().Length(), 0.9999f, 1.0001f);
            Assert.InRange(random.InsideUnitCircle().Length(), 0f, 1.0001f);
        }
    }

    [Fact]
    public void Float_draws_spread_over_their_whole_range()
    {
        var random = new GameRandom(11);
        int[] buckets = new int[10];
        for (int i = 0; i < 10000; i++)
        {
            // The index stays within 0 to 9 because Value never reaches 1: even 0.99999994 × 10
            // rounds to about 9.999999, which truncates to 9.
            buckets[(int)(random.Value() * 10f)]++;
        }

        // The even share is 1000 per bucket with a standard deviation of about 30, so the limits
        // lie five deviations away.
        Assert.All(buckets, count => Assert.InRange(count, 850, 1150));
    }

    [Fact]
    public void Perlin_noise_stays_within_0_and_1_and_is_one_half_on_the_lattice()
    {
        // The extremes start reversed so that the first sample replaces both.
        float min = 1f;
        float max = 0f;
        int clipped = 0;
        // The uneven step sizes make the samples fall at many different positions inside the
        // lattice cells.
        for (float x = -64f; x < 64f; x += 0.031f)
        {
            for (float y = -3f; y < 3f; y += 0.029f)
            {
                float value = PerlinNoise.Sample(x, y);
                Assert.InRange(value, 0f, 1f);
                clipped += value is 0f or 1f ? 1 : 0;
                min = MathF.Min(min, value);
                max = MathF.Max(max, value);
            }
        }

        Assert.Equal(0, clipped); // clipping would leave flat spots in the motion it drives
        Assert.True(max - min > 0.8f, $"noise only spans {min}..{max}");
        // Whole-number coordinates are lattice points, where gradient noise is zero before it is
        // mapped to 0..1. The second sample checks the same at 256, where the permutation wraps.
        Assert.Equal(0.5f, PerlinNoise.Sample(3f, -7f));
        Assert.Equal(0.5f, PerlinNoise.Sample(256f, 0f));
    }

    [Theory]
    [InlineData(0.3f, 0.7f)]
    [InlineData(0.999f, 2.5f)] // across a lattice line
    [InlineData(255.99f, 10.2f)] // across the permutation's wrap
    [InlineData(-0.01f, -0.01f)] // across zero on both axes
    public void Perlin_noise_is_continuous(float x, float y)
    {
        // A hundred steps cover 0.05 on each axis, enough to cross the lines named above: 255.99
        // reaches 256 after 20 steps.
        const float step = 0.0005f;
        for (int i = 0; i < 100; i++)
        {
            float here = PerlinNoise.Sample(x + i * step, y + i * step);
            float next = PerlinNoise.Sample(x + (i + 1) * step, y + (i + 1) * step);
            Assert.True(MathF.Abs(next - here) < 0.005f, $"jump of {next - here} at {x + i * step}");
        }

        Assert.Equal(PerlinNoise.Sample(x, y), PerlinNoise.Sample(x, y));
    }

    /// <summary>
    /// The rows place the relative tolerance between 5e-7 and 2e-6: at a million, a difference of
    /// 0.5 passes and 2 fails. Near zero only the floor of about 9.4e-38 helps, so 9e-38 passes and
    /// 1e-37 does not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.000002f, false)]
    [InlineData(1000000f, 1000000.5f, true)]
    [InlineData(1000000f, 1000002f, false)]
    [InlineData(-3f, -3.0000014f, true)]
    [InlineData(-3f, 3f, false)]
    [InlineData(0f, 9e-38f, true)] // under 8 × the smallest normal float
    [InlineData(0f, 1e-37f, false)]
    [InlineData(0f, 1e-30f, false)]
    public void Approximately_uses_a_relative_tolerance_with_a_tiny_floor(float a, float b, bool expected)
    {
        Assert.Equal(expected, VectorMath.Approximately(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, VectorMath.Approximately(b, a));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0.00001f, 0f, 0f, false)] // exactly the threshold: too short
    [InlineData(0.000011f, 0f, 0f, true)]
    [InlineData(0f, 0.000006f, 0.000008f, false)] // length 0.00001
    [InlineData(3f, 0f, 4f, true)]
    public void Normalize_gives_a_unit_vector_only_above_the_threshold(float x, float y, float z, bool unit)
    {
        Vector3 v = new(x, y, z);
        Vector3 normalized = VectorMath.Normalize(v);

        if (unit)
        {
            Assert.Equal(1f, normalized.Length(), 1e-5f);
            // Unit length alone would also accept a reversed vector; a positive dot product rules
            // that out.
            Assert.True(Vector3.Dot(normalized, v) > 0f);
        }
        else
        {
            Assert.Equal(Vector3.Zero, normalized);
        }
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up_even_when_degenerate()
    {
        // The direction is deliberately not of unit length. It is perpendicular to up, so both
        // axes can be matched exactly.
        Quaternion look = VectorMath.LookRotation(new Vector3(1f, 0f, 1f), Vector3.UnitY);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, look);
        Vector3 up = Vector3.Transform(Vector3.UnitY, look);

        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1f, 0f, 1f)), forward) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-5f);
        Assert.Equal(Quaternion.Identity, VectorMath.LookRotation(Vector3.Zero, Vector3.UnitY));
        // Forward and up are parallel here, so their cross product gives no sideways axis. The
        // rotation must still turn Z onto the requested direction.
        Quaternion straightUp = VectorMath.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, straightUp)) < 1e-5f);
        Assert.Equal(Quaternion.Identity, VectorMath.AngleAxis(45f, Vector3.Zero));
    }
}
