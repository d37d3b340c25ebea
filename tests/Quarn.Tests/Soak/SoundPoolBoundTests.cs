using System;
using Quarn.Core.Sound;
using Quarn.Tests.Sound;
using Xunit;

namespace Quarn.Tests.Soak;

/// <summary>A session plays thousands of sounds in the one main scene: the finished ones must not pile up.</summary>
public class SoundPoolBoundTests
{
    [Fact]
    public void FinishedSoundsBeyondTheBoundAreDroppedOldestFirst()
    {
        using var fx = new SoundFixture();
        int first = -1;
        int last = -1;
        for (int i = 0; i < SoundManager.MaxPooled + 60; i++)
        {
            last = SoundManager.PlayLocalSound("Hit");
            if (first < 0)
            {
                first = last;
            }
            fx.Step(2);
        }
        fx.StepSeconds(1);

        Assert.Equal(SoundManager.MaxPooled, SoundManager.PoolEntries.Count);
        Assert.Null(SoundManager.GetAudio(first));
        var newest = SoundManager.GetAudio(last);
        Assert.NotNull(newest);
        Assert.True(newest!.Pooled);
    }

    [Fact]
    public void SoundAfterSoundAllocatesNothingWhenThePoolFirstFillsUp()
    {
        // Every frame of play may start a sound; the frames where the pool reaches its bound and starts dropping
        // the oldest entries, minutes into a session, must cost as little as the ones before.
        using var fx = new SoundFixture();
        for (int i = 0; i < 16; i++)
        {
            SoundManager.PlayLocalSound("Hit");
            fx.Step(2);
        }
        fx.StepSeconds(1);
        Assert.True(SoundManager.PoolEntries.Count < SoundManager.MaxPooled);
        int ids = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < SoundManager.MaxPooled + 40; i++)
        {
            ids += SoundManager.PlayLocalSound("Hit");
            fx.Step(2);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(SoundManager.MaxPooled, SoundManager.PoolEntries.Count);
        Assert.True(ids > 0);
    }

    [Fact]
    public void ASoundPlayedOnceThePoolIsFullStartsFreshWithANewId()
    {
        // Past the bound, new entries reuse the records of dropped ones: nothing of the old sound may stay.
        using var fx = new SoundFixture();
        var clip = SoundManager.GetSoundAudio(SoundManager.PlayLocalSound("Hit"))!.Clip;
        var elsewhere = new Kiln.SceneObject("Speaker").transform;
        int last = -1;
        for (int i = 0; i < SoundManager.MaxPooled + 20; i++)
        {
            // Positional sounds from another object: the records left behind differ from a plain named sound.
            last = SoundManager.PlaySound(clip, 0.5f, false, elsewhere);
            fx.Step(2);
        }
        fx.StepSeconds(1);
        SoundManager.MuteSound = true;
        int id = SoundManager.PlayLocalSound("Hit");
        Assert.Equal(last + 1, id);
        var entry = SoundManager.GetSoundAudio(id)!;
        Assert.False(entry.Pooled);
        Assert.False(entry.Stopping);
        Assert.Equal(0f, entry.Volume);
        Assert.Equal(0f, entry.SpatialBlend);
        Assert.Same(SoundManager.Instance.transform, entry.SourceTransform);
        fx.Step();
        Assert.True(entry.IsPlaying);
        Assert.True(entry.AudioSource!.isPlaying);
        Assert.True(entry.AudioSource.mute);
        Assert.Same(SoundManager.Instance.sceneObject, entry.AudioSource.sceneObject);
        Assert.True(entry.Volume > 0f);
        Assert.Equal(SoundManager.MaxPooled, SoundManager.PoolEntries.Count);
    }
}
