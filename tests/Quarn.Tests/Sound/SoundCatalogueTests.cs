/*
 * Measures the shipped sound catalogue from its raw samples and checks that each listed key can be
 * started. ShortTermLoudness supplies both tests with a clip's loudest stretch in decibels; they
 * add the entry's volume, also in decibels, so the figures compare levels as mixed rather than as
 * recorded. One test bounds the spread among effects, the other holds the music below the quietest
 * of them and examines its loop point. Each then plays its keys through SoundManager and requires
 * the host to have logged no errors.
 */
using System;
using System.Collections.Generic;
using Kiln.Audio;
using Quarn.Core.Sound;
using Xunit;

namespace Quarn.Tests.Sound;

/// <summary>The catalogue the game ships.</summary>
public class SoundCatalogueTests : GameTest
{
    private static readonly string[] Keys =
    {
        "Shot", "Hit", "Explode", "Respawn", "Life", "Wing", "Warp", "Win", "Fail", "Knockout", "Bounce", "Tap", "Tick",
    };

    private static readonly string[] MusicKeys = { "TitleMusic", "PlayMusic", "WinMusic" };

    /// <summary>Loudest 50 ms of the clip (RMS), in dB below full scale.</summary>
    private static double ShortTermLoudness(AudioClip clip)
    {
        var s = clip.Samples;
        // A twentieth of a second across all channels: 44100 Hz stereo gives 2205 * 2 = 4410
        // values.
        int window = Math.Max(1, clip.frequency / 20 * clip.channels);
        double best = 0;
        // Windows overlap by half, so a short peak split by one window falls more fully in the
        // next. A clip shorter than one window leaves best at 0, which becomes negative infinity
        // decibels.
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
        var heard = new List<double>();
        foreach (var key in Keys)
        {
            var entry = Array.Find(catalogue.SoundLocalFiles, f => f.audioName == key)!;
            Assert.NotNull(entry.audioClip);
            Assert.False(entry.isLooping);
            Assert.InRange(entry.volume, 0.05f, 1f);
            // Gains multiply, so their decibels add: volume 0.5 lowers the clip by about 6 dB.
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

    [Fact]
    public void TheMusicLoopsSitWellUnderTheEffectsAndLoopWithoutASeam()
    {
        var catalogue = SoundManager.Catalogue!;
        double quietestEffect = double.MaxValue;
        foreach (var key in Keys)
        {
            var entry = Array.Find(catalogue.SoundLocalFiles, f => f.audioName == key)!;
            quietestEffect = Math.Min(quietestEffect, ShortTermLoudness(entry.audioClip!) + 20 * Math.Log10(entry.volume));
        }
        foreach (var key in MusicKeys)
        {
            var entry = Array.Find(catalogue.MusicLocalFiles, f => f.audioName == key)!;
            Assert.NotNull(entry.audioClip);
            Assert.True(entry.isLooping, key + " loops");
            var clip = entry.audioClip!;
            Assert.InRange(clip.length, 6f, 12f);
            Assert.True(ShortTermLoudness(clip) + 20 * Math.Log10(entry.volume) < quietestEffect - 6, key + " is at least 6 dB under every effect");
            // Across the seam the wave moves no more than between neighbouring samples inside the loop.
            var s = clip.Samples;
            int largest = 0;
            for (int i = 1; i < s.Length; i++)
            {
                largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
            }
            // The last sample is followed by the first when looping, so that jump is held to the
            // largest step found above.
            Assert.True(Math.Abs(s[0] - s[^1]) <= largest, key + " has no click where it wraps");
            Assert.NotEqual(-1, SoundManager.PlayLocalMusic(key, false));
        }
        Assert.Empty(Host.Errors());
    }
}
