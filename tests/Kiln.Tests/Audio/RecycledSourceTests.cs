/*
 * Follows audio sources through AudioSource.AddReused, which hands one out for an object, and
 * AudioSource.Recycle, which gives it back. Recycle takes the source from its owner, but only
 * after a step has completed the destruction may AddReused return the same instance. The tests
 * keep the old reference and compare it with the new one to tell reuse from a fresh source.
 */
using System;
using Kiln.Audio;
using Xunit;

namespace Kiln.Tests.Audio;

/// <summary>Sources given back for reuse come back as new ones; no other destroyed source ever comes back.</summary>
public sealed class RecycledSourceTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    private static AudioClip Tone(float seconds)
    {
        var s = new short[(int)(seconds * 22050)];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = (short)(MathF.Sin(i * 0.05f) * 8000);
        }
        return AudioClip.Create("Tone", s, 1, 22050);
    }

    [Fact]
    public void AGivenBackSourceReturnsOnTheNewObjectAsIfJustAdded()
    {
        var first = new SceneObject("First");
        var src = AudioSource.AddReused(first);
        // Each setting is moved off its default, so a value surviving the reuse would show in the
        // checks below.
        src.clip = Tone(2f);
        src.loop = true;
        src.volume = 0.3f;
        src.pitch = 2f;
        src.Play();
        engine.Host.Step(3);
        AudioSource.Recycle(src);
        engine.Host.Step();
        Assert.Empty(first.GetComponents<AudioSource>());
        // The variable still refers to the instance, yet the engine counts it as destroyed until
        // it is handed out again.
        Assert.False(src.Exists());

        var second = new SceneObject("Second");
        var again = AudioSource.AddReused(second);
        Assert.Same(src, again);
        Assert.True(again.Exists());
        Assert.Same(second, again.sceneObject);
        Assert.Same(again, Assert.Single(second.GetComponents<AudioSource>()));
        Assert.Null(again.clip);
        Assert.False(again.loop);
        Assert.Equal(1f, again.volume);
        Assert.Equal(1f, again.pitch);
        Assert.False(again.isPlaying);
        Assert.True(again.enabled);
        // Playing shows that the instance works again, and the count of 1 that its earlier life
        // left no second entry in the module.
        again.clip = Tone(0.5f);
        again.Play();
        engine.Host.Step();
        Assert.True(again.isPlaying);
        Assert.Equal(1, Engine.Current.GetModule<AudioModule>().SourceCount);
    }

    [Fact]
    public void SourcesDestroyedAnyOtherWayStayDestroyed()
    {
        var speaker = new SceneObject("Speaker");
        var plain = AudioSource.AddReused(speaker);
        EngineObject.Destroy(plain);
        var other = new SceneObject("Other");
        var withObject = AudioSource.AddReused(other);
        EngineObject.Destroy(other);
        // Completes both destructions, one of the component alone and one through its object.
        // Without this step the sources might be passed over merely because they were still being
        // destroyed.
        engine.Host.Step();

        var next = AudioSource.AddReused(new SceneObject("Next"));
        Assert.NotSame(plain, next);
        Assert.NotSame(withObject, next);
        Assert.False(plain.Exists());
        Assert.False(withObject.Exists());
    }

    [Fact]
    public void AGivenBackSourceIsNotHandedOutBeforeItsDestructionIsOver()
    {
        var src = AudioSource.AddReused(new SceneObject("A"));
        AudioSource.Recycle(src);
        // Still this frame: the source is only marked for destruction.
        var meanwhile = AudioSource.AddReused(new SceneObject("B"));
        Assert.NotSame(src, meanwhile);
    }
}
