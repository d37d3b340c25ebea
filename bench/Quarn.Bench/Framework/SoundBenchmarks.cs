using BenchmarkDotNet.Attributes;
using Kiln;
using Quarn.Core.Sound;

namespace Quarn.Bench.Framework;

/// <summary>
/// Playing a named sound from the shipped catalogue (a new entry each time, as the game plays them; and with the
/// duplicate rule on, where the pooled entry is reused), and the manager's per-frame update over 32 live entries.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private HeadlessHost host = null!;
    private SoundManager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(BenchGame.Options(DataDirectory.DefaultContentRoot(), null));
        manager = SoundManager.Instance;
        var clip = SoundManager.Catalogue!.SoundLocalFiles[0].audioClip;
        for (int i = 0; i < 32; i++)
        {
            SoundManager.PlaySound(clip, 0.5f, true, null);
        }
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    // The pool grows with every finished entry until a scene load; start each iteration from a clean one.
    [IterationCleanup(Targets = new[] { nameof(PlayLocalSound), nameof(PlayLocalSoundReusingThePool) })]
    public void DropFinished()
    {
        SoundManager.IgnoreDuplicateSounds = false;
        host.Step(2);
        host.LoadScene("Boot");
        host.Step();
        var clip = SoundManager.Catalogue!.SoundLocalFiles[0].audioClip;
        for (int i = 0; i < 32; i++)
        {
            SoundManager.PlaySound(clip, 0.5f, true, null);
        }
        host.Step();
    }

    private const int Plays = 200;

    [Benchmark(OperationsPerInvoke = Plays)]
    public int PlayLocalSound()
    {
        int id = 0;
        for (int i = 0; i < Plays; i++)
        {
            id = SoundManager.PlayLocalSound("Hit");
        }
        return id;
    }

    [Benchmark(OperationsPerInvoke = Plays)]
    public int PlayLocalSoundReusingThePool()
    {
        SoundManager.IgnoreDuplicateSounds = true;
        int id = 0;
        for (int i = 0; i < Plays; i++)
        {
            id = SoundManager.PlayLocalSound("Hit");
        }
        return id;
    }

    [Benchmark]
    public void UpdateWith32LiveEntries() => manager.Update();
}
