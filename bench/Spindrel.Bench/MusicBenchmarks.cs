using BenchmarkDotNet.Attributes;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Audio;

namespace Spindrel.Bench;

/// <summary>Making one generated music track at the game's sample rate: the title, a calm tier and a brisk one.</summary>
[MemoryDiagnoser]
public class MusicBenchmarks
{
    [Params(0, 3, 10)]
    public int Track { get; set; }

    [Benchmark]
    public AudioClip ComposeTrack() => MusicSynth.ComposeTrack(Track, 44100);
}
