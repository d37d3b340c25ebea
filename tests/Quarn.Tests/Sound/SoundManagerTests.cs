/*
 * Pins down how SoundManager behaves from the caller's side: ids, catalogue lookup, pooling,
 * fades, volumes, mute, pause and scene loads. Each test opens its own SoundFixture first, because
 * the clips and the catalogue come from its content folder. Calls go to static members, and the
 * effect is read from the entry found by id or from its AudioSource. Volumes, fades and pooling
 * move on only when frames are stepped, at 60 frames to the second, so the order of calls and
 * steps is part of what is tested.
 */
using System.Linq;
using Kiln;
using Kiln.Audio;
using Quarn.Core.Sound;
using Xunit;

namespace Quarn.Tests.Sound;

public class SoundManagerTests
{
    private static AudioClip Clip(string path) => Resources.Load<AudioClip>(path)!;

    [Fact]
    public void TheFirstUseCreatesOneManagerObjectWithAListenerThatSurvivesSceneLoads()
    {
        using var s = new SoundFixture();
        s.Fx.WriteContent("Scenes/Empty.json", """{ "name": "Empty", "objects": [] }""");
        // Three different uses in a row, a read, a play and a stop, must still leave a single
        // manager object.
        _ = SoundManager.GlobalVolume;
        SoundManager.PlayLocalSound("Hit");
        SoundManager.StopAll();
        var managers = s.Fx.Host.FindAll<SoundManager>();
        var manager = Assert.Single(managers);
        Assert.Equal("SoundManager", manager.sceneObject.name);
        Assert.NotNull(manager.sceneObject.GetComponent<AudioListener>());
        s.Fx.Host.LoadScene("Empty");
        s.Step();
        Assert.Same(manager, Assert.Single(s.Fx.Host.FindAll<SoundManager>()));
    }

    [Fact]
    public void AVolumeWrittenBeforeTheFirstSoundIsKept()
    {
        using var s = new SoundFixture();
        // Written while no sound has been played yet, so the first play must not put the volume
        // back to a default.
        SoundManager.GlobalSoundsVolume = 0f;
        SoundManager.PlayLocalSound("Loop");
        Assert.Equal(0f, SoundManager.GlobalSoundsVolume);
    }

    [Theory]
    [InlineData(new[] { "Sound/SoundLocalAssets" }, 0.3f)]
    [InlineData(new[] { "SoundLocalAssets", "Sounds/SoundLocalAssets" }, 0.2f)]
    [InlineData(new[] { "SoundLocalAssets" }, 0.3f)]
    public void TheCatalogueIsLookedUpInOrder(string[] paths, float expectedHitVolume)
    {
        using var s = new SoundFixture(withCatalogue: false);
        foreach (var p in paths)
        {
            // The volume marks which file was read: 0.2 stands only in the one under Sounds/. With
            // two catalogues present that one wins, and the other two places serve when they are
            // the only one.
            s.WriteCatalogue(p, p == "Sounds/SoundLocalAssets" ? 0.2f : 0.3f);
        }
        Assert.Equal(expectedHitVolume, SoundManager.Catalogue!.SoundLocalFiles[0].volume);
        Assert.NotEqual(-1, SoundManager.PlayLocalSound("Hit"));
        Assert.Empty(s.Fx.Host.Errors());
    }

    [Fact]
    public void WithoutACatalogueEverythingElseStillWorksAndEveryKeyIsSilentUnderTheCataloguesOneLine()
    {
        using var s = new SoundFixture(withCatalogue: false);
        Assert.Equal(-1, SoundManager.PlayLocalSound("Hit"));
        Assert.Equal(-1, SoundManager.PlayLocalMusic("Theme", true));
        Assert.Equal(-1, SoundManager.PlayLocalSound("Hit"));
        var errors = s.Fx.Host.Errors().Select(l => l.Text).ToList();
        // Three failed plays leave one line, about the catalogue; the lines for single keys appear
        // only when a catalogue was found.
        Assert.Equal(new[] { "Can't find SoundLocalAssets" }, errors);
        Assert.NotEqual(-1, SoundManager.PlaySound(Clip("Clips/Short")));
    }

    /// <summary>
    /// The match is exact, so case and a trailing space count. "Broken" does stand in the catalogue
    /// but has no clip, and it ends in the same message as an unknown key.
    /// </summary>
    [Theory]
    [InlineData("hit")]
    [InlineData("Hit ")]
    [InlineData("Broken")]
    [InlineData("")]
    public void AKeyThatIsNotInTheCatalogueOrHasNoClipPlaysNothing(string key)
    {
        using var s = new SoundFixture();
        Assert.Equal(-1, SoundManager.PlayLocalSound(key));
        Assert.Equal("Local sound " + key + " not found!", Assert.Single(s.Fx.Host.Errors()).Text);
        Assert.Empty(SoundManager.SoundEntries);
    }

    private enum Key
    {
        Hit,
    }

    [Fact]
    public void AKeyOfAnyTypeIsLookedUpByItsText()
    {
        using var s = new SoundFixture();
        // The enum value's text is "Hit", which is a key; the number 42 becomes "42", which is
        // not.
        Assert.NotEqual(-1, SoundManager.PlayLocalSound(Key.Hit));
        Assert.Equal(-1, SoundManager.PlayLocalSound(42));
        Assert.Equal("Local sound 42 not found!", Assert.Single(s.Fx.Host.Errors()).Text);
    }

    [Fact]
    public void SoundsMayOverlapAndFinishedOnesArePooledWithoutTheirSources()
    {
        using var s = new SoundFixture();
        int a = SoundManager.PlayLocalSound("Hit");
        int b = SoundManager.PlayLocalSound("Hit");
        Assert.Equal(a + 1, b);
        Assert.Equal(2, SoundManager.SoundEntries.Count);
        var entry = SoundManager.GetSoundAudio(a)!;
        // The catalogue holds "Hit" twice. The short clip here and the volume of 0.8 below show
        // that the first entry is the one used.
        Assert.Same(Clip("Clips/Short"), entry.Clip);
        s.Step();
        Assert.Equal(0.8f, entry.Volume);
        Assert.Equal(2, SoundManager.Instance.GetComponents<AudioSource>().Length);

        // The clip lasts 0.2 seconds, which is 12 frames, so after 20 both sounds have ended and
        // moved to the pool.
        s.Step(20);
        Assert.Empty(SoundManager.SoundEntries);
        Assert.True(SoundManager.PoolEntries.ContainsKey(a));
        Assert.True(SoundManager.PoolEntries.ContainsKey(b));
        Assert.True(entry.Pooled);
        Assert.Null(entry.AudioSource);
        // The entry has let go of its source already; the extra frame lets the components leave
        // the object before they are counted.
        s.Step();
        Assert.Empty(SoundManager.Instance.GetComponents<AudioSource>());
    }

    [Fact]
    public void WithTheDuplicateRuleOnAFinishedSoundIsReusedFromThePool()
    {
        using var s = new SoundFixture();
        SoundManager.IgnoreDuplicateSounds = true;
        var clip = Clip("Clips/Short");
        int a = SoundManager.PlaySound(clip, 0.5f);
        // While the clip still plays, the second call gets the same id and starts nothing new.
        Assert.Equal(a, SoundManager.PlaySound(clip, 0.9f));
        s.Step(20);
        Assert.True(SoundManager.PoolEntries.ContainsKey(a));
        Assert.Equal(a, SoundManager.PlaySound(clip));
        Assert.True(SoundManager.SoundEntries.ContainsKey(a));
        Assert.False(SoundManager.PoolEntries.ContainsKey(a));
        s.Step();
        // The reused entry keeps the volume of its first play; neither the 0.9 nor the default of
        // the later calls replaced it.
        Assert.Equal(0.5f, SoundManager.GetAudio(a)!.Volume);
    }

    [Fact]
    public void TheSameMusicTwiceKeepsPlayingAndANewOneCrossFades()
    {
        using var s = new SoundFixture();
        var a = Clip("Clips/Long");
        int first = SoundManager.PlayMusic(a, 1f, true, false);
        s.StepSeconds(0.5);
        var source = SoundManager.GetMusicAudio(first)!.AudioSource!;
        float time = source.time;
        // The same clip returns the running entry, and the source's time goes on from where it was
        // instead of starting again.
        Assert.Equal(first, SoundManager.PlayMusic(a));
        s.Step();
        Assert.True(source.time > time);

        int second = SoundManager.PlayMusic(Clip("Clips/Other"), 1f, true, false);
        Assert.Equal(second, SoundManager.CurrentMusicID);
        var old = SoundManager.GetMusicAudio(first)!;
        var next = SoundManager.GetMusicAudio(second)!;
        float startedAt = old.Volume;
        s.StepSeconds(0.5);
        Assert.True(old.Volume < startedAt);
        // Halfway through a fade of one second the new music is near 0.5 while the old one is
        // already falling. After 1.5 seconds the change is complete and the old entry is pooled.
        Assert.InRange(next.Volume, 0.4f, 0.6f);
        s.StepSeconds(1.0);
        Assert.True(old.Pooled);
        Assert.Equal(1f, next.Volume);
    }

    [Fact]
    public void FadesRunInRealTimeWhateverTheTimeScale()
    {
        using var s = new SoundFixture();
        // At a quarter of the speed, a fade that followed game time would have reached only 0.125
        // after 60 frames. Real time gives 0.5, as 1 of its 2 seconds has passed.
        Time.TimeScale = 0.25f;
        int id = SoundManager.PlayMusic(Clip("Clips/Long"), 1f, true, false, 2f, 2f);
        int instant = SoundManager.PlaySound(Clip("Clips/Other"), 0.6f);
        s.Step();
        // A plain sound has no fade-in, so it is at its full volume after the first frame.
        Assert.Equal(0.6f, SoundManager.GetAudio(instant)!.Volume);
        s.Step(59);
        Assert.Equal(0.5f, SoundManager.GetAudio(id)!.Volume, 0.02);
        s.Step(61);
        Assert.Equal(1f, SoundManager.GetAudio(id)!.Volume);
    }

    /// <summary>
    /// The music's own fade takes 1 second. Zero and a negative value keep it, so half the volume
    /// is left after 30 frames; 2 seconds replace it and leave 1 - 0.5 / 2 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, true)]
    [InlineData(-1f, 0.5f, true)]
    [InlineData(2f, 0.75f, false)]
    public void StopAllMusicKeepsEachOwnFadeUnlessGivenALongerOne(float fadeOut, float volumeAfterHalfASecond, bool goneAfterOneSecond)
    {
        using var s = new SoundFixture();
        int id = SoundManager.PlayMusic(Clip("Clips/Long"), 1f, true, false, 0f, 1f);
        s.Step();
        SoundManager.StopAllMusic(fadeOut);
        // The current id is cleared at once, although the music can still be heard fading.
        Assert.Equal(-1, SoundManager.CurrentMusicID);
        var music = SoundManager.GetAudio(id)!;
        s.Step(30);
        Assert.Equal(volumeAfterHalfASecond, music.Volume, 0.02);
        // 30 and 31 frames are one more than a second, so a fade of 1 second is surely over; the
        // 61 after them do the same for 2 seconds.
        s.Step(31);
        Assert.Equal(goneAfterOneSecond, music.Pooled);
        s.Step(61);
        Assert.True(music.Pooled);
    }

    [Fact]
    public void PlayLocalMusicFadesOnlyWhenAsked()
    {
        using var s = new SoundFixture();
        int plain = SoundManager.PlayLocalMusic("Theme", false);
        s.Step();
        Assert.Equal(0.5f, SoundManager.GetAudio(plain)!.Volume);
        SoundManager.StopAllMusic();
        s.StepSeconds(2);
        // With the rule on, the same clip can be answered with its earlier entry; the second play
        // has to be a new one to show its fade-in.
        SoundManager.IgnoreDuplicateMusic = false;
        int faded = SoundManager.PlayLocalMusic("Theme", true);
        s.StepSeconds(0.5);
        // Half of a fade of one second towards the catalogue's volume of 0.5 gives 0.25.
        Assert.Equal(0.25f, SoundManager.GetAudio(faded)!.Volume, 0.02);
    }

    [Fact]
    public void TheKindVolumeIsHeardFromTheNextFrameWhileTheSoundKeepsPlaying()
    {
        using var s = new SoundFixture();
        int id = SoundManager.PlayLocalSound("Loop");
        s.Step();
        var source = SoundManager.GetAudio(id)!.AudioSource!;
        Assert.Equal(1f, source.volume);
        SoundManager.GlobalSoundsVolume = 0f;
        // The setting alone does not touch the source; the new value is applied when the next
        // frame runs.
        Assert.Equal(1f, source.volume);
        s.Step();
        Assert.Equal(0f, source.volume);
        Assert.True(source.isPlaying);
        SoundManager.GlobalSoundsVolume = 1f;
        SoundManager.GlobalVolume = 0.5f;
        s.Step();
        // The volumes multiply: the sound's 1, the kind's 1 and the global 0.5.
        Assert.Equal(0.5f, source.volume);
    }

    [Fact]
    public void MuteSwitchesReachLiveEntriesAndLaterOnes()
    {
        using var s = new SoundFixture();
        int before = SoundManager.PlayLocalSound("Loop");
        s.Step();
        SoundManager.MuteSound = true;
        // Unlike a volume, mute reaches a live source without a frame in between.
        Assert.True(SoundManager.GetAudio(before)!.AudioSource!.mute);
        int after = SoundManager.PlayLocalSound("Loop");
        Assert.True(SoundManager.GetAudio(after)!.Mute);
        int music = SoundManager.PlayLocalMusic("Theme", false);
        // MuteSound covers sounds only, so music started later is not muted.
        Assert.False(SoundManager.GetAudio(music)!.Mute);
    }

    [Fact]
    public void PauseAndResumeReachOnlyLiveEntriesAndPausedOnesAreNotPooled()
    {
        using var s = new SoundFixture();
        int id = SoundManager.PlayLocalSound("Loop");
        s.Step();
        SoundManager.PauseAll();
        s.Step(10);
        var entry = SoundManager.GetAudio(id)!;
        Assert.True(entry.Paused);
        // A paused source is not playing, yet the entry must stay live, or resuming would find
        // nothing to go on with.
        Assert.True(SoundManager.SoundEntries.ContainsKey(id));
        float t = entry.AudioSource!.time;
        s.Step(10);
        Assert.Equal(t, entry.AudioSource.time);
        SoundManager.ResumeAll();
        s.Step(2);
        Assert.True(entry.IsPlaying);
        Assert.True(entry.AudioSource.time > t);
    }

    [Fact]
    public void ASceneLoadDropsActivatedEntriesThatDoNotPersist()
    {
        using var s = new SoundFixture();
        s.Fx.WriteContent("Scenes/Empty.json", """{ "name": "Empty", "objects": [] }""");
        int played = SoundManager.PlayLocalSound("Loop");
        int persistent = SoundManager.PlayMusic(Clip("Clips/Long"), 1f, true, true);
        int finished = SoundManager.PlayLocalSound("Hit");
        s.Step(20);
        Assert.True(SoundManager.PoolEntries.ContainsKey(finished));
        // Prepared but never played, so the scene load keeps it, while the played and the finished
        // sound are both dropped.
        int prepared = SoundManager.PrepareSound(Clip("Clips/Other"));

        s.Fx.Host.LoadScene("Empty");

        Assert.Null(SoundManager.GetAudio(played));
        Assert.Null(SoundManager.GetAudio(finished));
        Assert.NotNull(SoundManager.GetAudio(prepared));
        var music = SoundManager.GetAudio(persistent)!;
        s.Step();
        Assert.True(music.AudioSource!.isPlaying);
        // The one source left belongs to the persistent music; the prepared sound has none before
        // it is played.
        Assert.Single(SoundManager.Instance.GetComponents<AudioSource>());
    }

    [Fact]
    public void AMissingClipIsReportedAndStillMakesAnEntry()
    {
        using var s = new SoundFixture();
        // A missing clip is an error in the log but still gives a usable id, whereas an unknown
        // catalogue key gives -1.
        int id = SoundManager.PlaySound(null);
        Assert.Equal("[Sondrel] Audio clip is null", Assert.Single(s.Fx.Host.Errors()).Text);
        Assert.NotNull(SoundManager.GetAudio(id));
    }

    [Fact]
    public void SourcePropertiesAreClampedAsTheyAreStored()
    {
        using var s = new SoundFixture();
        var entry = SoundManager.GetAudio(SoundManager.PrepareSound(Clip("Clips/Long")))!;
        // Each value lies outside its range and is stored at the nearest limit: pitch 7 as 3,
        // priority 300 as 256, distance 0 as 0.01.
        entry.Pitch = 7;
        entry.Priority = 300;
        entry.Max3DDistance = 0;
        Assert.Equal(3f, entry.Pitch);
        Assert.Equal(256, entry.Priority);
        Assert.Equal(0.01f, entry.Max3DDistance);
        entry.Play();
        entry.SetVolume(0.3f);
        Assert.Equal(0.3f, entry.TargetVolume);
        // The target volume ends at 1, so 1.5 is cut back in the same way.
        entry.SetVolume(1.5f);
        Assert.Equal(1f, entry.TargetVolume);
    }
}
