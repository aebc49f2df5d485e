using BenchmarkDotNet.Attributes;
using Velmaris.Audio;

namespace Velmaris.Bench;

/// <summary>Synthesis of the six sound effects at start-up (about 129,000 samples).</summary>
[MemoryDiagnoser]
public class SoundBench
{
    [Benchmark]
    public int SynthesiseAllClips()
    {
        int n = 0;
        foreach (var clip in SfxPlayer.MakeAll()) n += clip.SampleCount;
        return n;
    }
}
