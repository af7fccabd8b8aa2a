using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Timing;
using Spindrel.Engine.Tweening;

namespace Spindrel.Bench;

/// <summary>One tween step over a board's worth of running tweens: a mix of every kind and curve family.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int TWEENS = 200;

    // Long enough that no tween ends however many steps the benchmark runs.
    private const float DURATION = 1e7f;

    private readonly Ease[] m_eases = Enum.GetValues<Ease>();
    private World m_world = null!;
    private float m_sink;
    private Color m_colour;

    [GlobalSetup]
    public void Setup()
    {
        m_world = new World();
        Action<float> onValue = v => m_sink = v;
        Action<Color> onColour = c => m_colour = c;
        SceneObject board = m_world.CreateObject("board");
        for (int i = 0; i < TWEENS; i++)
        {
            SceneObject tile = m_world.CreateObject("tile", board.Transform);
            Ease ease = m_eases[i % m_eases.Length];
            Tween tween = (i % 5) switch
            {
                0 => m_world.Tweens.Value(tile, 0f, 1f, DURATION, onValue),
                1 => m_world.Tweens.Value(tile, Color.White, Color.Clear, DURATION, onColour),
                2 => m_world.Tweens.Move(tile.Transform, new Vector3(i, 1f, 0f), DURATION),
                3 => m_world.Tweens.MoveLocalY(tile.Transform, 2f, DURATION),
                _ => m_world.Tweens.Scale(tile.Transform, Vector3.Zero, DURATION),
            };
            tween.SetEase(ease);
        }

        m_world.Tweens.Step(GameTime.FRAME_DELTA); // past the start values
    }

    [Benchmark]
    public float StepRunningTweens()
    {
        m_world.Tweens.Step(GameTime.FRAME_DELTA);
        return m_sink + m_colour.A;
    }
}
