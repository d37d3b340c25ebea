using System;
using System.Collections.Generic;
using Kiln.Audio;
using Quarn.Core.Sound;
using Xunit;

namespace Quarn.Tests.Sound;

/// <summary>The catalogue the game ships.</summary>
public class SoundCatalogueTests : GameTest
{
    private static readonly string[] Keys = { "Shot", "Hit", "Explode", "Respawn", "Life", "Wing", "Warp", "Win", "Fail" };

    /// <summary>Loudest 50 ms of the clip (RMS), in dB below full scale.</summary>
    private static double ShortTermLoudness(AudioClip clip)
    {
        var s = clip.Samples;
        int window = Math.Max(1, clip.frequency / 20 * clip.channels);
        double best = 0;
        for (int start = 0; start + window <= s.Length; start += window / 2)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++)
            {
                sum += (double)s[i] * s[i];
            }
            best = Math.Max(best, Math.Sqrt(sum / window) / 32768.0);
        }
        return 20 * Math.Log10(best);
    }

    [Fact]
    public void EveryGameSoundIsThereAndTheyAreLevelledWithinThreeDecibels()
    {
        var catalogue = SoundManager.Catalogue!;
        Assert.Empty(catalogue.MusicLocalFiles);
        var heard = new List<double>();
        foreach (var key in Keys)
        {
            var entry = Array.Find(catalogue.SoundLocalFiles, f => f.audioName == key)!;
            Assert.NotNull(entry.audioClip);
            Assert.False(entry.isLooping);
            Assert.InRange(entry.volume, 0.05f, 1f);
            heard.Add(ShortTermLoudness(entry.audioClip!) + 20 * Math.Log10(entry.volume));
        }
        heard.Sort();
        Assert.InRange(heard[^1] - heard[0], 0, 3.0);
        foreach (var key in Keys)
        {
            Assert.NotEqual(-1, SoundManager.PlayLocalSound(key));
        }
        Assert.Empty(Host.Errors());
    }
}
