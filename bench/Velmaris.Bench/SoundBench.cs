using BenchmarkDotNet.Attributes;
using Velmaris.Audio;

namespace Velmaris.Bench;

/// <summary>Synthesis of the six sound effects at start-up (about 129,000 samples).</summary>
[MemoryDiagnoser]
public class SoundBench
{
    // The clips' noise comes from the running host's shared generator.
    private EngineHost host = null!;

    [GlobalSetup]
    public void Setup() => host = new EngineHost(new Velmaris.Engine.Backends.Headless.HeadlessBackend());

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int SynthesiseAllClips()
    {
        int n = 0;
        foreach (var clip in SfxPlayer.MakeAll()) n += clip.SampleCount;
        return n;
    }
}
